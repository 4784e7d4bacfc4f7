using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>Every icon the panels show.</summary>
public enum IconId
{
    Upgrades, Personnel, Buildings, Settings,
    Truck, Speed, Capacity,
    HRAssistant, Manager, Repairman,
    CompanyBuilding, GasStation, Garage,
    Lock, Dice, Sound, Vibration,
}

/// <summary>
/// The one place that names and places each icon. The icons come from the icon set the build
/// rasterises into the atlas in content/ui (tools/IconAtlas); each is drawn tinted in its ink.
/// </summary>
public static class Icons
{
    /// <summary>The sprite the icon atlas keeps this icon under.</summary>
    public static string SpriteName(IconId id) => "icons/" + id.ToString().ToLowerInvariant();

    /// <summary>Adds the icon, <paramref name="size"/> canvas units square, centred in <paramref name="parent"/>,
    /// in <paramref name="ink"/>. <paramref name="hole"/>, the colour behind it, is kept for callers
    /// that still pass it; the atlas's icons have their cut-outs transparent.</summary>
    public static SceneObject Add(SceneObject parent, IconId id, float size, Color ink, Color hole)
    {
        _ = hole;
        var centre = new Vector2(0.5f, 0.5f);
        UIRect box = UIBuild.Rect(parent, "Icon", centre, centre, centre, Vector2.Zero, new Vector2(size, size));
        UIImage image = box.SceneObject.AddComponent<UIImage>();
        image.Sprite = SpriteName(id);
        image.Color = ink;
        // Icons decorate; the button or plate under them takes the pointer.
        image.RaycastTarget = false;
        return box.SceneObject;
    }
}
