/*
 * Checks the key table from both sides: each engine key except None needs at least one window key,
 * and no window key may appear in two pairs.
 */
using Quorvane.Desktop;
using Quorvane.Engine;

namespace Quorvane.Desktop.Tests;

public sealed class KeyMapTests
{
    [Fact]
    public void Every_engine_key_comes_from_some_window_key_and_each_window_key_once()
    {
        var mapped = KeyMap.Pairs.Select(p => p.Engine).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();
        Assert.Empty(missing);
        // Two window keys may share an engine key, so only the window side is compared for
        // duplicates.
        Assert.Equal(KeyMap.Pairs.Length, KeyMap.Pairs.Select(p => p.Window).Distinct().Count());
    }

    [Fact]
    public void Editing_keys_repeat()
    {
        foreach (Key k in new[] { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End })
            Assert.Contains(k, KeyMap.Repeating);
        Assert.DoesNotContain(Key.F11, KeyMap.Repeating);
    }
}
