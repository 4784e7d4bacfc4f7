using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.camera;

public sealed class InputControllerTests : IDisposable
{
    public void Dispose() => ActionManager.ClearActionManagerData();

    [Fact]
    public void APressAndReleaseOnAStateDeliversTrueOnEveryHeldFrameAndOneFalse()
    {
        var map = new MapFixture().Start();
        Vector2 onA = map.Pixel(MapFixture.StateACentre);

        map.Press(onA);
        map.Hold(4);
        map.Release(onA);
        map.Hold(5);

        Assert.Equal([true, true, true, true, true, false], map.StateA.Calls);
        Assert.Empty(map.StateB.Calls);
    }

    public enum ReleaseOver { StateA, StateB, EmptyMap }

    [Theory]
    [InlineData(ReleaseOver.StateA)]
    [InlineData(ReleaseOver.StateB)]
    [InlineData(ReleaseOver.EmptyMap)]
    public void TheReleaseGoesToWhateverIsUnderThePointerThen(ReleaseOver where)
    {
        var map = new MapFixture().Start();
        Vector2 onA = map.Pixel(MapFixture.StateACentre);
        Vector2 at = where switch
        {
            ReleaseOver.StateA => onA,
            // State B's collider sits on a child of the object that takes the tap.
            ReleaseOver.StateB => map.Pixel(MapFixture.StateBCentre),
            _ => map.Pixel(Vector3.Zero),
        };
        Assert.Equal(where == ReleaseOver.EmptyMap, map.StateUnder(at) is null);

        map.Press(onA);
        map.Hold(2);
        map.Release(at);

        Assert.Equal(where == ReleaseOver.StateA ? [true, true, true, false] : [true, true, true], map.StateA.Calls);
        Assert.Equal(where == ReleaseOver.StateB ? [false] : [], map.StateB.Calls);
    }

    [Fact]
    public void APressAndReleaseOverEmptyMapDeliversNothing()
    {
        var map = new MapFixture().Start();
        Vector2 empty = map.Pixel(Vector3.Zero);
        map.Press(empty);
        map.Hold(3);
        map.Release(empty);
        Assert.Empty(map.StateA.Calls);
        Assert.Empty(map.StateB.Calls);
    }

    [Fact]
    public void ADragOverAStateDeliversTrueOnlyUntilTheCameraMovesAndNoRelease()
    {
        var map = new MapFixture().Start();
        Vector2 onA = map.Pixel(MapFixture.StateACentre);
        int movingFrame = -1, lastTrueFrame = -1;
        map.StateA.Calls.Clear();

        map.Press(onA);
        map.Hold(8);
        Vector2 at = onA;
        for (int i = 0; i < 10; i++)
        {
            int before = map.StateA.Calls.Count;
            at += new Vector2(2f, 0f);
            map.Host.PointerMove(at);
            map.Host.Step();
            int frame = map.World.Time.FrameCount;
            if (map.StateA.Calls.Count > before) lastTrueFrame = frame;
            if (movingFrame < 0 && ActionManager.CameraIsMoving.Raise()) movingFrame = frame;
        }
        map.Hold(30);
        Assert.Same(map.StateA.SceneObject, map.StateUnder(at));
        map.Release(at);

        Assert.True(movingFrame > 0);
        Assert.True(lastTrueFrame <= movingFrame + 1, $"true at {lastTrueFrame}, moving from {movingFrame}");
        Assert.DoesNotContain(false, map.StateA.Calls);
        Assert.NotEmpty(map.StateA.Calls);
    }

    [Fact]
    public void NothingIsDeliveredWhileAPanelIsOpen()
    {
        var map = new MapFixture().Start();
        Vector2 onA = map.Pixel(MapFixture.StateACentre);
        map.Panel.PanelActive(true, false, true, 0f);
        map.Host.Step();

        map.Press(onA);
        map.Hold(3);
        map.Release(onA);

        Assert.Empty(map.StateA.Calls);
    }

    [Fact]
    public void AReleaseUnderAPanelOpenedDuringThePressIsNotDelivered()
    {
        var map = new MapFixture().Start();
        Vector2 onA = map.Pixel(MapFixture.StateACentre);

        map.Press(onA);
        map.Hold(2);
        map.Panel.PanelActive(true, false, true, 0f);
        map.Hold(2);
        map.Release(onA);

        Assert.Equal([true, true, true], map.StateA.Calls);
    }

    [Fact]
    public void APressOnAScreenButtonClicksItAndNeverReachesTheStateBeneath()
    {
        var map = new MapFixture().Start();
        Vector2 onButton = MapFixture.Centre(map.Button.GetComponent<UIImage>()!);
        Assert.Same(map.StateA.SceneObject, map.StateUnder(onButton));

        map.Press(onButton);
        map.Hold(3);
        map.Release(onButton);
        map.Hold(2);

        Assert.Equal(1, map.ButtonClicks);
        Assert.Empty(map.StateA.Calls);

        // The next press, on the map beside the button, is a tap again.
        Vector2 besideButton = map.Pixel(MapFixture.StateACentre);
        map.Press(besideButton);
        map.Release(besideButton);
        Assert.Equal([true, false], map.StateA.Calls);
    }

    [Fact]
    public void NothingIsDeliveredBeforeTheGameRuns()
    {
        var map = new MapFixture().Load();
        Vector2 onA = map.Pixel(MapFixture.StateACentre);
        map.Press(onA);
        map.Release(onA);
        Assert.False(map.Game.ExecuteGame);
        Assert.Empty(map.StateA.Calls);
    }
}
