using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Sells one fleet upgrade. Every purchase costs the level's price and adds a step of progress; when
/// the steps reach the level's limit the upgrade goes up a level, the progress starts again and the
/// fleet is told (<see cref="ActionManager.UpgradePlayer"/>). Prices and limits grow geometrically
/// per level from the economy's values.
/// </summary>
public sealed class UpgradeButton : Component
{
    public const float BarDuration = 0.2f;

    /// <summary>The refresh after a money change waits this long, so the money is applied first.</summary>
    public const float RefreshDelay = 0.01f;

    /// <summary>Growth rates used when the economy has no entry for this upgrade (the economy format's own defaults).</summary>
    private static readonly UpgradeButtonEconomy Fallback = new();

    public float defaultUpgradePrice = 100f;
    [NotCloned] public float upgradePrice;
    /// <summary>Before the save is read only its type counts: which upgrade this button sells.</summary>
    public UpgradeData upgradeData = new() { upgradeLevel = 1 };
    public UILabel? levelText;
    public UILabel? progresText;
    public UILabel? upgradePriceText;
    public UIImage? closeImage;
    public UIImage? fillingProgressBar;
    public UIButton? upgradeButton;
    [NotCloned] public int upgradeLimit = 10;
    [NotCloned] public bool buttonActive = true;
    [NotCloned] public float priceIncreaseRate;
    [NotCloned] public float defaultLimit;
    [NotCloned] public float limtiIncreaseRate;

    /// <summary>The purchase button's plate and its tooltip, which say when money is short.</summary>
    public UIImage? buyPlate;
    public UILabel? buyCaption;
    public UITooltip? buyTooltip;
    /// <summary>The coin beside the price.</summary>
    public UIImage? buyCoin;

    [NotCloned] private Action? refresh;
    [NotCloned] private Action? writeProgress;

    public UpgradeType Type => upgradeData.upgradeType;

    protected override void OnCreate()
    {
        upgradeButton?.OnClick.AddListener(OnUpgraded);
        ActionManager.SetMoney += OnSetMoney;
    }

