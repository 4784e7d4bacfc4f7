/*
 * Checks that Clone carries DrawOrder over, that the setter clamps (-3 becomes 0, 1000 becomes
 * MaxDrawOrder), and that Version rises when the order changes after construction.
 */
namespace Quorvane.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void A_copy_keeps_the_draw_order_and_out_of_range_orders_are_held_to_the_range()
    {
        var sea = new Material("sea") { DrawOrder = 5 };
        int version = sea.Version;

        Assert.Equal(5, sea.Clone().DrawOrder);
        sea.DrawOrder = -3;
        Assert.Equal(0, sea.DrawOrder);
        sea.DrawOrder = 1000;
        Assert.Equal(Material.MaxDrawOrder, sea.DrawOrder);
        Assert.True(sea.Version > version, "a change of order is a change of the material");
    }
}
