/*
 * Requires that a map held under a pressed pointer, and then merely hovered, allocates no bytes on
 * the test thread.
 */
namespace Quorvane.Game.Tests.camera;

public sealed class MapFrameAllocationTests : IDisposable
{
    public void Dispose() => ActionManager.ClearActionManagerData();

    [Fact]
    public void HoldingThePointerOverAStateAndHoveringAllocateNothing()
    {
        var map = new MapFixture().Start();
        var onA = map.Pixel(MapFixture.StateACentre);
        map.Press(onA);
        map.Hold(60); // the drag is established; the tap calls keep coming

        // Measuring starts only after the press and the first hold, so start-up allocations stay
        // outside the window.
        long before = GC.GetAllocatedBytesForCurrentThread();
        map.Hold(120);
        long held = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(map.Movement.pressing);
        Assert.Equal(0, held);

        map.Release(onA);
        map.Hold(30);
        // The release and a short hover come first, for the same reason.
        before = GC.GetAllocatedBytesForCurrentThread();
        map.Hold(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(map.StateA.Calls.Count > 180);
    }
}
