/*
 * Checks what tweens do when their target disappears or their delegates throw. A test starts
 * tweens in its own TweenWorld, destroys targets or lets a delegate fail, steps frames, and then
 * compares values, callback counts and the live tween count with the captured log. Log checks
 * filter on the category "Tweens", so lines from elsewhere do not disturb them. The capture opens
 * when xUnit builds the class instance, once per test, and closes in Dispose.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Tweens;

/// <summary>Each test sees its own log lines through a capture on its thread.</summary>
public sealed class TweenTargetAndFaultTests : IDisposable
{
    private readonly LogCapture sink = Log.Capture();

    public void Dispose() => sink.Dispose();

    /// <summary>
    /// A tween target that is not a scene object. It reports its own end through
    /// IsTweenTargetDestroyed, so setting Gone is all it takes to stop its tween.
    /// </summary>
    private sealed class Gauge : ITweenTarget
    {
        public bool Gone;
        public float Fill;

        public bool IsTweenTargetDestroyed => Gone;
    }

    [Fact]
    public void TweensOfADestroyedObjectDieQuietly()
    {
        var w = new TweenWorld();
        SceneObject child = w.Object.CreateChild("child");
        Marker marker = w.World.CreateObject("owner").AddComponent<Marker>();
        var gauge = new Gauge();
        float written = 0f;
        int callbacks = 0;
        Action count = () => callbacks++;

        // Four ways to be tied to something that can die: an object's node, a child's node, a
        // component passed to SetTarget, and a plain target object.
        w.Tweens.Move(w.Node, Vector3.One, 1f).OnComplete(count);
        w.Tweens.ShakeRotation(child.Node, 1f).OnComplete(count);
        w.Tweens.Float(0f, 1f, 1f, v => written = v).SetTarget(marker).OnUpdate(count).OnComplete(count);
        w.Tweens.To(() => gauge.Fill, v => gauge.Fill = v, 1f, 1f).SetTarget(gauge).OnComplete(count);
        w.Run(2);
        // Taken before the destruction, since two frames of updates have already raised the count
        // and the written value. A later call or write would show as a difference.
        int callbacksBefore = callbacks;
        float writtenBefore = written;

        w.Object.Destroy();          // the child goes with it
        w.World.Destroy(marker);
        gauge.Gone = true;
        // One frame is enough for the tweens to be dropped. The two seconds below outlast their
        // one-second durations, so a late completion would be noticed.
        w.Run(1);
        Assert.Equal(0, w.Tweens.Count);

        w.RunSeconds(2f);
        Assert.Equal(callbacksBefore, callbacks);
        Assert.Equal(writtenBefore, written);
        Assert.DoesNotContain(sink.Lines, l => l.Category == "Tweens");
    }

    [Fact]
    public void CompletingTheTweenOfADestroyedObjectRunsNothing()
    {
        var w = new TweenWorld();
        bool completed = false;
        w.Tweens.MoveX(w.Node, 5f, 1f).SetId("gone").OnComplete(() => completed = true);
        w.Object.Destroy();
        // No frame has run since the destruction, so the tween is still registered and the call
        // counts it. It is then removed without its completion being run.
        Assert.Equal(1, w.Tweens.Complete("gone"));
        Assert.False(completed);
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void ATweenStartedOnAnObjectAlreadyDestroyedIsNamedOnceAndDoesNothing()
    {
        var w = new TweenWorld();
        SceneObject queued = w.World.CreateObject("closing panel");
        w.Object.Destroy();
        Assert.True(w.Object.IsDestroyed);
        bool called = false;

        // With the shake below, four tweens start on the dead node, yet one log line is expected
        // for them together, carrying the object's name.
        for (int i = 0; i < 3; i++) w.Tweens.Move(w.Node, Vector3.One, 0.1f).OnStart(() => called = true).OnComplete(() => called = true);
        w.Tweens.ShakePosition(w.Node, 0.1f);
        w.RunSeconds(0.5f);

        Assert.False(called);
        Assert.Equal(Vector3.Zero, w.Node.Position);
        Assert.Equal(0, w.Tweens.Count);
        var named = sink.Lines.Where(l => l.Category == "Tweens").ToList();
        Assert.Single(named);
        Assert.Contains("box", named[0].Message);

        // Destroyed while its tween runs is the usual end of an animated object: nothing is said.
        w.World.Tweens.Scale(queued.Node, 0f, 0.1f);
        queued.Destroy();
        w.RunSeconds(0.5f);
        // The count is still one, the line about the box, so losing a target in mid-tween added
        // nothing.
        Assert.Single(sink.Lines, l => l.Category == "Tweens");

        // A value tween tied to a component that is gone is the same slip.
        Marker counter = w.World.CreateObject("money counter").AddComponent<Marker>();
        w.World.Destroy(counter);
        float shown = 0f;
        w.Tweens.Float(0f, 100f, 0.2f, v => shown = v).SetTarget(counter).OnComplete(() => called = true);
        w.RunSeconds(0.5f);
        Assert.Equal(0f, shown);
        Assert.False(called);
        // The component is identified by the name of the object it sat on.
        Assert.Contains(sink.Lines, l => l.Category == "Tweens" && l.Message.Contains("money counter"));
    }

    [Fact]
    public void ALevelLoadLeavesNoTweenOfTheOldLevelRunning()
    {
        var w = new TweenWorld();
        w.World.Levels.Register("Main", world =>
        {
            SceneObject panel = world.CreateObject("panel");
            // Endless, so it cannot leave by completing: a count of 1 after the second load means
            // that the first level's tween was removed and the new one is running.
            world.Tweens.Scale(panel.Node, 0f, 1f).SetLoops(-1, LoopType.Yoyo);
        });
        w.World.LoadLevelNow("Main");
        w.Run(2);
        w.World.LoadLevelNow("Main");
        w.Run(1);
        Assert.Equal(1, w.Tweens.Count);
        Assert.DoesNotContain(sink.Lines, l => l.Category == "Tweens");
    }

    [Fact]
    public void AThrowingCallbackIsLoggedOnceAndEveryTweenGoesOn()
    {
        var w = new TweenWorld();
        int updates = 0;
        bool completed = false;
        // The throw comes on all 16 updates of the second and must neither end the tween nor
        // suppress its completion. The single log line has to carry both the id and the
        // exception's message.
        w.Tweens.Wait(1f).SetId("broken-7")
            .OnUpdate(() => { updates++; throw new InvalidOperationException("label gone"); })
            .OnComplete(() => completed = true);
        SceneObject other = w.World.CreateObject("other");
        w.Tweens.MoveX(other.Node, 3f, 1f);

        w.RunSeconds(1f);
        Assert.Equal(16, updates);
        Assert.True(completed);
        Assert.Equal(3f, other.Node.Position.X);
        var errors = sink.Lines.Where(l => l.Category == "Tweens").ToList();
        Assert.Single(errors);
        Assert.Contains("broken-7", errors[0].Message);
        Assert.Contains("label gone", errors[0].Message);
    }

    [Fact]
    public void ABrokenCallbackOfATweenStartedEveryFrameIsLoggedOnce()
    {
        var w = new TweenWorld();
        int completions = 0;
        // The counter goes up before the throw, so it proves ten calls even though nine of them
        // leave no log line. A zero wait completes in the one frame run after it, so a new tween
        // fails in each pass of the loop.
        Action broken = () => { completions++; throw new InvalidOperationException("button gone"); };
        for (int i = 0; i < 10; i++)
        {
            w.Tweens.Wait(0f).SetId("again").OnComplete(broken);
            w.Run(1);
        }
        Assert.Equal(10, completions);
        Assert.Single(sink.Lines, l => l.Category == "Tweens" && l.Message.Contains("button gone"));
    }

    [Fact]
    public void AThrowingSetterIsLoggedOnce()
    {
        var w = new TweenWorld();
        w.Tweens.To(() => 0f, _ => throw new InvalidOperationException("no image"), 1f, 0.5f).SetId("setter-3");
        // One second outlasts the 0.5 s duration: the failing setter yields one line naming the
        // id, and the tween still leaves the system.
        w.RunSeconds(1f);
        Assert.Single(sink.Lines, l => l.Category == "Tweens" && l.Message.Contains("setter-3"));
        Assert.Equal(0, w.Tweens.Count);
    }
}
