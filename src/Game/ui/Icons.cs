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
/// The one place that names and draws each icon. Each icon carries its sprite name (for an icon atlas)
/// and is drawn meanwhile from a few flat shapes laid out on a 100 x 100 grid around its centre.
/// </summary>
public static class Icons
{
    /// <summary>The sprite an icon atlas keeps this icon under.</summary>
    public static string SpriteName(IconId id) => "icons/" + id.ToString().ToLowerInvariant();

    /// <summary>Adds the icon, <paramref name="size"/> canvas units square, centred in <paramref name="parent"/>.
    /// <paramref name="hole"/> is the colour behind it, used for cut-outs.</summary>
    public static SceneObject Add(SceneObject parent, IconId id, float size, Color ink, Color hole)
    {
        var centre = new Vector2(0.5f, 0.5f);
        UIRect box = UIBuild.Rect(parent, "Icon", centre, centre, centre, Vector2.Zero, new Vector2(size, size));
        var painter = new Painter(box.SceneObject, size / 100f, ink, hole);
        Draw(painter, id);
        return box.SceneObject;
    }

    private static void Draw(Painter p, IconId id)
    {
        switch (id)
        {
            case IconId.Upgrades:
                Chevron(p, 14f);
                Chevron(p, -16f);
                break;
            case IconId.Personnel:
                Person(p, 0f);
                break;
            case IconId.Buildings:
            case IconId.CompanyBuilding:
                p.Box(-12, -6, 44, 84, 4);
                p.Box(26, -21, 30, 54, 4);
                for (int row = 0; row < 3; row++)
                {
                    p.Box(-22, 20 - row * 22, 10, 10, 1, p.Hole);
                    p.Box(-2, 20 - row * 22, 10, 10, 1, p.Hole);
                }
                p.Box(26, -14, 10, 10, 1, p.Hole);
                break;
            case IconId.Settings:
                for (int i = 0; i < 4; i++) p.Box(0, 0, 86, 20, 3, angle: i * 45f);
                p.Circle(0, 0, 64);
                p.Circle(0, 0, 26, p.Hole);
                break;
            case IconId.Truck:
                p.Box(-12, 6, 58, 40, 4);
                p.Box(29, -1, 26, 26, 5);
                p.Box(-12, -16, 80, 6, 2);
                p.Circle(-24, -22, 20);
                p.Circle(22, -22, 20);
                p.Circle(-24, -22, 8, p.Hole);
                p.Circle(22, -22, 8, p.Hole);
                break;
            case IconId.Speed:
                // A gauge: the upper half of a ring and a needle.
                p.Circle(0, -10, 88);
                p.Circle(0, -10, 60, p.Hole);
                p.Box(0, -36, 96, 52, 0, p.Hole);
                p.Box(12, 2, 44, 9, 4, angle: 40f);
                p.Circle(0, -10, 18);
                break;
            case IconId.Capacity:
                p.Box(0, -4, 70, 62, 6);
                p.Box(0, 18, 70, 10, 2, p.Hole);
                p.Box(0, -4, 12, 62, 2, p.Hole);
                break;
            case IconId.HRAssistant:
                Person(p, -10f);
                p.Box(30, -20, 26, 34, 3);
                p.Box(30, -16, 16, 4, 1, p.Hole);
                p.Box(30, -26, 16, 4, 1, p.Hole);
                break;
            case IconId.Manager:
                Person(p, 0f);
                p.Box(0, -20, 12, 12, 1, p.Hole, angle: 45f);
                p.Box(0, -34, 8, 18, 2, p.Hole);
                break;
            case IconId.Repairman:
                Person(p, -12f);
                p.Box(26, -8, 10, 52, 3, angle: -35f);
                p.Circle(40, 12, 22);
                p.Box(44, 18, 10, 14, 1, p.Hole, angle: -35f);
                break;
            case IconId.GasStation:
                p.Box(-10, -6, 46, 76, 6);
                p.Box(-10, 14, 30, 18, 3, p.Hole);
                p.Box(-10, -44, 62, 8, 2);
                p.Box(26, 4, 8, 36, 3);
                p.Box(20, 24, 20, 8, 3, angle: 30f);
                break;
            case IconId.Garage:
                p.Box(0, -18, 76, 50, 3);
                p.Box(-20, 22, 50, 12, 2, angle: 32f);
                p.Box(20, 22, 50, 12, 2, angle: -32f);
                p.Box(0, -24, 44, 34, 2, p.Hole);
                p.Box(0, -17, 44, 4, 0);
                p.Box(0, -29, 44, 4, 0);
                break;
            case IconId.Lock:
                p.Circle(0, 14, 48);
                p.Circle(0, 14, 26, p.Hole);
                p.Box(0, -14, 64, 48, 8);
                p.Circle(0, -10, 12, p.Hole);
                p.Box(0, -20, 6, 14, 2, p.Hole);
                break;
            case IconId.Dice:
                p.Box(0, 0, 74, 74, 16);
                p.Circle(-20, 20, 14, p.Hole);
                p.Circle(0, 0, 14, p.Hole);
                p.Circle(20, -20, 14, p.Hole);
                break;
            case IconId.Sound:
                // Two beamed notes.
                p.Circle(-22, -26, 28);
                p.Circle(22, -18, 28);
                p.Box(-10, 4, 8, 60, 3);
                p.Box(34, 12, 8, 60, 3);
                p.Box(12, 36, 52, 12, 3, angle: 10f);
                break;
            case IconId.Vibration:
                p.Box(0, 0, 40, 66, 8);
                p.Box(0, 4, 28, 44, 2, p.Hole);
                p.Box(-32, 0, 7, 36, 3);
                p.Box(32, 0, 7, 36, 3);
                p.Box(-44, 0, 7, 22, 3);
                p.Box(44, 0, 7, 22, 3);
                break;
        }
    }

    private static void Chevron(Painter p, float y)
    {
        p.Box(-15, y, 44, 16, 2, angle: 45f);
        p.Box(15, y, 44, 16, 2, angle: -45f);
    }

    private static void Person(Painter p, float x)
    {
        p.Circle(x, 22, 38);
        p.Box(x, -26, 64, 40, 18);
    }

    /// <summary>Adds flat shapes in grid units (100 across, origin at the centre, y up).</summary>
    private readonly struct Painter(SceneObject parent, float unit, Color ink, Color hole)
    {
        public Color Hole => hole;

        public void Box(float x, float y, float w, float h, float radius, Color? colour = null, float angle = 0f)
        {
            var centre = new Vector2(0.5f, 0.5f);
            UIRect r = UIBuild.Rect(parent, "Shape", centre, centre, centre, new Vector2(x, y) * unit, new Vector2(w, h) * unit);
            if (angle != 0f) r.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * NodeMath.Deg2Rad);
            UIImage image = r.SceneObject.AddComponent<UIImage>();
            image.Color = colour ?? ink;
            image.CornerRadius = radius * unit;
            // Icons decorate; the button or plate under them takes the pointer.
            image.RaycastTarget = false;
        }

        public void Circle(float x, float y, float d, Color? colour = null) => Box(x, y, d, d, d / 2f, colour);
    }
}
