using System.Numerics;
using Quorvane.Engine;
using Raylib_cs;
using EngineColor = Quorvane.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Quorvane.Desktop;

/// <summary>
/// Text in the interface's TrueType font (or the library's own when none was found), drawn glyph by
/// glyph so that nothing is allocated per frame: flat on the screen, or as quads in the world.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    /// <summary>Pixel size the font atlas is rasterised at; larger text is scaled up from it.</summary>
    public const int AtlasSize = 48;

    private readonly Font font;
    private readonly bool ownsFont;

    public TextPainter(string? fontPath)
    {
        if (fontPath is not null)
        {
            // Without a list of codepoints only ASCII would be loaded.
            int[] codepoints = FontLocator.InterfaceCodepoints();
            font = Raylib.LoadFontEx(fontPath, AtlasSize, codepoints, codepoints.Length);
            ownsFont = font.Texture.Id != 0 && font.GlyphCount > 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
            if (!ownsFont) Log.Warn("Fonts", $"Could not load {fontPath}; using the built-in font.");
            else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        if (!ownsFont) font = Raylib.GetFontDefault();
    }

    public Font Font => font;

    /// <summary>Horizontal gap between glyphs, in font pixels at the atlas size.</summary>
    private float Spacing => ownsFont ? 0f : 1f;

    /// <summary>Width and height in pixels of <paramref name="text"/> at <paramref name="size"/> pixels a line.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        float scale = size / font.BaseSize;
        float widest = 0, line = 0;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                lines++;
                continue;
            }
            line += Advance(cp) * scale + Spacing * scale;
        }
        return new Vector2(MathF.Max(widest, line), lines * size);
    }

    /// <summary>Draws text with its top-left corner at <paramref name="topLeft"/> (window pixels, y down).</summary>
    public void Draw2D(ReadOnlySpan<char> text, Vector2 topLeft, float size, EngineColor color)
    {
        RlColor c = SceneRenderer.ToRl(color);
        float scale = size / font.BaseSize;
        Vector2 pen = topLeft;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                pen = new Vector2(topLeft.X, pen.Y + size);
                continue;
            }
            if (cp != ' ' && cp != '\t') Raylib.DrawTextCodepoint(font, cp, pen, size, c);
            pen.X += Advance(cp) * scale + Spacing * scale;
        }
    }

    /// <summary>Draws the lines of <paramref name="text"/> in the plane of <paramref name="right"/> and
    /// <paramref name="up"/> (world units), with the point of <paramref name="alignment"/> at <paramref name="anchor"/>.</summary>
    public unsafe void Draw3D(ReadOnlySpan<char> text, Vector3 anchor, Vector3 right, Vector3 up, float lineHeight, TextAlignment alignment, EngineColor color)
    {
        Vector2 size = Measure(text, lineHeight);
        float scale = lineHeight / font.BaseSize;
        // The block's top-left corner, from the alignment (0 left .. 1 right, 0 bottom .. 1 top).
        Vector3 topLeft = anchor - right * (size.X * alignment.Horizontal()) + up * (size.Y * (1f - alignment.Vertical()));
        RlColor c = SceneRenderer.ToRl(color);
        float texW = font.Texture.Width, texH = font.Texture.Height;
        float pad = font.GlyphPadding;

        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        float penX = 0, penY = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                penX = 0;
                penY += lineHeight;
                continue;
            }
            int g = Raylib.GetGlyphIndex(font, cp);
            GlyphInfo glyph = font.Glyphs[g];
            Rectangle rec = font.Recs[g];
            if (cp != ' ' && cp != '\t')
            {
                float x0 = penX + (glyph.OffsetX - pad) * scale;
                float y0 = penY + (glyph.OffsetY - pad) * scale;
                float x1 = x0 + (rec.Width + 2 * pad) * scale;
                float y1 = y0 + (rec.Height + 2 * pad) * scale;
                float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                Vector3 p00 = topLeft + right * x0 - up * y0;
                Vector3 p10 = topLeft + right * x1 - up * y0;
                Vector3 p11 = topLeft + right * x1 - up * y1;
                Vector3 p01 = topLeft + right * x0 - up * y1;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(p00.X, p00.Y, p00.Z);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(p01.X, p01.Y, p01.Z);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(p11.X, p11.Y, p11.Z);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(p10.X, p10.Y, p10.Z);
            }
            penX += (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) * scale + Spacing * scale;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private unsafe float Advance(int codepoint)
    {
        int g = Raylib.GetGlyphIndex(font, codepoint);
        GlyphInfo glyph = font.Glyphs[g];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[g].Width;
    }

    /// <summary>The codepoint at <paramref name="i"/>, joining a surrogate pair (and moving past it).</summary>
    private static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(font);
    }
}
