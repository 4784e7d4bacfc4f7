using System.Text;
using SkiaSharp;
using Svg.Skia;

namespace Quorvane.IconAtlas;

/// <summary>
/// Rasterises the game's icons from the SVG icon set into one atlas: white shapes on transparent
/// cells, tinted where they are drawn, with an index of where each sprite lies. Run it again when the
/// icon list or the set's version changes; its outputs are committed.
/// </summary>
public static class Program
{
    /// <summary>Sprite name and the icon of the set it is drawn from, in atlas order. Names that share
    /// an icon share its cell.</summary>
    public static readonly (string Sprite, string Source)[] Icons =
    [
        // The panel buttons.
        ("icons/upgrades", "arrow-big-up-lines"),
        ("icons/personnel", "users"),
        ("icons/buildings", "building-warehouse"),
        ("icons/settings", "settings"),
        // The truck meters.
        ("icons/fuel", "gas-station"),
        ("icons/gas", "gas-station"),
        ("icons/wrench", "tool"),
        ("icons/repair", "tool"),
        ("icons/steering", "steering-wheel"),
        ("icons/drive", "steering-wheel"),
        // Money, locks and the rest of the panels.
        ("icons/money", "coin"),
        ("icons/lock", "lock"),
        ("icons/unlock", "lock-open"),
        ("icons/truck", "truck"),
        ("icons/close", "x"),
        ("icons/speed", "gauge"),
        ("icons/capacity", "package"),
        ("icons/hr-assistant", "id-badge-2"),
        ("icons/manager", "briefcase"),
        ("icons/repairman", "user-cog"),
        ("icons/head-office", "building-skyscraper"),
        ("icons/garage", "car-garage"),
        ("icons/dice", "dice-5"),
        ("icons/sound", "volume"),
        ("icons/vibration", "device-mobile-vibration"),
        ("icons/hand", "hand-finger"),
    ];

    /// <summary>The icons of the set, each once, in order of first use: one cell each.</summary>
    public static string[] Cells() => Icons.Select(i => i.Source).Distinct().ToArray();

    /// <summary>Pixels of one cell; the icon fills it but for <see cref="Padding"/> on every side, so
    /// that the smaller mipmap levels do not bleed between neighbours.</summary>
    public const int Cell = 128;
    public const int Padding = 8;
    public const int Columns = 6;

    public static int Main(string[] args)
    {
        string root = RepositoryRoot();
        string icons = Option(args, "--icons") ?? Path.Combine(root, "tools", "IconAtlas", "node_modules", "@tabler", "icons");
        string output = Option(args, "--out") ?? Path.Combine(root, "content", "ui");
        string outline = Path.Combine(icons, "icons", "outline");
        if (!Directory.Exists(outline))
        {
            Console.Error.WriteLine($"The icon set is not at {icons}. Install it first: npm install --prefix tools/IconAtlas");
            return 2;
        }
        try
        {
            Directory.CreateDirectory(output);
            Build(outline, output);
            File.Copy(Path.Combine(icons, "LICENSE"), Path.Combine(output, "LICENSE-tabler-icons.txt"), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"Could not build the icon atlas: {e.Message}");
            return 1;
        }
        Console.WriteLine($"Wrote {Icons.Length} sprites in {Cells().Length} cells to {output}");
        return 0;
    }

    /// <summary>Writes icons.png and icons.json for the SVGs in <paramref name="svgFolder"/>.</summary>
    public static void Build(string svgFolder, string output)
    {
        string[] cells = Cells();
        int rows = (cells.Length + Columns - 1) / Columns;
        using var bitmap = new SKBitmap(new SKImageInfo(Columns * Cell, rows * Cell, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            for (int i = 0; i < cells.Length; i++)
            {
                string file = Path.Combine(svgFolder, cells[i] + ".svg");
                if (!File.Exists(file)) throw new InvalidDataException($"{cells[i]}.svg is not in the icon set");
                // The set draws in the text colour; the atlas is white so that a tint gives any colour.
                string svgText = File.ReadAllText(file).Replace("currentColor", "#FFFFFF", StringComparison.Ordinal);
                using var svg = new SKSvg();
                SKPicture picture = svg.FromSvg(svgText) ?? throw new InvalidDataException($"{cells[i]}.svg cannot be read");
                SKRect bounds = picture.CullRect;
                float scale = (Cell - 2 * Padding) / MathF.Max(bounds.Width, bounds.Height);
                canvas.Save();
                canvas.Translate(i % Columns * Cell + Padding, i / Columns * Cell + Padding);
                canvas.Scale(scale);
                canvas.Translate(-bounds.Left, -bounds.Top);
                canvas.DrawPicture(picture);
                canvas.Restore();
            }
        }
        using (SKData png = bitmap.Encode(SKEncodedImageFormat.Png, 100))
        using (FileStream stream = File.Create(Path.Combine(output, "icons.png")))
        {
            png.SaveTo(stream);
        }
        File.WriteAllText(Path.Combine(output, "icons.json"), Index(cells, rows), new UTF8Encoding(false));
    }

    /// <summary>The atlas index: its size and each sprite's rectangle in pixels from the top left.</summary>
    public static string Index(string[] cells, int rows)
    {
        var json = new StringBuilder();
        json.Append("{\n  \"width\": ").Append(Columns * Cell).Append(",\n  \"height\": ").Append(rows * Cell).Append(",\n  \"sprites\": [\n");
        for (int i = 0; i < Icons.Length; i++)
        {
            int cell = Array.IndexOf(cells, Icons[i].Source);
            json.Append("    { \"name\": \"").Append(Icons[i].Sprite).Append("\", \"source\": \"").Append(Icons[i].Source)
                .Append("\", \"x\": ").Append(cell % Columns * Cell).Append(", \"y\": ").Append(cell / Columns * Cell)
                .Append(", \"w\": ").Append(Cell).Append(", \"h\": ").Append(Cell).Append(" }")
                .Append(i + 1 < Icons.Length ? ",\n" : "\n");
        }
        json.Append("  ]\n}\n");
        return json.ToString();
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Quorvane.slnx"))) return d.FullName;
        }
        return Directory.GetCurrentDirectory();
    }
}
