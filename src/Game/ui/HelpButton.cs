using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>The "?" button over the map, and F1 anywhere on the map: opens or closes the help panel.</summary>
public sealed class HelpButton : Component
{
    public HelpPanel? helpPanel;

    [NotCloned] private GameManager? gameManager;

    protected override void OnCreate() => GetComponent<UIButton>()?.OnClick.AddListener(Toggle);

    protected override void OnStart() => gameManager = GameManager.Instance;

    protected override void OnFrame()
    {
        if (gameManager is not { ExecuteGame: true }) return;
        // F1 typed into a text field stays there.
        if (W.Input.IsKeyDown(Key.F1) && !W.UI.IsTextInputFocused) Toggle();
    }

    public void Toggle()
    {
        if (gameManager is not { ExecuteGame: true }) return;
        helpPanel?.Toggle();
    }
}
