using System.Numerics;

namespace Quorvane.Engine;

/// <summary>Shorthands for putting interface trees together in level builders and tests.</summary>
public static class UIBuild
{
    /// <summary>A top-level screen canvas scaled from <paramref name="referenceResolution"/>.</summary>
    public static Canvas ScreenCanvas(World world, string name, Vector2 referenceResolution, float matchWidthOrHeight = 0.5f, int sortOrder = 0)
    {
        SceneObject obj = world.CreateObject(name);
        obj.Layer = Layers.UI;
        Canvas c = obj.AddComponent<Canvas>();
        c.ReferenceResolution = referenceResolution;
        c.MatchWidthOrHeight = matchWidthOrHeight;
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A world canvas on a new child of <paramref name="parent"/>, <paramref name="size"/> canvas
    /// units around its centre, <paramref name="worldUnitsPerPixel"/> local units each.</summary>
    public static Canvas WorldCanvas(SceneObject parent, string name, Vector2 size, float worldUnitsPerPixel = 0.01f)
    {
        SceneObject obj = parent.CreateChild(name);
        UIRect r = obj.AddComponent<UIRect>();
        r.SizeDelta = size;
        Canvas c = obj.AddComponent<Canvas>();
        c.Mode = CanvasMode.WorldSpace;
        c.WorldUnitsPerPixel = worldUnitsPerPixel;
        return c;
    }

    /// <summary>A rectangle whose bottom-left corner sits <paramref name="position"/> canvas units from its
    /// parent's bottom-left corner.</summary>
    public static UIRect Rect(SceneObject parent, string name, Vector2 position, Vector2 size) =>
        Rect(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, position, size);

    /// <summary>A rectangle with every layout value given.</summary>
    public static UIRect Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        SceneObject obj = parent.CreateChild(name);
        UIRect r = obj.AddComponent<UIRect>();
        r.SetAnchors(anchorMin, anchorMax);
        r.Pivot = pivot;
        r.AnchoredPosition = anchoredPosition;
        r.SizeDelta = sizeDelta;
        return r;
    }

    /// <summary>A plain coloured image (see <see cref="Rect(SceneObject, string, Vector2, Vector2)"/> for placement).</summary>
    public static UIImage Image(SceneObject parent, string name, Vector2 position, Vector2 size, Color color)
    {
        UIImage image = Rect(parent, name, position, size).SceneObject.AddComponent<UIImage>();
        image.Color = color;
        return image;
    }

    /// <summary>A label filling <paramref name="parent"/>'s rectangle.</summary>
    public static UILabel Label(SceneObject parent, string name, string text, float fontSize = 32f, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        SceneObject obj = parent.CreateChild(name);
        obj.AddComponent<UIRect>().Stretch();
        UILabel label = obj.AddComponent<UILabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A button: an image to press, with a centred label when <paramref name="text"/> is given.</summary>
    public static UIButton Button(SceneObject parent, string name, Vector2 position, Vector2 size, Color color, string? text = null)
    {
        UIImage image = Image(parent, name, position, size, color);
        UIButton button = image.SceneObject.AddComponent<UIButton>();
        if (text is not null) Label(image.SceneObject, "Label", text).Color = Color.Black;
        return button;
    }
}
