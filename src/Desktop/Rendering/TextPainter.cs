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

    // The library finds a glyph by a linear search over every glyph; the interface asks thousands of
    // times a frame, so indices of the common codepoints are kept here.
    private const int CachedCodepoints = 0x2800;
    private readonly int[] glyphIndex = new int[CachedCodepoints];

    public TextPainter(string? fontPath)
    {
        if (fontPath is not null)
        {
            ownsFont = TryLoad(fontPath, out font);
        }
        if (!ownsFont) font = Raylib.GetFontDefault();
        Array.Fill(glyphIndex, -1);
        if (ownsFont)
        {
            // Shapes are drawn from the white block of the font atlas, so rectangles and text share one
            // texture and the interface stays one batch instead of a draw per switch.
            previousShapesTexture = Raylib.GetShapesTexture();
            previousShapesRectangle = Raylib.GetShapesTextureRectangle();
            Raylib.SetShapesTexture(font.Texture, whiteBlock);
        }
        // The library's own font has a white block too, which it draws its shapes from.
        atlasHasWhite = Raylib.GetShapesTexture().Id == font.Texture.Id;
        Rectangle white = Raylib.GetShapesTextureRectangle();
        float atlasW = Math.Max(font.Texture.Width, 1), atlasH = Math.Max(font.Texture.Height, 1);
        whiteUv = new Vector2((white.X + white.Width * 0.5f) / atlasW, (white.Y + white.Height * 0.5f) / atlasH);
    }

    private readonly bool atlasHasWhite;
    private readonly Vector2 whiteUv;

    private readonly Texture2D previousShapesTexture;
    private readonly Rectangle previousShapesRectangle;
    private Rectangle whiteBlock;

    /// <summary>Loads the font with every interface codepoint (without the list only ASCII would be
    /// loaded) into an atlas with a white block added below the glyphs, with mipmaps.</summary>
    private unsafe bool TryLoad(string path, out Font loaded)
    {
        loaded = default;
        int[] codepoints = FontLocator.InterfaceCodepoints();
        // The native loader trusts every offset in the file: the very bytes it is given are checked first.
        if (!FontFile.TryRead(path, codepoints, AtlasSize, out byte[] data, out string problem))
        {
            Log.Warn("Fonts", $"The font {path} cannot be used ({problem}); using the built-in font.");
            return false;
        }
        const int Padding = 4;
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
        {
            Log.Warn("Fonts", $"The font {path} could not be loaded; using the built-in font.");
            return false;
        }

        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, Padding, 0);
        const int Block = 16;
        Raylib.ImageResizeCanvas(ref atlas, atlas.Width, atlas.Height + Block + 2 * Padding, 0, 0, new RlColor(0, 0, 0, 0));
        int blockY = atlas.Height - Block - Padding;
        Raylib.ImageDrawRectangle(ref atlas, Padding, blockY, Block, Block, new RlColor(255, 255, 255, 255));
        // Sample the middle of the block: mipmaps blur its edges.
        whiteBlock = new Rectangle(Padding + Block / 2 - 1, blockY + Block / 2 - 1, 2, 2);

        Texture2D texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        if (texture.Id == 0)
        {
            Log.Warn("Fonts", $"The font {path} could not be made into a texture; using the built-in font.");
            return false;
        }
        // Mipmaps keep small labels legible when the 48-pixel atlas is drawn at 14 pixels.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        for (int i = 0; i < codepoints.Length; i++)
        {
            // The glyph images are baked into the atlas; the library frees what is left with the font.
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.GenImageColor(1, 1, new RlColor(0, 0, 0, 0));
        }
        loaded = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        return true;
    }

    private int GlyphIndex(int codepoint)
    {
        if ((uint)codepoint >= CachedCodepoints) return Raylib.GetGlyphIndex(font, codepoint);
        int g = glyphIndex[codepoint];
        if (g < 0) glyphIndex[codepoint] = g = Raylib.GetGlyphIndex(font, codepoint);
        return g;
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
    public unsafe void Draw2D(ReadOnlySpan<char> text, Vector2 topLeft, float size, EngineColor color)
    {
        float pad = font.GlyphPadding;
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
            int g = GlyphIndex(cp);
            GlyphInfo glyph = font.Glyphs[g];
            Rectangle rec = font.Recs[g];
            if (cp != ' ' && cp != '\t')
            {
                var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var target = new Rectangle(pen.X + (glyph.OffsetX - pad) * scale, pen.Y + (glyph.OffsetY - pad) * scale, source.Width * scale, source.Height * scale);
                Raylib.DrawTexturePro(font.Texture, source, target, Vector2.Zero, 0f, c);
            }
            pen.X += (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) * scale + Spacing * scale;
        }
    }

    /// <summary>Draws the lines of <paramref name="text"/> in the plane of <paramref name="right"/> and
    /// <paramref name="up"/> (world units), with the point of <paramref name="alignment"/> at <paramref name="anchor"/>.</summary>
    public void Draw3D(ReadOnlySpan<char> text, Vector3 anchor, Vector3 right, Vector3 up, float lineHeight, TextAlignment alignment, EngineColor color)
    {
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Quads3D(text, anchor, right, up, lineHeight, alignment, color);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The font atlas: what <see cref="Quads3D"/> and <see cref="WhiteQuad3D"/> draw from.</summary>
    public uint AtlasId => font.Texture.Id;

    /// <summary>True when shapes can be drawn from the font atlas, so text and flat shapes share one batch.</summary>
    public bool AtlasHasWhite => atlasHasWhite;

    /// <summary>Adds the quads of <see cref="Draw3D"/> to a quad batch the caller has begun with
    /// <see cref="AtlasId"/> bound: many labels then go to the driver as one draw.</summary>
    public unsafe void Quads3D(ReadOnlySpan<char> text, Vector3 anchor, Vector3 right, Vector3 up, float lineHeight, TextAlignment alignment, EngineColor color)
    {
        Vector2 size = Measure(text, lineHeight);
        float scale = lineHeight / font.BaseSize;
        // The block's top-left corner, from the alignment (0 left .. 1 right, 0 bottom .. 1 top).
        Vector3 topLeft = anchor - right * (size.X * alignment.Horizontal()) + up * (size.Y * (1f - alignment.Vertical()));
        RlColor c = SceneRenderer.ToRl(color);
        float texW = font.Texture.Width, texH = font.Texture.Height;
        float pad = font.GlyphPadding;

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
            int g = GlyphIndex(cp);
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
    }

    /// <summary>Adds a flat quad in one colour to a quad batch begun with <see cref="AtlasId"/>, sampling
    /// the atlas's white block (only when <see cref="AtlasHasWhite"/>).</summary>
    public void WhiteQuad3D(Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3, RlColor colour)
    {
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.TexCoord2f(whiteUv.X, whiteUv.Y);
        Rlgl.Vertex3f(c0.X, c0.Y, c0.Z);
        Rlgl.Vertex3f(c1.X, c1.Y, c1.Z);
        Rlgl.Vertex3f(c2.X, c2.Y, c2.Z);
        Rlgl.Vertex3f(c3.X, c3.Y, c3.Z);
    }

    /// <summary>A plate with rounded corners behind the text that <see cref="Draw3D"/> would draw with the
    /// same arguments, <paramref name="padding"/> lines wider on every side.</summary>
    public void DrawPlate3D(ReadOnlySpan<char> text, Vector3 anchor, Vector3 right, Vector3 up, float lineHeight, TextAlignment alignment, float padding, EngineColor color)
    {
        Vector2 size = Measure(text, lineHeight);
        Vector3 topLeft = anchor - right * (size.X * alignment.Horizontal()) + up * (size.Y * (1f - alignment.Vertical()));
        float pad = lineHeight * padding;
        // The glyphs' boxes sit a little low in the line: the plate follows the ink, not the box.
        Vector3 centre = topLeft + right * (size.X * 0.5f) - up * (size.Y * 0.5f) + up * (lineHeight * 0.04f);
        float halfW = size.X * 0.5f + pad, halfH = size.Y * 0.5f + pad * 0.6f;
        float radius = MathF.Min(halfH, halfW) * 0.6f;
        Texture2D shapes = Raylib.GetShapesTexture();
        Rectangle white = Raylib.GetShapesTextureRectangle();
        float u = (white.X + white.Width * 0.5f) / shapes.Width, v = (white.Y + white.Height * 0.5f) / shapes.Height;
        RlColor c = SceneRenderer.ToRl(color);
        Rlgl.SetTexture(shapes.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // A fan from the centre round the rounded outline: four corners of a few steps each.
        const int Steps = 4;
        Vector3 previous = default;
        for (int k = 0; k <= 4 * (Steps + 1); k++)
        {
            int corner = k / (Steps + 1) % 4, step = k % (Steps + 1);
            float angle = (corner * 90f + step * 90f / Steps) * MathF.PI / 180f;
            float sx = corner is 0 or 3 ? 1f : -1f, sy = corner is 0 or 1 ? 1f : -1f;
            float x = sx * (halfW - radius) + MathF.Cos(angle) * radius, y = sy * (halfH - radius) + MathF.Sin(angle) * radius;
            Vector3 point = centre + right * x + up * y;
            if (k > 0)
            {
                Rlgl.TexCoord2f(u, v); Rlgl.Vertex3f(centre.X, centre.Y, centre.Z);
                Rlgl.TexCoord2f(u, v); Rlgl.Vertex3f(previous.X, previous.Y, previous.Z);
                Rlgl.TexCoord2f(u, v); Rlgl.Vertex3f(point.X, point.Y, point.Z);
            }
            previous = point;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private unsafe float Advance(int codepoint)
    {
        int g = GlyphIndex(codepoint);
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
        if (!ownsFont) return;
        Raylib.SetShapesTexture(previousShapesTexture, previousShapesRectangle);
        Raylib.UnloadFont(font);
    }
}
