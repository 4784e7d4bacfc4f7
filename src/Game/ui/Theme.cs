using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The game's look as named values, from docs/style.md: the palette, the type scale, spacing, corner
/// radii, shadows and the icon names. Panels, meters, the map and the driving scene take their
/// colours and sizes from here instead of writing numbers of their own. Sizes are in reference
/// canvas pixels (a 1920x1080 canvas); at 1280x720 they come out at two thirds.
/// </summary>
public static class Theme
{
    // ---- Interface palette ----

    /// <summary>Dark text on light surfaces, and the halo behind light text on the map.</summary>
    public static readonly Color Ink = Color.FromHex("#1B2533");

    /// <summary>Light text on dark surfaces, and the halo behind dark text on the map.</summary>
    public static readonly Color Paper = Color.FromHex("#FFFFFF");

    /// <summary>Panels, cards, the money plate.</summary>
    public static readonly Color Panel = Color.FromHex("#1E2A3A");

    /// <summary>Rows and fields inside a panel, a step lighter than the panel.</summary>
    public static readonly Color PanelRaised = Color.FromHex("#2A3A4F");

    /// <summary>Hairlines and separators on a panel.</summary>
    public static readonly Color PanelLine = Color.FromHex("#3B4D64");

    /// <summary>Secondary text on a panel (6.9:1 on <see cref="Panel"/>).</summary>
    public static readonly Color TextMuted = Color.FromHex("#A9B4C2");

    /// <summary>Money amounts and prices (9.5:1 on <see cref="Panel"/>).</summary>
    public static readonly Color Money = Color.FromHex("#FFC94A");

    /// <summary>The main action: buy, unlock, hire (white text on it is 5.2:1).</summary>
    public static readonly Color Accent = Color.FromHex("#1F7A70");

    /// <summary>The main action while pressed.</summary>
    public static readonly Color AccentPressed = Color.FromHex("#17635B");

    /// <summary>An action that cannot be taken now (too little money, at its limit).</summary>
    public static readonly Color Disabled = Color.FromHex("#4A5668");

    /// <summary>Refusals and accidents (white text on it is 6.0:1).</summary>
    public static readonly Color Danger = Color.FromHex("#B03A2E");

    /// <summary>Fuel and warnings on a meter.</summary>
    public static readonly Color Warning = Color.FromHex("#E0A526");

    /// <summary>Done, delivered, repaired.</summary>
    public static readonly Color Success = Color.FromHex("#2F9E5B");

    /// <summary>Behind a modal panel, over the map.</summary>
    public static readonly Color Scrim = Color.FromHex("#0B1320").WithAlpha(0.6f);

    /// <summary>The loading screen.</summary>
    public static readonly Color Backdrop = Color.FromHex("#143554");

    // ---- Map palette ----

    /// <summary>The player's company: owned states, the head office, the company's trucks.</summary>
    public static readonly Color Company = Color.FromHex("#1A9E75");

    /// <summary>Open water far from the coast.</summary>
    public static readonly Color SeaDeep = Color.FromHex("#143554");

    /// <summary>Open water near the land.</summary>
    public static readonly Color Sea = Color.FromHex("#1F4F7A");

    /// <summary>The shallow shelf along every coast.</summary>
    public static readonly Color Shelf = Color.FromHex("#4F8FBA");

    /// <summary>Closed states of an unlocked country: calm, each country a tint of its own.</summary>
    public static readonly Color LandUsa = Color.FromHex("#CDD3BE");
    public static readonly Color LandCanada = Color.FromHex("#D9CCC4");
    public static readonly Color LandMexico = Color.FromHex("#E0D2AE");

    /// <summary>States of a locked country: greyer than the open land, and hatched.</summary>
    public static readonly Color LockedUsa = Color.FromHex("#B9BCB2");
    public static readonly Color LockedCanada = Color.FromHex("#BFB8B4");
    public static readonly Color LockedMexico = Color.FromHex("#C4BCA8");

    /// <summary>Land of no country (Alaska, Greenland, Cuba): paler than any country's land.</summary>
    public static readonly Color OtherLand = Color.FromHex("#D6D2C6");

    /// <summary>The light rim round a state that can be bought now.</summary>
    public static readonly Color BuyableRim = Color.FromHex("#FFE39A");

    /// <summary>Borders between states: thin and dark.</summary>
    public static readonly Color Border = Color.FromHex("#2E3A46");

    /// <summary>Roads: a light band in a darker casing, so they never read as borders.</summary>
    public static readonly Color Road = Color.FromHex("#F6EED8");
    public static readonly Color RoadCasing = Color.FromHex("#5E5446");

