using System.Numerics;
using Quorvane.Engine;
using Raylib_cs;
using EngineColor = Quorvane.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Quorvane.Desktop;

/// <summary>The interface: world-space canvases inside the scene, screen-space canvases on top.</summary>
internal sealed partial class SceneRenderer
{
    private readonly List<Canvas> canvasOrder = new();
    private readonly Vector2[] corners = new Vector2[4];
    private readonly Vector3[] worldCorners = new Vector3[4];
    private readonly List<(int Start, int Length)> lines = new();

    /// <summary>Interface elements drawn in the last frame, for the bench.</summary>
    public int InterfaceElementsDrawn { get; private set; }

    /// <summary>The screen-space interface, drawn over the scene in canvas sort order.</summary>
    private void DrawInterface(World world)
    {
        InterfaceElementsDrawn = 0;
        if (!world.TryGetSystem(out UISystem? ui) || ui is null) return;
        SortCanvases(ui.ScreenCanvases);
        if (canvasOrder.Count == 0) return;
        int height = world.Screen.Height;
        Rlgl.DisableBackfaceCulling();
        foreach (Canvas canvas in canvasOrder)
        {
            float scale = canvas.ScaleFactor;
            foreach (UIElement e in canvas.DrawOrder)
            {
                if (e is UIImage image) DrawImage2D(image, height, scale);
                else if (e is UILabel label) DrawLabel2D(label, height);
                else continue;
                InterfaceElementsDrawn++;
            }
        }
        if (ui.FocusedInput is { TextLabel: { } caretLabel } input && caretLabel.IsActiveAndEnabled) DrawCaret(input, caretLabel, height);
        FlushBatch();
        Rlgl.EnableBackfaceCulling();
    }

    private void SortCanvases(ReadOnlySpan<Canvas> canvases)
    {
        canvasOrder.Clear();
        foreach (Canvas c in canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            // Stable insertion by sort order: equal orders keep their registration order.
            int at = canvasOrder.Count;
            while (at > 0 && canvasOrder[at - 1].SortOrder > c.SortOrder) at--;
            canvasOrder.Insert(at, c);
        }
    }

    /// <summary>The element's rectangle in window pixels (top-left origin), or false when it is turned.</summary>
    private bool WindowRect(UIElement e, int height, out Rectangle rect)
    {
        e.GetScreenCorners(corners);
        bool aligned = MathF.Abs(corners[0].Y - corners[1].Y) < 0.5f && MathF.Abs(corners[0].X - corners[3].X) < 0.5f;
        float minX = MathF.Min(corners[0].X, corners[2].X), maxX = MathF.Max(corners[0].X, corners[2].X);
        float minY = MathF.Min(corners[0].Y, corners[2].Y), maxY = MathF.Max(corners[0].Y, corners[2].Y);
        rect = new Rectangle(minX, height - maxY, maxX - minX, maxY - minY);
        return aligned;
    }

    private static float NodeScale(UIElement e)
    {
        Matrix3x2 m = e.Rect.CanvasMatrix;
        return MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
    }

    private void DrawImage2D(UIImage image, int height, float canvasScale)
    {
        EngineColor colour = image.DrawColor;
        if (colour.A <= 0f) return;
        RlColor c = ToRl(colour);
        if (!WindowRect(image, height, out Rectangle rect))
        {
            // A turned rectangle: two triangles through its corners, without rounding or fill.
            Vector2 a = Flip(corners[0], height), b = Flip(corners[1], height), cc = Flip(corners[2], height), d = Flip(corners[3], height);
            Raylib.DrawTriangle(a, b, cc, c);
            Raylib.DrawTriangle(a, cc, d, c);
            return;
        }
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (sprites is not null && sprites.TryGet(image.Sprite, out Rectangle source))
        {
            DrawSprite2D(source, rect, c);
            return;
        }
        float fill = image.FillAmount;
        if (image.FillMethod != ImageFillMethod.None && fill <= 0f) return;

        float radius = image.CornerRadius * canvasScale * NodeScale(image);
        float roundness = radius > 0 ? MathF.Min(1f, 2f * radius / MathF.Min(rect.Width, rect.Height)) : 0f;
        bool clipped = image.FillMethod != ImageFillMethod.None && fill < 1f;
        if (clipped && image.FillMethod == ImageFillMethod.Radial360)
        {
            DrawRadial(image, rect, fill, c);
            return;
        }
        if (clipped)
        {
            // The filled part as a shorter bar with the same corner radius (no scissor: each scissor
            // change would cost a separate draw).
            rect = FillPart(rect, image.FillMethod, image.FillOrigin, fill);
            if (rect.Width < 0.5f || rect.Height < 0.5f) return;
            roundness = radius > 0 ? MathF.Min(1f, 2f * radius / MathF.Min(rect.Width, rect.Height)) : 0f;
        }
        // Corner segments by the radius in pixels: a software rasteriser pays for every triangle.
        if (roundness > 0) Raylib.DrawRectangleRounded(rect, roundness, Math.Clamp((int)(radius / 3f), 2, 8), c);
        else Raylib.DrawRectangleRec(rect, c);
    }

