using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The templates of the driving scene: road parts of both kinds, the roadside decorations the parts
/// take from the decoration pool, and the highway signs. A part runs from z 0 to
/// <see cref="RoadLook.PartLength"/> along its own z; the road's middle is x 0.
/// </summary>
public static class RoadModels
{
    /// <summary>Layer of the road parts' trigger volumes: the traffic's look-ahead ray and the free-spot
    /// test never see them.</summary>
    public const int TriggerLayer = Layers.Trigger;

    /// <summary>The road-part templates in the pool's order: two countryside, two town.</summary>
    public static (ScenePartType Type, int Index, SceneObject Template)[] Parts() =>
    [
        (ScenePartType.Land, 0, LandFields()),
        (ScenePartType.Land, 1, LandHills()),
        (ScenePartType.City, 0, CityBlocks()),
        (ScenePartType.City, 1, CityCrossing()),
    ];

    /// <summary>Decorations made when the decoration pool is set up, per kind: about what the first
    /// drive's parts take, so the pool is warm before the road is.</summary>
    public const int StartingRailings = 400;
    public const int StartingTrees = 160;

    private static readonly Lazy<ScenParts[]> PartEntries = new(() =>
        Parts().Select(p => new ScenParts { scenePartType = p.Type, partIndex = p.Index, objectTemplate = p.Template }).ToArray());

    /// <summary>The road-part pool's entries, built once: the templates are only read when cloned.</summary>
    public static ScenParts[] ScenePartEntries => PartEntries.Value;

    /// <summary>The decoration pool's entries: railings and both kinds of tree.</summary>
    public static List<PooledObject> DecorationEntries() =>
    [
        new() { poolType = PoolType.Railing, startingCreateCount = StartingRailings, objectTemplates = [Railing()] },
        new() { poolType = PoolType.SlimTree, startingCreateCount = StartingTrees, objectTemplates = [SlimTree()] },
        new() { poolType = PoolType.WiderTree, startingCreateCount = StartingTrees, objectTemplates = [WiderTree()] },
    ];

    // ---- road parts ----

    /// <summary>Countryside: wheat and grass fields, a red barn with its silo, a shelter belt of trees.</summary>
    public static SceneObject LandFields()
    {
        var kit = Road(RoadLook.Grass);
        for (int i = 0; i < 5; i++)
        {
            float x0 = -12f - i * 10f;
            kit.Patch(x0 - 10f, x0, 0f, RoadLook.PartLength, 0.01f, i % 2 == 0 ? RoadLook.Wheat : RoadLook.GrassDark);
        }
        Barn(kit, new Vector3(-27f, 0f, 34f));
        kit.Post(new Vector3(-35f, 0f, 52f), 3.2f, 10f, RoadLook.Steel, round: true)
            .Cone(new Vector3(-35f, 10f, 52f), 3.4f, 1.8f, RoadLook.DarkSteel);
        for (int i = 0; i < 4; i++) kit.Drum(new Vector3(20f + i * 4f, 0.7f, 18f + (i % 2) * 6f), 1.4f, 1.6f, RoadLook.Wheat);
        Fence(kit, 16f, 4f, 76f);
        return Part("LandFields", ScenePartType.Land, kit,
            railings: [-RoadLook.RailingX, RoadLook.RailingX],
            trees: [(11f, 1f, 79f)]);
    }

    /// <summary>Countryside: rolling hills, a windmill and a farmhouse, trees along one side.</summary>
    public static SceneObject LandHills()
    {
        var kit = Road(RoadLook.Grass);
        kit.Cone(new Vector3(-62f, -2f, 30f), 70f, 16f, RoadLook.Hill, 22f)
            .Cone(new Vector3(-40f, -2f, 72f), 44f, 10f, RoadLook.GrassDark, 5f)
            .Cone(new Vector3(70f, -2f, 56f), 80f, 20f, RoadLook.Hill, 40f)
            .Cone(new Vector3(45f, -2f, 6f), 36f, 8f, RoadLook.GrassDark);
        Windmill(kit, new Vector3(22f, 0f, 44f));
        kit.Block(new Vector3(-22f, 0f, 22f), new Vector3(7f, 4f, 9f), RoadLook.Trim)
            .Roof(new Vector3(-22f, 4f, 22f), new Vector3(8f, 2.6f, 10f), RoadLook.BarnRed)
            .Box(new Vector3(-18.45f, 1.2f, 22f), new Vector3(0.1f, 2.2f, 1.2f), RoadLook.Bark);
        return Part("LandHills", ScenePartType.Land, kit,
            railings: [-RoadLook.RailingX, RoadLook.RailingX],
            trees: [(-11f, 1f, 79f)]);
    }

