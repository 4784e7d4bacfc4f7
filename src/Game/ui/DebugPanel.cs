using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>The debugging panel (only built when the game runs with the "debug" setting); its close
/// button hides it.</summary>
public sealed class DebugPanel : Component
{
    /// <summary>The setting that builds the panel (the desktop's --debug).</summary>
    public const string SettingKey = "debug";

    public UIButton? closeButton;

    protected override void OnCreate() => closeButton?.OnClick.AddListener(() => SceneObject.SetActive(false));

    /// <summary>Shows the panel, or hides it when shown.</summary>
    public void Toggle() => SceneObject.SetActive(!SceneObject.ActiveSelf);
}

public enum DebugButtonType { SetLevel = 0, SetMoney = 1, SetUpgrade = 2 }

/// <summary>One action of the debug panel: set the level, set the stored money, or give an upgrade level.</summary>
public sealed class DebugPanelButton : Component
{
    public DebugButtonType buttonType;
    /// <summary>Options in <see cref="UpgradeType"/> order: the option index is the upgrade.</summary>
    public UIDropdown? dropdown;
    public UITextInput? inputField;
    [NotCloned] public UIButton? button;

    protected override void OnCreate()
    {
        button = GetComponent<UIButton>();
        if (button is null) return;
        button.OnClick.AddListener(buttonType switch
        {
            DebugButtonType.SetLevel => SetLevel,
            DebugButtonType.SetMoney => SetMoney,
            _ => SetUpgrade,
        });
    }

    public void SetLevel()
    {
        PrefManager.SetLevel(CheckLevelField(inputField?.Text ?? string.Empty));
        GameManager.Instance.RestartLevel();
    }

    public void SetMoney()
    {
        PrefManager.SetMoney(CheckMoneyField(inputField?.Text ?? string.Empty));
        ActionManager.SetMoney.Raise(0f);
    }

    public void SetUpgrade() => ActionManager.UpgradePlayer.Raise(FindSelectedUpgrade());

    public UpgradeType FindSelectedUpgrade() => (UpgradeType)(dropdown?.Value ?? 0);

    /// <summary>The typed level, or the stored one when the text is no whole number.</summary>
    public int CheckLevelField(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int level) ? level : PrefManager.GetLevel;

    /// <summary>The typed amount, or the stored preference money when the text is no finite number.</summary>
    public float CheckMoneyField(string text) =>
        float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float money) && float.IsFinite(money) ? money : PrefManager.GetMoney;
}
