/*
 * Checks when world systems begin to take part in a world's loop and which destroy notifications
 * they receive. Systems are obtained through GetSystem; one first requested inside a frame starts
 * taking part after that frame ends. The first test does this from within LateFrame, the second
 * from a component's OnFrame, and the second also compares a public with an explicit
 * implementation of the destroy hook.
 */
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Scene;

public sealed class WorldSystemTests
{
    /// <summary>
    /// Its order of 10 places it after Early, so the system it requests in LateFrame belongs before
    /// it in the loop that is running at that moment.
    /// </summary>
    private sealed class Counting(World world) : IWorldSystem
    {
        public int Order => 10;
        public int LateFrames;

        public void LateFrame(float dt)
        {
            LateFrames++;
            // Asking for a system of lower order mid-loop used to shift this one along and run it again.
            world.GetSystem<Early>();
        }
    }

    private sealed class Early(World world) : IWorldSystem
    {
        public int Order => 0;
        public int LateFrames;
        public World World { get; } = world;

        public void LateFrame(float dt) => LateFrames++;
    }

    [Fact]
    public void ASystemFirstAskedForMidFrameJoinsWhenTheFrameEnds()
    {
        var host = new HeadlessHost();
        Counting counting = host.World.GetSystem<Counting>();

        host.Step();
        Assert.Equal(1, counting.LateFrames);
        Early early = host.World.GetSystem<Early>();
        // Early exists by now, requested during the step above, but has not had a LateFrame. The
        // next step brings it to 1 while Counting goes from 1 to 2, so neither is skipped or run
        // twice.
        Assert.Equal(0, early.LateFrames);

        host.Step();
        Assert.Equal(2, counting.LateFrames);
        Assert.Equal(1, early.LateFrames);
    }

    private sealed class HearsPublicly(World world) : IWorldSystem
    {
        public int Order => 5;
        public readonly List<string> Heard = new();
        public World World { get; } = world;

        public void ObjectDestroyed(SceneObject obj) => Heard.Add(obj.Name);
    }

    /// <summary>
    /// Implements the hook explicitly, so the class has no public method called ObjectDestroyed; a
    /// search for one by name would overlook this system.
    /// </summary>
    private sealed class HearsExplicitly(World world) : IWorldSystem
    {
        public readonly List<string> Heard = new();
        public World World { get; } = world;

        int IWorldSystem.Order => -5;

        void IWorldSystem.ObjectDestroyed(SceneObject obj) => Heard.Add(obj.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SystemsWithTheirOwnDestroyHookHearEveryObjectOfADestroyedTree(bool askedMidFrame)
    {
        var host = new HeadlessHost();
        World world = host.World;
        HearsPublicly? publicly = null;
        HearsExplicitly? explicitly = null;
        if (askedMidFrame)
        {
            // First asked for inside a frame: they join the destroy hook when it ends.
            world.CreateObject("asker").AddComponent<Asker>().Ask = () =>
            {
                publicly = world.GetSystem<HearsPublicly>();
                explicitly = world.GetSystem<HearsExplicitly>();
            };
            // The step has to finish before anything is destroyed: it runs Ask, and the systems
            // join only at its end.
            host.Step();
        }
        else
        {
            publicly = world.GetSystem<HearsPublicly>();
            explicitly = world.GetSystem<HearsExplicitly>();
        }
        SceneObject truck = world.CreateObject("truck");
        truck.CreateChild("cab").CreateChild("seat");
        truck.CreateChild("trailer");
        SceneObject gate = world.CreateObject("gate");
        gate.CreateChild("arm");

        truck.Destroy();
        world.Destroy(gate.Node.GetChild(0).SceneObject);

        // A parent is reported before its children and one branch is finished before the next.
        // Destroying arm leaves its parent alone, so gate is absent from the list.
        Assert.Equal(["truck", "cab", "seat", "trailer", "arm"], publicly!.Heard);
        Assert.Equal(publicly.Heard, explicitly!.Heard);
    }

    private sealed class Asker : Component
    {
        public Action? Ask;

        protected internal override void OnFrame()
        {
            Ask?.Invoke();
            // Cleared after one call so that later frames do not request the systems again.
            Ask = null;
        }
    }
}
