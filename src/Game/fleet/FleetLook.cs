using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>The configured looks and timings of the fleet on the map, in one place.</summary>
public static class FleetLook
{
    /// <summary>How long the confetti of a delivery and the dust of a breakdown stay out of their pool.</summary>
    public const float ConfettiSeconds = 1.6f;
    public const float DustSeconds = 1.3f;

    /// <summary>The status canvas: canvas units, world units per canvas unit, height over the truck.</summary>
    public static readonly Vector2 CanvasSize = new(240f, 130f);
    public const float CanvasUnitsPerPixel = 0.011f;
    public const float CanvasHeight = 1.6f;

    /// <summary>The route line: height over the map, width, and the end marker's size.</summary>
    public const float LineHeight = 0.25f;
    public const float LineWidth = 0.22f;
    public const float FaintLineWidth = 0.1f;
    public const float FaintMarkerScale = 0.5f;

    public static readonly Color LineColor = Color.FromHex("#FFD166");
    /// <summary>The routes of the trucks nobody is looking at: thin and see-through, so a big fleet's
    /// lines do not bury the map.</summary>
    public static readonly Color FaintLineColor = new(1f, 0.82f, 0.4f, 0.22f);

    public static readonly Color Panel = Color.FromHex("#2B2D42");
    public static readonly Color PanelText = Color.FromHex("#FFFFFF");
    public static readonly Color Money = Color.FromHex("#FFD166");
    public static readonly Color Gas = Color.FromHex("#F4A261");
    public static readonly Color Repair = Color.FromHex("#E76F51");
    public static readonly Color Drive = Color.FromHex("#2A9D8F");
    public static readonly Color MeterTrack = Color.FromHex("#4A4E69");
    public static readonly Color ButtonColor = Color.FromHex("#2A9D8F");
}
