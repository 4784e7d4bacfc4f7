/*
 * Checks how running tweens are steered from outside: completed, killed, paused, resumed and
 * slowed, by id, by handle or all at once. A test builds its own TweenWorld, starts tweens in it,
 * steps whole frames, and then reads positions, callback counts and the counts that the control
 * calls return. No state is shared between tests. A frame lasts 1/16 s, so a linear move of 16
 * units in one second covers one unit per frame, and expected positions can be read as frame
 * counts.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Tweens;

public sealed class TweenControlTests
{
    [Fact]
    public void CompleteJumpsToTheEndAndRunsUpdateAndCompletionOnce()
    {
        var w = new TweenWorld();
        var log = new List<string>();
        // Two frames are 0.125 s, far inside the 5 s delay, so the start callback has not run when
        // Complete is called. Complete has to catch up on it, in the order start, update,
        // complete.
        w.Tweens.MoveX(w.Node, 10f, 1f).SetId("bar").SetDelay(5f)
            .OnStart(() => log.Add("start")).OnUpdate(() => log.Add("update")).OnComplete(() => log.Add("complete"));
        w.Run(2);

        Assert.Equal(1, w.Tweens.Complete("bar"));
        Assert.Equal(10f, w.Node.Position.X);
        Assert.Equal(new[] { "start", "update", "complete" }, log);
        Assert.False(w.Tweens.IsTweening("bar"));

        w.Run(2);
        // An ended tween no longer answers to its id, so the second call finds nothing and the log
        // keeps its three entries.
        Assert.Equal(0, w.Tweens.Complete("bar"));
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void KillStopsWhereItIsWithoutCompletion()
    {
        var w = new TweenWorld();
        bool completed = false;
        w.Tweens.MoveX(w.Node, 16f, 1f).SetEase(Ease.Linear).SetId("bar").OnComplete(() => completed = true);
        w.Run(4);
        Assert.Equal(1, w.Tweens.Kill("bar"));
        // Twenty more frames would carry a surviving tween past its one second, so x staying at 4
        // shows that the kill ended the movement where it was.
        w.Run(20);
        Near.Equal(4f, w.Node.Position.X);
        Assert.False(completed);
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void KillWithCompleteRunsTheCompletion()
    {
        var w = new TweenWorld();
        bool completed = false;
        w.Tweens.MoveX(w.Node, 16f, 1f).SetId("bar").OnComplete(() => completed = true);
        // No frame has run yet: the kill itself writes the end value and calls the completion
        // before it returns.
        Assert.Equal(1, w.Tweens.Kill("bar", complete: true));
        Assert.True(completed);
        Assert.Equal(16f, w.Node.Position.X);
    }

    [Fact]
    public void CompletingAnEndlessYoyoEndsTheCurrentLoop()
    {
        var w = new TweenWorld();
        // A loop count of -1 repeats without end, so there is no last loop to jump to. After 1.5 s
        // the second loop is running from 1 back to 0, and Complete lands on the end of that loop,
        // 0, not on the target 1.
        w.Tweens.MoveX(w.Node, 1f, 1f).SetLoops(-1, LoopType.Yoyo).SetId(7);
        w.RunSeconds(1.5f); // on the way back
        w.Tweens.Complete(7);
        Assert.Equal(0f, w.Node.Position.X);
    }

    [Fact]
    public void PauseHoldsAndPlayResumesOnlyTheTweensOfThatId()
    {
        var w = new TweenWorld();
        SceneObject other = w.World.CreateObject("other");
        w.Tweens.MoveX(w.Node, 16f, 1f).SetEase(Ease.Linear).SetId("truck");
        w.Tweens.MoveX(other.Node, 16f, 1f).SetEase(Ease.Linear).SetId("car");
        w.Run(4);
        Assert.Equal(1, w.Tweens.Pause("truck"));
        w.Run(4);
        Near.Equal(4f, w.Node.Position.X);
        Near.Equal(8f, other.Node.Position.X);
        Assert.Equal(1, w.Tweens.Play("truck"));
        // The truck continues from 4 and gains one unit per frame. The four paused frames are not
        // made up for, or it would stand at 12.
        w.Run(4);
        Near.Equal(8f, w.Node.Position.X);
    }

    [Fact]
    public void PausedDelayWaitsToo()
    {
        var w = new TweenWorld();
        bool started = false;
        // Paused before the first frame, so none of the 0.5 s delay has been used. The two seconds
        // that follow do not count towards it; eight frames after Play the start callback has run.
        w.Tweens.Wait(1f).SetDelay(0.5f).SetId("t").OnStart(() => started = true).Pause();
        w.RunSeconds(2f);
        Assert.False(started);
        w.Tweens.Play("t");
        w.RunSeconds(0.5f);
        Assert.True(started);
    }

    [Fact]
    public void TimeScaleByIdChangesTheSpeedOfThoseTweens()
    {
        // The slow-down: the truck's tweens run at a tenth of the speed.
        var w = new TweenWorld();
        w.Tweens.MoveX(w.Node, 16f, 1f).SetEase(Ease.Linear).SetId("move");
        // The scale is set on the live tween, and the call returns how many tweens it reached. At
        // half speed, 16 frames move 8 units.
        Assert.Equal(1, w.Tweens.SetTimeScale("move", 0.5f));
        w.RunSeconds(1f);
        Near.Equal(8f, w.Node.Position.X);
    }

    [Fact]
    public void TupleAndComposedStringIdsMatchByValue()
    {
        var w = new TweenWorld();
        Marker a = w.Object.AddComponent<Marker>();
        Marker b = w.World.CreateObject("b").AddComponent<Marker>();
        int number = 42;
        // Value tuples compare item by item, so a newly built (a, "Move") finds this tween.
        // Sharing one item, as (b, "Move") and (a, "SlowDown") do, is not enough.
        w.Tweens.Wait(1f).SetId((a, "Move"));
        w.Tweens.Wait(1f).SetId((b, "Move"));
        w.Tweens.Wait(1f).SetId((a, "SlowDown"));
        w.Tweens.Wait(1f).SetId(number + "SlowDown");
        w.Tweens.Wait(1f).SetId("Choising" + number);

        Assert.Equal(1, w.Tweens.Kill((a, "Move")));
        Assert.True(w.Tweens.IsTweening((b, "Move")));
        Assert.True(w.Tweens.IsTweening((a, "SlowDown")));
        Assert.Equal(1, w.Tweens.Kill("42SlowDown"));
        // The cast makes the static type object and the string is built anew at run time, so the
        // match has to rest on the text and not on the reference.
        Assert.Equal(1, w.Tweens.Kill((object)("Choising" + 42)));
        Assert.Equal(0, w.Tweens.Kill("Choising"));
        Assert.Equal(2, w.Tweens.Count);
    }

    [Fact]
    public void ComponentIdMatchesByIdentityNotByType()
    {
        var w = new TweenWorld();
        Marker a = w.Object.AddComponent<Marker>();
        Marker b = w.World.CreateObject("b").AddComponent<Marker>();
        w.Tweens.Wait(1f).SetId(a);
        // Both markers have the same type, yet b reaches nothing. Killing a through the base type
        // Component still finds it, so the static type at the call plays no part in the match.
        Assert.Equal(0, w.Tweens.Kill(b));
        Assert.Equal(1, w.Tweens.Kill<Component>(a));
    }

    [Fact]
    public void KillAllStopsEverythingWithoutCompletions()
    {
        var w = new TweenWorld();
        int completions = 0;
        for (int i = 0; i < 5; i++) w.Tweens.Wait(1f).SetId(i).OnComplete(() => completions++);
        w.Run(2);
        Assert.Equal(5, w.Tweens.KillAll());
        // Two seconds outlast the one-second waits, so a tween that survived KillAll would show up
        // in the completion count.
        w.RunSeconds(2f);
        Assert.Equal(0, completions);
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void KillAllWithCompleteRunsEachCompletion()
    {
        var w = new TweenWorld();
        int completions = 0;
        // These waits carry no id; KillAll reaches them all the same, and their completions have
        // run by the time it returns.
        for (int i = 0; i < 5; i++) w.Tweens.Wait(1f).OnComplete(() => completions++);
        Assert.Equal(5, w.Tweens.KillAll(complete: true));
        Assert.Equal(5, completions);
    }

    [Fact]
    public void AStaleHandleCannotReachTheTweenThatReusesItsStorage()
    {
        var w = new TweenWorld();
        Tween old = w.Tweens.Wait(0.1f);
        w.RunSeconds(0.25f); // ends, and its storage goes back to the pool
        w.Run(1);
        Tween fresh = w.Tweens.MoveX(w.Node, 16f, 1f).SetEase(Ease.Linear);

        // These calls go through the ended handle. Had one reached the new tween, x would not be 4
        // after four frames: a kill or a pause would leave it at 0, a completion at 16.
        old.Kill();
        old.Pause();
        old.Complete();
        Assert.False(old.IsActive);
        Assert.True(fresh.IsActive);
        Assert.NotEqual(old, fresh);
        w.Run(4);
        Near.Equal(4f, w.Node.Position.X);
    }

    [Fact]
    public void ACompletionMayStartTheNextTweenWithTheSameId()
    {
        // Press, wait, release: tweens chained through completions under one id.
        var w = new TweenWorld();
        // The completion starts the second tween under the id that the first is giving up. The new
        // tween does not advance in the frame that created it: after four frames the scale is
        // still 0.65, where one step more would give 0.7375.
        w.Tweens.Scale(w.Node, 0.65f, 0.25f).SetEase(Ease.Linear).SetId("hand")
            .OnComplete(() => w.Tweens.Scale(w.Node, 1f, 0.25f).SetEase(Ease.Linear).SetId("hand"));
        w.RunSeconds(0.25f);
        Near.Equal(new Vector3(0.65f), w.Node.LocalScale);
        Assert.True(w.Tweens.IsTweening("hand"));
        w.RunSeconds(0.25f);
        Near.Equal(Vector3.One, w.Node.LocalScale);
        Assert.False(w.Tweens.IsTweening("hand"));
    }

    [Fact]
    public void CompletingOrKillingFromInsideOwnCallbacksIsSafe()
    {
        var w = new TweenWorld();
        int completions = 0;
        int updates = 0;
        // The second update comes at x = 2 and completes the tween from within its own callback.
        // Comparing with exactly 2 lets one update make that call, so it cannot recurse. The
        // completion then kills the same id, which must not run the completion again.
        w.Tweens.MoveX(w.Node, 16f, 1f).SetEase(Ease.Linear).SetId("self")
            .OnUpdate(() => { if (++updates == 2) w.Tweens.Complete("self"); })
            .OnComplete(() => { completions++; w.Tweens.Kill("self"); });
        SceneObject other = w.World.CreateObject("other");
        w.Tweens.MoveX(other.Node, 16f, 1f).SetId("other")
            .OnUpdate(() => w.Tweens.Kill("other"));

        w.Run(5);
        Assert.Equal(1, completions);
        Assert.Equal(16f, w.Node.Position.X);
        Near.Equal(16f * Easing.Evaluate(Ease.Default, 1f / 16f), other.Node.Position.X); // killed after its first step
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void ANewTweenStartedOnTheTargetAfterCompletingTheOldOneWins()
    {
        var w = new TweenWorld();
        Marker area = w.Object.AddComponent<Marker>();
        w.Tweens.Scale(w.Node, 1f, 0.2f).From(0f).SetId(area);
        w.Run(1);
        // Finishing the old tween first puts the scale at 1 and frees the id for the new one. Four
        // frames cover the new 0.2 s duration, and the exact 0 at the end shows that the old tween
        // writes nothing afterwards.
        w.Tweens.Complete(area);
        w.Tweens.Scale(w.Node, 0f, 0.2f).SetEase(Ease.InBack).SetId(area);
        w.RunSeconds(0.25f);
        Assert.Equal(Vector3.Zero, w.Node.LocalScale);
    }
}
