using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>The configured looks and sizes of the map level, in one place.</summary>
public static class MapLook
{
    /// <summary>Depth of the state relief below the surface.</summary>
    public const float StateDepth = 0.6f;

    /// <summary>Height of the grey cover over a closed state, above the surface.</summary>
    public const float CoverHeight = 0.12f;

    /// <summary>Height of the drawn roads above the surface (below the cover).</summary>
    public const float DrawnRoadHeight = 0.06f;

    public const float BorderWidth = 0.18f;

    /// <summary>Width of the drawn roads (their road surfaces keep the asset's width).</summary>
    public const float DrawnRoadWidth = 0.45f;

    /// <summary>Scale of a state's building point: the building templates are a few units across.</summary>
    public const float BuildingPointScale = 2f;
    public const float LabelHeight = 0.3f;
    public const float StateLabelSize = 2.2f;
    public const float PriceLabelSize = 2f;
    /// <summary>Where a price tag stands below its label when the map gives no place of its own.</summary>
    public const float PriceTagOffset = 2.4f;

    /// <summary>The price tag's plate (east-west, north-south), as the map builder places it.</summary>
    public static readonly System.Numerics.Vector2 PriceTagSize = new(5.4f, 2.4f);
    public const float PriceTagColliderHeight = 0.3f;

    /// <summary>The layer of a price tag's collider: one the taps reach and the road points' down
    /// rays ("State", "Road") do not.</summary>
    public const int PriceTagLayer = Layers.Default;

    public const float LeaderWidth = 0.15f;
    public const float CountryLabelSize = 6f;
    public const float CountryPriceSize = 4f;
    public const float SeaDepth = 0.7f;
    public const float SeaSize = 2400f;

    /// <summary>The country unlock button: a world canvas of this many canvas units, each this many
    /// world units, tilted back to face the map camera.</summary>
    public static readonly System.Numerics.Vector2 UnlockCanvasSize = new(560f, 200f);
    public const float UnlockCanvasUnitsPerPixel = 0.025f;
    public const float UnlockCanvasTilt = 60f;
    public const float UnlockFontSize = 110f;

    /// <summary>The layer of the collider behind the unlock button: one the taps reach and the road
    /// points' down rays ("State", "Road") do not.</summary>
    public const int TapShieldLayer = Layers.Default;

    public static readonly Color Usa = Color.FromHex("#6FA257");
    public static readonly Color Canada = Color.FromHex("#D0705A");
    public static readonly Color Mexico = Color.FromHex("#D9AE5F");
    public static readonly Color Cover = Color.FromHex("#8A9098");
    public static readonly Color Border = Color.FromHex("#3A3F47");
    public static readonly Color Road = Color.FromHex("#474C55");
    /// <summary>Ferry crossings: drawn in a pale sea colour so they do not read as roads over water.</summary>
    public static readonly Color Ferry = Color.FromHex("#A9CBE8");
    public static readonly Color Sea = Color.FromHex("#2F5F8F");
    public static readonly Color OtherLand = Color.FromHex("#C9C4B6");
    public static readonly Color LabelText = Color.FromHex("#FFFFFF");
    public static readonly Color ClosedLabelText = Color.FromHex("#2B2D42");
    public static readonly Color PriceText = Color.FromHex("#FFD166");
    public static readonly Color PriceTag = Color.FromHex("#2B2D42");
    public static readonly Color ButtonColor = Color.FromHex("#2A9D8F");

    /// <summary>The grey cover of a closed state, with a hint of its country's colour so that the
    /// three countries stay apart on a map where nothing is open yet.</summary>
    public static Color CoverColor(CountryType type) => Color.Lerp(Cover, CountryColor(type), 0.22f);

    /// <summary>The cover of a state whose country is still locked: darker and calmer than a closed
    /// state's, so what can be bought now stands out.</summary>
    public static Color LockedCoverColor(CountryType type) => Color.Lerp(CoverColor(type), LockedCover, 0.55f);

    public static readonly Color LockedCover = Color.FromHex("#5C6370");

    public static Color CountryColor(CountryType type) => type switch
    {
        CountryType.Canada => Canada,
        CountryType.Mexico => Mexico,
        _ => Usa,
    };
}
