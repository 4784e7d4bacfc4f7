/*
 * Checks what the renderer components promise to whatever draws the world. World.Rendering keeps a
 * list for each kind of renderer, and the tests change activity, flags and lifetime and then read
 * those lists back. Others cover materials, where a renderer draws either a shared material or its
 * own copy made on first read, and the points of lines and the fog formula. Some tests need frames
 * and use a HeadlessHost; the rest work on a bare World.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Rendering;

public sealed class RenderRegistryTests
{
    [Fact]
    public void RenderersAreListedWhileActiveAndEnabledAndLeaveWhenDisabledDeactivatedOrDestroyed()
    {
        var host = new HeadlessHost();
        World w = host.World;
        SceneObject fleet = w.CreateObject("fleet");
        SceneObject truck = fleet.CreateChild("truck");
        MeshRenderer body = truck.AddComponent<MeshRenderer>();
        LineRenderer line = truck.CreateChild("line").AddComponent<LineRenderer>();
        WorldText label = truck.CreateChild("label").AddComponent<WorldText>();
        host.Step();

        Assert.Equal([body], w.Rendering.MeshRenderers.ToArray());
        Assert.Equal([line], w.Rendering.LineRenderers.ToArray());
        Assert.Equal([label], w.Rendering.Texts.ToArray());

        line.Enabled = false;
        // No frame runs between the switch and the check, so disabling has to take the renderer
        // off the list at once.
        Assert.True(w.Rendering.LineRenderers.IsEmpty);
        line.Enabled = true;
        Assert.Equal(1, w.Rendering.LineRenderers.Length);

        // The renderers sit on a child and on grandchildren of fleet, so this checks that
        // inactivity is passed down more than one level.
        fleet.SetActive(false);
        Assert.True(w.Rendering.MeshRenderers.IsEmpty);
        Assert.True(w.Rendering.Texts.IsEmpty);
        Assert.True(w.Rendering.LineRenderers.IsEmpty);
        fleet.SetActive(true);
        Assert.Equal(1, w.Rendering.MeshRenderers.Length);
        truck.SetActive(false);
        Assert.True(w.Rendering.MeshRenderers.IsEmpty);
        truck.SetActive(true);

        truck.Destroy();
        // Destruction is checked only after a frame has run, unlike the switches above.
        host.Step();
        Assert.True(w.Rendering.MeshRenderers.IsEmpty);
        Assert.True(w.Rendering.LineRenderers.IsEmpty);
        Assert.True(w.Rendering.Texts.IsEmpty);
    }

    [Fact]
    public void HidingAndShowingInAWorldNothingDrawsStopsAllocatingOnceTheListsHaveGrown()
    {
        // No renderer reads the lists here, so nothing but the lists themselves closes their holes.
        var host = new HeadlessHost();
        World w = host.World;
        var trucks = new List<SceneObject>();
        for (int i = 0; i < 300; i++)
        {
            SceneObject truck = w.CreateObject("truck" + i);
            truck.AddComponent<MeshRenderer>();
            truck.CreateChild("line").AddComponent<LineRenderer>();
            trucks.Add(truck);
        }
        host.Step();

        void Churn()
        {
            // Every third truck, 100 of the 300, leaves the lists and comes back, so the holes are
            // spread through the lists and not gathered at the end.
            for (int i = 0; i < trucks.Count; i += 3) trucks[i].SetActive(false);
            for (int i = 0; i < trucks.Count; i += 3) trucks[i].SetActive(true);
        }
        // These rounds let the lists reach their full size first. Growth that happened after the
        // first reading would count as an allocation and fail the test.
        for (int r = 0; r < 20; r++) Churn();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 500; r++) Churn();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each hide was paired with a show, so all 300 must be back, with none lost or listed
        // twice.
        Assert.Equal(300, w.Rendering.MeshRenderers.Length);
        Assert.Equal(300, w.Rendering.LineRenderers.Length);
    }

    [Fact]
    public void ReadingTheMaterialGivesThisRendererACopyAndSettingTheSharedOneDropsIt()
    {
        var w = new World();
        var shared = new Material("roads", new Color(0.2f, 0.2f, 0.2f));
        MeshRenderer a = w.CreateObject("a").AddComponent<MeshRenderer>();
        MeshRenderer b = w.CreateObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material is what makes the copy. The fade below therefore touches this renderer
        // alone: the shared alpha stays 1 and b goes on drawing the shared material.
        Material own = a.Material;
        own.Alpha = 0f;

        Assert.Same(own, a.Material);
        Assert.Same(own, a.DrawnMaterial);
        Assert.Same(shared, own.Source);
        Assert.Equal(1f, shared.Color.A);
        Assert.Same(shared, b.DrawnMaterial);
        Assert.True(own.Transparent);
        Assert.False(shared.Transparent);

        // The value assigned is the one already there, yet the copy must still go: the assignment
        // itself drops it, not a change of value.
        a.SharedMaterial = shared;
        Assert.False(a.HasOwnMaterial);
        Assert.Same(shared, a.DrawnMaterial);
    }

    [Fact]
    public void ClonesOfATemplateWithItsOwnMaterialGetSeparateCopies()
    {
        var w = new World();
        SceneObject template = SceneObject.CreateDetached("trailer");
        MeshRenderer r = template.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material("paint", Color.Red);
        // This read gives the template a blue copy of its own, which each clone must then copy
        // again, not share.
        r.Material.Color = Color.Blue;

        MeshRenderer one = w.Instantiate(template).GetComponent<MeshRenderer>()!;
        MeshRenderer two = w.Instantiate(template).GetComponent<MeshRenderer>()!;
        one.Material.Color = Color.Green;

        Assert.NotSame(one.Material, two.Material);
        Assert.Equal(Color.Blue, two.Material.Color);
        Assert.Same(r.SharedMaterial, two.SharedMaterial);
        // The template was created detached from the world, so only the two clones are listed.
        Assert.Equal(2, w.Rendering.MeshRenderers.Length);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.999f, true)]
    [InlineData(0f, true)]
    public void TransparencyFollowsAlpha(float alpha, bool transparent)
    {
        var m = new Material("m", Color.White.WithAlpha(alpha));
        Assert.Equal(transparent, m.Transparent);
        int v = m.Version;
        m.Alpha = 0.5f;
        // No row starts at 0.5, so the assignment changes the alpha in each case and the version
        // goes up by exactly one.
        Assert.Equal(alpha == 0.5f ? v : v + 1, m.Version);
    }

    [Fact]
    public void LinePointsSkipNonFiniteValuesAndLocalPointsFollowTheObject()
    {
        var w = new World();
        SceneObject obj = w.CreateObject("route");
        obj.Node.Position = new Vector3(10, 0, 0);
        LineRenderer line = obj.AddComponent<LineRenderer>();

        line.SetPositions([new Vector3(0, 0.25f, 0), new Vector3(float.NaN, 0, 0), new Vector3(1, 0.25f, 1)]);
        // The NaN point is dropped and the later ones move up, so the third point given is read
        // back at index 1.
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(new Vector3(1, 0.25f, 1), line.GetWorldPosition(1));

        line.UseWorldSpace = false;
        // The same stored point is now taken as local: x = 1 plus the object's 10 gives 11.
        Assert.Equal(new Vector3(11, 0.25f, 1), line.GetWorldPosition(1));
        line.PositionCount = 0;
        Assert.True(line.Positions.IsEmpty);
    }

    [Theory]
    [InlineData(false, 50f, 0f)]
    [InlineData(true, 10f, 0f)]
    [InlineData(true, 30f, 0f)]
    [InlineData(true, 75f, 0.5f)]
    [InlineData(true, 500f, 1f)]
    [InlineData(true, float.NaN, 0f)]
    public void FogAmountIsLinearBetweenStartAndEnd(bool enabled, float distance, float amount)
    {
        var fog = new FogSettings { Enabled = enabled, Start = 30, End = 120 };
        // A distance of 75 gives (75 - 30) / (120 - 30) = 0.5. The result is held between 0 and 1,
        // and a NaN distance gives 0, not NaN.
        Assert.Equal(amount, fog.Amount(distance), 4);
    }
}
