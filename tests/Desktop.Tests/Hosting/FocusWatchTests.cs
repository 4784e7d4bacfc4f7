/*
 * Feeds a watch one window state per frame and checks that it calls back only on a change: three
 * frames in a row without focus give a single pause.
 */
namespace Quorvane.Desktop.Tests;

public sealed class FocusWatchTests
{
    [Fact]
    public void Going_out_of_sight_or_losing_the_focus_pauses_once_and_coming_back_resumes()
    {
        var calls = new List<bool>();
        var watch = new FocusWatch(calls.Add);

        (bool Minimized, bool Focused)[] frames = [(false, true), (false, false), (false, false), (true, false), (false, true), (true, true), (false, true)];
        foreach ((bool minimized, bool focused) in frames) watch.Update(minimized, focused);

        Assert.Equal([true, false, true, false], calls);
        Assert.False(watch.Paused);
    }
}
