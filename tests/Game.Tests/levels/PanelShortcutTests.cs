/*
 * Starts the game with a panel named in the settings and checks which panel is open after one
 * second. PanelRig carries the debug flag and the extra setting, and the test reads the panels
 * from its canvas.
 */
using Quorvane.Engine;
using Quorvane.Game.Tests.ui;

namespace Quorvane.Game.Tests.levels;

public sealed class PanelShortcutTests : IDisposable
{
    /// <summary>
    /// Clears the static action data after each test case, so that handlers registered by one rig
    /// do not answer the next.
    /// </summary>
    public void Dispose() => ActionManager.ClearActionManagerData();

    /// <summary>
    /// The order is fixed by the indices in the test data below: 1, for instance, must stay the
    /// hRPanel that "Personnel " opens despite its capital and trailing space.
    /// </summary>
    private static UIPanel?[] Panels(PanelRig rig) => [rig.Canvas.upgradePanel, rig.Canvas.hRPanel, rig.Canvas.buildingsPanel, rig.Canvas.settingsPanel];

    [Theory]
    [InlineData("upgrades", 0)]
    [InlineData("Personnel ", 1)]
    [InlineData("buildings", 2)]
    [InlineData("settings", 3)]
    public void ADebugRunOpensTheNamedPanelOnceTheMapIsUpAndEscapeClosesIt(string name, int which)
    {
        var rig = new PanelRig(debug: true, moreSettings: [(PanelShortcut.SettingKey, name)]);
        rig.Host.RunSeconds(1f);

        UIPanel?[] panels = Panels(rig);
        Assert.True(panels[which]!.Active);
        Assert.Equal(1f, panels[which]!.Node.LocalScale.X, 3);
        Assert.All(panels.Where((_, i) => i != which), p => Assert.False(p!.Active));

        // Opened as its key opens it: the navigator knows it is on top.
        rig.Key(Key.Escape);
        rig.Host.RunSeconds(0.5f);
        Assert.False(ActionManager.AnyPanelActive.Raise());
    }

    [Theory]
    [InlineData(false, "upgrades")]
    [InlineData(true, "garage")]
    public void WithoutTheDebugSettingOrWithAnUnknownNameNoPanelOpens(bool debug, string name)
    {
        var rig = new PanelRig(debug: debug, moreSettings: [(PanelShortcut.SettingKey, name)]);
        rig.Host.RunSeconds(1f);
        Assert.All(Panels(rig), p => Assert.False(p!.Active));
    }
}
