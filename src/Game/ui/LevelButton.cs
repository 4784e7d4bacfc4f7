using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// What the personnel and building buttons share: a level from 0 up to a maximum, a price that grows
/// geometrically per level and is counted on its label, a level bar, and the purchase. The price
/// charged is the one the label last finished counting to; at the maximum it is -1 and the label is
/// empty.
/// </summary>
public abstract class LevelButton : Component
{
    public const float PriceCountDuration = 0.25f;
    public const float BarDuration = 0.2f;

    public UIButton? button;
    public UIImage? levelProgresImage;
    public UILabel? progresText;
    public UILabel? priceText;
    [NotCloned] public float activePrice;

    /// <summary>The purchase button's plate, caption and tooltip, which show a short purse or the maximum.</summary>
    public UIImage? buyPlate;
    public UILabel? buyCaption;
    public UITooltip? buyTooltip;
    /// <summary>The coin beside the price.</summary>
    public UIImage? buyCoin;

    [NotCloned] private readonly object priceId = new();
    [NotCloned] private bool looksStale = true;

    /// <summary>The saved level, or 0 before the save is read.</summary>
    protected abstract int Level { get; }

    protected abstract int MaxLevel { get; }

    protected abstract float DefaultPrice { get; }

    protected abstract float PriceRate { get; }

    protected abstract bool HasRecord { get; }

    /// <summary>Adds one level to the saved record and marks it bought.</summary>
    protected abstract void RaiseLevel();

    /// <summary>On every step of the bar's tween.</summary>
    protected virtual void BarStep(float fill) { }

    /// <summary>When the bar's tween ends, with the fill it went to.</summary>
    protected virtual void BarDone(float target) { }

    protected override void OnCreate() => ActionManager.SetMoney += OnMoneyChanged;

    // The money is applied by the time the frame ends: one look refresh however many changes came.
    protected override void OnLateFrame()
    {
        if (!looksStale) return;
        looksStale = false;
        ShowAffordable();
    }

    protected override void OnEnable() => looksStale = true;

    /// <summary>Counts the price label to this level's price; the charged price follows at the end.</summary>
    public void UpdatePrice()
    {
        float target = DefaultPrice * MathF.Pow(PriceRate, Level);
        TweenSystem tweens = W.Tweens;
        tweens.Kill(priceId);
        tweens.Float(activePrice, target, PriceCountDuration, WritePrice)
            .SetId(priceId)
            .OnComplete(() => PriceCounted(target));
    }

    private void WritePrice(float value)
    {
        if (priceText is not null) priceText.Text = value.ToMoney(false);
    }

    private void PriceCounted(float target)
    {
        activePrice = Level < MaxLevel ? target : -1f;
        WritePrice(activePrice);
        ShowAffordable();
    }

    /// <summary>Fills the level bar to level / maximum.</summary>
    public void UpdateLevelProgress()
    {
        TweenSystem tweens = W.Tweens;
        tweens.Complete(this);
        float target = VornMath.Remap(Level, 0, MaxLevel, 0, 1);
        if (levelProgresImage is null)
        {
            BarDone(target);
            return;
        }
        UIImage bar = levelProgresImage;
        tweens.Fill(bar, target, BarDuration)
            .SetEase(Ease.OutBack)
            .SetId(this)
            .OnUpdate(() => BarStep(bar.FillAmount))
            .OnComplete(() => BarDone(target));
    }

    /// <summary>The click: buys the next level when below the maximum and the money covers the price.</summary>
    protected void Purchase()
    {
        if (!HasRecord || Level >= MaxLevel) return;
        // A click while the label still counts pays the price it is counting to, not the last one.
        W.Tweens.Complete(priceId);
        if (ActionManager.GameData.Raise() is not { } data) return;
        if (activePrice > data.playerData.playerMoney || activePrice < 0f)
        {
            SoundPlayer.Instance.PlayRefused();
            return;
        }
        ActionManager.SetMoney.Raise(-activePrice);
        RaiseLevel();
        UpdatePrice();
        UpdateLevelProgress();
        ActionManager.UpdateData.Raise();
    }

    private void OnMoneyChanged(float amount) => looksStale = true;

    private void ShowAffordable()
    {
        if (IsDestroyed) return;
        float money = ActionManager.GameData.Raise()?.playerData.playerMoney ?? 0f;
        BuyButtonLook.Show(buyPlate, buyCaption, buyTooltip,
            HasRecord && Level >= MaxLevel ? BuyButtonLook.State.Maxed
            : activePrice >= 0f && money >= activePrice ? BuyButtonLook.State.Affordable : BuyButtonLook.State.ShortOfMoney, buyCoin);
    }
}
