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

    /// <summary>Screen pixels under which the money pill is left out: the 40-unit money text on the
    /// 52-unit pill is hidden below six pixels a line, that is below 7.8 pixels of pill, so the pill
    /// goes just after it and the money never shows without its pill.</summary>
    public const float MoneyPillMinPixels = 7.5f;

    /// <summary>Screen pixels under which a meter's icon is left out; its badge stays in the meter's colour.</summary>
    public const float IconMinPixels = 8f;

    /// <summary>The route line: height over the map, width, and the end marker's size.</summary>
    public const float LineHeight = 0.25f;
    public const float LineWidth = 0.22f;
    public const float FaintLineWidth = 0.1f;
    public const float FaintMarkerScale = 0.5f;

    public static readonly Color LineColor = Theme.Money;
    /// <summary>The routes of the trucks nobody is looking at: thin and see-through, so a big fleet's
    /// lines do not bury the map.</summary>
    public static readonly Color FaintLineColor = new(1f, 0.82f, 0.4f, 0.22f);

    // The canvas in the theme's colours: meters carry their icon as well as their colour.
    public static readonly Color Panel = Theme.Panel;
    public static readonly Color PanelText = Theme.Paper;
    public static readonly Color Money = Theme.Money;
    public static readonly Color Gas = Theme.Warning;
    public static readonly Color Repair = Theme.Danger;
    public static readonly Color Drive = Theme.Accent;
    public static readonly Color MeterTrack = Theme.PanelRaised;
    public static readonly Color ButtonColor = Theme.Accent;
}
