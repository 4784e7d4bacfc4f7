using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Bench;

/// <summary>Truck-like objects: a body on a moving trigger, three boxes, a route line and a world canvas
/// with a panel, two meters and a label (four mesh renderers a truck).</summary>
internal static class FleetScene
{
    private static readonly Mesh BoxMesh = MeshFactory.Box(Vector3.One);

    public static SceneObject Template()
    {
        SceneObject truck = SceneObject.CreateDetached("Truck");
        truck.AddComponent<RigidBody>().Velocity = new Vector3(0, 0, 2);
        BoxCollider trigger = truck.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1, 1, 3);
        trigger.IsTrigger = true;
        truck.AddComponent<MeshRenderer>().Mesh = BoxMesh;
        for (int b = 0; b < 3; b++) truck.CreateChild("Box" + b, new Vector3(0, b, 0)).AddComponent<MeshRenderer>().Mesh = BoxMesh;
        truck.CreateChild("Route").AddComponent<LineRenderer>().SetPositions([Vector3.Zero, new Vector3(0, 0, 10)]);
        Canvas canvas = UIBuild.WorldCanvas(truck, "VehicleCanvas", new Vector2(200, 70));
        UIImage panel = UIBuild.Image(canvas.SceneObject, "Panel", Vector2.Zero, new Vector2(200, 70), Color.Black);
        for (int m = 0; m < 2; m++) UIBuild.Image(panel.SceneObject, "Meter" + m, new Vector2(10, 10 + m * 16), new Vector2(180, 10), Color.White).FillMethod = ImageFillMethod.Horizontal;
        UIBuild.Label(panel.SceneObject, "Name", "Truck", 26);
        return truck;
    }

    public static (HeadlessHost Host, SceneObject Template, List<SceneObject> Trucks) Build(int trucks)
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        SceneObject template = Template();
        var list = new List<SceneObject>(trucks);
        var random = new Random(3);
        for (int i = 0; i < trucks; i++)
        {
            SceneObject t = host.World.Instantiate(template, new Vector3(random.NextSingle() * 600 - 300, 0, random.NextSingle() * 600 - 300), Quaternion.Identity);
            list.Add(t);
        }
        host.Run(3);
        return (host, template, list);
    }
}

/// <summary>Hiding and showing one truck between frames, in a level of 10,000 mesh renderers (2,500
/// trucks); the baseline is the same truck in a level of 100 renderers, so x1.00 means the cost does
/// not grow with the level.</summary>
public abstract class ShowHideBenchmark : IBenchmark
{
    private List<SceneObject> trucks = [];
    private int next;

    private protected abstract int Trucks { get; }

    public string Name => $"engine/hide-and-show-truck-among-{Trucks * 4}-renderers";

    public string? Baseline => Trucks == 25 ? null : "engine/hide-and-show-truck-among-100-renderers";

    public int OperationsPerRun => 2;

    public void Setup() => (_, _, trucks) = FleetScene.Build(Trucks);

    public long Run()
    {
        SceneObject t = trucks[next++ % trucks.Count];
        t.SetActive(false);
        t.SetActive(true);
        return t.Components.Count;
    }
}

public sealed class ShowHide100Benchmark : ShowHideBenchmark { private protected override int Trucks => 25; }
public sealed class ShowHide10000Benchmark : ShowHideBenchmark { private protected override int Trucks => 2_500; }

/// <summary>Destroying one truck between frames and cloning a new one from the template, in a level of
/// 10,000 mesh renderers; the baseline is the same at 100 renderers.</summary>
public abstract class DestroyBenchmark : IBenchmark
{
    private HeadlessHost host = null!;
    private SceneObject template = null!;
    private List<SceneObject> trucks = [];
    private int next;

    private protected abstract int Trucks { get; }

    public string Name => $"engine/destroy-and-clone-truck-among-{Trucks * 4}-renderers";

    public string? Baseline => Trucks == 25 ? null : "engine/destroy-and-clone-truck-among-100-renderers";

    public void Setup() => (host, template, trucks) = FleetScene.Build(Trucks);

