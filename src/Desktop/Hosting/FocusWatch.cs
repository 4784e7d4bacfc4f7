namespace Quorvane.Desktop;

/// <summary>
/// Turns the window's state, polled every frame, into pause and resume calls: paused while the window is
/// minimised or has lost the focus, resumed when it is back in front. Each change is reported once.
/// </summary>
public sealed class FocusWatch(Action<bool> pauseChanged)
{
    private bool paused;

    public bool Paused => paused;

    public void Update(bool minimized, bool focused)
    {
        bool now = minimized || !focused;
        if (now == paused) return;
        paused = now;
        pauseChanged(now);
    }
}
