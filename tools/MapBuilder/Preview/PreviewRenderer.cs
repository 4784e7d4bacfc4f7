/*
 * Renders a finished map to a flat picture seen from above, for checking by eye. Write measures
 * the land, fixes one scale for both axes, then paints in layers from sea to country captions, so
 * later layers cover earlier ones. Its local function P turns map coordinates into pixels, and it
 * is handed to DrawPolygons and AddRing so that outlines land on the same pixels as roads and
 * labels. The map is read and not changed, and the file is written at the end, after the drawing
 * is complete.
 */
using Quorvane.MapBuilder.Model;
using SkiaSharp;

namespace Quorvane.MapBuilder.Preview;

/// <summary>Draws the map into a PNG: states by country, borders, roads, road points and labels.</summary>
internal static class PreviewRenderer
{
    /// <summary>
    /// Width of the picture in pixels; the height follows from the proportions of the map.
    /// </summary>
    private const int Width = 2400;
    /// <summary>
    /// In map units, not pixels, as it is added before scaling.
    /// </summary>
    private const double Margin = 10;

    private static readonly SKColor Sea = new(0xB8, 0xD8, 0xEC);
    private static readonly SKColor Decorative = new(0xD8, 0xD8, 0xD2);
    /// <summary>
    /// Indexed by a state's Country number, so a country numbered 3 or higher needs another entry
    /// here or Write throws.
    /// </summary>
    private static readonly SKColor[] CountryFill =
    [
        new(0xF2, 0xD9, 0xA6), // USA
        new(0xF0, 0xB8, 0xB0), // Canada
        new(0xB9, 0xDD, 0xA8), // Mexico
    ];

    public static void Write(MapAsset map, string path)
    {
        // Outer rings are enough for the bounds because holes lie inside them. At least one vertex
        // is needed, since Min and Max throw on an empty sequence.
        var all = map.States.SelectMany(s => s.Polygons).Concat(map.DecorativeLand.SelectMany(l => l.Polygons))
            .SelectMany(p => p.Outer).ToList();
        double minX = all.Min(v => v.X) - Margin, maxX = all.Max(v => v.X) + Margin;
        double minZ = all.Min(v => v.Z) - Margin, maxZ = all.Max(v => v.Z) + Margin;
        // Pixels per map unit. Land spanning 0 to 460 east-west grows to 480 with both margins,
        // which gives 2400 / 480 = 5.
        float scale = (float)(Width / (maxX - minX));
        int height = (int)Math.Ceiling((maxZ - minZ) * scale);
        // Z grows northward while picture rows grow downward, so Z is measured back from maxZ. At
        // scale 5 with minX = -10, x = 0 falls on pixel column 50.
        SKPoint P(double x, double z) => new((float)((x - minX) * scale), (float)((maxZ - z) * scale));

        using var surface = SKSurface.Create(new SKImageInfo(Width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(Sea);

        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var border = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.9f, Color = new SKColor(0x9A, 0x80, 0x70) };
        foreach (var land in map.DecorativeLand)
        {
            fill.Color = Decorative;
            DrawPolygons(canvas, land.Polygons, P, fill, border);
        }
        foreach (var state in map.States)
        {
            var baseColor = CountryFill[state.Country];
            // Neighbouring states differ a little in shade so their borders read at a glance.
            float shade = 0.88f + 0.12f * ((state.Index * 7) % 5) / 4f;
            fill.Color = new SKColor((byte)(baseColor.Red * shade), (byte)(baseColor.Green * shade), (byte)(baseColor.Blue * shade));
            DrawPolygons(canvas, state.Polygons, P, fill, border);
        }

        using var road = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.2f, Color = new SKColor(0xC0, 0x3A, 0x22), StrokeCap = SKStrokeCap.Round };
        // Dashes of 6 pixels with gaps of 4 set ferries apart from the solid highways.
        using var ferry = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.4f, Color = new SKColor(0x20, 0x50, 0xC0), PathEffect = SKPathEffect.CreateDash([6, 4], 0) };
        foreach (var s in map.RoadSurfaces)
        {
            // A surface refers to road points by their index in map.RoadPoints, so the order of
            // that list must match the indices stored in Points.
            var a = map.RoadPoints[s.Points[0]].Position;
            var b = map.RoadPoints[s.Points[1]].Position;
            canvas.DrawLine(P(a.X, a.Z), P(b.X, b.Z), s.Ferry ? ferry : road);
        }
        using var dot = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = new SKColor(0x30, 0x18, 0x10) };
        foreach (var p in map.RoadPoints)
        {
            canvas.DrawCircle(P(p.Position.X, p.Position.Z), 1.3f, dot);
        }

        using var building = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = new SKColor(0x30, 0x30, 0x90) };
        using var font = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default, 15);
        using var text = new SKPaint { IsAntialias = true, Color = SKColors.Black };
        using var halo = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 200), Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        foreach (var state in map.States)
        {
            var b = P(state.BuildingPoint.X, state.BuildingPoint.Z);
            // The square is 6 pixels wide, so moving back by 3 centres it on the building point.
            canvas.DrawRect(b.X - 3, b.Y - 3, 6, 6, building);
            // A state with an empty label is captioned DC.
            string label = state.Label.Length > 0 ? state.Label : "DC";
            var l = P(state.LabelPoint.X, state.LabelPoint.Z);
            // The text is placed by its baseline, so 5 pixels down roughly centres a 15-pixel
            // label on its point. The halo goes first, or its wide stroke would cover the letters.
            canvas.DrawText(label, l.X, l.Y + 5, SKTextAlign.Center, font, halo);
            canvas.DrawText(label, l.X, l.Y + 5, SKTextAlign.Center, font, text);
        }
        using var countryFont = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default, 28);
        foreach (var country in map.Countries)
        {
            var a = P(country.Anchor.X, country.Anchor.Z);
            // A locked country also shows its price without decimals, so a price of 5000 reads
            // "($5000)" after the name.
            string caption = country.UnlockedAtStart ? country.Name : $"{country.Name} (${country.UnlockPrice:0})";
            canvas.DrawText(caption, a.X, a.Y, SKTextAlign.Center, countryFont, halo);
            canvas.DrawText(caption, a.X, a.Y, SKTextAlign.Center, countryFont, text);
        }

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Replaces an existing picture. The folder must already exist, which Main sees to before
        // calling.
        using var stream = File.Create(path);
        data.SaveTo(stream);
    }

    /// <summary>
    /// Draws all polygons of one land or state as a single path, first filled and then outlined so
    /// the border stays visible over the fill.
    /// </summary>
    private static void DrawPolygons(SKCanvas canvas, IEnumerable<PolygonAsset> polygons, Func<double, double, SKPoint> project, SKPaint fill, SKPaint stroke)
    {
        // Even-odd filling leaves holes open whichever way their rings are wound.
        using var path = new SKPath { FillType = SKPathFillType.EvenOdd };
        foreach (var polygon in polygons)
        {
            AddRing(path, polygon.Outer, project);
            foreach (var hole in polygon.Holes)
            {
                AddRing(path, hole, project);
            }
        }
        canvas.DrawPath(path, fill);
        canvas.DrawPath(path, stroke);
    }

    private static void AddRing(SKPath path, ValueList<Vec2> ring, Func<double, double, SKPoint> project)
    {
        // Closing the ring draws the edge from the last vertex back to the first.
        path.AddPoly(ring.Select(v => project(v.X, v.Z)).ToArray(), close: true);
    }
}
