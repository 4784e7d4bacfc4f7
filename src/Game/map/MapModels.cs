/*
 * Builds the map's building templates and the state marker out of simple scaled shapes. Each
 * public method creates a detached root object and hangs its pieces on it through Part, which sets
 * the transform, mesh and material of one child. The unit meshes and the materials are static and
 * shared between the models, while the object tree is new on each call. Sizes are given as the
 * scale of a mesh about one unit across, so a scale can be read as the part's size.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The low-poly templates of the map's buildings, made from boxes, cylinders and cones, in map units
/// (a state is some tens of units across).
/// </summary>
public static class MapModels
{
    private static readonly Mesh UnitBox = MeshFactory.Box(Vector3.One, "unit-box");
    /// <summary>
    /// A cone with four sides is a pyramid. The radius is half the diagonal of a unit square, so
    /// the base has sides of about 1 (0.7072 × 1.4142 ≈ 1.0001).
    /// </summary>
    private static readonly Mesh UnitPyramid = MeshFactory.Cone(0.7072f, 1f, 4, "unit-pyramid");
    /// <summary>
    /// Radius 0.5 makes the diameter 1, so a scale of (0.08, 1, 0.08) gives a post 0.08 thick and 1
    /// high.
    /// </summary>
    private static readonly Mesh UnitCylinder = MeshFactory.Cylinder(0.5f, 1f, 10, "unit-cylinder");

    /// <summary>
    /// Parts use these instances directly, so changing a colour here or at run time shows on every
    /// part that uses the material, across the buildings.
    /// </summary>
    public static readonly Material Wall = new("building-wall", new Color(0.93f, 0.91f, 0.86f));
    public static readonly Material CompanyBlue = new("company-blue", new Color(0.16f, 0.42f, 0.78f));
    public static readonly Material Roof = new("roof", new Color(0.62f, 0.27f, 0.22f));
    public static readonly Material Glass = new("glass", new Color(0.45f, 0.7f, 0.86f));
    public static readonly Material Steel = new("steel", new Color(0.55f, 0.57f, 0.6f));
    public static readonly Material FuelRed = new("fuel-red", new Color(0.86f, 0.2f, 0.18f));
    public static readonly Material MotelTeal = new("motel-teal", new Color(0.2f, 0.62f, 0.58f));
    /// <summary>
    /// The emission colour adds a glow of its own to the motel's sign.
    /// </summary>
    public static readonly Material Lamp = new("lamp", new Color(1f, 0.83f, 0.3f)) { Emission = new Color(0.5f, 0.4f, 0.1f) };

    /// <summary>One template per map building type, in type order.</summary>
    public static BuildingPrefab[] BuildingPrefabs() =>
    [
        new() { buildingType = MapBuildingType.CompanyBuilding, buildingPrefab = CompanyBuilding() },
        new() { buildingType = MapBuildingType.GasStation, buildingPrefab = GasStation() },
        new() { buildingType = MapBuildingType.Motel, buildingPrefab = Motel() },
    ];

    /// <summary>The company's head office: a blue-glass tower on a wide base, a flag of the company colour.</summary>
    public static SceneObject CompanyBuilding()
    {
        SceneObject root = SceneObject.CreateDetached("CompanyBuilding");
        // Positions are the centres of the parts: a height of 0.6 centred at 0.3 runs from 0 to
        // 0.6, which puts the base on the ground. Change a height and the centre has to move by
        // half as much.
        Part(root, "Base", UnitBox, Wall, new Vector3(0, 0.3f, 0), new Vector3(2.2f, 0.6f, 1.6f));
        Part(root, "Tower", UnitBox, Glass, new Vector3(-0.3f, 1.3f, 0), new Vector3(1.1f, 2.0f, 1.1f));
        Part(root, "Band", UnitBox, CompanyBlue, new Vector3(-0.3f, 2.35f, 0), new Vector3(1.2f, 0.2f, 1.2f));
        Part(root, "Garage", UnitBox, CompanyBlue, new Vector3(0.75f, 0.75f, 0), new Vector3(0.7f, 0.3f, 1.4f));
        // Runs from 2.45, the top of the band, up to 3.25. The flag's left edge at x = -0.275
        // meets the mast's side, so the two should be moved together.
        Part(root, "Mast", UnitCylinder, Steel, new Vector3(-0.3f, 2.85f, 0), new Vector3(0.06f, 0.8f, 0.06f));
        Part(root, "Flag", UnitBox, CompanyBlue, new Vector3(-0.05f, 3.1f, 0), new Vector3(0.45f, 0.28f, 0.03f));
        return root;
    }

    /// <summary>A filling station: a canopy on four pillars over two pumps, and a small shop.</summary>
    public static SceneObject GasStation()
    {
        SceneObject root = SceneObject.CreateDetached("GasStation");
        Part(root, "Canopy", UnitBox, FuelRed, new Vector3(0, 1.05f, 0), new Vector3(1.8f, 0.15f, 1.2f));
        for (int i = 0; i < 4; i++)
        {
            // Bit 0 of i picks the side in x and bit 1 the side in z, which gives the four
            // corners: 0 is (-0.75, -0.45), 1 is (0.75, -0.45), 2 is (-0.75, 0.45) and 3 is (0.75,
            // 0.45).
            float x = (i & 1) == 0 ? -0.75f : 0.75f, z = (i & 2) == 0 ? -0.45f : 0.45f;
            Part(root, "Pillar" + i, UnitCylinder, Steel, new Vector3(x, 0.5f, z), new Vector3(0.08f, 1f, 0.08f));
        }
        Part(root, "Pump0", UnitBox, Wall, new Vector3(-0.35f, 0.2f, 0), new Vector3(0.18f, 0.4f, 0.25f));
        Part(root, "Pump1", UnitBox, Wall, new Vector3(0.35f, 0.2f, 0), new Vector3(0.18f, 0.4f, 0.25f));
        // Stands behind the canopy: its front is at z = -0.75 and the canopy's back edge at -0.6.
        Part(root, "Shop", UnitBox, Wall, new Vector3(0, 0.35f, -1.05f), new Vector3(1.4f, 0.7f, 0.6f));
        Part(root, "ShopRoof", UnitBox, FuelRed, new Vector3(0, 0.73f, -1.05f), new Vector3(1.5f, 0.06f, 0.7f));
        Part(root, "PriceSign", UnitBox, FuelRed, new Vector3(1.15f, 0.9f, 0.7f), new Vector3(0.08f, 0.5f, 0.35f));
        Part(root, "SignPost", UnitCylinder, Steel, new Vector3(1.15f, 0.35f, 0.7f), new Vector3(0.06f, 0.7f, 0.06f));
        return root;
    }

    /// <summary>A roadside motel: a long two-storey block under a pitched roof, and a lit sign on a pole.</summary>
    public static SceneObject Motel()
    {
        SceneObject root = SceneObject.CreateDetached("Motel");
        Part(root, "Block", UnitBox, Wall, new Vector3(0, 0.45f, 0), new Vector3(2.4f, 0.9f, 0.8f));
        Part(root, "Roof", UnitPyramid, Roof, new Vector3(0, 1.1f, 0), new Vector3(2.5f, 0.4f, 0.9f), Quaternion.CreateFromYawPitchRoll(MathF.PI / 4f, 0, 0));
        // The block's front face is at z = 0.4, so this thin strip from 0.40 to 0.42 lies just
        // outside it and is not hidden in the wall.
        Part(root, "Doors", UnitBox, MotelTeal, new Vector3(0, 0.25f, 0.41f), new Vector3(2.0f, 0.35f, 0.02f));
        Part(root, "Balcony", UnitBox, MotelTeal, new Vector3(0, 0.62f, 0.45f), new Vector3(2.3f, 0.05f, 0.12f));
        Part(root, "Pole", UnitCylinder, Steel, new Vector3(1.45f, 0.7f, 0.5f), new Vector3(0.07f, 1.4f, 0.07f));
        Part(root, "Sign", UnitBox, Lamp, new Vector3(1.45f, 1.5f, 0.5f), new Vector3(0.12f, 0.35f, 0.6f));
        return root;
    }

    /// <summary>The marker shown on a state while the player chooses the first one: a pin.</summary>
    public static SceneObject StateChoiseButton()
    {
        SceneObject root = SceneObject.CreateDetached("StateChoiseButton");
        // This mesh is made at its final size, so its scale stays at one.
        Part(root, "Head", MeshFactory.Cylinder(0.5f, 0.2f, 12, "pin-head"), CompanyBlue, new Vector3(0, 1.6f, 0), Vector3.One);
        // The half turn about x points the pyramid downwards. With a height of 1.5 centred at
        // 0.75, its point reaches the ground and its base meets the underside of the head at 1.5.
        Part(root, "Tip", UnitPyramid, CompanyBlue, new Vector3(0, 0.75f, 0), new Vector3(0.5f, 1.5f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
        return root;
    }

    /// <summary>
    /// Each part is a direct child of the root, never of another part, so the uneven scale of one
    /// does not distort the next. Without a rotation the child keeps the one it was created with.
    /// </summary>
    private static void Part(SceneObject root, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Quaternion? rotation = null)
    {
        SceneObject part = root.CreateChild(name, position);
        part.Node.LocalScale = scale;
        if (rotation is { } r) part.Node.LocalRotation = r;
        MeshRenderer renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
    }
}
