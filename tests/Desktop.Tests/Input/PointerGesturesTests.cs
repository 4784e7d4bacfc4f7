/*
 * Feeds mouse frames through PointerGestures into the input of a real World and checks the
 * pointer, scroll and touches that come out. The tests go through Frame, which applies one mouse
 * state, copies the touches and then advances the world, so each call is the next step of a
 * continuing gesture. The gestures and world fields carry the button state from call to call,
 * which makes the order of calls in a test matter. xUnit builds a new instance for each test case,
 * so no gesture leaks into the next.
 */
using System.Numerics;
using Quorvane.Desktop;
using Quorvane.Engine;

namespace Quorvane.Desktop.Tests;

public sealed class PointerGesturesTests
{
    private const int ScreenHeight = 720;
    private readonly PointerGestures gestures = new();
    private readonly World world = new();

    private InputState Input => world.Input;

    /// <summary>Feeds one mouse frame and ends the frame the way the world does, returning the touches seen.</summary>
    private Touch[] Frame(float x, float y, bool left = false, bool right = false, float wheel = 0, Action<InputState>? check = null)
    {
        gestures.Apply(Input, new MouseFrame(new Vector2(x, y), left, right, wheel, ScreenHeight));
        // Copied before world.Frame ends the input frame, so the returned array still describes
        // this frame; the check runs before that for the same reason.
        Touch[] touches = Input.Touches.ToArray();
        check?.Invoke(Input);
        world.Frame(1f / 60f);
        return touches;
    }

    private static float Spread(Touch[] t) => Vector2.Distance(t[0].Position, t[1].Position);

    /// <summary>
    /// Position minus delta is where a touch was one frame earlier, so this is the finger distance
    /// before the latest move.
    /// </summary>
    private static float SpreadBefore(Touch[] t) => Vector2.Distance(t[0].Position - t[0].DeltaPosition, t[1].Position - t[1].DeltaPosition);

    [Fact]
    public void The_left_button_is_the_primary_pointer_with_y_flipped_and_one_touch()
    {
        Touch[] down = Frame(100, 20, left: true, check: i =>
        {
            Assert.True(i.PointerDown);
            // Window y grows downwards and engine y upwards, so 20 becomes 720 - 20 = 700.
            Assert.Equal(new Vector2(100, 700), i.PointerPosition);
        });
        Touch began = Assert.Single(down);
        Assert.Equal(TouchPhase.Began, began.Phase);

        Touch moved = Assert.Single(Frame(110, 10, left: true));
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        // The mouse went from y 20 to y 10, which is 700 to 710 after the flip, so the vertical
        // delta is +10.
        Assert.Equal(new Vector2(10, 10), moved.DeltaPosition);

        Assert.Equal(TouchPhase.Stationary, Assert.Single(Frame(110, 10, left: true)).Phase);
        // The release frame still carries the touch, as Ended; only the frame after it is empty.
        Touch ended = Assert.Single(Frame(110, 10, check: i => Assert.True(i.PointerUp)));
        Assert.Equal(TouchPhase.Ended, ended.Phase);
        Assert.Empty(Frame(110, 10));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    [InlineData(0.25f)]
    [InlineData(-2.5f)]
    public void The_wheel_is_scroll_by_its_amount_and_no_pinch(float wheel)
    {
        // The map zooms towards the cursor from the scroll; a pinch as well would zoom twice.
        Touch[] t = Frame(640, 360, wheel: wheel, check: i => Assert.Equal(wheel, i.ScrollDelta));
        Assert.Empty(t);

        // With the left button held the wheel leaves the one touch of the pointer alone.
        Touch held = Assert.Single(Frame(640, 360, left: true, wheel: wheel, check: i => Assert.Equal(wheel, i.ScrollDelta)));
        Assert.Equal(TouchPhase.Began, held.Phase);
        Assert.Equal(TouchPhase.Ended, Assert.Single(Frame(640, 360)).Phase);
    }

    [Fact]
    public void Dragging_up_with_the_right_button_spreads_two_fingers_around_where_it_began()
    {
        Touch[] began = Frame(300, 400, right: true);
        Assert.All(began, t => Assert.Equal(TouchPhase.Began, t.Phase));
        float start = Spread(began);
        var anchor = (began[0].Position + began[1].Position) / 2;

        Touch[] up = Frame(330, 350, right: true); // 50 px up on screen
        Assert.All(up, t => Assert.Equal(TouchPhase.Moved, t.Phase));
        // Only the vertical part of the drag counts: 400 - 350 = 50 widens the spread, while the
        // 30 px sideways changes neither the spread nor the midpoint.
        Assert.Equal(start + 50, Spread(up), 3);
        Assert.Equal(start, SpreadBefore(up), 3);
        Assert.Equal(anchor, (up[0].Position + up[1].Position) / 2);

        Assert.All(Frame(330, 350, right: true), t => Assert.Equal(TouchPhase.Stationary, t.Phase));

        Touch[] down = Frame(330, 1000, right: true); // far down: the fingers never cross
        Assert.True(Spread(down) >= PointerGestures.MinSeparation);

        Assert.All(Frame(330, 1000), t => Assert.Equal(TouchPhase.Ended, t.Phase));
        Assert.Empty(Frame(330, 1000));
    }

    [Fact]
    public void A_right_drag_takes_over_from_a_held_left_button()
    {
        Frame(100, 100, left: true);
        // The single touch of the left button gives way to two that begin afresh, while the
        // pointer itself stays held.
        Touch[] both = Frame(100, 100, left: true, right: true, check: i => Assert.True(i.PointerHeld));
        Assert.Equal(2, both.Length);
        Assert.Equal(TouchPhase.Began, both[0].Phase);
    }
}
