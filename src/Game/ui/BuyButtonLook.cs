using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// How a buy button shows whether it can be used now: its plate, the words above the price and the
/// tooltip, so a short purse or a lock is said in words and not by the grey alone. Looks only: the
/// purchase keeps its own tests.
/// </summary>
public static class BuyButtonLook
{
    public enum State { Affordable, ShortOfMoney, Locked, Maxed }

    /// <param name="coin">The coin beside the price, which says the number is money; it goes with
    /// the price when nothing is left to buy.</param>
    public static void Show(UIImage? plate, UILabel? caption, UITooltip? tooltip, State state, UIImage? coin = null)
    {
        if (coin is not null && coin.SceneObject.ActiveSelf != (state != State.Maxed)) coin.SceneObject.SetActive(state != State.Maxed);
        if (plate is not null) plate.Color = state == State.Affordable ? Theme.Accent : Theme.Disabled;
        if (caption is not null)
        {
            caption.Text = state switch
            {
                State.Affordable => "Buy for",
                State.ShortOfMoney => "Costs",
                State.Locked => "Locked",
                _ => "Maxed out",
            };
        }
        if (tooltip is not null)
        {
            tooltip.Text = state switch
            {
                State.ShortOfMoney => "Not enough money",
                State.Locked => "Locked for now",
                State.Maxed => "Highest level reached",
                _ => string.Empty,
            };
        }
    }
}
