using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>The configured looks and sizes of the map level, in one place; the colours are the
/// theme's (docs/style.md).</summary>
public static class MapLook
{
    /// <summary>Depth of the state relief below the surface.</summary>
    public const float StateDepth = 0.6f;

    /// <summary>Height of the cover over a closed state, above the surface.</summary>
    public const float CoverHeight = 0.12f;

    /// <summary>How much darker the sides of the relief are than its top.</summary>
    public const float SideShade = 0.72f;

    /// <summary>Borders lie this far above the top they are drawn on: with the camera's near plane
    /// two units out, far more than the depth buffer can tell apart at the farthest zoom.</summary>
    public const float OverlayLift = 0.03f;

    public const float BorderWidth = 0.12f;

    /// <summary>Outlines are drawn through the points that stray more than this from a straight line.</summary>
    public const float OutlineTolerance = 0.04f;

    /// <summary>The light rim inside the outline of a state that can be bought now.</summary>
    public const float RimWidth = 0.55f;

    /// <summary>Drawn roads: a light band in a darker casing, a little above the land, below the
    /// cover of a closed state.</summary>
    public const float RoadWidth = 0.3f;
    public const float RoadCasingWidth = 0.62f;
    public const float RoadHeight = 0.04f;

    /// <summary>Pieces each span of a road is cut into to bend it smoothly through its points.</summary>
    public const int RoadSubdivisions = 4;

    /// <summary>Hatch spacing, in world units, on the land of a locked country.</summary>
    public const float LockedHatch = 3.2f;

    /// <summary>Scale of a state's building point: the building templates are a few units across.</summary>
    public const float BuildingPointScale = 2f;
    public const float LabelHeight = 0.3f;
    public const float StateLabelSize = 2.2f;
    public const float PriceLabelSize = 1.7f;
    /// <summary>Where a price tag stands below its label when the map gives no place of its own.</summary>
    public const float PriceTagOffset = 2.6f;

    /// <summary>The ground a price tag covers as the map camera sees it (east-west, north-south), at
    /// the reference zoom of the labels: the map builder keeps it over the state, and it takes the
    /// clicks over it for its state.</summary>
    public static readonly System.Numerics.Vector2 PriceTagSize = new(6f, 2.8f);
    public const float PriceTagColliderHeight = 0.3f;

    /// <summary>The layer of a price tag's collider: one the taps reach and the road points' down
    /// rays ("State", "Road") do not.</summary>
    public const int PriceTagLayer = Layers.Default;

    public const float LeaderWidth = 0.15f;
    /// <summary>A locked country's card: its name, its price below and the unlock button below that,
    /// stacked down the map camera's view (it looks 60 degrees down), so that they keep clear of each
    /// other at any zoom, where steps along the ground would shrink towards the top of a wide view.
    /// The card floats high enough that its button stays above the land.</summary>
    public static readonly System.Numerics.Vector3 CountryCardDown = new(0f, -0.5f, -0.866f);
    public const float CountryCardHeight = CoverHeight + 1f + 0.5f * UnlockButtonOffset + 6f;
    public const float CountryLabelSize = 9f;
    public const float CountryPriceSize = 6f;
    public const float CountryPriceOffset = 11.5f;
    public const float UnlockButtonOffset = 21f;
    public const float SeaDepth = 0.7f;

    /// <summary>The shelf along the coasts: a narrow light band in a wider, fainter one.</summary>
    public const float ShelfWidth = 1.6f;
    public const float ShelfOuterWidth = 5f;

    /// <summary>The country unlock button: a world canvas of this many canvas units, each this many
    /// world units, tilted back to face the map camera.</summary>
    public static readonly System.Numerics.Vector2 UnlockCanvasSize = new(560f, 200f);
    public const float UnlockCanvasUnitsPerPixel = 0.035f;
    public const float UnlockCanvasTilt = 60f;
    public const float UnlockFontSize = 110f;

    /// <summary>The layer of the collider behind the unlock button: one the taps reach and the road
    /// points' down rays ("State", "Road") do not.</summary>
    public const int TapShieldLayer = Layers.Default;

    /// <summary>Labels on the map: light on owned land, dark on closed land, each with a halo of the
    /// other, so that every label keeps its contrast whatever lies behind it.</summary>
    public static Color LabelText => Theme.Paper;
    public static Color LabelHalo => Theme.Ink;
    public static Color ClosedLabelText => Theme.Ink;
    public static Color ClosedLabelHalo => Theme.Paper;
    public static Color PriceText => Theme.Money;
    public static Color PriceTag => Theme.PriceTag;
}
