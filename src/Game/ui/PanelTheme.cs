using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Colours, type sizes and radii of the panels, in one place. Sizes are canvas units of the
/// 1920x1080 reference canvas (two thirds of a pixel each at 1280x720), so no text is set below 22
/// units, about 15 pixels there. Text colours keep at least 4.5:1 against what they sit on.
/// </summary>
public static class PanelTheme
{
    public static readonly Color Panel = Color.FromHex("#1C2640");
    public static readonly Color Header = Color.FromHex("#24335A");
    public static readonly Color Card = Color.FromHex("#2A3A61");
    public static readonly Color IconPlate = Color.FromHex("#344A7A");
    public static readonly Color Text = Color.FromHex("#FFFFFF");
    public static readonly Color MutedText = Color.FromHex("#C3CDE6");
    public static readonly Color Accent = Color.FromHex("#FFD166");
    public static readonly Color AccentText = Color.FromHex("#1B1B2F");
    public static readonly Color Disabled = Color.FromHex("#4C5875");
    public static readonly Color DisabledText = Color.FromHex("#E4E8F1");
    public static readonly Color BarBack = Color.FromHex("#141C31");
    public static readonly Color BarFill = Color.FromHex("#3DDC97");
    public static readonly Color Lock = new(0.06f, 0.08f, 0.14f, 0.82f);
    public static readonly Color Close = Color.FromHex("#E76F51");
    public static readonly Color Dock = new(0.11f, 0.15f, 0.25f, 0.92f);
    public static readonly Color SwitchOn = Color.FromHex("#3DDC97");
    public static readonly Color SwitchOff = Color.FromHex("#5A6480");
    public static readonly Color Knob = Color.FromHex("#FFFFFF");
    public static readonly Color KnobOff = Color.FromHex("#D5DAE6");
    public static readonly Color Field = Color.FromHex("#F4F6FB");
    public static readonly Color FieldText = Color.FromHex("#1B1B2F");
    public static readonly Color Placeholder = Color.FromHex("#59627A");

    public const float TitleSize = 46f;
    public const float ItemTitleSize = 34f;
    public const float BodySize = 26f;
    public const float SmallSize = 24f;
    public const float ButtonTextSize = 30f;

    public const float PanelRadius = 32f;
    public const float CardRadius = 20f;
    public const float ButtonRadius = 18f;

    public const float Padding = 28f;
    public const float Spacing = 18f;
    public const float HeaderHeight = 112f;
    public static readonly Vector2 CloseSize = new(76f, 76f);

    /// <summary>The three-item panels (upgrades, personnel, buildings).</summary>
    public static readonly Vector2 ListPanelSize = new(1120f, 860f);
    public const float ItemHeight = 214f;
    public const float IconSize = 128f;
    public static readonly Vector2 BuyButtonSize = new(210f, 84f);
    public const float BarHeight = 22f;

    public static readonly Vector2 SettingsPanelSize = new(760f, 690f);
    public static readonly Vector2 EntryPanelSize = new(900f, 520f);

    /// <summary>The round buttons that open the panels, down the right edge.</summary>
    public const float DockButtonSize = 112f;
    public const float DockMargin = 28f;
}
