using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Puts a low-poly model together from coloured boxes, cylinders, cones and roof prisms into one mesh,
/// so a whole road part or tree is one renderer. Sizes are full edge lengths; positions are centres,
/// except where a method says it stands on the ground.
/// </summary>
public sealed class ModelKit
{
    /// <summary>The material of every vertex-coloured model of the road: the colours are in the mesh.</summary>
    public static readonly Material Painted = new("road-painted", Color.White);

    private static readonly Mesh UnitBox = MeshFactory.Box(Vector3.One, "kit-box");
    private static readonly Mesh UnitCylinder = MeshFactory.Cylinder(0.5f, 1f, 8, "kit-cylinder");
    private static readonly Mesh RoundCylinder = MeshFactory.Cylinder(0.5f, 1f, 14, "kit-cylinder-round");
    private static readonly Mesh UnitCone = MeshFactory.Cone(0.5f, 1f, 8, "kit-cone");
    private static readonly Mesh UnitPrism = Prism();

    private readonly MeshBuilder builder = new();

    public int VertexCount => builder.VertexCount;

    public ModelKit Box(Vector3 centre, Vector3 size, Color color, float yawDegrees = 0f) =>
        Add(UnitBox, centre, size, color, yawDegrees);

    /// <summary>A box standing on the ground at <paramref name="foot"/>.</summary>
    public ModelKit Block(Vector3 foot, Vector3 size, Color color, float yawDegrees = 0f) =>
        Box(foot + new Vector3(0f, size.Y * 0.5f, 0f), size, color, yawDegrees);

    /// <summary>An upright cylinder standing on the ground at <paramref name="foot"/>.</summary>
    public ModelKit Post(Vector3 foot, float diameter, float height, Color color, bool round = false) =>
        Add(round ? RoundCylinder : UnitCylinder, foot + new Vector3(0f, height * 0.5f, 0f), new Vector3(diameter, height, diameter), color, 0f);

    /// <summary>A cylinder lying along x, centred on <paramref name="centre"/>.</summary>
    public ModelKit Drum(Vector3 centre, float diameter, float length, Color color) =>
        Add(RoundCylinder, centre, new Vector3(diameter, length, diameter), color, 0f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));

    /// <summary>A cone standing on the ground at <paramref name="foot"/>.</summary>
    public ModelKit Cone(Vector3 foot, float diameter, float height, Color color, float yawDegrees = 0f) =>
        Add(UnitCone, foot + new Vector3(0f, height * 0.5f, 0f), new Vector3(diameter, height, diameter), color, yawDegrees);

    /// <summary>A pitched roof whose ridge runs along z, standing on <paramref name="foot"/>.</summary>
    public ModelKit Roof(Vector3 foot, Vector3 size, Color color, float yawDegrees = 0f) =>
        Add(UnitPrism, foot + new Vector3(0f, size.Y * 0.5f, 0f), size, color, yawDegrees);

    /// <summary>A flat patch of ground (a thin box whose top is at <paramref name="top"/>).</summary>
    public ModelKit Patch(float x0, float x1, float z0, float z1, float top, Color color) =>
        Box(new Vector3((x0 + x1) * 0.5f, top - 0.025f, (z0 + z1) * 0.5f), new Vector3(MathF.Abs(x1 - x0), 0.05f, MathF.Abs(z1 - z0)), color);

    public ModelKit Add(Mesh mesh, Vector3 centre, Vector3 size, Color color, float yawDegrees, Quaternion? extra = null)
    {
        Quaternion rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * NodeMath.Deg2Rad);
        if (extra is { } e) rotation = Quaternion.Concatenate(e, rotation);
        Matrix4x4 place = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(centre);
        builder.Append(mesh, place, color);
        return this;
    }

    public Mesh ToMesh(string name) => builder.ToMesh(name);

    /// <summary>A renderer of the finished mesh on a new child of <paramref name="parent"/>.</summary>
    public SceneObject AttachTo(SceneObject parent, string name)
    {
        SceneObject obj = parent.CreateChild(name);
        if (parent.Layer == Layers.Default) obj.Layer = RoadLook.SceneLayer;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = ToMesh(parent.Name + "-" + name);
        renderer.SharedMaterial = Painted;
        return obj;
    }

    /// <summary>A detached template whose root renders the finished mesh.</summary>
    public SceneObject ToTemplate(string name)
    {
        SceneObject root = SceneObject.CreateDetached(name);
        root.Layer = RoadLook.SceneLayer;
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = ToMesh(name);
        renderer.SharedMaterial = Painted;
        return root;
    }

    // A unit prism: a triangle across x (base -0.5..0.5 at y -0.5, apex at y 0.5) run along z.
    private static Mesh Prism()
    {
        var b = new MeshBuilder();
        var l = new Vector3(-0.5f, -0.5f, 0f);
        var r = new Vector3(0.5f, -0.5f, 0f);
        var t = new Vector3(0f, 0.5f, 0f);
        var back = new Vector3(0f, 0f, -0.5f);
        var front = new Vector3(0f, 0f, 0.5f);
        Vector3 leftNormal = Vector3.Normalize(new Vector3(-1f, 0.5f, 0f));
        Vector3 rightNormal = Vector3.Normalize(new Vector3(1f, 0.5f, 0f));
        b.AddQuad(l + back, l + front, t + front, t + back, leftNormal);
        b.AddQuad(r + back, t + back, t + front, r + front, rightNormal);
        b.AddQuad(l + back, r + back, r + front, l + front, -Vector3.UnitY);
        int a0 = b.AddVertex(l + front, Vector3.UnitZ), a1 = b.AddVertex(r + front, Vector3.UnitZ), a2 = b.AddVertex(t + front, Vector3.UnitZ);
        b.AddTriangle(a0, a1, a2, Vector3.UnitZ);
        int c0 = b.AddVertex(l + back, -Vector3.UnitZ), c1 = b.AddVertex(r + back, -Vector3.UnitZ), c2 = b.AddVertex(t + back, -Vector3.UnitZ);
        b.AddTriangle(c0, c1, c2, -Vector3.UnitZ);
        return b.ToMesh("kit-prism");
    }
}
