using Quorvane.Engine;
using Raylib_cs;

namespace Quorvane.Desktop;

/// <summary>The window library's keys for the engine's <see cref="Key"/> values, and which of them repeat while held.</summary>
internal static class KeyMap
{
    public static readonly (KeyboardKey Window, Key Engine)[] Pairs = Build();

    /// <summary>Editing keys: typed characters arrive with the system's key repeat, these do not, so they repeat here.</summary>
    public static readonly HashSet<Key> Repeating = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down, Key.Home, Key.End, Key.Enter, Key.Tab];

    private static (KeyboardKey, Key)[] Build()
    {
        var pairs = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) pairs.Add((KeyboardKey.A + i, (Key)((int)Key.A + i)));
        for (int i = 0; i < 10; i++) pairs.Add((KeyboardKey.Zero + i, (Key)((int)Key.Digit0 + i)));
        for (int i = 0; i < 12; i++) pairs.Add((KeyboardKey.F1 + i, (Key)((int)Key.F1 + i)));
        pairs.AddRange(
        [
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals),
            // The keypad's + and − zoom the map like the main keys' = (+) and −.
            (KeyboardKey.KpSubtract, Key.Minus), (KeyboardKey.KpAdd, Key.Equals),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        ]);
        return pairs.ToArray();
    }
}
