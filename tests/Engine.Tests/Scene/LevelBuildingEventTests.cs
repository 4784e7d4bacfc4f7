/*
 * Pins the order of a level change: a component's create and destroy steps and the world's two
 * level events write to one list while level A is loaded and then replaced by B.
 */
namespace Quorvane.Engine.Tests.Scene;

public sealed class LevelBuildingEventTests
{
    private sealed class Probe : Component
    {
        public static List<string> Calls { get; } = new();

        protected internal override void OnCreate() => Calls.Add("create " + Name);

        protected internal override void OnDestroy() => Calls.Add("destroy " + Name);
    }

    [Fact]
    public void ItComesAfterTheOldLevelIsGoneAndBeforeTheNewOneIsCreated()
    {
        // The list is static, so lines left from an earlier run would break the exact comparison
        // below.
        Probe.Calls.Clear();
        var world = new World();
        world.Levels.Register("A", w => w.CreateObject("a").AddComponent<Probe>());
        world.Levels.Register("B", w => w.CreateObject("b").AddComponent<Probe>());
        world.LevelBuilding += name => Probe.Calls.Add("building " + name);
        world.LevelLoaded += name => Probe.Calls.Add("loaded " + name);

        world.LoadLevelNow("A");
        world.LoadLevelNow("B");

        Assert.Equal(["building A", "create a", "loaded A", "destroy a", "building B", "create b", "loaded B"], Probe.Calls);
    }
}