    /// <summary>Takes the saved record of this button's upgrade (adding a level-1 record when the save
    /// has none) and shows its progress and level.</summary>
    public void DataReaded(GameData gameData)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        gameData.upgradeDatas ??= new List<UpgradeData>();
        UpgradeType type = upgradeData.upgradeType;
        UpgradeData? saved = null;
        foreach (UpgradeData d in gameData.upgradeDatas)
        {
            if (d is not null && d.upgradeType == type)
            {
                saved = d;
                break;
            }
        }
        if (saved is null)
        {
            saved = new UpgradeData { upgradeType = type, upgradeLevel = 1, upgradeProgress = 0 };
            gameData.upgradeDatas.Add(saved);
        }
        upgradeData = saved;
        if (fillingProgressBar is not null) fillingProgressBar.FillAmount = VornMath.Remap(upgradeData.upgradeProgress, 0, upgradeLimit, 0, 1);
        WriteProgress();
        if (levelText is not null) levelText.Text = LevelText(upgradeData.upgradeLevel);
    }

    /// <summary>Applies the economy's values for this upgrade and writes the price. Without an entry
    /// for it the button keeps its own price and takes the economy format's default growth rates.</summary>
    public void Initialize()
    {
        UpgradeButtonEconomy? entry = null;
        List<UpgradeButtonEconomy>? list = ActionManager.RemooteEconomyData.Raise()?.upgradeButtonEconomies;
        if (list is not null)
        {
            foreach (UpgradeButtonEconomy e in list)
            {
                if (e is not null && e.upgradeType == upgradeData.upgradeType)
                {
                    entry = e;
                    break;
                }
            }
        }
        if (entry is not null) defaultUpgradePrice = entry.defaultPrice;
        entry ??= Fallback;
        priceIncreaseRate = entry.priceIncreaseRate;
        defaultLimit = entry.defaultUpgradeLimit;
        limtiIncreaseRate = entry.upgradeLimitIncreaseRate;
        // A saved level above 1 has the limit of its level, not the first level's.
        int limit = LimitOf(upgradeData.upgradeLevel);
        if (limit != upgradeLimit)
        {
            upgradeLimit = limit;
            W.Tweens.Complete(this);
            if (fillingProgressBar is not null) fillingProgressBar.FillAmount = VornMath.Remap(upgradeData.upgradeProgress, 0, upgradeLimit, 0, 1);
            WriteProgress();
        }
        UpdateUpgradePrice();
    }

    /// <summary>Steps of <paramref name="level"/>: floor(defaultLimit x rate^(level - 1)), at least 1, so a
    /// saved progress never meets a limit made of zero rates.</summary>
    public int LimitOf(int level)
    {
        float limit = MathF.Floor(defaultLimit * MathF.Pow(limtiIncreaseRate, level - 1));
        if (!float.IsFinite(limit)) return int.MaxValue;
        return (int)Math.Clamp(limit, 1f, int.MaxValue);
    }

    /// <summary>Writes the current level's price, and levels up when the progress has reached the limit.</summary>
    public void UpdateUpgradePrice()
    {
        upgradePrice = defaultUpgradePrice * MathF.Pow(priceIncreaseRate, upgradeData.upgradeLevel - 1);
        upgradePriceText?.ShowMoney(upgradePrice, false);
        ShowAffordable();
        if (upgradeData.upgradeProgress < upgradeLimit) return;

        upgradeData.upgradeLevel++;
        upgradeData.upgradeProgress = 0;
        TweenSystem tweens = W.Tweens;
        tweens.Complete(this);
        if (fillingProgressBar is not null)
        {
            tweens.Fill(fillingProgressBar, 0f, BarDuration)
                .SetEase(Ease.OutQuad)
                .SetDelay(BarDuration)
                .SetId(this)
                .OnComplete(LevelShown);
        }
        else
        {
            LevelShown();
        }
        upgradeLimit = LimitOf(upgradeData.upgradeLevel);
        ActionManager.UpgradePlayer.Raise(upgradeData.upgradeType);
    }

    /// <summary>The click: buys one step when the button is unlocked and the money covers the price.</summary>
    public void OnUpgraded()
    {
        if (!buttonActive) return;
        if (ActionManager.GameData.Raise() is not { } data) return;
        if (data.playerData.playerMoney < upgradePrice)
        {
            SoundPlayer.Instance.PlayRefused();
            return;
        }
        TweenSystem tweens = W.Tweens;
        tweens.Complete(this);
        upgradeData.upgradeProgress++;
        ActionManager.SetMoney.Raise(-upgradePrice);
        if (fillingProgressBar is not null)
        {
            writeProgress ??= WriteProgress;
            tweens.Fill(fillingProgressBar, VornMath.Remap(upgradeData.upgradeProgress, 0, upgradeLimit, 0, 1), BarDuration)
                .SetEase(Ease.OutBack)
                .SetId(this)
                .OnUpdate(writeProgress)
                .OnComplete(writeProgress);
        }
        UpdateUpgradePrice();
        ActionManager.UpdateData.Raise();
    }

    /// <summary>Every money change: the price is written again a moment later, once the money is applied.</summary>
    public void OnSetMoney(float obj)
    {
        refresh ??= Refresh;
        Run.After(RefreshDelay, refresh);
    }

    private void Refresh()
    {
        // Before the save is read there is no record of ours to price.
        if (!IsDestroyed && upgradeData is not null) UpdateUpgradePrice();
    }

    /// <summary>Unlocks or locks purchases; a locked button shows its lock overlay.</summary>
    public void ButtonActive(bool active)
    {
        buttonActive = active;
        if (closeImage is not null) closeImage.SceneObject.SetActive(!active);
        ShowAffordable();
    }

    private void LevelShown()
    {
        if (levelText is not null) levelText.Text = LevelText(upgradeData.upgradeLevel);
        WriteProgress();
    }

    private void WriteProgress()
    {
        if (progresText is not null && fillingProgressBar is not null) progresText.Text = ProgressText(fillingProgressBar.FillAmount);
    }

    /// <summary>"% 30" for a bar at 0.3.</summary>
    public static string ProgressText(float fill) => $"% {(int)MathF.Floor(fill * 100f)}";

    public static string LevelText(int level) => $"Lvl.{level}";

    private void ShowAffordable()
    {
        float money = ActionManager.GameData.Raise()?.playerData.playerMoney ?? 0f;
        BuyButtonLook.Show(buyPlate, buyCaption, buyTooltip,
            !buttonActive ? BuyButtonLook.State.Locked : money >= upgradePrice ? BuyButtonLook.State.Affordable : BuyButtonLook.State.ShortOfMoney, buyCoin);
    }
}
