using System.Collections;

namespace Quorvane.Engine.Tests.Hosting;

public sealed class IdleFrameAllocationTests
{
    private sealed class Idle : Component
    {
        public int frames;
        public int steps;

        protected internal override void OnFrame() => frames++;

        protected internal override void OnLateFrame() => frames++;

        protected internal override void OnPhysicsStep() => steps++;
    }

    private sealed class Waiter : Component
    {
        // A kept wait object is yielded again and again without a new allocation.
        private readonly WaitSeconds shortWait = Wait.Seconds(0.25f);
        public float longWait = 1000f;
        public int wakes;

        protected internal override void OnStart()
        {
            StartRoutine(Poll());
            StartRoutine(Sleep());
            StartRoutine(EveryFrame());
        }

        private IEnumerator Poll()
        {
            while (true)
            {
                wakes++;
                yield return shortWait;
            }
        }

        private IEnumerator Sleep()
        {
            yield return Wait.Seconds(longWait);
        }

        private IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void AFrameOfAnIdleLevelAllocatesNothing()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        host.World.Levels.Register("Idle", w =>
        {
            for (int i = 0; i < 30; i++)
            {
                SceneObject group = w.CreateObject("Group" + i);
                for (int j = 0; j < 10; j++) group.CreateChild("Item" + j).AddComponent<Idle>();
                group.AddComponent<Waiter>();
            }
            SceneObject hidden = w.CreateObject("Hidden");
            hidden.SetActive(false);
            hidden.AddComponent<Idle>();
        });
        host.World.LoadLevelNow("Idle");
        host.Run(120); // warm-up: starts, first waits, the JIT

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(240);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(30 * 3, host.World.Routines.Count);
        Waiter waiter = host.World.FindComponent<Waiter>()!;
        Assert.True(waiter.wakes > 20); // the short waits kept resuming during the measured frames
    }

    [Fact]
    public void SwitchingAPooledObjectOffAndOnAllocatesNothing()
    {
        var host = new HeadlessHost();
        SceneObject? pooled = null;
        host.World.Levels.Register("Pool", w =>
        {
            pooled = w.CreateObject("Pooled");
            pooled.AddComponent<Idle>();
            pooled.CreateChild("Wheel").AddComponent<Idle>();
        });
        host.World.LoadLevelNow("Pool");
        for (int i = 0; i < 20; i++)
        {
            pooled!.SetActive(false);
            host.Step();
            pooled.SetActive(true);
            host.Step();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            pooled!.SetActive(false);
            host.Step();
            pooled.SetActive(true);
            host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(pooled!.GetComponent<Idle>()!.frames > 200);
    }
}
