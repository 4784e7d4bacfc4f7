using System.Numerics;

namespace Quorvane.Game;

/// <summary>
/// The sizes of the panels' own layout, in reference canvas units (1920x1080). Colours, type sizes,
/// radii and spacing come from <see cref="Theme"/>.
/// </summary>
public static class PanelLayout
{
    public const float HeaderHeight = 120f;
    public static readonly Vector2 CloseSize = new(76f, 76f);

    /// <summary>The three-item panels (upgrades, personnel, buildings).</summary>
    public static readonly Vector2 ListPanelSize = new(1120f, 880f);
    public const float ItemHeight = 220f;
    public const float IconSize = 128f;
    public const float BarHeight = 22f;
    /// <summary>The coin before a buy button's price: its size, its place from the button's left edge
    /// (so that coin and a price of four or five characters sit about the middle) and its gap to the price.</summary>
    public const float CoinSize = 36f;
    public const float CoinLeft = 44f;
    public const float CoinGap = 10f;

    /// <summary>The cover of a locked item: how much of the card it hides, and its one line of a lock
    /// and "Locked for now".</summary>
    public const float LockCoverAlpha = 0.9f;
    public const float LockIconSize = 56f;
    public const float LockLineWidth = 340f;

    /// <summary>Room for the two switches and the tutorial's restart row.</summary>
    public static readonly Vector2 SettingsPanelSize = new(780f, 670f);
    public static readonly Vector2 EntryPanelSize = new(900f, 540f);

    /// <summary>From the right edge to the column of round panel buttons.</summary>
    public const float DockMargin = 28f;
}
