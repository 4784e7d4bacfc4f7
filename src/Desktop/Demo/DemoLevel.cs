using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Desktop;

/// <summary>
/// The level shown until the game registers its own: lit shapes on a ground plate, a see-through
/// shape, a line, fog switched with the F key, a world-space label and meter, and a screen-space panel
/// with a click counter and a text field.
/// </summary>
public static partial class DemoLevel
{
    public const string Name = "Demo";

    /// <summary>The key that switches the fog on and off.</summary>
    public const Key FogKey = Key.F;

    public static void Register(World world) => world.Levels.Register(Name, Build);

    private static void Build(World world)
    {
        world.Rendering.Fog.Enabled = false;
        world.Rendering.Fog.Start = 8f;
        world.Rendering.Fog.End = 40f;

        SceneObject cameraObject = world.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 50f;
        camera.ClearColor = new Color(0.56f, 0.75f, 0.9f);
        cameraObject.Node.Position = new Vector3(0, 6.5f, -11f);
        cameraObject.Node.LookAt(new Vector3(0, 0.8f, 0));

        SceneObject root = world.CreateObject("Demo");
        root.AddComponent<DemoFogSwitch>();

        Shape(root, "Ground", MeshFactory.Box(new Vector3(16, 0.4f, 10)), new Vector3(0, -0.2f, 0), new Color(0.36f, 0.6f, 0.34f));
        Shape(root, "Road", MeshFactory.Box(new Vector3(16, 0.05f, 1.6f)), new Vector3(0, 0.02f, -2.5f), new Color(0.25f, 0.25f, 0.28f));
        SceneObject box = Shape(root, "Box", MeshFactory.Box(new Vector3(1.6f, 1.6f, 1.6f)), new Vector3(-3.5f, 0.8f, 0.5f), new Color(0.85f, 0.3f, 0.25f));
        box.AddComponent<DemoSpin>().degreesPerSecond = 40f;
        Shape(root, "Cylinder", MeshFactory.Cylinder(0.8f, 2f, 24), new Vector3(0, 1f, 1.5f), new Color(0.95f, 0.75f, 0.2f));
        Shape(root, "Cone", MeshFactory.Cone(0.9f, 2.2f, 24), new Vector3(3.5f, 1.1f, 0.5f), new Color(0.25f, 0.45f, 0.85f));
        Shape(root, "Glass", MeshFactory.Box(new Vector3(1.2f, 1.2f, 1.2f)), new Vector3(1.8f, 0.6f, -1f), new Color(0.6f, 0.9f, 1f, 0.45f));

        SceneObject lineObject = root.CreateChild("Route");
        var line = lineObject.AddComponent<LineRenderer>();
        line.Width = 0.15f;
        line.Color = new Color(1f, 0.5f, 0.1f);
        line.SetPositions([new Vector3(-6, 0.1f, -4), new Vector3(-3.5f, 0.1f, -1f), new Vector3(0, 0.1f, -0.5f), new Vector3(3.5f, 0.1f, -1.5f), new Vector3(6, 0.1f, -4)]);

        SceneObject label = root.CreateChild("Label", new Vector3(0, 3f, 1.5f));
        var text = label.AddComponent<WorldText>();
        text.Text = "Quorvane";
        text.Size = 0.6f;
        text.Color = Color.White;

        BuildWorldMeter(root, new Vector3(-3.5f, 2.3f, 0.5f));
        BuildInterface(world);
    }

    internal static SceneObject Shape(SceneObject parent, string name, Mesh mesh, Vector3 position, Color color)
    {
        SceneObject obj = parent.CreateChild(name, position);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(name, color);
        return obj;
    }

    static partial void BuildInterface(World world);

    static partial void BuildWorldMeter(SceneObject root, Vector3 at);
}

/// <summary>Turns its object about the vertical axis.</summary>
public sealed class DemoSpin : Component
{
    public float degreesPerSecond = 30f;

    protected override void OnFrame()
    {
        Node.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * NodeMath.Deg2Rad * W.Time.DeltaTime);
    }
}

/// <summary>Switches the scene's fog with <see cref="DemoLevel.FogKey"/>.</summary>
public sealed class DemoFogSwitch : Component
{
    protected override void OnFrame()
    {
        // Keys typed into a text field are the field's.
        if (W.Input.IsKeyDown(DemoLevel.FogKey) && !W.UI.IsTextInputFocused) W.Rendering.Fog.Enabled = !W.Rendering.Fog.Enabled;
    }
}

/// <summary>Fills a meter over <see cref="seconds"/>, then starts again.</summary>
public sealed class DemoMeter : Component
{
    public UIImage? fill;
    public float seconds = 4f;

    protected override void OnFrame()
    {
        if (fill is null) return;
        float next = fill.FillAmount + W.Time.DeltaTime / seconds;
        fill.FillAmount = next >= 1f ? 0f : next;
    }
}