    public long Run()
    {
        int at = next++ % trucks.Count;
        trucks[at].Destroy();
        trucks[at] = host.World.Instantiate(template);
        return trucks[at].Components.Count;
    }
}

public sealed class Destroy100Benchmark : DestroyBenchmark { private protected override int Trucks => 25; }
public sealed class Destroy10000Benchmark : DestroyBenchmark { private protected override int Trucks => 2_500; }

/// <summary>Destroying one truck between frames, in a level of 10,000 mesh renderers; the truck was
/// cloned and has lived a frame before the run. The baseline is the same at 100 renderers.</summary>
public abstract class DestroyAloneBenchmark : IBenchmark
{
    private HeadlessHost host = null!;
    private SceneObject template = null!;
    private List<SceneObject> trucks = [];
    private int next;

    private protected abstract int Trucks { get; }

    public string Name => $"engine/destroy-truck-among-{Trucks * 4}-renderers";

    public string? Baseline => Trucks == 25 ? null : "engine/destroy-truck-among-100-renderers";

    // A frame between runs leaves few calls of the destroy code per second: the runtime needs longer
    // to replace its first quick compilation.
    public double WarmupSeconds => 3;

    public void Setup() => (host, template, trucks) = FleetScene.Build(Trucks);

    public void Prepare()
    {
        int at = next % trucks.Count;
        if (trucks[at].IsDestroyed) trucks[at] = host.World.Instantiate(template);
        host.Run(1);
    }

    public long Run()
    {
        SceneObject truck = trucks[next++ % trucks.Count];
        truck.Destroy();
        return truck.Components.Count;
    }
}

public sealed class DestroyAlone100Benchmark : DestroyAloneBenchmark { private protected override int Trucks => 25; }
public sealed class DestroyAlone10000Benchmark : DestroyAloneBenchmark { private protected override int Trucks => 2_500; }

/// <summary>Cloning one truck from the template between frames, in a level of 10,000 mesh renderers
/// (the clone is destroyed again before the next run, untimed). The baseline is the same at 100.</summary>
public abstract class CloneBenchmark : IBenchmark
{
    private HeadlessHost host = null!;
    private SceneObject template = null!;
    private SceneObject? clone;

    private protected abstract int Trucks { get; }

    public string Name => $"engine/clone-truck-among-{Trucks * 4}-renderers";

    public string? Baseline => Trucks == 25 ? null : "engine/clone-truck-among-100-renderers";

    // A frame between runs leaves few calls of the destroy code per second: the runtime needs longer
    // to replace its first quick compilation.
    public double WarmupSeconds => 3;

    public void Setup() => (host, template, _) = FleetScene.Build(Trucks);

    public void Prepare()
    {
        clone?.Destroy();
        host.Run(1);
    }

    public long Run()
    {
        clone = host.World.Instantiate(template);
        return clone.Components.Count;
    }
}

public sealed class Clone100Benchmark : CloneBenchmark { private protected override int Trucks => 25; }
public sealed class Clone10000Benchmark : CloneBenchmark { private protected override int Trucks => 2_500; }

/// <summary>The look-ups a truck makes of its parts: the first label below it and every mesh renderer
/// below it into a kept list. The baseline walks the same tree by hand.</summary>
public sealed class HierarchyLookUpBenchmark : IBenchmark
{
    private SceneObject truck = null!;
    private readonly List<MeshRenderer> found = new(8);

    public string Name => "engine/hierarchy-look-ups-on-a-truck";

    public string? Baseline => "engine/hierarchy-look-ups-on-a-truck-0-baseline-hand-walk";

    public void Setup() => truck = FleetScene.Build(1).Trucks[0];

    public long Run()
    {
        UILabel? label = truck.GetComponentInChildren<UILabel>();
        found.Clear();
        truck.CollectInChildren(found, includeInactive: false);
        return found.Count + (label is null ? 0 : 1);
    }
}

public sealed class HierarchyHandWalkBenchmark : IBenchmark
{
    private SceneObject truck = null!;
    private readonly List<MeshRenderer> found = new(8);

    public string Name => "engine/hierarchy-look-ups-on-a-truck-0-baseline-hand-walk";

