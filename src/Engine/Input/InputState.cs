using System.Numerics;

namespace Quorvane.Engine;

/// <summary>Phase of one touch within a frame.</summary>
public enum TouchPhase : byte { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch: screen position in pixels (origin bottom left, y up) and movement this frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Keys the game and the interface read.</summary>
public enum Key : ushort
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, Home, End, Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, PageUp, PageDown,
}

/// <summary>
/// The input of the current frame. The host fills it before the frame (pointer, touches, keys, typed
/// characters); the per-frame flags are cleared when the frame ends. Screen positions are pixels with
/// the origin at the bottom left and y up.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.PageDown + 1;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] up = new bool[KeyCount];
    private readonly List<Touch> touches = new(4);
    private readonly List<char> typed = new(16);
    private readonly List<Key> repeated = new(4);
    private bool pointerHeld;

    /// <summary>Primary pointer position in pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the previous frame, in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>The primary button went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The primary button is held (including the frame it went down).</summary>
    public bool PointerHeld => pointerHeld;

    /// <summary>The primary button was released this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>Scroll this frame, in wheel notches (fractions from touchpads).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>The touches of this frame.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>The number of touches this frame.</summary>
    public int TouchCount => touches.Count;

    /// <summary>The touch at <paramref name="index"/> (0 to <see cref="TouchCount"/> - 1).</summary>
    public Touch GetTouch(int index) => touches[index];

    /// <summary>Characters typed this frame, in order (no editing keys).</summary>
    public IReadOnlyList<char> TypedCharacters => typed;

    /// <summary>Editing keys that repeated this frame because they are held (backspace, arrows).</summary>
    public IReadOnlyList<Key> RepeatedKeys => repeated;

    /// <summary>The key went down this frame.</summary>
    public bool IsKeyDown(Key key) => Valid(key) && down[(int)key];

    /// <summary>The key is held (including the frame it went down).</summary>
    public bool IsKeyHeld(Key key) => Valid(key) && held[(int)key];

    /// <summary>The key was released this frame.</summary>
    public bool IsKeyUp(Key key) => Valid(key) && up[(int)key];

    /// <summary>The key went down this frame or repeated while held.</summary>
    public bool IsKeyDownOrRepeated(Key key) => Valid(key) && (down[(int)key] || repeated.Contains(key));

    private static bool Valid(Key key) => (uint)key < KeyCount;

    // ---- filled by the host ----

    /// <summary>Sets the pointer for this frame; down and up follow from the change of the button.</summary>
    public void SetPointer(Vector2 position, bool buttonHeld)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) position = PointerPosition;
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
        if (buttonHeld && !pointerHeld) PointerDown = true;
        if (!buttonHeld && pointerHeld) PointerUp = true;
        pointerHeld = buttonHeld;
    }

    /// <summary>Replaces this frame's touches.</summary>
    public void SetTouches(ReadOnlySpan<Touch> frameTouches)
    {
        touches.Clear();
        foreach (Touch t in frameTouches) touches.Add(t);
    }

    /// <summary>Removes this frame's touches.</summary>
    public void ClearTouches() => touches.Clear();

    /// <summary>Adds a touch to this frame's.</summary>
    public void AddTouch(Touch touch) => touches.Add(touch);

    /// <summary>Sets this frame's scroll in wheel notches; non-finite values count as 0.</summary>
    public void SetScroll(float amount) => ScrollDelta = float.IsFinite(amount) ? amount : 0;

    /// <summary>The key is down: a press this frame unless it was already held.</summary>
    public void PressKey(Key key)
    {
        if (!Valid(key)) return;
        if (!held[(int)key]) down[(int)key] = true;
        held[(int)key] = true;
    }

    /// <summary>The key is up: a release this frame if it was held.</summary>
    public void ReleaseKey(Key key)
    {
        if (!Valid(key)) return;
        if (held[(int)key]) up[(int)key] = true;
        held[(int)key] = false;
    }

    /// <summary>The held key repeated this frame.</summary>
    public void RepeatKey(Key key)
    {
        if (!repeated.Contains(key)) repeated.Add(key);
    }

    /// <summary>A character typed this frame; control characters are dropped.</summary>
    public void TypeCharacter(char c)
    {
        if (!char.IsControl(c)) typed.Add(c);
    }

    /// <summary>Characters typed this frame, in order.</summary>
    public void TypeText(string text)
    {
        foreach (char c in text) TypeCharacter(c);
    }

    /// <summary>Clears what belongs to one frame only; held state stays.</summary>
    internal void EndFrame()
    {
        PointerDown = false;
        PointerUp = false;
        PointerDelta = Vector2.Zero;
        ScrollDelta = 0;
        Array.Clear(down);
        Array.Clear(up);
        typed.Clear();
        repeated.Clear();
        // Ended touches are gone next frame; the host sends the rest again.
        touches.Clear();
    }
}

/// <summary>The size of the screen (window) in pixels.</summary>
public sealed class ScreenInfo
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; set; } = 1280;
    /// <summary>Height in pixels.</summary>
    public int Height { get; set; } = 720;
    /// <summary>Width over height; 1 for an empty screen.</summary>
    public float Aspect => Height > 0 ? (float)Width / Height : 1f;
}
