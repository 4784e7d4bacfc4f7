using System.Numerics;
using Quorvane.Engine;
using Material = Quorvane.Engine.Material;
using Mesh = Quorvane.Engine.Mesh;

namespace Quorvane.RenderBench;

/// <summary>
/// A fleet like the game's at its largest: trucks of three boxes on a moving body with a trigger, each
/// with a world canvas over it (a panel, two meters and a name label) and a route line ahead of it,
/// spread over the map and seen from the map camera at its farthest zoom.
/// </summary>
internal static class BenchFleet
{
    /// <summary>The camera's field of view: 140 degrees is the map camera's farthest zoom.</summary>
    public static float FieldOfView = 140f;

    public static void Build(World world, int trucks)
    {
        SceneObject cam = world.CreateObject("Camera");
        var camera = cam.AddComponent<Camera>();
        camera.IsMain = true;
        // The map camera's start pose with its widest field of view.
        cam.Node.Position = new Vector3(70f, 60f, -28f);
        cam.Node.Rotation = NodeMath.FromEulerDegrees(new Vector3(60f, 0f, 0f));
        camera.FieldOfView = FieldOfView;
        camera.FarClip = 2000f;

        Mesh cab = MeshFactory.Box(new Vector3(0.9f, 0.8f, 0.8f));
        Mesh trailer = MeshFactory.Box(new Vector3(0.9f, 0.9f, 2.2f));
        Mesh chassis = MeshFactory.Box(new Vector3(0.8f, 0.2f, 3.2f));
        Material[] paints = [new("red", new Color(0.85f, 0.25f, 0.2f)), new("blue", new Color(0.2f, 0.4f, 0.85f)), new("yellow", new Color(0.9f, 0.75f, 0.2f))];
        Material grey = new("chassis", new Color(0.25f, 0.25f, 0.28f));
        var random = new Random(7);
        Span<Vector3> route = stackalloc Vector3[12];
        for (int i = 0; i < trucks; i++)
        {
            var at = new Vector3(-60f + random.NextSingle() * 260f, 0.2f, -20f + random.NextSingle() * 150f);
            SceneObject truck = world.CreateObject("Truck" + i);
            truck.Node.Position = at;
            float heading = random.NextSingle() * MathF.Tau;
            truck.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
            var body = truck.AddComponent<RigidBody>();
            var direction = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
            body.Velocity = direction * 2f;
            var trigger = truck.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(1f, 1f, 3.4f);
            trigger.IsTrigger = true;
            AddBox(truck, "Cab", cab, paints[i % 3], new Vector3(0, 0.6f, 1.1f));
            AddBox(truck, "Trailer", trailer, paints[(i + 1) % 3], new Vector3(0, 0.65f, -0.6f));
            AddBox(truck, "Chassis", chassis, grey, new Vector3(0, 0.1f, 0));

            LineRenderer line = world.CreateObject("Route" + i).AddComponent<LineRenderer>();
            line.Width = 0.35f;
            line.Color = new Color(1f, 0.85f, 0.3f, 0.9f);
            for (int p = 0; p < route.Length; p++) route[p] = at + direction * (p * 3f) + new Vector3(MathF.Sin(p + i) * 1.5f, 0.05f, 0f);
            line.SetPositions(route);

            SceneObject holder = truck.CreateChild("CanvasHolder", new Vector3(0, 2.2f, 0));
            // Faces the camera as the status canvases do: upright, turned towards the view.
            holder.Node.Rotation = cam.Node.Rotation;
            Canvas canvas = UIBuild.WorldCanvas(holder, "VehicleCanvas", new Vector2(200, 70));
            UIImage panel = UIBuild.Image(canvas.SceneObject, "Panel", Vector2.Zero, new Vector2(200, 70), new Color(0.1f, 0.12f, 0.16f, 0.85f));
            panel.CornerRadius = 8;
            for (int m = 0; m < 2; m++)
            {
                UIBuild.Image(panel.SceneObject, "MeterBack" + m, new Vector2(10, 10 + m * 16), new Vector2(180, 10), new Color(0.3f, 0.3f, 0.3f));
                UIImage fill = UIBuild.Image(panel.SceneObject, "Meter" + m, new Vector2(10, 10 + m * 16), new Vector2(180, 10), m == 0 ? new Color(0.3f, 0.8f, 0.4f) : new Color(0.9f, 0.5f, 0.2f));
                fill.FillMethod = ImageFillMethod.Horizontal;
            }
            UILabel label = UIBuild.Label(panel.SceneObject, "Name", "Truck " + (i + 1), 26);
            label.Rect.SetAnchors(new Vector2(0, 0.55f), Vector2.One);
            label.Rect.SizeDelta = Vector2.Zero;
            label.Color = Color.White;
            canvas.SceneObject.AddComponent<BenchMeters>();
        }
    }

    private static void AddBox(SceneObject truck, string name, Mesh mesh, Material material, Vector3 offset)
    {
        var r = truck.CreateChild(name, offset).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }
}