    public void Setup() => truck = FleetScene.Build(1).Trucks[0];

    public long Run()
    {
        UILabel? label = First(truck);
        found.Clear();
        Collect(truck);
        return found.Count + (label is null ? 0 : 1);
    }

    private static UILabel? First(SceneObject obj)
    {
        IReadOnlyList<Component> c = obj.Components;
        for (int i = 0; i < c.Count; i++)
        {
            if (c[i] is UILabel l) return l;
        }
        for (int i = 0; i < obj.Node.ChildCount; i++)
        {
            if (First(obj.Node.GetChild(i).SceneObject) is { } l) return l;
        }
        return null;
    }

    private void Collect(SceneObject obj)
    {
        IReadOnlyList<Component> c = obj.Components;
        for (int i = 0; i < c.Count; i++)
        {
            if (c[i] is MeshRenderer r) found.Add(r);
        }
        for (int i = 0; i < obj.Node.ChildCount; i++) Collect(obj.Node.GetChild(i).SceneObject);
    }
}

/// <summary>A frame of a level of 500 driving trucks with their canvases (physics step, components,
/// layout), headless: the engine's share of the frame budget without drawing.</summary>
public sealed class FleetFrameBenchmark : IBenchmark
{
    private HeadlessHost host = null!;

    public string Name => "engine/frame-500-trucks-headless";

    public void Setup() => host = FleetScene.Build(500).Host;

    public long Run()
    {
        host.Step();
        return host.World.Physics.ContactCount;
    }
}

/// <summary>
/// What a drawn frame asks of the placements: 500 truck-shaped trees of 34 nodes (a body of 14 parts,
/// some with a part below, and a canvas of 12), every truck moved, then every part's version and
/// matrix read as a renderer reads them. Before each run the caches are emptied (untimed), as the
/// drawing of the frame before empties them. The baseline reads the same parts when nothing moved.
/// </summary>
public abstract class TruckTreesBenchmark : IBenchmark
{
    private readonly List<Node> tops = new();
    private readonly List<Node> parts = new();
    private readonly byte[] evict = new byte[64 << 20];
    private int frame;

    private protected abstract bool Move { get; }

    public string Name => Move ? "engine/move-500-truck-trees-and-read-every-part" : "engine/move-500-truck-trees-and-read-every-part-0-baseline-nothing-moved";

    public string? Baseline => Move ? "engine/move-500-truck-trees-and-read-every-part-0-baseline-nothing-moved" : null;

    public void Setup()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        for (int t = 0; t < 500; t++)
        {
            SceneObject truck = host.World.CreateObject("truck" + t);
            tops.Add(truck.Node);
            SceneObject body = truck.CreateChild("body");
            parts.Add(body.Node);
            for (int i = 0; i < 14; i++)
            {
                SceneObject part = body.CreateChild("part" + i, new Vector3(i * 0.1f, 0, 0));
                parts.Add(part.Node);
                if (i % 3 == 0) parts.Add(part.CreateChild("detail").Node);
            }
            SceneObject canvas = truck.CreateChild("canvas", new Vector3(0, 2, 0));
            parts.Add(canvas.Node);
            for (int i = 0; i < 12; i++) parts.Add(canvas.CreateChild("element" + i).Node);
        }
    }

    public void Prepare()
    {
        for (int i = 0; i < evict.Length; i += 64) evict[i]++;
    }

    public long Run()
    {
        frame++;
        if (Move)
        {
            for (int i = 0; i < tops.Count; i++)
                tops[i].SetLocalPositionAndRotation(new Vector3(frame * 0.01f, 0, i), Quaternion.CreateFromYawPitchRoll(frame * 0.001f + i, 0, 0));
        }
        long sum = 0;
        for (int i = 0; i < parts.Count; i++) sum += parts[i].Version + (long)parts[i].LocalToWorld.M41;
        return sum;
    }
}

public sealed class TruckTreesMovedBenchmark : TruckTreesBenchmark { private protected override bool Move => true; }
public sealed class TruckTreesStillBenchmark : TruckTreesBenchmark { private protected override bool Move => false; }
