using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The screen interface of the level: the money label and the one path that changes the player's
/// money, the panels and their buttons, the loading screen at start-up and on every scene change, and
/// the answers to "is a panel open" and "is the pointer over the interface".
/// </summary>
public sealed class CanvasManager : Component
{
    /// <summary>Seconds the money label takes to count to a new amount.</summary>
    public const float MoneyCountDuration = 0.35f;

    /// <summary>Length of the start-up fill, after the loading screen's own pause.</summary>
    public const float StartLoadingTime = 3f;

    /// <summary>Length of the fill behind a scene change.</summary>
    public const float SceneLoadingTime = 1.5f;

    /// <summary>Map-only overlay, hidden while the driving scene is shown.</summary>
    public SceneObject? worldMapPanel;
    public UIButton? upgradeButton;
    public UIButton? hrPanelButton;
    public UIButton? buildingPanelButton;
    public UIButton? settingsButton;
    public UILabel? moneyText;
    public UIPanel? hRPanel;
    public UIPanel? upgradePanel;
    public UIPanel? drivingPanel;
    public UIPanel? settingsPanel;
    public LoadingScreen? loadingScreen;
    public UIPanel? buildingsPanel;

    [NotCloned] public List<UIPanel> uIPanels = new();
    [NotCloned] public Camera? uiCamera;
    [NotCloned] public GameManager? gameManager;
    [NotCloned] public bool isPointerOverUIObject;

    [NotCloned] private readonly List<UIElement> hits = new();
    [NotCloned] private Action<float>? writeMoney;
    [NotCloned] private Action? moneyCounted;

    protected override void OnCreate()
    {
        if (loadingScreen is not null)
        {
            // At start-up the screen is shown by its object only: it does not count as an open panel.
            loadingScreen.SceneObject.SetActive(true);
            loadingScreen.Initalize(StartLoadingTime, null, false);
        }

        hrPanelButton?.OnClick.AddListener(OpenHRPanel);
        upgradeButton?.OnClick.AddListener(OpenUpgradePanel);
        settingsButton?.OnClick.AddListener(OpenSettingsPanel);
        buildingPanelButton?.OnClick.AddListener(OpenBuildingPanel);

        ActionManager.SetMoney += SetMoney;
        ActionManager.ChangeScene += OnSceneChanging;
        ActionManager.AnyPanelActive += IsAnyPanelActive;
        // Earlier answers are dropped; the pointer test, added last, is the one returned.
        ActionManager.IsMouseOverUI = new Lookup<bool>(static () => false);
        ActionManager.IsMouseOverUI += IsPointerOverUIObject;
    }

    protected override void OnStart()
    {
        ClosePanels();
        WriteMoney(StoredMoney);
        uiCamera = ObjectManager.Instance.OrthoCamera;
        gameManager = GameManager.Instance;
    }

    protected override void OnFrame()
    {
        if (gameManager is not { ExecuteGame: true }) return;
        InputState input = W.Input;
        if (!input.PointerHeld)
        {
            isPointerOverUIObject = false;
            return;
        }
        W.UI.HitTest(input.PointerPosition, hits);
        // Only this game's screen interface counts, not the meters standing over the trucks.
        bool over = false;
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            if (hits[i].SceneObject.GetComponentInParent<CanvasManager>() is not null)
            {
                over = true;
                break;
            }
        }
        hits.Clear();
        isPointerOverUIObject = over;
    }

    public void OpenSettingsPanel() => settingsPanel?.PanelActive(true, false, true, 0f);

    public void OpenUpgradePanel()
    {
        upgradePanel?.PanelActive(true, false, true, 0f);
        (upgradePanel as UpgradePanel)?.Initialize();
    }

    public void OpenHRPanel() => hRPanel?.PanelActive(true, false, true, 0f);

    public void OpenBuildingPanel() => buildingsPanel?.PanelActive(true, false, true, 0f);

    /// <summary>Hides the upgrade, driving and settings panels at once (the first two run their
    /// creation steps if they had not yet).</summary>
    public void ClosePanels()
    {
        upgradePanel?.SceneObject.SetActive(true);
        settingsPanel?.SceneObject.SetActive(true);
        upgradePanel?.PanelActive(false, true, true, 0f);
        drivingPanel?.PanelActive(false, true, false, 0f);
        settingsPanel?.PanelActive(false, true, false, 0f);
    }

    /// <summary>
    /// The one path that changes the player's money: adds the signed <paramref name="money"/> to the
    /// stored money, counts the label to it over <see cref="MoneyCountDuration"/> and then saves. A
    /// count still running is finished first, so the label and the save always end on the stored money.
    /// </summary>
    public void SetMoney(float money)
    {
        // A non-finite amount would poison the saved money for good.
        if (!float.IsFinite(money)) return;
        TweenSystem tweens = W.Tweens;
        tweens.Complete(this);
        if (ActionManager.GameData.Raise() is not { } data) return;

        float start = data.playerData.playerMoney;
        data.playerData.playerMoney = Money.Add(start, money);
        writeMoney ??= WriteMoney;
        moneyCounted ??= MoneyCounted;
        tweens.Float(start, data.playerData.playerMoney, MoneyCountDuration, writeMoney).SetId(this).OnComplete(moneyCounted);
    }

    private void MoneyCounted()
    {
        WriteMoney(StoredMoney);
        ActionManager.UpdateData.Raise();
    }

    /// <summary>Shows the amount; while the label counts up, a new text is made only when the shown
    /// tenth changes, not in every frame.</summary>
    private void WriteMoney(float amount) => moneyText?.ShowMoney(amount, true);

    private static float StoredMoney => ActionManager.GameData.Raise()?.playerData.playerMoney ?? 0f;

    /// <summary>A scene change: the loading screen covers the switch, which happens when it has filled.</summary>
    public void OnSceneChanging(SceneType type, Vehicle? vehicle)
    {
        bool driving = type == SceneType.DrivingScene;
        loadingScreen?.PanelActive(true, false, true, 0f);
        drivingPanel?.PanelActive(driving, false, true, 0f);
        worldMapPanel?.SetActive(!driving);
        if (loadingScreen is null)
        {
            // Nothing to wait behind: switch at once.
            ActionManager.SceneChanged.Raise(type, vehicle);
            return;
        }
        loadingScreen.Initalize(SceneLoadingTime, () => ActionManager.SceneChanged.Raise(type, vehicle), type == SceneType.Main);
    }

    /// <summary>Panels register here when created; none is ever removed.</summary>
    public void AddPanelToList(UIPanel uIPanel) => uIPanels.Add(uIPanel);

    public bool IsAnyPanelActive()
    {
        for (int i = 0; i < uIPanels.Count; i++)
        {
            if (uIPanels[i].active) return true;
        }
        return false;
    }

    public bool IsPointerOverUIObject() => isPointerOverUIObject;

    /// <summary>The parent node of the money label (where flying coins land), or null.</summary>
    public Node? GetMoneyArea() => moneyText?.Node.Parent;
}
