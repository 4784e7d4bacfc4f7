using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Desktop;

/// <summary>The mouse as the window reports it for one frame: position from the top-left corner, y down.</summary>
public readonly record struct MouseFrame(Vector2 WindowPosition, bool LeftHeld, bool RightHeld, float Wheel, int ScreenHeight);

/// <summary>
/// Turns the mouse into the engine's pointer and touches. The left button is the primary pointer and
/// one touch. The wheel is reported as scroll, in notches, fractions included (the map zooms towards
/// the cursor with it, a scroll view scrolls). A right-button drag becomes a two-touch pinch, so camera
/// code written for touch screens zooms: dragging up spreads two fingers around the point where the
/// drag began.
/// </summary>
public sealed class PointerGestures
{
    /// <summary>Distance of the two fingers of a synthetic pinch before it changes, in pixels.</summary>
    public const float BaseSeparation = 200f;

    /// <summary>Fingers stay at least this far apart, in pixels.</summary>
    public const float MinSeparation = 20f;

    private readonly Touch[] frameTouches = new Touch[2];
    private bool leftWasHeld;
    private bool dragging;
    private Vector2 dragAnchor;
    private float dragSeparation;
    private Vector2 lastLeft;

    /// <summary>Fills <paramref name="input"/> for this frame from the mouse.</summary>
    public void Apply(InputState input, in MouseFrame mouse)
    {
        // The window's origin is the top-left corner with y down; the engine's is the bottom-left with y up.
        var position = new Vector2(mouse.WindowPosition.X, mouse.ScreenHeight - mouse.WindowPosition.Y);
        input.SetPointer(position, mouse.LeftHeld);
        input.SetScroll(mouse.Wheel);

        int count = 0;
        if (mouse.RightHeld || dragging)
        {
            count = RightDrag(position, mouse.RightHeld);
        }
        else if (mouse.LeftHeld || leftWasHeld)
        {
            TouchPhase phase = !leftWasHeld ? TouchPhase.Began : !mouse.LeftHeld ? TouchPhase.Ended
                : position == lastLeft ? TouchPhase.Stationary : TouchPhase.Moved;
            Vector2 delta = phase is TouchPhase.Moved ? position - lastLeft : Vector2.Zero;
            frameTouches[0] = new Touch(0, position, delta, phase);
            count = 1;
        }

        leftWasHeld = mouse.LeftHeld;
        lastLeft = position;
        input.SetTouches(frameTouches.AsSpan(0, count));
    }

    private int RightDrag(Vector2 position, bool held)
    {
        if (!dragging)
        {
            dragging = true;
            dragAnchor = position;
            dragSeparation = BaseSeparation;
            Pinch(dragAnchor, dragSeparation, dragSeparation, TouchPhase.Began);
            return 2;
        }
        if (!held)
        {
            dragging = false;
            Pinch(dragAnchor, dragSeparation, dragSeparation, TouchPhase.Ended);
            return 2;
        }
        // Dragging up (positive y) spreads the fingers: zoom in, as on a touch screen.
        float target = MathF.Max(BaseSeparation + (position.Y - dragAnchor.Y), MinSeparation);
        float before = dragSeparation;
        dragSeparation = target;
        Pinch(dragAnchor, before, target, target == before ? TouchPhase.Stationary : TouchPhase.Moved);
        return 2;
    }

    private void Pinch(Vector2 centre, float before, float after, TouchPhase phase)
    {
        var half = new Vector2(after / 2f, 0);
        var move = new Vector2((after - before) / 2f, 0);
        frameTouches[0] = new Touch(0, centre - half, -move, phase);
        frameTouches[1] = new Touch(1, centre + half, move, phase);
    }
}
