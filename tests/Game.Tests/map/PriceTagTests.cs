using System.Numerics;
using Quorvane.Engine;
using Quorvane.Game.Tests.levels;

namespace Quorvane.Game.Tests.map;

/// <summary>The price tags of the shipped map: a click on one is a click on its own state.</summary>
public sealed class PriceTagTests
{
    [Fact]
    public void AClickOnTheDistrictsTagBuysTheDistrictNotVirginia()
    {
        using var rig = new MainMapRig(MainMapRig.SavedGame(1e6f, StateName.Maryland, StateName.West_Virginia)).Load().StartGame();
        StateController dc = rig.State(StateName.Washington_DC), virginia = rig.State(StateName.Virginia);
        Assert.True(MainMapRig.PriceTagShown(dc));
        Assert.True(MainMapRig.PriceTagShown(virginia));
        rig.LookAt(dc.Node);

        rig.Host.Click(rig.Pixel(dc.PriceTag!.Node.Position));
        rig.Host.Step();

        Assert.True(dc.ActiveState);
        Assert.False(virginia.ActiveState);
    }
}
