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
    public void TheReleaseGoesToTheStateUnderThePointerUnlessThePressTravelledIntoADrag(ReleaseOver where)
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

        // Released over another state, the press has travelled far: a drag, which opens nothing.
        Assert.Equal(where == ReleaseOver.StateA ? [true, true, true, false] : [true, true, true], map.StateA.Calls);
        Assert.Empty(map.StateB.Calls);
    }

    /// <summary>A press on state A that wanders <paramref name="travel"/> pixels over
    /// <paramref name="frames"/> frames (released in the last) on a window <paramref name="height"/>
    /// pixels high.</summary>
    [Theory]
    [InlineData(1f, 10, 720, true)]    // 1 px of jitter in a 0.17 s click
    [InlineData(5.9f, 4, 720, true)]
    [InlineData(0f, 120, 720, true)]   // a two-second press held still
    [InlineData(8f, 5, 720, false)]    // a quick flick, released within 80 ms: a drag
    [InlineData(8f, 1, 720, false)]    // the whole flick between two frames
    [InlineData(7f, 40, 720, false)]   // a slow drag
    [InlineData(8f, 5, 1080, true)]    // the same hand on a bigger window: 9 px are needed
    [InlineData(10f, 5, 1080, false)]
    [InlineData(4.5f, 5, 480, false)]  // and 4 on a smaller one
    public void APressIsATapUntilItTravelsAFewPixelsWhateverItsLength(float travel, int frames, int height, bool tap)
    {
        var map = new MapFixture();
        map.World.Screen.Width = height * 16 / 9;
        map.World.Screen.Height = height;
        map.Start();
        Vector2 onA = map.Pixel(MapFixture.StateACentre);
        Vector2 away = onA + new Vector2(travel * 0.6f, travel * 0.8f);

        Vector3 camera = map.MapCamera.Node.Position;

        map.Press(onA);
        for (int i = 1; i < frames; i++)
        {
            map.Host.PointerMove(Vector2.Lerp(onA, away, i / (float)frames));
            map.Host.Step();
        }
        map.Release(away);
        map.Hold(30);

        Assert.Equal(tap, map.StateA.Calls.Contains(false));
        // A tap leaves the map where it was; a drag moves it, however little.
        Assert.Equal(tap, camera == map.MapCamera.Node.Position);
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
