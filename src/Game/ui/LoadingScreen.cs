using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The loading screen: a bar that fills over the loading time after a short pause, then the screen
/// closes, the game starts running if it was not yet, and the caller's callback runs.
/// </summary>
public sealed class LoadingScreen : UIPanel
{
    /// <summary>Pause before the bar starts to fill.</summary>
    public const float StartDelay = 0.45f;

    public UIImage? fillingImage;
    [NotCloned] public GameManager? gameManager;

    /// <summary>Fills the bar over <paramref name="loadingTime"/> seconds after <see cref="StartDelay"/>,
    /// then closes and calls <paramref name="callback"/>. <paramref name="onStartCallback"/> has no effect.</summary>
    public void Initalize(float loadingTime, Action? callback, bool onStartCallback)
    {
        _ = onStartCallback;
        W.Tweens.Float(0f, 1f, loadingTime, SetFill)
            .SetDelay(StartDelay)
            .SetEase(Ease.Linear)
            .SetTarget(this)
            .OnComplete(() => Loaded(callback));
    }

    private void SetFill(float value)
    {
        if (fillingImage is not null) fillingImage.FillAmount = value;
    }

    private void Loaded(Action? callback)
    {
        PanelActive(false, true, true, 0f);
        gameManager ??= GameManager.Instance;
        if (!gameManager.ExecuteGame) gameManager.GameStart.Raise();
        callback?.Invoke();
    }
}
