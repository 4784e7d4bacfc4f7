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

    public static void Show(UIImage? plate, UILabel? caption, UITooltip? tooltip, State state)
    {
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
