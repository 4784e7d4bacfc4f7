using Quorvane.Engine;
using Raylib_cs;

namespace Quorvane.Desktop;

/// <summary>Draws what the world's scene describes, then the screen-space interface on top.</summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly Font font;
    private readonly bool ownsFont;

    public SceneRenderer(string? fontPath)
    {
        if (fontPath is not null)
        {
            int[] codepoints = FontLocator.InterfaceCodepoints();
            font = Raylib.LoadFontEx(fontPath, 48, codepoints, codepoints.Length);
            ownsFont = font.Texture.Id != 0;
            if (!ownsFont) Log.Warn("Fonts", $"Could not load {fontPath}; using the built-in font.");
            else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        if (!ownsFont) font = Raylib.GetFontDefault();
    }

    public Font Font => font;

    public void Draw(World world)
    {
        Raylib.ClearBackground(new Raylib_cs.Color(40, 44, 52, 255));
    }

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(font);
    }
}
