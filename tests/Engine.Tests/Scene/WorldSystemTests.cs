using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Scene;

public sealed class WorldSystemTests
{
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
        Assert.Equal(0, early.LateFrames);

        host.Step();
        Assert.Equal(2, counting.LateFrames);
        Assert.Equal(1, early.LateFrames);
    }
}
