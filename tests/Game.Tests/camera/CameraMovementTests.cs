/*
 * Drives a headless map level through MapFixture and checks how CameraMovement answers drags,
 * pinches, the wheel, keys and camera targets. Each test builds a fixture, loads or starts the
 * level, queues pointer, touch or key input and steps frames, then reads the camera node, its
 * field of view and the fields of CameraMovement. Input takes effect only when a frame runs, so
 * the order of queueing, stepping and asserting matters. Commands and queries both go through the
 * static ActionManager, which outlives a single world and is cleared around each test.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.camera;

public sealed class CameraMovementTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case and disposes it afterwards.
    /// Clearing here keeps handlers of a finished world out of whichever test runs next in the same
    /// process.
    /// </summary>
    public void Dispose() => ActionManager.ClearActionManagerData();

    /// <summary>
    /// The rig looks straight down, so the ground at this pixel lies directly beneath the camera,
    /// and zooming about it needs no sideways shift.
    /// </summary>
    private static readonly Vector2 Middle = new(640f, 360f);

    [Fact]
    public void ATapShorterThanThePressDelayNeitherDragsNorMoves()
    {
        var map = new MapFixture().Start();
        Vector3 before = map.MapCamera.Node.Position;

        map.Press(Middle);
        map.Hold(3); // 4 frames held: under 0.1 s
        Assert.False(map.Movement.pressing);
        map.Release(Middle);
        // Waits well past the press delay after the release, so a drag or flight that started late
        // would still be caught by the checks below.
        map.Hold(20);

        Assert.False(map.Movement.pressing);
        Assert.False(map.Movement.cameraMoving);
        Assert.False(map.World.Tweens.IsTweening(map.Movement));
        Assert.Equal(before, map.MapCamera.Node.Position);
    }

    /// <summary>
    /// Two separate states are told apart here: pressing turns true once the hold outlasts the
    /// delay (31 frames, about 0.5 s), while cameraMoving needs pointer travel as well.
    /// </summary>
    [Fact]
    public void AHoldWithoutMotionEstablishesTheDragButNeverCountsAsMoving()
    {
        var map = new MapFixture().Start();
        Vector3 before = map.MapCamera.Node.Position;

        map.Press(Middle);
        map.Hold(30);

        Assert.True(map.Movement.pressing);
        Assert.False(map.Movement.cameraMoving);
        // Raise doubles as a query on this action: it returns the answer of the registered
        // handler, so it must agree with the cameraMoving field.
        Assert.False(ActionManager.CameraIsMoving.Raise());
        Assert.Equal(before, map.MapCamera.Node.Position);

        map.Release(Middle);
        Assert.False(map.Movement.pressing);
        Assert.Equal(Vector3.Zero, map.Movement.diff);
    }

    [Theory]
    [InlineData(60f, 40f, 10)]
    [InlineData(-150f, 0f, 4)]
    [InlineData(0f, -90f, 20)]
    [InlineData(25f, 25f, 1)] // a flick: the whole way in one frame
    public void DraggingKeepsTheGrabbedGroundPointUnderThePointer(float dx, float dy, int steps)
    {
        var map = new MapFixture().Start();
        Vector3 before = map.MapCamera.Node.Position;
        Vector2 end = Middle + new Vector2(dx, dy);
        // Read before the press, because GroundUnder works through the camera's present pose and
        // would give another point once the drag has moved it.
        Vector3 grabbed = map.GroundUnder(Middle);

        map.Press(Middle);
        map.DragTo(Middle, end, steps);
        Assert.True(ActionManager.CameraIsMoving.Raise());

        // The camera eases after the pointer, then rests with the grabbed point under it: 1:1.
        map.Hold(120);
        Vector3 under = map.GroundUnder(end);
        Assert.True(Vector3.Distance(grabbed, under) < 0.01f, $"grabbed {grabbed}, under the pointer {under}");
        // Compared exactly: a drag shifts the camera along x and z and must leave its height
        // alone.
        Assert.Equal(before.Y, map.MapCamera.Node.Position.Y);
        Assert.True(map.Movement.diff.Length() < 1e-3f);

        map.Release(end);
        Assert.False(ActionManager.CameraIsMoving.Raise());
        Vector3 rest = map.MapCamera.Node.Position;
        map.Hold(10);
        // The camera may still have a sliver of easing left when the pointer lifts, so a drift of
        // up to 0.002 units is allowed.
        Assert.True(Vector3.Distance(rest, map.MapCamera.Node.Position) < 2e-3f);
        Assert.Equal(Vector3.Zero, map.Movement.diff);
    }

    /// <summary>
    /// Covers a release while the camera still trails the pointer. The press and two drag frames
    /// last less than the 0.1 s delay, so travel alone has to start the drag, and the remaining
    /// distance has to be covered after the pointer is gone.
    /// </summary>
    [Fact]
    public void TheCameraSettlesOnTheGrabbedPointAfterAQuickRelease()
    {
        var map = new MapFixture().Start();
        Vector2 end = Middle + new Vector2(-80f, 30f);
        Vector3 grabbed = map.GroundUnder(Middle);

        map.Press(Middle);
        map.DragTo(Middle, end, 2);
        map.Release(end);
        map.Hold(120);

        Assert.True(Vector3.Distance(grabbed, map.GroundUnder(end)) < 0.01f);
    }

    [Fact]
    public void AHoldStillThenADragStartsFromTheGrabbedPointAndAFlightStops()
    {
        var map = new MapFixture().Start();
        SceneObject state = map.World.CreateObject("State");
        state.Node.Position = new Vector3(4f, 0f, 4f);
        // A Standart target starts a flight, run as a tween owned by the CameraMovement component.
        // That is why IsTweening is asked about map.Movement and not about the camera node.
        ActionManager.SetCameraTarget.Raise(state.Node, CameraAxisType.Standart);
        map.Host.Step();
        Assert.True(map.World.Tweens.IsTweening(map.Movement));

        map.Press(Middle);
        map.Hold(60); // a second held still: a tap so far, and the flight goes on
        Assert.False(ActionManager.CameraIsMoving.Raise());
        // Taken after the hold and not before the press: the flight moved the camera under a still
        // pointer, so the ground point to keep is the one there when the drag begins.
        Vector3 grabbed = map.GroundUnder(Middle);
        Vector2 end = Middle + new Vector2(50f, 0f);
        map.DragTo(Middle, end, 5);
        Assert.False(map.World.Tweens.IsTweening(map.Movement));
        map.Hold(120);
        Assert.True(Vector3.Distance(grabbed, map.GroundUnder(end)) < 0.01f);
    }

    /// <summary>
    /// The gain is linear from 5 at 40 degrees to 20 at 140 degrees, which is 0.15 per degree. At
    /// 65 degrees that gives 5 + 25 * 0.15 = 8.75.
    /// </summary>
    [Theory]
    [InlineData(40f, 5f)]
    [InlineData(90f, 12.5f)]
    [InlineData(140f, 20f)]
    [InlineData(65f, 8.75f)]
    public void TheDragGainFollowsTheFieldOfViewAcrossTheZoomRange(float fieldOfView, float gain)
    {
        var map = new MapFixture().Start();
        map.Camera.FieldOfView = fieldOfView;
        map.Host.Step();
        Assert.Equal(gain, map.Movement.moveSensitivity, 4);
    }

    /// <summary>
    /// With both ends at 60 the range has no width, so the position within it cannot be found by
    /// dividing by the width. The gain must then be the low end, 5, and not NaN.
    /// </summary>
    [Fact]
    public void AnEmptyZoomRangeGivesTheNarrowestGain()
    {
        var map = new MapFixture().Start();
        ActionManager.SetZoomRange.Raise(60f, false, 60f, false);
        map.Host.Step();
        Assert.Equal(60f, map.Camera.FieldOfView);
        Assert.Equal(5f, map.Movement.moveSensitivity);
    }

    /// <summary>
    /// The first pair is the pointer direction per frame and the second the expected resting place.
    /// NaN marks the axis that is not pushed; the test uses it to choose which axis to compare with
    /// a clamp and which must stay at zero.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 5f, float.NaN)]  // finger left: the camera runs right to the high x clamp
    [InlineData(1f, 0f, -5f, float.NaN)]  // finger right: low x clamp
    [InlineData(0f, 1f, float.NaN, -5f)]  // finger up: low z clamp
    [InlineData(0f, -1f, float.NaN, 5f)]  // finger down: high z clamp
    public void DraggingBeyondAClampStopsAtIt(float dx, float dy, float clampX, float clampZ)
    {
        var map = new MapFixture().Start();
        map.Press(Middle);
        // Nine frames held in all, about 0.15 s, so the press delay is over before the pointer
        // starts to travel.
        map.Hold(8);
        Vector2 at = Middle;
        float farthestX = 0f, farthestZ = 0f;
        for (int i = 0; i < 150; i++)
        {
            // A long, steady drag, wrapped back to the middle so the pointer stays on screen.
            at += new Vector2(dx, dy) * 25f;
            // At 25 pixels a frame the limit is passed on the 13th step, at 325 pixels from the
            // middle. The release and new press let the next stroke go on from where the camera
            // now is.
            if (MathF.Abs(at.X - Middle.X) > 300f || MathF.Abs(at.Y - Middle.Y) > 300f)
            {
                map.Release(at);
                at = Middle;
                map.Press(at);
                map.Hold(8);
            }
            map.Host.PointerMove(at);
            map.Host.Step();
            Vector3 p = map.MapCamera.Node.Position;
            // Keeps the signed value with the largest magnitude seen in any frame, so a brief
            // overshoot that eased back before the end still fails the test.
            farthestX = MathF.Abs(p.X) > MathF.Abs(farthestX) ? p.X : farthestX;
            farthestZ = MathF.Abs(p.Z) > MathF.Abs(farthestZ) ? p.Z : farthestZ;
        }

        Vector3 end = map.MapCamera.Node.Position;
        if (!float.IsNaN(clampX))
        {
            Assert.Equal(clampX, end.X, 2);
            Assert.True(MathF.Abs(farthestX) <= 5f + 1e-4f, $"went to x {farthestX}");
            // The pointer moved along x only, so z must not have drifted, even across the repeated
            // presses.
            Assert.Equal(0f, end.Z, 3);
        }
        else
        {
            Assert.Equal(clampZ, end.Z, 2);
            Assert.True(MathF.Abs(farthestZ) <= 5f + 1e-4f, $"went to z {farthestZ}");
            Assert.Equal(0f, end.X, 3);
        }
    }

    /// <summary>
    /// Checks the two conditions one at a time: the panel is closed again and a frame run before
    /// the scene type changes, so the second half can only be held back by the scene.
    /// </summary>
    [Fact]
    public void NoDragWhileAPanelIsOpenOrOutsideTheMapScene()
    {
        var map = new MapFixture().Start();
        Vector3 before = map.MapCamera.Node.Position;
        map.Panel.PanelActive(true, true, true, 0f);

        map.Press(Middle);
        map.Hold(8);
        map.DragTo(Middle, Middle + new Vector2(100f, 0f), 10);
        Assert.False(map.Movement.pressing);
        map.Release(Middle + new Vector2(100f, 0f));
        Assert.Equal(before, map.MapCamera.Node.Position);

        map.Panel.PanelActive(false, true, true, 0f);
        map.Host.Step();
        map.World.FindComponent<LevelController>()!.ActiveSceneType = SceneType.DrivingScene;
        map.Press(Middle);
        map.Hold(8);
        map.DragTo(Middle, Middle + new Vector2(100f, 0f), 10);
        Assert.False(map.Movement.pressing);
        Assert.Equal(before, map.MapCamera.Node.Position);
    }

    [Fact]
    public void TheZoomRangeClampsOnTheNextFrameAndTheDefaultsComeBack()
    {
        var map = new MapFixture().Start();
        map.Camera.FieldOfView = 80f;
        // Each bound comes with a flag: false takes the number given, true ignores it and restores
        // that bound's default, as the second call below shows.
        ActionManager.SetZoomRange.Raise(50f, false, 60f, false);
        map.Host.Step();
        Assert.Equal(60f, map.Camera.FieldOfView);

        ActionManager.SetZoomRange.Raise(0f, true, 0f, true);
        // The bounds change as soon as the action is raised; the field of view is brought inside
        // them only by the following frame.
        Assert.Equal((40f, 140f), (map.Movement.activeMinZoom, map.Movement.activeMaxZoom));
        map.Camera.FieldOfView = 30f;
        map.Host.Step();
        Assert.Equal(40f, map.Camera.FieldOfView);
        map.Camera.FieldOfView = 150f;
        map.Host.Step();
        Assert.Equal(140f, map.Camera.FieldOfView);
    }

    [Fact]
    public void TheRangeHoldsBeforeTheGameRunsAndOverridesATweenPastIt()
    {
        // Load runs a single frame and leaves the loading screen up, whereas Start waits until
        // ExecuteGame is true. The clamp has to work in both states.
        var map = new MapFixture().Load();
        Assert.False(map.Game.ExecuteGame);
        map.Camera.FieldOfView = 10f;
        map.Host.Step();
        Assert.Equal(40f, map.Camera.FieldOfView);

        // The tween aims at 170 and has time to finish within half a second, so ending at 140
        // shows that the range has the last word over the tween.
        ActionManager.SetCamFow.Raise(170f);
        map.Host.RunSeconds(0.5f);
        Assert.Equal(140f, map.Camera.FieldOfView);
    }

    /// <summary>
    /// Runs one frame with two touches placed evenly about the middle of the screen, each carrying
    /// half of the change in separation as its movement. Going from 200 to 300 puts them at x 490
    /// and 790 with movements of -50 and +50. The touches last for that frame only, so a longer
    /// pinch needs a call per frame.
    /// </summary>
    private static void Pinch(MapFixture map, float separationBefore, float separationNow, TouchPhase phase)
    {
        var centre = new Vector2(640f, 360f);
        var half = new Vector2(separationNow / 2f, 0f);
        var move = new Vector2((separationNow - separationBefore) / 2f, 0f);
        // On Began only the second touch is new and the first is reported as Stationary, like a
        // second finger joining one already down.
        map.Host.BeforeNextFrame(i => i.SetTouches([
            new Touch(0, centre - half, -move, phase == TouchPhase.Began ? TouchPhase.Stationary : phase),
            new Touch(1, centre + half, move, phase),
        ]));
        map.Host.Step();
    }

    [Theory]
    [InlineData(1f, 300f, 500f)]
    [InlineData(2.5f, 1100f, 150f)]
    [InlineData(-1f, 900f, 600f)]
    [InlineData(-3f, 200f, 100f)]
    public void TheWheelZoomsTowardsThePointUnderTheCursor(float notches, float x, float y)
    {
        var map = new MapFixture().Start();
        // Clamps wide enough that the shift is not cut short.
        map.Movement.horizontalClampValues = new Vector2(-100f, 100f);
        map.Movement.verticalClampValues = new Vector2(-100f, 100f);
        var cursor = new Vector2(x, y);
        Vector3 under = map.GroundUnder(cursor);
        float fov = map.Camera.FieldOfView;

        map.Wheel(cursor, notches);

        // Positive notches narrow the view and negative ones widen it, by the same number of
        // degrees per notch.
        Assert.Equal(fov - notches * CameraMovement.WheelDegreesPerNotch, map.Camera.FieldOfView, 3);
        // The second GroundUnder call uses the new pose and field of view. The point can stay the
        // same only if the camera slid sideways to make up for the zoom.
        Assert.True(Vector3.Distance(under, map.GroundUnder(cursor)) < 1e-3f, $"{under} moved to {map.GroundUnder(cursor)}");
        Assert.Equal(20f, map.MapCamera.Node.Position.Y);
    }

    [Fact]
    public void TheWheelAtTheMiddleOnlyZoomsAndStopsAtTheZoomRange()
    {
        var map = new MapFixture().Start();
        Vector3 at = map.MapCamera.Node.Position;
        // A hundred notches overshoot the range in either direction. Wheel steps a single frame,
        // so the limit must already hold in the frame that reads the scroll, unlike a pinch, which
        // is cut back one frame later.
        map.Wheel(Middle, 100f);
        Assert.Equal(40f, map.Camera.FieldOfView);
        map.Wheel(Middle, -100f);
        Assert.Equal(140f, map.Camera.FieldOfView);
        Assert.True(Vector3.Distance(at, map.MapCamera.Node.Position) < 1e-3f);
    }

    [Fact]
    public void TheWheelLeavesTheMapAloneUnderAPanelOrOverTheInterface()
    {
        var map = new MapFixture().Start();
        Vector3 at = map.MapCamera.Node.Position;

        map.Wheel(MapFixture.Centre(map.Button.GetComponent<UIImage>()!), 2f);
        Assert.Equal(60f, map.Camera.FieldOfView);

        map.Panel.PanelActive(true, true, true, 0f);
        map.Host.Step();
        // This pixel is far from the test panel in the right-hand corner, so it is the panel being
        // open, not the pointer resting on it, that must stop the wheel.
        map.Wheel(new Vector2(200f, 200f), 2f);
        Assert.Equal(60f, map.Camera.FieldOfView);
        Assert.Equal(at, map.MapCamera.Node.Position);
    }

    /// <summary>
    /// Each row holds a key and the unit direction, east (+x) then north (+z), in which the camera
    /// should travel; a letter and an arrow key share each direction.
    /// </summary>
    public static TheoryData<Key, float, float> PanKeys => new()
    {
        { Key.W, 0f, 1f }, { Key.Up, 0f, 1f },
        { Key.S, 0f, -1f }, { Key.Down, 0f, -1f },
        { Key.A, -1f, 0f }, { Key.Left, -1f, 0f },
        { Key.D, 1f, 0f }, { Key.Right, 1f, 0f },
    };

    /// <summary>The fixture's camera looks straight down with screen-up to the north (+z).</summary>
    [Theory]
    [MemberData(nameof(PanKeys))]
    public void TheKeysPanTheWayTheScreenShowsTheMapAndEaseToRest(Key key, float east, float north)
    {
        var map = new MapFixture().Start();
        // Widened from the fixture's 5 units so that a clamp cannot shorten the pan being
        // measured.
        map.Movement.horizontalClampValues = new Vector2(-100f, 100f);
        map.Movement.verticalClampValues = new Vector2(-100f, 100f);
        Vector3 at = map.MapCamera.Node.Position;
        map.HoldKey(key, 10);
        // The pan eases out after the key is let go, so the distance is complete only once the
        // camera has come to rest.
        map.Hold(120);
        Vector3 moved = map.MapCamera.Node.Position - at;
        // Ten frames at the gain of the start zoom (8 at 60 degrees).
        float expected = 10f / 60f * 8f * CameraMovement.KeyPanRate;
        Assert.Equal(east * expected, moved.X, 2);
        Assert.Equal(north * expected, moved.Z, 2);
        Assert.Equal(0f, moved.Y);
    }

    [Fact]
    public void PlusAndMinusZoomAndTheKeysStandAsideWhileAPanelIsOpen()
    {
        var map = new MapFixture().Start();
        map.HoldKey(Key.Equals, 10);
        // Ten frames at 60 frames a second make a sixth of a second of zooming at the key rate.
        Assert.Equal(60f - 10f / 60f * CameraMovement.KeyZoomDegreesPerSecond, map.Camera.FieldOfView, 2);
        map.HoldKey(Key.Minus, 300);
        Assert.Equal(140f, map.Camera.FieldOfView);

        Vector3 at = map.MapCamera.Node.Position;
        map.Panel.PanelActive(true, true, true, 0f);
        map.Host.Step();
        map.HoldKey(Key.D, 20);
        // The view already stands at its widest, so only a key that narrows it can show whether
        // keys are still heard; Minus would leave 140 either way.
        map.HoldKey(Key.Equals, 20);
        map.Hold(30);
        Assert.Equal(at, map.MapCamera.Node.Position);
        Assert.Equal(140f, map.Camera.FieldOfView);
    }

    [Fact]
    public void AKeyPressWhileFollowingATruckDropsBackToTheMap()
    {
        var map = new MapFixture().Start();
        SceneObject truck = map.World.CreateObject("Truck");
        ActionManager.SetCameraTarget.Raise(truck.Node, CameraAxisType.FocusTarget);
        map.Host.RunSeconds(1f);
        map.HoldKey(Key.A, 5);
        Assert.Equal(CameraAxisType.Standart, map.Movement.activeAxisType);
        Assert.Null(map.Movement.target); // the map's own target from before the follow: none here
        // Raising the target that is already followed is ignored, so this succeeds only because
        // the key press also cleared the target, not just the axis type.
        ActionManager.SetCameraTarget.Raise(truck.Node, CameraAxisType.FocusTarget);
        Assert.Equal(CameraAxisType.FocusTarget, map.Movement.activeAxisType);
    }

    /// <summary>
    /// The scale is a tenth of a degree per pixel of separation: 100 pixels wider takes 60 down to
    /// 50, then 150 pixels closer brings it up to 65.
    /// </summary>
    [Fact]
    public void SpreadingTwoFingersNarrowsTheViewAndClosingThemWidensIt()
    {
        var map = new MapFixture().Start();
        Assert.Equal(60f, map.Camera.FieldOfView);

        Vector3 at = map.MapCamera.Node.Position;
        // Equal separations before and now start the pinch without zooming, so the state can be
        // checked apart from any change of view.
        Pinch(map, 200f, 200f, TouchPhase.Began);
        Assert.True(ActionManager.CameraIsZooming.Raise());
        Pinch(map, 200f, 300f, TouchPhase.Moved);
        Assert.Equal(50f, map.Camera.FieldOfView, 3);
        Pinch(map, 300f, 150f, TouchPhase.Moved);
        Assert.Equal(65f, map.Camera.FieldOfView, 3);
        // A pinch (and the right-button drag made into one) zooms about the middle of the view.
        Assert.Equal(at, map.MapCamera.Node.Position);

        // A frame without touches ends the pinch, and one-finger input is allowed again.
        map.Host.Step();
        Assert.False(ActionManager.CameraIsZooming.Raise());
        Assert.True(map.Movement.canPressing);
    }

    [Fact]
    public void APinchPastTheMinimumStopsThereOnTheNextFrame()
    {
        var map = new MapFixture().Start();
        Pinch(map, 200f, 200f, TouchPhase.Began);
        Pinch(map, 200f, 600f, TouchPhase.Moved); // 40 degrees narrower: 20
        // The pinch itself is not limited in its own frame, so the view is briefly outside the
        // range. Code that reads it in that frame has to cope with that.
        Assert.True(map.Camera.FieldOfView < 40f);
        // The separation stays the same here, so the step back up to 40 can come only from the
        // clamp.
        Pinch(map, 600f, 600f, TouchPhase.Stationary);
        Assert.Equal(40f, map.Camera.FieldOfView);
    }

    [Fact]
    public void ASecondFingerEndsTheDragAndHoldsOneFingerInputOff()
    {
        var map = new MapFixture().Start();
        map.Press(Middle);
        map.Hold(8);
        Assert.True(map.Movement.pressing);

        Pinch(map, 200f, 200f, TouchPhase.Began);
        Assert.False(map.Movement.pressing);
        Assert.False(map.Movement.canPressing);
        // Ten more frames exceed the press delay. The pointer is still down the whole time, so
        // without canPressing being false the drag would establish itself again.
        for (int i = 0; i < 10; i++) Pinch(map, 200f, 200f, TouchPhase.Stationary);
        Assert.False(map.Movement.pressing);

        map.Host.Step(); // the touches lift; the pointer is still held
        Assert.True(map.Movement.canPressing);
    }

    [Fact]
    public void FocusFollowsATargetAndAHoldDropsBackToTheMapWithoutAFlight()
    {
        var map = new MapFixture().Start();
        SceneObject truck = map.World.CreateObject("Truck");
        truck.Node.Position = new Vector3(3f, 0f, 2f);

        ActionManager.SetCameraTarget.Raise(truck.Node, CameraAxisType.FocusTarget);
        Assert.Equal(CameraAxisType.FocusTarget, map.Movement.activeAxisType);
        map.Host.RunSeconds(3f);
        // Truck position plus focus offset: (3, 0, 2) + (0, 10, -5) = (3, 10, -3). The follow
        // eases towards it, hence the three seconds and the loose tolerance.
        Vector3 expected = truck.Node.Position + MapFixture.Settings.FocusOffset;
        Assert.True(Vector3.Distance(expected, map.MapCamera.Node.Position) < 0.05f, $"at {map.MapCamera.Node.Position}");
        Vector3 look = Vector3.Normalize(truck.Node.Position - map.MapCamera.Node.Position);
        // Both vectors have unit length, so a dot product above 0.999 means the camera points
        // within about 2.6 degrees of the truck.
        Assert.True(Vector3.Dot(look, map.MapCamera.Node.Forward) > 0.999f);

        // The same target again changes nothing.
        ActionManager.SetCameraTarget.Raise(truck.Node, CameraAxisType.FocusTarget);
        // Had the repeated call been treated as a change of target, the truck would now have been
        // stored as lastTarget.
        Assert.Null(map.Movement.lastTarget);

        Vector3 held = map.MapCamera.Node.Position;
        map.Press(Middle);
        // Eleven frames without motion are enough to leave the follow. A still hold therefore ends
        // a follow, although it lets a Standart flight run on.
        map.Hold(10);
        Assert.Equal(CameraAxisType.Standart, map.Movement.activeAxisType);
        Assert.Null(map.Movement.target); // the map's own target from before the follow: none here
        Assert.False(map.World.Tweens.IsTweening(map.Movement));
        // The camera stays exactly where the follow left it, so the player can drag on from there
        // with no jump back to the map pose.
        Assert.Equal(held, map.MapCamera.Node.Position);
        map.Release(Middle);

        // After the drag the same truck can be followed again.
        ActionManager.SetCameraTarget.Raise(truck.Node, CameraAxisType.FocusTarget);
        Assert.Equal(CameraAxisType.FocusTarget, map.Movement.activeAxisType);
        Assert.Same(truck.Node, map.Movement.target);
        map.Host.RunSeconds(3f);
        Assert.True(Vector3.Distance(expected, map.MapCamera.Node.Position) < 0.05f, $"following again at {map.MapCamera.Node.Position}");
    }

    [Fact]
    public void ADragOutOfFollowingATruckGivesTheMapItsTargetBack()
    {
        var map = new MapFixture().Start();
        SceneObject state = map.World.CreateObject("State");
        SceneObject truck = map.World.CreateObject("Truck");
        // The order matters: the state becomes the map's own target first, and the follow then
        // remembers it as the one to restore.
        ActionManager.SetCameraTarget.Raise(state.Node, CameraAxisType.Standart);
        ActionManager.SetCameraTarget.Raise(truck.Node, CameraAxisType.FocusTarget);

        map.Press(Middle);
        map.Hold(10);
        map.Release(Middle);

        Assert.Same(state.Node, map.Movement.target);
        Assert.Equal(CameraAxisType.Standart, map.Movement.activeAxisType);
        ActionManager.SetCameraTarget.Raise(truck.Node, CameraAxisType.FocusTarget);
        Assert.Same(truck.Node, map.Movement.target);
        // The restored state counts as the current target again, so the next follow moves it to
        // lastTarget just as the first one did.
        Assert.Same(state.Node, map.Movement.lastTarget);
    }

    [Fact]
    public void NoTargetReturnsToTheLastOne()
    {
        var map = new MapFixture().Start();
        SceneObject first = map.World.CreateObject("First");
        SceneObject second = map.World.CreateObject("Second");
        ActionManager.SetCameraTarget.Raise(first.Node, CameraAxisType.FocusTarget);
        ActionManager.SetCameraTarget.Raise(second.Node, CameraAxisType.FocusTarget);
        Assert.Same(first.Node, map.Movement.lastTarget);

        // A null target swaps the two: the previous target becomes current and the one just left
        // becomes lastTarget, so it can be returned to in turn.
        ActionManager.SetCameraTarget.Raise(null, CameraAxisType.FocusTarget);
        Assert.Same(first.Node, map.Movement.target);
        Assert.Same(second.Node, map.Movement.lastTarget);
    }

    [Fact]
    public void AStandartTargetFliesThereWithTheMapPoseAndZoom()
    {
        var map = new MapFixture().Start();
        SceneObject state = map.World.CreateObject("State");
        state.Node.Position = new Vector3(2f, 0f, -3f);

        ActionManager.SetCameraTarget.Raise(state.Node, CameraAxisType.Standart);
        map.Host.RunSeconds(0.6f);

        // The target's position is added to the fixture's StandartPosition: (2, 0, -3) + (0, 20,
        // 0) = (2, 20, -3).
        Assert.True(Vector3.Distance(new Vector3(2f, 20f, -3f), map.MapCamera.Node.Position) < 1e-3f);
        Assert.Equal(60f, map.Camera.FieldOfView, 3); // (40 + 140) / 3
    }

    [Fact]
    public void SetCamFowTweensTheFieldOfViewOverAShortTime()
    {
        var map = new MapFixture().Start();
        ActionManager.SetCamFow.Raise(80f);
        map.Host.RunSeconds(0.2f);
        // The bounds leave out both the start and the end value, so neither an instant jump nor a
        // tween that has not begun would pass.
        Assert.InRange(map.Camera.FieldOfView, 60.5f, 79.5f);
        map.Host.RunSeconds(0.2f);
        Assert.Equal(80f, map.Camera.FieldOfView, 3);
    }

    [Fact]
    public void CreationAssignsTheCameraPermissionAndAnswersTheLookups()
    {
        var map = new MapFixture();
        // Added after the fixture's constructor, which clears the actions, and before the level
        // loads. A count of one and an answer of true then prove that loading replaces the
        // existing handlers and does not add to them.
        ActionManager.CanMoveCamera += () => false;
        map.Load();
        Assert.Equal(1, ActionManager.CanMoveCamera.Count);
        Assert.True(ActionManager.CanMoveCamera.Raise());
        Assert.Same(map.World.Find("Level/UICamera")!.GetComponent<Camera>(), ObjectManager.Instance.OrthoCamera);
        Assert.True(ObjectManager.Instance.OrthoCamera!.Orthographic);
        Assert.Same(map.Camera, map.World.MainCamera);
    }

    [Fact]
    public void ALevelThatAlreadyHasAnInterfaceCameraKeepsItAndMeasuresDragsWithTheSettings()
    {
        // Filled in by the callback below, which runs only when Load builds the level, so it is
        // null until then.
        Camera? own = null;
        var map = new MapFixture(before: w =>
        {
            SceneObject objects = w.CreateObject(nameof(ObjectManager));
            own = objects.CreateChild("OwnUICamera").AddComponent<Camera>();
            // Deliberately unlike the configured size, so the check on OrthographicSize shows that
            // the level's own camera is kept but takes its size from the settings.
            own.OrthographicSize = 3f;
            objects.AddComponent<ObjectManager>().orthoCamera = own;
        }).Load();

        Assert.Same(own, ObjectManager.Instance.OrthoCamera);
        Assert.Null(map.World.Find("Level/UICamera"));
        Assert.True(own!.Orthographic);
        Assert.Equal(new MapCameraSettings().UiOrthographicSize, own.OrthographicSize);
        // The rig must reuse the object manager already in the level; a second one would leave two
        // candidates for the shared instance.
        Assert.Single(map.World.FindComponents<ObjectManager>());
    }
}