    /// <summary>Town: blocks of several heights on both sides, pavements and street lamps.</summary>
    public static SceneObject CityBlocks()
    {
        var kit = Road(RoadLook.Pavement);
        Pavements(kit, 0f, RoadLook.PartLength);
        Street(kit, -1f, 0f, RoadLook.PartLength, [14f, 22f, 9f, 27f, 12f, 18f], 0);
        Street(kit, 1f, 0f, RoadLook.PartLength, [10f, 25f, 16f, 8f, 30f, 13f], 3);
        Lamps(kit, 0f, RoadLook.PartLength);
        return Part("CityBlocks", ScenePartType.City, kit,
            railings: [-RoadLook.RailingX, RoadLook.RailingX],
            trees: [(-9.6f, 1f, 79f)]);
    }

    /// <summary>Town: a cross street with zebra stripes and traffic lights, towers on the corners.</summary>
    public static SceneObject CityCrossing()
    {
        var kit = Road(RoadLook.Pavement);
        const float near = 33f, far = 47f;
        Pavements(kit, 0f, near);
        Pavements(kit, far, RoadLook.PartLength);
        kit.Patch(-RoadLook.GroundHalfWidth, RoadLook.GroundHalfWidth, near + 1.5f, far - 1.5f, 0.012f, RoadLook.Asphalt);
        // Zebra stripes across all four lanes on both sides of the crossing.
        for (float x = -RoadLook.HalfWidth + 0.4f; x < RoadLook.HalfWidth; x += 1.1f)
        {
            kit.Box(new Vector3(x, 0.03f, near - 1.2f), new Vector3(0.55f, 0.02f, 2.6f), RoadLook.Marking)
                .Box(new Vector3(x, 0.03f, far + 1.2f), new Vector3(0.55f, 0.02f, 2.6f), RoadLook.Marking);
        }
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            TrafficLight(kit, new Vector3(side * 7.4f, 0f, near - 3.2f), side);
            Street(kit, side, 0f, near - 1f, side < 0 ? [20f, 34f, 16f] : [28f, 12f, 24f], side < 0 ? 1 : 4);
            Street(kit, side, far + 1f, RoadLook.PartLength, side < 0 ? [18f, 26f, 11f] : [15f, 38f, 20f], side < 0 ? 2 : 5);
        }
        Lamps(kit, 0f, near - 6f);
        Lamps(kit, far + 8f, RoadLook.PartLength);
        return Part("CityCrossing", ScenePartType.City, kit,
            railings: [-RoadLook.RailingX, RoadLook.RailingX],
            trees: [(9.6f, 50f, 79f)]);
    }

    // ---- decorations of the decoration pool ----

    /// <summary>A slim pine: three stacked cones on a short trunk.</summary>
    public static SceneObject SlimTree() => new ModelKit()
        .Add(TreeTrunk, new Vector3(0f, 0.7f, 0f), new Vector3(0.35f, 1.4f, 0.35f), RoadLook.Bark, 0f)
        .Add(TreeCone, new Vector3(0f, 2.4f, 0f), new Vector3(2.4f, 2.8f, 2.4f), RoadLook.Pine, 0f)
        .Add(TreeCone, new Vector3(0f, 4.1f, 0f), new Vector3(1.7f, 2.6f, 1.7f), RoadLook.Pine, 30f)
        .ToTemplate("SlimTree");

    // Decorations are many and small: they are merged on the CPU every frame, so they keep few vertices.
    private static readonly Mesh TreeTrunk = MeshFactory.Cylinder(0.5f, 1f, 5, "tree-trunk");
    private static readonly Mesh TreeCone = MeshFactory.Cone(0.5f, 1f, 6, "tree-cone");

    /// <summary>A wide leafy tree: a trunk under a round crown.</summary>
    public static SceneObject WiderTree() => new ModelKit()
        .Add(TreeTrunk, new Vector3(0f, 1.1f, 0f), new Vector3(0.5f, 2.2f, 0.5f), RoadLook.Bark, 0f)
        .Add(TreeCrown, new Vector3(0f, 3.4f, 0f), new Vector3(3.6f, 1.8f, 3.6f), RoadLook.Leaf, 0f)
        .Add(TreeCone, new Vector3(0f, 5.05f, 0f), new Vector3(3.4f, 1.5f, 3.4f), RoadLook.LeafLight, 18f)
        .ToTemplate("WiderTree");

    private static readonly Mesh TreeCrown = MeshFactory.Cylinder(0.5f, 1f, 7, "tree-crown");

    /// <summary>One segment of steel crash barrier: two posts and a rail along z.</summary>
    public static SceneObject Railing() => new ModelKit()
        .Block(new Vector3(0f, 0f, -1.2f), new Vector3(0.14f, 0.8f, 0.14f), RoadLook.DarkSteel)
        .Block(new Vector3(0f, 0f, 1.2f), new Vector3(0.14f, 0.8f, 0.14f), RoadLook.DarkSteel)
        .Box(new Vector3(0f, 0.62f, 0f), new Vector3(0.1f, 0.34f, RoadLook.RailingLength), RoadLook.Steel)
        .ToTemplate("Railing");

    // ---- highway signs ----

    /// <summary>One template for every kind of highway sign.</summary>
    public static SignPrefab[] SignPrefabs() =>
    [
        new() { signType = HighwaySignType.HugeSign1, signPrefab = HugeSign1() },
        new() { signType = HighwaySignType.HugeSign2, signPrefab = HugeSign2() },
        new() { signType = HighwaySignType.SmallSign, signPrefab = SmallSign() },
        new() { signType = HighwaySignType.ExitSign, signPrefab = ExitSign() },
    ];

    /// <summary>A large green board on two posts beside the right-hand shoulder, two places on it.</summary>
    public static SceneObject HugeSign1()
    {
        var kit = new ModelKit()
            .Post(new Vector3(7.6f, 0f, 0f), 0.3f, 6.4f, RoadLook.Steel)
            .Post(new Vector3(12.4f, 0f, 0f), 0.3f, 6.4f, RoadLook.Steel)
            .Box(new Vector3(10f, 5.6f, -0.2f), new Vector3(6.4f, 2.8f, 0.15f), RoadLook.SignGreen)
            .Box(new Vector3(10f, 5.6f, -0.12f), new Vector3(6.6f, 3.0f, 0.05f), RoadLook.SignText);
        return Sign("HugeSign1", kit, new Vector3(10f, 6.3f, -0.3f), 2, 0.85f, exit: false);
    }

    /// <summary>A gantry over the whole road with a wide board above the lanes.</summary>
    public static SceneObject HugeSign2()
    {
        var kit = new ModelKit()
            .Block(new Vector3(-RoadLook.RailingX - 0.6f, 0f, 0f), new Vector3(0.4f, 7.4f, 0.4f), RoadLook.Steel)
            .Block(new Vector3(RoadLook.RailingX + 0.6f, 0f, 0f), new Vector3(0.4f, 7.4f, 0.4f), RoadLook.Steel)
            .Box(new Vector3(0f, 7.2f, 0f), new Vector3(2f * RoadLook.RailingX + 1.6f, 0.4f, 0.4f), RoadLook.Steel)
            .Box(new Vector3(0f, 6.1f, -0.35f), new Vector3(9f, 2.5f, 0.15f), RoadLook.SignGreen)
            .Box(new Vector3(0f, 6.1f, -0.27f), new Vector3(9.2f, 2.7f, 0.05f), RoadLook.SignText);
        return Sign("HugeSign2", kit, new Vector3(0f, 6.7f, -0.45f), 2, 0.8f, exit: false);
    }

    /// <summary>A small plate on one post: one place.</summary>
    public static SceneObject SmallSign()
    {
        var kit = new ModelKit()
            .Post(new Vector3(7.8f, 0f, 0f), 0.16f, 3.4f, RoadLook.Steel)
            .Box(new Vector3(7.8f, 3.1f, -0.12f), new Vector3(3.6f, 1.1f, 0.08f), RoadLook.SignGreen)
            .Box(new Vector3(7.8f, 3.1f, -0.07f), new Vector3(3.7f, 1.2f, 0.03f), RoadLook.SignText);
        return Sign("SmallSign", kit, new Vector3(7.8f, 3.1f, -0.2f), 1, 0.55f, exit: false);
    }

    /// <summary>An exit sign: an exit number over a place, on two short posts.</summary>
    public static SceneObject ExitSign()
    {
        var kit = new ModelKit()
            .Post(new Vector3(7.2f, 0f, 0f), 0.18f, 3.6f, RoadLook.Steel)
            .Post(new Vector3(10.2f, 0f, 0f), 0.18f, 3.6f, RoadLook.Steel)
            .Box(new Vector3(8.7f, 3.5f, -0.12f), new Vector3(4.2f, 2f, 0.1f), RoadLook.SignGreen)
            .Box(new Vector3(8.7f, 3.5f, -0.06f), new Vector3(4.3f, 2.1f, 0.03f), RoadLook.SignText);
        return Sign("ExitSign", kit, new Vector3(8.7f, 3.5f, -0.2f), 1, 0.6f, exit: true);
    }

    // ---- pieces ----

    // The ground, the asphalt with its shoulders and the lane markings of four lanes.
    private static ModelKit Road(Color ground)
    {
        var kit = new ModelKit();
        float length = RoadLook.PartLength;
        // Side by side rather than stacked: a software rasteriser pays for every layer it paints.
        float shoulder = RoadLook.AsphaltHalfWidth + 0.8f;
        kit.Patch(-RoadLook.GroundHalfWidth, -shoulder, 0f, length, -0.02f, ground)
            .Patch(shoulder, RoadLook.GroundHalfWidth, 0f, length, -0.02f, ground)
            .Patch(-shoulder, -RoadLook.AsphaltHalfWidth, 0f, length, 0f, RoadLook.Shoulder)
            .Patch(RoadLook.AsphaltHalfWidth, shoulder, 0f, length, 0f, RoadLook.Shoulder)
            .Patch(-RoadLook.AsphaltHalfWidth, RoadLook.AsphaltHalfWidth, 0f, length, 0.01f, RoadLook.Asphalt);
        // Solid edge lines at the half width, dashes between the lanes.
        kit.Patch(-RoadLook.HalfWidth - RoadLook.MarkingWidth, -RoadLook.HalfWidth, 0f, length, 0.02f, RoadLook.EdgeMarking)
            .Patch(RoadLook.HalfWidth, RoadLook.HalfWidth + RoadLook.MarkingWidth, 0f, length, 0.02f, RoadLook.Marking);
        for (int lane = 1; lane < RoadLook.LaneCount; lane++)
        {
            float x = -RoadLook.HalfWidth + lane * RoadLook.LaneWidth;
            for (float z = 1f; z < length; z += RoadLook.DashLength + RoadLook.DashGap)
                kit.Patch(x - RoadLook.MarkingWidth * 0.5f, x + RoadLook.MarkingWidth * 0.5f, z, z + RoadLook.DashLength, 0.02f, RoadLook.Marking);
        }
        return kit;
    }

    private static SceneObject Part(string name, ScenePartType type, ModelKit kit, float[] railings, (float X, float From, float To)[] trees)
    {
        SceneObject root = SceneObject.CreateDetached(name);
        root.Layer = RoadLook.SceneLayer;
        kit.AttachTo(root, "Body");
        var part = root.AddComponent<DrivingScenePart>();
        part.scenePartType = type;
        part.nextScenePartPoint = root.CreateChild("NextScenePartPoint", new Vector3(0f, 0f, RoadLook.PartLength)).Node;

        // The first and the last railing sit half a segment in from the part's ends, so rows join up.
        float half = RoadLook.RailingLength * 0.5f;
        part.firstRailingPoints = new Node[railings.Length];
        part.lastRailingPoints = new Node[railings.Length];
        for (int i = 0; i < railings.Length; i++)
        {
            part.firstRailingPoints[i] = root.CreateChild("RailingStart" + i, new Vector3(railings[i], 0f, half)).Node;
            part.lastRailingPoints[i] = root.CreateChild("RailingEnd" + i, new Vector3(railings[i], 0f, RoadLook.PartLength - half)).Node;
        }
        part.firstTreePoints = new Node[trees.Length];
        part.lastTreePoints = new Node[trees.Length];
        for (int i = 0; i < trees.Length; i++)
        {
            part.firstTreePoints[i] = root.CreateChild("TreeStart" + i, new Vector3(trees[i].X, 0f, trees[i].From)).Node;
            part.lastTreePoints[i] = root.CreateChild("TreeEnd" + i, new Vector3(trees[i].X, 0f, trees[i].To)).Node;
        }

        // Across the whole road halfway along: the truck drives into it wherever it is.
        SceneObject trigger = root.CreateChild("Trigger", new Vector3(0f, 1.5f, RoadLook.PartLength * 0.5f));
        trigger.Layer = TriggerLayer;
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(RoadLook.AsphaltHalfWidth * 2f + 4f, 3f, 4f);
        box.IsTrigger = true;
        trigger.AddComponent<DrivingScenePartTrigger>();
        return root;
    }

    private static void Barn(ModelKit kit, Vector3 foot)
    {
        kit.Block(foot, new Vector3(9f, 5.5f, 13f), RoadLook.BarnRed)
            .Roof(foot + new Vector3(0f, 5.5f, 0f), new Vector3(10f, 3.6f, 14f), RoadLook.Roof)
            // The big door on the side facing the road, with its white cross.
            .Box(foot + new Vector3(4.55f, 2f, 0f), new Vector3(0.1f, 4f, 4.4f), RoadLook.Trim)
            .Box(foot + new Vector3(4.62f, 2f, 0f), new Vector3(0.05f, 3.6f, 4f), RoadLook.BarnRed)
            .Box(foot + new Vector3(4.66f, 2f, 0f), new Vector3(0.05f, 0.3f, 5.6f), RoadLook.Trim, 0f)
            .Box(foot + new Vector3(4.55f, 4.7f, 0f), new Vector3(0.1f, 0.8f, 1.4f), RoadLook.Trim);
    }

    private static void Windmill(ModelKit kit, Vector3 foot)
    {
        kit.Post(foot, 2.6f, 12f, RoadLook.Trim, round: true)
            .Cone(foot + new Vector3(0f, 12f, 0f), 3.2f, 2.6f, RoadLook.BarnRed)
            .Box(foot + new Vector3(0f, 12.4f, -1.8f), new Vector3(0.8f, 0.8f, 1.2f), RoadLook.DarkSteel);
        Vector3 hub = foot + new Vector3(0f, 12.4f, -2.5f);
        for (int i = 0; i < 4; i++)
        {
            float angle = i * MathF.PI / 2f + 0.4f;
            var outward = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
            kit.Add(MeshFactory.Box(Vector3.One, "blade"), hub + outward * 3.6f, new Vector3(7f, 0.9f, 0.08f), RoadLook.Trim, 0f,
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
        }
    }

    private static void Fence(ModelKit kit, float x, float z0, float z1)
    {
        for (float z = z0; z <= z1; z += 4f) kit.Block(new Vector3(x, 0f, z), new Vector3(0.15f, 1.2f, 0.15f), RoadLook.Bark);
        kit.Box(new Vector3(x, 0.9f, (z0 + z1) * 0.5f), new Vector3(0.08f, 0.12f, z1 - z0), RoadLook.Trim)
            .Box(new Vector3(x, 0.5f, (z0 + z1) * 0.5f), new Vector3(0.08f, 0.12f, z1 - z0), RoadLook.Trim);
    }

    private static void Pavements(ModelKit kit, float z0, float z1)
    {
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float inner = side * (RoadLook.AsphaltHalfWidth + 0.8f), outer = side * 11f;
            kit.Patch(MathF.Min(inner, outer), MathF.Max(inner, outer), z0, z1, 0.12f, RoadLook.Kerb);
        }
    }

    // A row of buildings on one side between z0 and z1, their heights in turn.
    private static void Street(ModelKit kit, float side, float z0, float z1, float[] heights, int colour)
    {
        float span = (z1 - z0) / heights.Length;
        for (int i = 0; i < heights.Length; i++)
        {
            float width = span - 1.4f, depth = 10f + (i % 3) * 2f, height = heights[i];
            float front = side * 12.5f, x = front + side * depth * 0.5f, z = z0 + span * (i + 0.5f);
            Color facade = RoadLook.Facades[(colour + i) % RoadLook.Facades.Length];
            kit.Block(new Vector3(x, 0f, z), new Vector3(depth, height, width), facade)
                .Block(new Vector3(x, height, z), new Vector3(depth + 0.4f, 0.5f, width + 0.4f), RoadLook.Roof);
            // Window bands on the face towards the road, one per storey.
            for (float y = 2.2f; y < height - 1f; y += 3.2f)
                kit.Box(new Vector3(front - side * 0.04f, y + 0.6f, z), new Vector3(0.08f, 1.3f, width - 1.6f), RoadLook.Window);
            // A shop front on the ground floor.
            kit.Box(new Vector3(front - side * 0.05f, 0.2f + 0.9f, z), new Vector3(0.1f, 1.8f, width * 0.6f), RoadLook.Facades[(colour + i + 2) % RoadLook.Facades.Length]);
        }
    }

    private static void Lamps(ModelKit kit, float z0, float z1)
    {
        for (float z = z0 + 6f; z < z1; z += 20f)
        {
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                float x = side * 7.6f;
                kit.Post(new Vector3(x, 0f, z), 0.2f, 7f, RoadLook.DarkSteel)
                    .Box(new Vector3(x - side * 1.1f, 6.95f, z), new Vector3(2.3f, 0.12f, 0.16f), RoadLook.DarkSteel)
                    .Box(new Vector3(x - side * 2.1f, 6.8f, z), new Vector3(0.9f, 0.22f, 0.45f), RoadLook.LampLight);
            }
        }
    }

    private static void TrafficLight(ModelKit kit, Vector3 foot, float side)
    {
        kit.Post(foot, 0.22f, 5.6f, RoadLook.DarkSteel)
            .Box(foot + new Vector3(-side * 2f, 5.5f, 0f), new Vector3(4f, 0.16f, 0.16f), RoadLook.DarkSteel)
            .Box(foot + new Vector3(-side * 3.6f, 4.9f, 0f), new Vector3(0.5f, 1.4f, 0.4f), RoadLook.Roof)
            .Box(foot + new Vector3(-side * 3.6f, 5.3f, -0.21f), new Vector3(0.3f, 0.3f, 0.03f), Color.FromHex("#E5483B"))
            .Box(foot + new Vector3(-side * 3.6f, 4.9f, -0.21f), new Vector3(0.3f, 0.3f, 0.03f), Color.FromHex("#F2B33D"))
            .Box(foot + new Vector3(-side * 3.6f, 4.5f, -0.21f), new Vector3(0.3f, 0.3f, 0.03f), Color.FromHex("#4CC36A"));
    }

    // A sign template: its body, lettering for the places (and the exit number) facing the oncoming driver.
    private static SceneObject Sign(string name, ModelKit kit, Vector3 firstLine, int lines, float size, bool exit)
    {
        SceneObject root = kit.ToTemplate(name);
        var sign = root.AddComponent<HighwaySign>();
        var texts = new List<WorldText>();
        Vector3 at = firstLine;
        if (exit)
        {
            sign.exitLine = Lettering(root, "Exit", at, size * 0.8f);
            at.Y -= size * 1.5f;
        }
        for (int i = 0; i < lines; i++)
        {
            texts.Add(Lettering(root, "Place" + i, at, size));
            at.Y -= size * 1.5f;
        }
        sign.placeLines = texts.ToArray();
        return root;
    }

    private static WorldText Lettering(SceneObject root, string name, Vector3 position, float size)
    {
        // In the sign's own x/y plane, read by the trucks coming along +z.
        SceneObject obj = root.CreateChild(name, position);
        var text = obj.AddComponent<WorldText>();
        text.FaceCamera = false;
        text.Size = size;
        text.Color = RoadLook.SignText;
        text.Text = "Next Exit";
        return text;
    }
}
