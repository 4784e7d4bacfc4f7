using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Scene;

/// <summary>
/// A level full of truck-like objects (a body on a moving trigger, three boxes, a route line, a world
/// canvas with a meter and a label, a world text): showing, hiding and destroying one of them, and the
/// hierarchy look-ups a truck makes, allocate nothing and do not depend on how many others there are.
/// </summary>
public sealed class FleetScaleTests
{
    private sealed class Probe : Component;

    private static readonly Mesh BoxMesh = MeshFactory.Box(Vector3.One);

    private static SceneObject Truck(World world, int i)
    {
        SceneObject truck = world.CreateObject("Truck" + i);
        truck.Node.Position = new Vector3(i * 3f, 0, 0);
        truck.AddComponent<RigidBody>().IsKinematic = true;
        BoxCollider trigger = truck.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        truck.AddComponent<MeshRenderer>().Mesh = BoxMesh;
        for (int b = 0; b < 3; b++) truck.CreateChild("Box" + b, new Vector3(0, b, 0)).AddComponent<MeshRenderer>().Mesh = BoxMesh;
        LineRenderer route = truck.CreateChild("Route").AddComponent<LineRenderer>();
        route.SetPositions([Vector3.Zero, new Vector3(0, 0, 10)]);
        Canvas canvas = UIBuild.WorldCanvas(truck, "VehicleCanvas", new Vector2(200, 60));
        UIBuild.Image(canvas.SceneObject, "Fuel", Vector2.Zero, new Vector2(100, 20), Color.White).FillMethod = ImageFillMethod.Horizontal;
        UIBuild.Label(canvas.SceneObject, "Name", "Truck");
        truck.CreateChild("Tag").AddComponent<WorldText>().Text = "T";
        truck.CreateChild("Deep").CreateChild("Deeper").AddComponent<Probe>();
        return truck;
    }

    private static (HeadlessHost Host, SceneObject[] Trucks) Fleet(int count)
    {
        var host = new HeadlessHost();
        var trucks = new SceneObject[count];
        for (int i = 0; i < count; i++) trucks[i] = Truck(host.World, i);
        host.Run(3);
        return (host, trucks);
    }

    private static long Allocated(Action action)
    {
        // The first calls grow lists (the world swaps two destroy queues) and run the JIT.
        action();
        action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void HidingShowingAndDestroyingATruckAllocateNothing()
    {
        (HeadlessHost host, SceneObject[] trucks) = Fleet(60);
        World w = host.World;
        int next = 0;

        Assert.Equal(0, Allocated(() =>
        {
            // Between frames, and inside one (the destroys then run when it ends).
            trucks[5].SetActive(false);
            trucks[5].SetActive(true);
            trucks[next++].Destroy();
        }));
        Assert.Equal(0, Allocated(() => host.Step()));
        Assert.Equal(60 - next, w.Rendering.Texts.Length);
        Assert.Equal((60 - next) * 4, w.Rendering.MeshRenderers.Length);
        Assert.Equal(60 - next, w.UI.WorldCanvases.Length);
        Assert.Equal(60 - next, w.Physics.ColliderCount);
    }

    [Fact]
    public void PartsLeavingAndRejoiningTheTopLevelEveryFrameAllocateNothing()
    {
        // As trailers do all day; nothing lists the top-level objects, so only the frame closes up
        // the holes they leave there.
        (HeadlessHost host, SceneObject[] trucks) = Fleet(60);
        int frame = 0;
        void Churn()
        {
            for (int n = 0; n < 4; n++, frame++)
            {
                SceneObject truck = trucks[frame % trucks.Length];
                Node tag = truck.Node.Find("Tag")!;
                tag.SetParent(null);
                host.Step();
                tag.SetParent(truck.Node);
                host.Step();
            }
        }
        for (int i = 0; i < 10; i++) Churn();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Churn();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(60, host.World.Roots.Count);
    }

    [Fact]
    public void ListsKeepTheOrderOfEnablingAcrossRemovalsFromTheMiddle()
    {
        (HeadlessHost host, SceneObject[] trucks) = Fleet(5);
        World w = host.World;
        trucks[1].SetActive(false);
        trucks[3].Destroy();
        trucks[1].SetActive(true);

        Assert.Equal(["Tag:Truck0", "Tag:Truck2", "Tag:Truck4", "Tag:Truck1"],
            w.Rendering.Texts.ToArray().Select(t => $"{t.Name}:{t.Node.Parent!.SceneObject.Name}"));
        Assert.Equal(["Truck0", "Truck2", "Truck4", "Truck1"], w.UI.WorldCanvases.ToArray().Select(c => c.Node.Parent!.SceneObject.Name));
        Assert.Equal(4 * 4, w.Rendering.MeshRenderers.Length);
        Assert.Equal(4 * trucks[0].GetComponentsInChildren<Component>().Count, w.LiveComponentCount);

        // The level's top-level objects keep their order too, and their places follow a move.
        Assert.Equal(["Truck0", "Truck1", "Truck2", "Truck4"], w.Roots.Select(r => r.Name));
        Assert.Equal(3, trucks[4].Node.SiblingIndex);
        trucks[4].Node.SetSiblingIndex(0);
        trucks[0].Destroy();
        Assert.Equal(["Truck4", "Truck1", "Truck2"], w.Roots.Select(r => r.Name));
        Assert.Equal(2, trucks[2].Node.SiblingIndex);
        Assert.Same(trucks[1], w.Find("Truck1"));
    }

    [Fact]
    public void HierarchyLookUpsAllocateNothing()
    {
        (HeadlessHost host, SceneObject[] trucks) = Fleet(2);
        SceneObject truck = trucks[1];
        var renderers = new List<MeshRenderer>(8);
        Probe? found = null;

        long bytes = Allocated(() =>
        {
            found = truck.GetComponentInChildren<Probe>();
            renderers.Clear();
            truck.CollectInChildren(renderers, includeInactive: false);
            _ = truck.GetComponentInChildren<Camera>(includeInactive: true); // a miss walks the whole tree
            _ = host.World.FindComponent<Probe>(includeInactive: true);
        });

        Assert.Equal(0, bytes);
        Assert.Equal("Deeper", found!.Name);
        Assert.Equal(4, renderers.Count);
    }
}