    /// <summary>An icon, as large as fits the rectangle and centred in it, tinted by the image colour.</summary>
    private void DrawSprite2D(Rectangle source, Rectangle rect, RlColor tint)
    {
        float side = MathF.Min(rect.Width, rect.Height);
        var target = new Rectangle(rect.X + (rect.Width - side) / 2, rect.Y + (rect.Height - side) / 2, side, side);
        Raylib.DrawTexturePro(sprites!.Texture, source, target, Vector2.Zero, 0f, tint);
    }

    /// <summary>The shown part of a rectangle (window pixels, y down) filled to <paramref name="fill"/>.</summary>
    internal static Rectangle FillPart(Rectangle rect, ImageFillMethod method, int origin, float fill) => method switch
    {
        ImageFillMethod.Horizontal when origin == 1 => new Rectangle(rect.X + rect.Width * (1 - fill), rect.Y, rect.Width * fill, rect.Height),
        ImageFillMethod.Horizontal => new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height),
        // Origin 0 is the bottom, which is the larger window y.
        ImageFillMethod.Vertical when origin == 1 => new Rectangle(rect.X, rect.Y, rect.Width, rect.Height * fill),
        ImageFillMethod.Vertical => new Rectangle(rect.X, rect.Y + rect.Height * (1 - fill), rect.Width, rect.Height * fill),
        _ => rect,
    };

    private static void DrawRadial(UIImage image, Rectangle rect, float fill, RlColor c)
    {
        // Window angles run clockwise from the right (y down): bottom 90, right 0, top 270, left 180.
        float start = (image.FillOrigin & 3) switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
        float sweep = 360f * fill;
        float from = image.FillClockwise ? start : start - sweep;
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        float radius = MathF.Sqrt(rect.Width * rect.Width + rect.Height * rect.Height) / 2;
        Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
        Raylib.DrawCircleSector(centre, radius, from, from + sweep, Math.Max(8, (int)(sweep / 6)), c);
        Raylib.EndScissorMode();
    }

    private static Vector2 Flip(Vector2 screen, int height) => new(screen.X, height - screen.Y);

    private void DrawLabel2D(UILabel label, int height)
    {
        if (label.TextSpan.Length == 0) return;
        EngineColor colour = label.DrawColor;
        if (colour.A <= 0f) return;
        float size = label.PixelFontSize;
        if (size < 1f) return;
        WindowRect(label, height, out Rectangle rect);
        ReadOnlySpan<char> text = label.TextSpan;
        LayOut(text, size, label.WordWrap ? rect.Width : float.PositiveInfinity);

        float h = label.Alignment.Horizontal(), v = label.Alignment.Vertical();
        float blockHeight = lines.Count * size;
        float y = rect.Y + (rect.Height - blockHeight) * (1f - v);
        foreach ((int start, int length) in lines)
        {
            ReadOnlySpan<char> line = text.Slice(start, length);
            float width = this.text.Measure(line, size).X;
            float x = rect.X + (rect.Width - width) * h;
            this.text.Draw2D(line, new Vector2(x, y), size, colour);
            if (label.Bold) this.text.Draw2D(line, new Vector2(x + MathF.Max(1f, size / 24f), y), size, colour);
            y += size;
        }
    }

    /// <summary>Splits text into lines at line breaks and, when <paramref name="maxWidth"/> is finite,
    /// between words so that each line fits.</summary>
    private void LayOut(ReadOnlySpan<char> text, float size, float maxWidth)
    {
        lines.Clear();
        int lineStart = 0;
        while (lineStart <= text.Length)
        {
            int newline = text[lineStart..].IndexOf('\n');
            int end = newline < 0 ? text.Length : lineStart + newline;
            if (float.IsFinite(maxWidth)) Wrap(text, lineStart, end, size, maxWidth);
            else lines.Add((lineStart, end - lineStart));
            if (newline < 0) break;
            lineStart = end + 1;
        }
    }

    private void Wrap(ReadOnlySpan<char> text, int start, int end, float size, float maxWidth)
    {
        int lineStart = start;
        while (lineStart < end)
        {
            int lastFit = -1;
            int i = lineStart;
            while (i < end)
            {
                int space = text[i..end].IndexOf(' ');
                int wordEnd = space < 0 ? end : i + space;
                if (this.text.Measure(text[lineStart..wordEnd], size).X > maxWidth && lastFit >= 0) break;
                lastFit = wordEnd;
                i = wordEnd + 1;
            }
            if (lastFit < 0) lastFit = end;
            lines.Add((lineStart, lastFit - lineStart));
            lineStart = lastFit + 1;
        }
        if (start == end) lines.Add((start, 0));
    }

    private void DrawCaret(UITextInput input, UILabel label, int height)
    {
        // A blinking bar after the character before the caret, in the label's colour.
        if ((int)(Raylib.GetTime() * 2) % 2 == 1) return;
        float size = label.PixelFontSize;
        WindowRect(label, height, out Rectangle rect);
        ReadOnlySpan<char> shown = label.Text;
        int caret = Math.Clamp(input.CaretPosition, 0, shown.Length);
        float full = text.Measure(shown, size).X;
        float x = rect.X + (rect.Width - full) * label.Alignment.Horizontal() + text.Measure(shown[..caret], size).X;
        float y = rect.Y + (rect.Height - size) * (1f - label.Alignment.Vertical());
        Raylib.DrawRectangleRec(new Rectangle(x, y + size * 0.1f, MathF.Max(1.5f, size / 16f), size * 0.8f), ToRl(label.DrawColor));
    }

    /// <summary>Text on a world canvas smaller than this many pixels a line is left out: a continent of
    /// unreadable labels would cost as much as readable ones.</summary>
    internal const float MinReadableTextPixels = 6f;

    /// <summary>An image of a world canvas covering less than this many square pixels is left out: at the
    /// map's farthest zoom a meter is a fraction of a pixel.</summary>
    internal const float MinVisibleImagePixels = 1f;

    /// <summary>World canvases drawn and left out (outside the view) in the last frame, for the overlay.</summary>
    public int WorldCanvasesDrawn { get; private set; }

    public int WorldCanvasesCulled { get; private set; }

    /// <summary>World-space canvases (meters and tags over objects), flat in their object's plane, drawn
    /// after the opaque scene with depth test but without depth writes, in element order. Canvases
    /// wholly outside the view are skipped; every image and label of the rest goes into one batch of
    /// quads on the font atlas (images sample its white block), so the driver sees one draw. Text too
    /// small to read, images smaller than a pixel and backings below their own height are left out.</summary>
    private void DrawWorldCanvases(World world, in View view)
    {
        WorldCanvasesDrawn = WorldCanvasesCulled = 0;
        if (!world.TryGetSystem(out UISystem? ui) || ui is null) return;
        ReadOnlySpan<Canvas> canvases = ui.WorldCanvases;
        if (canvases.Length == 0) return;
        FlushBatch();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        bool oneBatch = text.AtlasHasWhite;
        if (oneBatch)
        {
            Rlgl.SetTexture(text.AtlasId);
            Rlgl.Begin(DrawMode.Quads);
        }
        Span<Vector2> flat = stackalloc Vector2[4];
        foreach (Canvas canvas in canvases)
        {
            if (!canvas.IsActiveAndEnabled || !Layers.InMask(canvas.SceneObject.Layer, view.CullingMask)) continue;
            Matrix4x4 toWorld = canvas.CanvasToWorldMatrix;
            RectF bounds = canvas.ContentBounds;
            Vector3 centre = Vector3.Transform(new Vector3(bounds.Center, 0f), toWorld);
            float unit = RenderMath.MaxAxisScale(toWorld);
            float radius = 0.5f * bounds.Size.Length() * unit;
            if (!view.Frustum.Intersects(centre, radius))
            {
                WorldCanvasesCulled++;
                continue;
            }
            WorldCanvasesDrawn++;
            // Pixels one canvas unit covers on screen near the canvas, for the readable-size test.
            float pixelsPerUnit = unit * view.PixelsPerWorldUnit(centre);
            foreach (UIElement e in canvas.DrawOrder)
            {
                EngineColor colour = e.DrawColor;
                if (colour.A <= 0f) continue;
                if (e is UILabel label && label.FontSize * NodeScale(label) * pixelsPerUnit < MinReadableTextPixels) continue;
                if (e is UIImage shownImage && !ImageShows(shownImage.MinPixelHeight, e.Rect.CanvasBounds, pixelsPerUnit)) continue;
                e.Rect.GetCanvasCorners(flat);
                for (int i = 0; i < 4; i++) worldCorners[i] = Vector3.Transform(new Vector3(flat[i], 0f), toWorld);
                if (e is UIImage image) DrawImage3D(image, colour, oneBatch);
                else if (e is UILabel l) DrawLabel3D(l, colour, oneBatch);
            }
        }
        if (oneBatch)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        FlushBatch();
        Rlgl.EnableDepthMask();
    }

    /// <summary>True when an image of <paramref name="bounds"/> (canvas units) on a world canvas whose
    /// unit covers <paramref name="pixelsPerUnit"/> pixels is drawn: it covers at least
    /// <see cref="MinVisibleImagePixels"/> square pixels and is at least <paramref name="minPixelHeight"/> tall.</summary>
    internal static bool ImageShows(float minPixelHeight, RectF bounds, float pixelsPerUnit) =>
        bounds.Width * bounds.Height * pixelsPerUnit * pixelsPerUnit >= MinVisibleImagePixels
        && bounds.Height * pixelsPerUnit >= minPixelHeight;

    private void DrawImage3D(UIImage image, EngineColor colour, bool inBatch)
    {
        Vector3 c0 = worldCorners[0], c1 = worldCorners[1], c2 = worldCorners[2], c3 = worldCorners[3];
        float fill = image.FillMethod == ImageFillMethod.None ? 1f : image.FillAmount;
        if (fill <= 0f) return;
        if (fill < 1f)
        {
            // Radial fills are shown as a bar from the left in the world.
            bool vertical = image.FillMethod == ImageFillMethod.Vertical;
            bool fromEnd = image.FillOrigin == 1 && image.FillMethod != ImageFillMethod.Radial360;
            if (!vertical && !fromEnd) { c1 = Vector3.Lerp(c0, c1, fill); c2 = Vector3.Lerp(c3, c2, fill); }
            else if (!vertical) { c0 = Vector3.Lerp(c1, c0, fill); c3 = Vector3.Lerp(c2, c3, fill); }
            else if (!fromEnd) { c3 = Vector3.Lerp(c0, c3, fill); c2 = Vector3.Lerp(c1, c2, fill); }
            else { c0 = Vector3.Lerp(c3, c0, fill); c1 = Vector3.Lerp(c2, c1, fill); }
        }
        RlColor c = ToRl(colour);
        if (sprites is not null && sprites.TryGet(image.Sprite, out Rectangle source))
        {
            DrawSprite3D(source, c0, c1, c2, c3, c, inBatch);
            return;
        }
        if (inBatch)
        {
            text.WhiteQuad3D(c0, c1, c2, c3, c);
            return;
        }
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Quad(c0, c1, c2, c3);
        Rlgl.End();
    }

    /// <summary>An icon on a world canvas, over the whole rectangle (corners from the bottom left,
    /// anticlockwise). Inside the canvas batch it only switches texture, which the library keeps as
    /// another draw of the same batch, so the order of elements holds.</summary>
    private void DrawSprite3D(Rectangle source, Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3, RlColor tint, bool inBatch)
    {
        Texture2D texture = sprites!.Texture;
        float u0 = source.X / texture.Width, u1 = (source.X + source.Width) / texture.Width;
        float v0 = source.Y / texture.Height, v1 = (source.Y + source.Height) / texture.Height;
        if (inBatch) Rlgl.End();
        else FlushBatch();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // Texture rows run from the top: the bottom corners take the lower edge of the cell.
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(c0.X, c0.Y, c0.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(c1.X, c1.Y, c1.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(c2.X, c2.Y, c2.Z);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(c3.X, c3.Y, c3.Z);
        Rlgl.End();
        if (inBatch)
        {
            Rlgl.SetTexture(text.AtlasId);
            Rlgl.Begin(DrawMode.Quads);
        }
        else Rlgl.SetTexture(0);
    }

    private void DrawLabel3D(UILabel label, EngineColor colour, bool inBatch)
    {
        if (label.TextSpan.Length == 0) return;
        Vector3 c0 = worldCorners[0];
        Vector3 across = worldCorners[1] - c0, upward = worldCorners[3] - c0;
        float rectHeight = label.Rect.LocalRect.Height;
        if (rectHeight <= 0 || upward.LengthSquared() < 1e-12f || across.LengthSquared() < 1e-12f) return;
        float unitsPerCanvasUnit = upward.Length() / rectHeight;
        float h = label.Alignment.Horizontal(), v = label.Alignment.Vertical();
        Vector3 anchor = c0 + across * h + upward * v;
        if (inBatch) text.Quads3D(label.TextSpan, anchor, Vector3.Normalize(across), Vector3.Normalize(upward), label.FontSize * unitsPerCanvasUnit, label.Alignment, colour);
        else text.Draw3D(label.TextSpan, anchor, Vector3.Normalize(across), Vector3.Normalize(upward), label.FontSize * unitsPerCanvasUnit, label.Alignment, colour);
    }
}
