using Quorvane.Engine;

namespace Quorvane.Game;

public enum ButtonType { Next = 0, Retry = 1 }

/// <summary>A level-end button: on to the next level, or the same level again.</summary>
public sealed class GameEndButton : Component
{
    public ButtonType buttonType;

    protected override void OnCreate() => GetComponent<UIButton>()?.OnClick.AddListener(OnButtonClick);

    public void OnButtonClick()
    {
        if (buttonType == ButtonType.Next) GameManager.Instance.NextLevel();
        else GameManager.Instance.RestartLevel();
    }
}
