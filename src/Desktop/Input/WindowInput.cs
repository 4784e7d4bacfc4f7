/*
 * Passes the mouse through one long-lived PointerGestures, then folds KeyMap's pairs into held,
 * repeated and released engine keys, and lastly drains the queue of typed characters.
 */
using Quorvane.Engine;
using Raylib_cs;

namespace Quorvane.Desktop;

/// <summary>Reads the window's mouse and keyboard into the engine's <see cref="InputState"/> once per frame.</summary>
internal sealed class WindowInput
{
    private readonly PointerGestures gestures = new();
    /// <summary>
    /// Indexed by Key value, so a key mapped above PageDown would overrun it.
    /// </summary>
    private readonly bool[] heldNow = new bool[(int)Key.PageDown + 1];

    public void Poll(InputState input, int screenHeight)
    {
        var mouse = new MouseFrame(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.GetMouseWheelMove(), screenHeight);
        gestures.Apply(input, mouse);

        Array.Clear(heldNow);
        foreach ((KeyboardKey window, Key engine) in KeyMap.Pairs)
        {
            // Two window keys can share one engine key, as Enter and KpEnter do; it counts as held
            // until both are up.
            if (Raylib.IsKeyDown(window)) heldNow[(int)engine] = true;
            if (KeyMap.Repeating.Contains(engine) && Raylib.IsKeyPressedRepeat(window)) input.RepeatKey(engine);
        }
        for (int k = 1; k < heldNow.Length; k++)
        {
            var key = (Key)k;
            if (heldNow[k]) input.PressKey(key);
            else if (input.IsKeyHeld(key)) input.ReleaseKey(key);
        }

        // Typed characters come with the system's repeat; editing keys are the repeats above.
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x10000)
            {
                input.TypeCharacter((char)cp);
            }
            else if (cp <= 0x10FFFF)
            {
                // Beyond 16 bits a character needs a surrogate pair: 0x1F600 gives v = 0xF600,
                // typed as 0xD83D then 0xDE00.
                int v = cp - 0x10000;
                input.TypeCharacter((char)(0xD800 + (v >> 10)));
                input.TypeCharacter((char)(0xDC00 + (v & 0x3FF)));
            }
        }
    }
}
