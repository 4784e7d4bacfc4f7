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
    Lock, Dice, Sound, Vibration, Money,
}

/// <summary>The one place that says which sprite of the icon atlas each panel icon is.</summary>
public static class Icons
{
    /// <summary>The atlas sprite of an icon.</summary>
    public static string SpriteName(IconId id) => id switch
    {
        IconId.Upgrades => Theme.Icons.Upgrades,
        IconId.Personnel => Theme.Icons.Personnel,
        IconId.Buildings => Theme.Icons.Buildings,
        IconId.Settings => Theme.Icons.Settings,
        IconId.Truck => Theme.Icons.Truck,
        IconId.Speed => Theme.Icons.Speed,
        IconId.Capacity => Theme.Icons.Capacity,
        IconId.HRAssistant => Theme.Icons.HRAssistant,
        IconId.Manager => Theme.Icons.Manager,
        IconId.Repairman => Theme.Icons.Repairman,
        IconId.CompanyBuilding => Theme.Icons.HeadOffice,
        IconId.GasStation => Theme.Icons.Fuel,
        IconId.Garage => Theme.Icons.Garage,
        IconId.Lock => Theme.Icons.Lock,
        IconId.Dice => Theme.Icons.Dice,
        IconId.Sound => Theme.Icons.Sound,
        IconId.Money => Theme.Icons.Money,
        _ => Theme.Icons.Vibration,
    };

    /// <summary>Adds the icon, <paramref name="size"/> canvas units square and tinted
    /// <paramref name="ink"/>, centred in <paramref name="parent"/>.</summary>
    public static UIImage Add(SceneObject parent, IconId id, float size, Color ink)
    {
        var centre = new Vector2(0.5f, 0.5f);
        UIRect box = UIBuild.Rect(parent, "Icon", centre, centre, centre, Vector2.Zero, new Vector2(size, size));
        UIImage image = box.SceneObject.AddComponent<UIImage>();
        image.Sprite = SpriteName(id);
        image.Color = ink;
        image.PreserveAspect = true;
        // Icons decorate; the button or plate under them takes the pointer.
        image.RaycastTarget = false;
        return image;
    }
}