    /// <summary>Ferry crossings: a pale sea colour, not a road over water.</summary>
    public static readonly Color Ferry = Color.FromHex("#A9CBE8");

    /// <summary>Price tags on the map: money on a dark plate.</summary>
    public static readonly Color PriceTag = Panel;

    /// <summary>The colour of a closed state: its country's tint, or the
    /// greyer tint when its country is locked.</summary>
    public static Color Land(CountryType country, bool locked) => (country, locked) switch
    {
        (CountryType.Canada, false) => LandCanada,
        (CountryType.Canada, true) => LockedCanada,
        (CountryType.Mexico, false) => LandMexico,
        (CountryType.Mexico, true) => LockedMexico,
        (_, true) => LockedUsa,
        _ => LandUsa,
    };

    /// <summary>The contrast ratio of two opaque colours, 1 (none) to 21 (black on white), from
    /// their relative luminance as the web's accessibility guidelines define it.</summary>
    public static float ContrastRatio(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(float channel) => channel <= 0.03928f ? channel / 12.92f : MathF.Pow((channel + 0.055f) / 1.055f, 2.4f);

    // ---- Type ----

    /// <summary>The one font the game ships, under content/.</summary>
    public const string FontFile = "fonts/Nunito-Bold.ttf";

    /// <summary>The loading screen's title.</summary>
    public const float TypeDisplay = 96f;

    /// <summary>A panel's title, the money counter.</summary>
    public const float TypeTitle = 56f;

    /// <summary>Section headings, big numbers on a card.</summary>
    public const float TypeHeading = 40f;

    /// <summary>Button captions and the text of rows.</summary>
    public const float TypeBody = 32f;

    /// <summary>Secondary lines, prices under a name.</summary>
    public const float TypeSmall = 26f;

    /// <summary>The smallest interface text: 16 px at 1280x720.</summary>
    public const float TypeCaption = 24f;

    /// <summary>World text smaller than this on screen is hidden, not shrunk.</summary>
    public const float MinScreenTextPixels = 12f;

    // ---- Spacing, radii, shadows ----

    public const float Space1 = 8f;
    public const float Space2 = 16f;
    public const float Space3 = 24f;
    public const float Space4 = 32f;
    public const float Space5 = 48f;

    /// <summary>Inside a panel, from its edge to its content.</summary>
    public const float PanelPadding = Space3;

    /// <summary>Between rows or buttons stacked in a panel.</summary>
    public const float RowSpacing = Space2;

    public const float RadiusSmall = 12f;
    public const float RadiusButton = 18f;
    public const float RadiusPanel = 24f;

    /// <summary>A pill (the money plate, meters): half its height.</summary>
    public static float RadiusPill(float height) => height / 2f;

    /// <summary>Height of a button and of a row.</summary>
    public const float ButtonHeight = 88f;

    /// <summary>The round buttons along the bottom of the map screen.</summary>
    public const float RoundButtonSize = 112f;

    /// <summary>The one drop shadow of panels and buttons: this far down, in this colour, no blur.</summary>
    public static readonly Vector2 ShadowOffset = new(0f, -8f);
    public static readonly Color Shadow = Color.FromHex("#000000").WithAlpha(0.35f);

    // ---- Icons ----

    /// <summary>Icon sizes: on a button, in a row, on a meter.</summary>
    public const float IconLarge = 64f;
    public const float IconMedium = 48f;
    public const float IconSmall = 32f;

    /// <summary>Sprite names of the icon atlas in content/ui (see <c>tools/IconAtlas</c>).</summary>
    public static class Icons
    {
        public const string Upgrades = "icons/upgrades";
        public const string Personnel = "icons/personnel";
        public const string Buildings = "icons/buildings";
        public const string Settings = "icons/settings";
        public const string Fuel = "icons/fuel";
        public const string Wrench = "icons/wrench";
        public const string Steering = "icons/steering";
        public const string Money = "icons/money";
        public const string Lock = "icons/lock";
        public const string Unlock = "icons/unlock";
        public const string Truck = "icons/truck";
        public const string Close = "icons/close";
        public const string Speed = "icons/speed";
        public const string Capacity = "icons/capacity";
        public const string HRAssistant = "icons/hr-assistant";
        public const string Manager = "icons/manager";
        public const string Repairman = "icons/repairman";
        public const string HeadOffice = "icons/head-office";
        public const string Garage = "icons/garage";
        public const string Dice = "icons/dice";
        public const string Sound = "icons/sound";
        public const string Vibration = "icons/vibration";
        public const string Hand = "icons/hand";
    }
}
