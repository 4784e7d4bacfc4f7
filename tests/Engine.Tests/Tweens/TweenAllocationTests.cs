/*
 * Checks that running, starting and controlling tweens by id allocates no managed memory once
 * warm, and that ids of different types stay apart. The allocation tests share one pattern: run
 * the work first so that pools and lists reach their full size, read the current thread's
 * allocated byte count, repeat the work, and expect a difference of zero. Counters of callbacks
 * prove that the measured work really took place. Allocating anything between the two readings,
 * even in the test's own code, makes these tests fail.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Tweens;

public sealed class TweenAllocationTests
{
    [Fact]
    public void FramesOfRunningTweensAllocateNothing()
    {
        var w = new TweenWorld();
        w.Tweens.SeedRandom(11);
        Marker owner = w.Object.AddComponent<Marker>();
        float value = 0f;
        Color colour = Color.White;
        Vector2 anchored = Vector2.Zero;
        // The delegates are created before measuring and reused, since making a capturing lambda
        // allocates and would be counted against the tweens.
        Action<float> setValue = v => value = v;
        Func<Color> getColour = () => colour;
        Action<Color> setColour = c => colour = c;
        Func<Vector2> getAnchored = () => anchored;
        Action<Vector2> setAnchored = v => anchored = v;
        int updates = 0;
        Action onUpdate = () => updates++;

        for (int i = 0; i < 20; i++)
        {
            SceneObject o = w.World.CreateObject("o" + i, w.Node);
            w.Tweens.Move(o.Node, new Vector3(i, 1, 0), 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack).SetId((owner, "Move"));
            w.Tweens.MoveLocalX(o.Node, 3f, 0.3f).SetRelative().SetLoops(-1, LoopType.Restart);
            w.Tweens.RotateLocal(o.Node, new Vector3(0, 360, 0), 1.1f).SetLoops(-1).SetEase(Ease.Linear);
            w.Tweens.Rotate(o.Node, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f), 0.9f).SetLoops(-1, LoopType.Yoyo).SetUpdate(TweenTiming.PhysicsStep);
            w.Tweens.Scale(o.Node, 0.2f, 0.25f).SetRelative().SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InBack).OnUpdate(onUpdate);
            w.Tweens.ShakePosition(o.CreateChild("shaken").Node, 0.5f, 0.25f).SetLoops(-1);
        }
        w.Tweens.Float(0f, 1f, 0.4f, setValue).SetLoops(-1, LoopType.Yoyo).SetUpdate(TweenTiming.UnscaledFrame);
        w.Tweens.To(getColour, setColour, Color.Red, 0.3f).SetLoops(-1, LoopType.Yoyo).SetDelay(0.2f);
        w.Tweens.To(getAnchored, setAnchored, new Vector2(70, 0), 10f).SetSpeedBased().SetLoops(-1, LoopType.Yoyo);
        w.Tweens.ShakeRotation(w.Node, 0.4f, 45f).SetLoops(-1);
        Camera camera = w.World.CreateObject("cam").AddComponent<Camera>();
        w.Tweens.FieldOfView(camera, 80f, 0.35f).SetLoops(-1, LoopType.Yoyo);

        w.Run(30); // past the delays and every first loop
        w.Tweens.Pause((owner, "Move")); // first use builds the tuple's equality comparer, once
        w.Tweens.Play((owner, "Move"));
        w.Tweens.IsTweening((owner, "SlowDown"));
        // The setup starts 20 * 6 + 5 = 125 tweens, all looping without end, so the number must be
        // the same after the measured frames.
        int count = w.Tweens.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            w.Run(1);
            // Control by a tuple id must not box the tuple on every call.
            w.Tweens.Pause((owner, "Move"));
            w.Tweens.Play((owner, "Move"));
            // Asks for an id that no tween carries, so the lookup that finds nothing is measured
            // too.
            w.Tweens.IsTweening((owner, "SlowDown"));
        }
        w.Run(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(count, w.Tweens.Count);
        // A zero byte count would also come from tweens that stood still; this shows that their
        // update callbacks ran.
        Assert.True(updates > 0);
    }

    [Fact]
    public void StartingAndControllingTweensByAnyKindOfIdAllocatesNothing()
    {
        var w = new TweenWorld();
        Marker owner = w.Object.AddComponent<Marker>();
        string[] names = ["Move", "SlowDown", "Choising"];
        int completions = 0;
        Action done = () => completions++;

        // One full cycle: start 120 tweens under int, tuple, string and object ids, advance one
        // frame, control them by id, then end them all. The last Run matters, because tweens not
        // yet returned to the pool would force the next round to create new ones.
        void Round()
        {
            for (int i = 0; i < 30; i++)
            {
                w.Tweens.Wait(1f).SetId(i);
                w.Tweens.Wait(1f).SetId((owner, names[i % 3])).OnComplete(done);
                w.Tweens.MoveX(w.Node, i, 1f).SetId(names[i % 3]);
                w.Tweens.Wait(1f).SetId(owner);
            }
            w.Run(1);
            for (int i = 0; i < 30; i++) w.Tweens.Kill(i);
            w.Tweens.Complete((owner, "Move"));
            w.Tweens.Pause("SlowDown");
            w.Tweens.SetTimeScale(owner, 2f);
            w.Tweens.KillAll();
            w.Run(1); // the ended tweens go back to the pool
        }

        // Pooled tweens and id buckets grow their lists to the size of the busiest round first.
        for (int i = 0; i < 5; i++) Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // A round completes the tuple id with "Move", carried by every third i and so by 10
        // tweens; five warm-up rounds and one measured make 60. Tweens ended by Kill or KillAll
        // add nothing.
        Assert.Equal(6 * 10, completions);
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void CompletingByIdAllocatesNothingWhenTheSharedArrayPoolIsEmpty()
    {
        var w = new TweenWorld();
        int completions = 0, nested = 0;
        Action done = () => completions++;
        // A completion that completes another id walks a second copy while the first is in use.
        Action inner = () => nested += w.Tweens.Complete("inner");
        // The first outer tween completes the 20 inner ones from its callback, so one Complete
        // call runs inside another. It adds to nested, and the other 39 outer tweens to
        // completions.
        void Round()
        {
            for (int i = 0; i < 40; i++) w.Tweens.Wait(1f).SetId("outer").OnComplete(i == 0 ? inner : done);
            for (int i = 0; i < 20; i++) w.Tweens.Wait(1f).SetId("inner").OnComplete(done);
            w.Run(1);
            w.Tweens.Complete("outer");
            w.Run(1); // the ended tweens go back to the pool
        }
        Round();
        // The shared pool gives up its arrays when memory runs short; here it is emptied by hand.
        var heldStates = new List<TweenState[]>(2 * (4 * 32 * Environment.ProcessorCount + 64));
        // Rents without returning, to drain what the shared pool may hold for these sizes. The
        // count grows with the processors because the pool keeps arrays per core; with 8 of them
        // it is 4 * 32 * 8 + 64 = 1088 of each size.
        for (int i = 0; i < 4 * 32 * Environment.ProcessorCount + 64; i++)
        {
            heldStates.Add(System.Buffers.ArrayPool<TweenState>.Shared.Rent(16));
            heldStates.Add(System.Buffers.ArrayPool<TweenState>.Shared.Rent(64));
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Two rounds of 39 outer and 20 inner completions; the outer tween that runs the nested
        // call is counted in nested instead.
        Assert.Equal(2 * 59, completions);
        Assert.Equal(2 * 20, nested);
        // Keeps the rented arrays reachable until the measurement is over.
        GC.KeepAlive(heldStates);
    }

    [Fact]
    public void IdsOfManyTweensAreFoundWithoutMixingKinds()
    {
        var w = new TweenWorld();
        for (int i = 0; i < 2_000; i++) w.Tweens.Wait(1f).SetId(i);
        w.Tweens.Wait(1f).SetId(7L);
        w.Tweens.Wait(1f).SetId("7");

        // Returns how many tweens were ended. The long 7 and the string "7" must not be counted,
        // since an id matches by type as well as by value.
        Assert.Equal(1, w.Tweens.Kill(7));
        Assert.False(w.Tweens.IsTweening(7));
        Assert.True(w.Tweens.IsTweening(7L));
        Assert.True(w.Tweens.IsTweening("7"));
        Assert.Equal(1, w.Tweens.Complete(1_999));
        Assert.Equal(1, w.Tweens.Pause(12));
        // A tween given a second id is found by that one only.
        Tween moved = w.Tweens.Wait(1f).SetId(5000).SetId("moved");
        // Giving a new id has to remove the tween from the old id's bucket, or it could be
        // controlled under both.
        Assert.False(w.Tweens.IsTweening(5000));
        Assert.Equal("moved", moved.Id);
        // Of the 2000 numbered tweens, one was killed and one completed; the long, the string and
        // the renamed tween add three. The paused one still counts, and the ended ones drop out
        // without a frame being run.
        Assert.Equal(2_000 - 2 + 3, w.Tweens.Count);
    }
}
