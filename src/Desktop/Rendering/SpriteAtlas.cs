using System.Text.Json;
using Quorvane.Engine;
using Raylib_cs;

namespace Quorvane.Desktop;

/// <summary>
/// The icon atlas the build rasterised into content/ui: one texture and where each named sprite lies
/// in it. A sprite name it does not know is drawn as the image's plain rectangle.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    private readonly Dictionary<string, Rectangle> sprites;

    private SpriteAtlas(Texture2D texture, Dictionary<string, Rectangle> sprites)
    {
        Texture = texture;
        this.sprites = sprites;
    }

    public Texture2D Texture { get; }

    public bool TryGet(string? name, out Rectangle source)
    {
        source = default;
        return !string.IsNullOrEmpty(name) && sprites.TryGetValue(name, out source);
    }

    /// <summary>The atlas in <paramref name="folder"/>, or null (named in the log) when it is missing
    /// or broken: the interface then draws plain rectangles where icons would be.</summary>
    public static SpriteAtlas? Load(string folder)
    {
        string index = Path.Combine(folder, "icons.json"), image = Path.Combine(folder, "icons.png");
        Dictionary<string, Rectangle> sprites;
        try
        {
            sprites = ReadIndex(File.ReadAllText(index));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            Log.Warn("Rendering", $"No icons: {index} cannot be read ({e.Message}).");
            return null;
        }
        if (!File.Exists(image))
        {
            Log.Warn("Rendering", $"No icons: {image} is missing.");
            return null;
        }
        Texture2D texture = Raylib.LoadTexture(image);
        if (texture.Id == 0)
        {
            Log.Warn("Rendering", $"No icons: {image} is not a readable image.");
            return null;
        }
        // Icons are drawn well below their 128-pixel cells: mipmaps keep their strokes smooth.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new SpriteAtlas(texture, sprites);
    }

    /// <summary>The sprites of an atlas index: name and pixel rectangle (from the top left).</summary>
    internal static Dictionary<string, Rectangle> ReadIndex(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        JsonElement root = doc.RootElement;
        int width = root.GetProperty("width").GetInt32(), height = root.GetProperty("height").GetInt32();
        var result = new Dictionary<string, Rectangle>(StringComparer.Ordinal);
        foreach (JsonElement s in root.GetProperty("sprites").EnumerateArray())
        {
            string name = s.GetProperty("name").GetString() ?? throw new InvalidDataException("a sprite without a name");
            var rect = new Rectangle(s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32(), s.GetProperty("w").GetInt32(), s.GetProperty("h").GetInt32());
            if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.X + rect.Width > width || rect.Y + rect.Height > height)
                throw new InvalidDataException($"sprite {name} lies outside the atlas");
            if (!result.TryAdd(name, rect)) throw new InvalidDataException($"sprite {name} is listed twice");
        }
        return result;
    }

    public void Dispose() => Raylib.UnloadTexture(Texture);
}
