/*
 * Checks how a world and its objects look up components and children. The first tests share a
 * level with one marker under an inactive panel and one under an active object, told apart by id,
 * so each search can be compared with and without inactive objects. The path tests need no host:
 * they resolve slash-separated names in a bare world.
 */
namespace Quorvane.Engine.Tests.Scene;

public sealed class FindTests
{
    private sealed class Marker : Component
    {
        public string id = "";
    }

    private static HeadlessHost Level(out SceneObject hiddenChild)
    {
        // A lambda cannot assign an out parameter, so the builder fills this local and the method
        // copies it out afterwards.
        SceneObject? hidden = null;
        HeadlessHost host = Worlds.WithLevel(w =>
        {
            SceneObject panel = w.CreateObject("Panel");
            // Switched off before the child gets its marker, so that marker is never created and
            // stays Attached.
            panel.SetActive(false);
            hidden = panel.CreateChild("Deep");
            hidden.AddComponent<Marker>().id = "hidden";
            SceneObject open = w.CreateObject("Open");
            open.CreateChild("Child").AddComponent<Marker>().id = "open";
        });
        hiddenChild = hidden!;
        return host;
    }

    [Fact]
    public void FindComponentSkipsInactiveObjectsUnlessAskedAndFindsNeverCreatedOnes()
    {
        HeadlessHost host = Level(out SceneObject hidden);
        Assert.Equal("open", host.World.FindComponent<Marker>()!.id);
        host.World.Find("Open")!.SetActive(false);
        Assert.Null(host.World.FindComponent<Marker>());

        // Created components come first, in creation order; then those never created, in hierarchy order.
        Assert.Equal("open", host.World.FindComponent<Marker>(includeInactive: true)!.id);
        host.World.Find("Open")!.Destroy();
        Marker found = host.World.FindComponent<Marker>(includeInactive: true)!;
        Assert.Same(hidden.GetComponent<Marker>(), found);
        // Being found does not create the component; it is still waiting for its first activation.
        Assert.Equal(ComponentStage.Attached, found.Stage);
    }

    [Fact]
    public void FindComponentsAndChildLookupsRespectTheHierarchysActiveState()
    {
        HeadlessHost host = Level(out SceneObject hidden);
        Assert.Equal(new[] { "open" }, host.World.FindComponents<Marker>().Select(m => m.id));
        // Here the order is that of the hierarchy, Panel before Open, whereas the single look-up
        // prefers the created "open".
        Assert.Equal(new[] { "hidden", "open" }, host.World.FindComponents<Marker>(includeInactive: true).Select(m => m.id));

        // An object under an inactive parent is not active, whatever its own flag says.
        Assert.Empty(hidden.GetComponentsInChildren<Marker>());
        Assert.Null(hidden.GetComponentInChildren<Marker>());
        Assert.Single(hidden.GetComponentsInChildren<Marker>(includeInactive: true));
        // The search upwards starts at the object itself, since Panel has no marker, and it finds
        // the marker although the object is inactive.
        Assert.NotNull(hidden.GetComponentInParent<Marker>());
        Assert.Same(hidden, host.World.Find("Panel/Deep"));
        Assert.Null(host.World.Find("Panel/Nothing"));
    }

    [Fact]
    public void DestroyedComponentsAreNotFound()
    {
        HeadlessHost host = Level(out _);
        Marker open = host.World.FindComponent<Marker>()!;
        // Only the component goes; its object must remain, or the path look-up on the next line
        // would give null.
        host.World.Destroy(open);
        Assert.Null(host.World.Find("Open/Child")!.GetComponent<Marker>());
        // The hidden marker still exists, but it is inactive and so does not count.
        Assert.Null(host.World.FindComponent<Marker>());
    }
}

public sealed class FindByPathTests
{
    [Theory]
    [InlineData("Root", "root")]
    [InlineData("Root/A", "a")]
    [InlineData("Root/A/Leaf", "a-leaf")]
    [InlineData("Root/B/Leaf", "b-leaf")]
    [InlineData("Root/C", null)]
    [InlineData("Nope", null)]
    [InlineData("Root/", null)]
    [InlineData("", null)]
    public void FindFollowsAPathOfNamesFromTheTop(string path, string? expected)
    {
        var world = new World();
        SceneObject root = world.CreateObject("Root");
        SceneObject a = root.CreateChild("A");
        SceneObject b = root.CreateChild("B");
        // Two children are called Leaf, so only the parent's name in the path can tell them apart,
        // and the test compares references rather than names.
        var named = new Dictionary<string, SceneObject>
        {
            ["root"] = root,
            ["a"] = a,
            ["a-leaf"] = a.CreateChild("Leaf"),
            ["b-leaf"] = b.CreateChild("Leaf"),
        };
        SceneObject? found = world.Find(path);
        if (expected is null) Assert.Null(found);
        else Assert.Same(named[expected], found);
    }
}
