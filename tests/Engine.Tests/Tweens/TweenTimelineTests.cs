/*
 * Checks the values that tweens write over time: easing, world and local space, rotations, getter
 * and setter pairs, delays, start values, loops, speed, and the clocks that drive them. A test
 * sets up nodes or local variables in its own TweenWorld, starts tweens, steps to a chosen moment
 * and compares the value there, often again at the end. The chosen times are multiples of the 1/16
 * s frame, so RunSeconds steps whole frames without rounding. Near allows for small arithmetic
 * errors, while Assert.Equal demands the exact value.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Tweens;

public sealed class TweenTimelineTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f)]
    [InlineData(Ease.OutBack, 0.75f)]
    [InlineData(Ease.InBack, 0.25f)]
    public void MoveFollowsItsEaseAndLandsExactlyOnTheEnd(Ease ease, float at)
    {
        var w = new TweenWorld();
        w.Node.Position = new Vector3(1, 2, 3);
        var end = new Vector3(11, -2, 3);
        Tween t = w.Tweens.Move(w.Node, end, 1f).SetEase(ease);

        w.RunSeconds(at);
        // Vector3.Lerp does not clamp its amount, so the expected point may lie outside the
        // segment when an ease such as OutBack or InBack leaves the range 0 to 1.
        Near.Equal(Vector3.Lerp(new Vector3(1, 2, 3), end, Easing.Evaluate(ease, at)), w.Node.Position);
        Assert.True(t.IsActive);

        w.RunSeconds(1f - at);
        // Compared without tolerance: the last update has to leave the end value itself, not a
        // rounded interpolation of it.
        Assert.Equal(end, w.Node.Position);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void WorldAndLocalMovesWriteTheirOwnSpace()
    {
        var w = new TweenWorld();
        w.Node.Position = new Vector3(10, 0, 0);
        SceneObject child = w.Object.CreateChild("child", new Vector3(1, 0, 0));
        SceneObject other = w.Object.CreateChild("other", new Vector3(1, 0, 0));

        // The same numbers in two spaces. Under a parent at x = 10 the world move ends at (0, 5,
        // 0), while the local one ends ten units further along x, at (10, 5, 0).
        w.Tweens.Move(child.Node, new Vector3(0, 5, 0), 0.5f);
        w.Tweens.MoveLocal(other.Node, new Vector3(0, 5, 0), 0.5f);
        w.RunSeconds(0.5f);

        Near.Equal(new Vector3(0, 5, 0), child.Node.Position);
        Near.Equal(new Vector3(10, 5, 0), other.Node.Position);
    }

    [Fact]
    public void SingleAxisMoveLeavesTheOtherAxesToOtherCode()
    {
        var w = new TweenWorld();
        // The tween must write x without putting back the y and z it saw at the start. Eight
        // frames bring x to 2, and the eight additions made between its writes must all survive.
        w.Tweens.MoveX(w.Node, 4f, 1f).SetEase(Ease.Linear);
        for (int i = 0; i < 8; i++)
        {
            w.Node.Position += new Vector3(0, 1, 0); // something else moves y meanwhile
            w.Run(1);
        }
        Near.Equal(new Vector3(2, 8, 0), w.Node.Position);
    }

    [Fact]
    public void RotationsTurnByEulerAnglesOrTheShortWay()
    {
        var w = new TweenWorld();
        SceneObject spinner = w.World.CreateObject("spinner");
        // The Vector3 form interpolates Euler angles in degrees, the Quaternion form turns between
        // two rotations. Half-way, that gives 45 degrees about Y for one and 45 degrees about Z
        // for the other.
        w.Tweens.RotateLocal(spinner.Node, new Vector3(0, 90, 0), 1f).SetEase(Ease.Linear);
        Quaternion target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        w.Tweens.Rotate(w.Node, target, 1f).SetEase(Ease.Linear);

        w.RunSeconds(0.5f);
        Near.Equal(45f, spinner.Node.LocalEulerAngles.Y, 1e-3f);
        // Near compares quaternions by the absolute dot product, so q and -q, which are the same
        // rotation, both pass.
        Near.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4), w.Node.Rotation);

        w.RunSeconds(0.5f);
        Near.Equal(90f, spinner.Node.LocalEulerAngles.Y, 1e-3f);
        Near.Equal(target, w.Node.Rotation);
    }

    [Fact]
    public void GetterSetterTweensCarryColoursVectorsAndFloats()
    {
        var w = new TweenWorld();
        Color colour = Color.White;
        Vector2 anchored = new(-70, 0);
        float fov = 60f;
        Quaternion q = Quaternion.Identity;
        // These tweens read and write local variables through closures, with no node involved.
        // Half-way values are plain averages: green, blue and alpha fall from 1 to 0.5, -70 and 70
        // meet at 0, and a turn of 120 degrees stands at 60.
        w.Tweens.To(() => colour, c => colour = c, Color.Red.WithAlpha(0f), 1f).SetEase(Ease.Linear);
        w.Tweens.To(() => anchored, v => anchored = v, new Vector2(70, 10), 1f).SetEase(Ease.Linear);
        w.Tweens.To(() => fov, v => fov = v, 80f, 1f).SetEase(Ease.Linear);
        w.Tweens.To(() => q, v => q = v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 2 / 3), 1f).SetEase(Ease.Linear);

        w.RunSeconds(0.5f);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), colour);
        Assert.Equal(new Vector2(0, 5), anchored);
        Near.Equal(70f, fov);
        Near.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3), q);
    }

    [Fact]
    public void FieldOfViewTweensTheCameraAndDiesWithIt()
    {
        var w = new TweenWorld();
        Camera camera = w.World.CreateObject("cam").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        // SetTarget names an object that stays alive, so the tween vanishing after the camera is
        // destroyed shows that it still depends on the camera as well.
        w.Tweens.FieldOfView(camera, 80f, 1f).SetEase(Ease.Linear).SetTarget(w.Object);
        w.RunSeconds(0.5f);
        Near.Equal(70f, camera.FieldOfView);
        w.World.Destroy(camera);
        w.Run(1);
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void DelayHoldsTheStartValueAndTheStartCallbackUntilItEnds()
    {
        var w = new TweenWorld();
        int starts = 0;
        w.Tweens.MoveX(w.Node, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts++);

        w.RunSeconds(0.25f);
        w.Node.Position = new Vector3(2, 0, 0); // the start value is taken when the delay ends
        w.RunSeconds(0.25f);
        // The start callback fires in the frame that uses up the delay, and x has not moved from 2
        // in that frame.
        Assert.Equal(1, starts);
        Near.Equal(2f, w.Node.Position.X);

        w.RunSeconds(0.5f);
        // The move runs from 2 to 10, so half-way is 2 + 4 = 6. A start value taken at the time of
        // the call would have given 5.
        Near.Equal(6f, w.Node.Position.X);
        w.RunSeconds(0.5f);
        Near.Equal(10f, w.Node.Position.X);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void FromValueShowsAtOnceAndThroughTheDelay()
    {
        // The panel pop: set to zero at once, wait, then grow to one.
        var w = new TweenWorld();
        w.Tweens.Scale(w.Node, Vector3.One, 0.5f).From(Vector3.Zero).SetDelay(0.25f).SetEase(Ease.Linear);
        // Already zero before a frame runs, because From writes its value during the call. Growth
        // begins at 0.25 s, so half the size is reached at 0.5 s and the full size at 0.75 s.
        Assert.Equal(Vector3.Zero, w.Node.LocalScale);
        w.RunSeconds(0.25f);
        Assert.Equal(Vector3.Zero, w.Node.LocalScale);
        w.RunSeconds(0.25f);
        Near.Equal(new Vector3(0.5f), w.Node.LocalScale);
        w.RunSeconds(0.25f);
        Assert.Equal(Vector3.One, w.Node.LocalScale);
    }

    [Fact]
    public void RotationFromValuesTakeEitherForm()
    {
        var w = new TweenWorld();
        SceneObject other = w.World.CreateObject("other");
        // Each of these two tweens gets its start in the other form: the quaternion tween takes
        // Euler angles, the Euler tween takes a quaternion. No frame is run, so the checks see
        // what From wrote at once.
        w.Tweens.RotateLocal(w.Node, Quaternion.Identity, 1f).From(new Vector3(0, 90, 0));
        w.Tweens.RotateLocal(other.Node, new Vector3(0, 0, 0), 1f).From(NodeMath.FromEulerDegrees(new Vector3(0, 90, 0)));
        Near.Equal(NodeMath.FromEulerDegrees(new Vector3(0, 90, 0)), w.Node.LocalRotation);
        Near.Equal(90f, other.Node.LocalEulerAngles.Y, 1e-3f);

        // A bare number means nothing for a rotation: refused, the tween runs from where it is.
        SceneObject third = w.World.CreateObject("third");
        w.Tweens.RotateLocal(third.Node, new Vector3(0, 20, 0), 1f).From(45f);
        Assert.Equal(Quaternion.Identity, third.Node.LocalRotation);
    }

    [Fact]
    public void FloatFromToHandsEveryValueToTheSetter()
    {
        var w = new TweenWorld();
        var seen = new List<float>();
        w.Tweens.Float(100f, 200f, 0.25f, seen.Add).SetEase(Ease.Linear);
        // Float hands over the start value during the call itself. Four frames then add 25 each,
        // and comparing the whole list shows that the end value arrives once, with no repeat at
        // completion.
        Assert.Equal(new[] { 100f }, seen);
        w.RunSeconds(0.25f);
        Assert.Equal(new[] { 100f, 125f, 150f, 175f, 200f }, seen);
    }

    [Fact]
    public void RelativeEndIsAddedToTheStartValue()
    {
        var w = new TweenWorld();
        w.Node.LocalScale = new Vector3(1, 2, 3);
        w.Node.LocalEulerAngles = new Vector3(0, 30, 0);
        // A relative end is an offset: 0.2 goes onto each axis, giving 1.2, 2.2 and 3.2, and 45
        // degrees on top of 30 give 75. The ease does not matter here because just the end is
        // checked.
        w.Tweens.Scale(w.Node, 0.2f, 0.5f).SetRelative();
        w.Tweens.RotateLocal(w.Node, new Vector3(0, 45, 0), 0.5f).SetRelative();
        w.RunSeconds(0.5f);
        Near.Equal(new Vector3(1.2f, 2.2f, 3.2f), w.Node.LocalScale);
        Near.Equal(75f, w.Node.LocalEulerAngles.Y, 1e-3f);
    }

    [Theory]
    [InlineData(2, LoopType.Yoyo, 0f)]    // there and back
    [InlineData(3, LoopType.Yoyo, 8f)]    // there, back, there
    [InlineData(3, LoopType.Restart, 8f)]
    public void FiniteLoopsEndWhereTheLastLoopEnds(int loops, LoopType type, float finalX)
    {
        var w = new TweenWorld();
        int completions = 0;
        Tween t = w.Tweens.MoveX(w.Node, 8f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completions++);

        // Stops four frames short, half-way through the last loop, to show that earlier loop ends
        // neither finish the tween nor call the completion. With three loops that is 1.25 s out of
        // 1.5 s.
        w.RunSeconds(0.5f * loops - 0.25f);
        Assert.True(t.IsActive);
        Assert.Equal(0, completions);
        w.RunSeconds(0.25f);
        Assert.False(t.IsActive);
        Assert.Equal(1, completions);
        Near.Equal(finalX, w.Node.Position.X);
    }

    [Fact]
    public void YoyoPlaysEverySecondLoopBackwardThroughTheSameCurve()
    {
        var w = new TweenWorld();
        w.Tweens.MoveX(w.Node, 1f, 1f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        w.RunSeconds(1.25f); // a quarter into the way back: at the forward curve's 0.75
        // OutQuad in its usual form, 1 - (1 - t) * (1 - t), gives 0.9375 at 0.75. A way back eased
        // from its own start would stand at 1 - 0.4375 = 0.5625 instead, so the two behaviours
        // cannot be confused.
        Near.Equal(Easing.Evaluate(Ease.OutQuad, 0.75f), w.Node.Position.X);
        w.RunSeconds(1f);    // a quarter into the third loop, forward again
        Near.Equal(Easing.Evaluate(Ease.OutQuad, 0.25f), w.Node.Position.X);
    }

    [Fact]
    public void InfiniteLoopsNeverCompleteOnTheirOwn()
    {
        var w = new TweenWorld();
        bool completed = false;
        // The scale swings between 1 and 1.2. At 0.25 s per loop, ten seconds make the 40 loops
        // expected below.
        Tween t = w.Tweens.Scale(w.Node, 0.2f, 0.25f).SetRelative().SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        w.RunSeconds(10f);
        Assert.True(t.IsActive);
        Assert.False(completed);
        Assert.Equal(40, t.CompletedLoops);
        Near.Equal(Vector3.One, w.Node.LocalScale); // an even number of loops: back at the start
    }

    [Fact]
    public void SpeedBasedDurationIsDistanceOverSpeed()
    {
        // The tutorial hand: to the end at 10 units per second.
        var w = new TweenWorld();
        w.Node.Position = new Vector3(0, 0, 0);
        // With SetSpeedBased the last argument of Move is a speed, not a duration. The way from
        // the origin to (6, 8, 0) is 10 units long, so it takes one second, and Duration reports
        // that second in place of the 10 passed in.
        Tween t = w.Tweens.Move(w.Node, new Vector3(6, 8, 0), 10f).SetSpeedBased().SetEase(Ease.Linear);
        w.RunSeconds(0.5f);
        Near.Equal(new Vector3(3, 4, 0), w.Node.Position);
        Near.Equal(1f, t.Duration);
        w.RunSeconds(0.5f);
        Assert.False(t.IsActive);
        Assert.Equal(new Vector3(6, 8, 0), w.Node.Position);
    }

    [Fact]
    public void ZeroDurationLandsOnTheEndInTheFirstUpdate()
    {
        var w = new TweenWorld();
        bool done = false;
        w.Tweens.Scale(w.Node, 0f, 0f).OnComplete(() => done = true);
        // Without From, the call itself leaves the scale alone; the end value and the completion
        // come together in the next frame.
        Assert.Equal(Vector3.One, w.Node.LocalScale);
        w.Run(1);
        Assert.Equal(Vector3.Zero, w.Node.LocalScale);
        Assert.True(done);
    }

    [Fact]
    public void PhysicsStepTweensAdvanceByFixedStepsInsideThePhysicsStep()
    {
        var w = new TweenWorld();
        var frameValue = 0f;
        var stepValue = 0f;
        bool updatedOutsideStep = false;
        w.Tweens.Float(0f, 1f, 1f, v => frameValue = v).SetEase(Ease.Linear);
        // The or-assignment keeps the flag set once a single update has run outside a physics
        // step, so a later update inside one cannot hide it.
        w.Tweens.Float(0f, 1f, 1f, v => stepValue = v).SetEase(Ease.Linear).SetUpdate(TweenTiming.PhysicsStep)
            .OnUpdate(() => updatedOutsideStep |= !w.World.Time.InPhysicsStep);

        // Going from 0 to 1 in one second makes each value equal to its elapsed time. The steps
        // are 0.02 s long, and the 0.0075 s left over shows up in the frame tween but not in the
        // step tween.
        w.Run(3); // 0.1875 s of frames: nine whole physics steps, 0.18 s
        Near.Equal(0.1875f, frameValue);
        Near.Equal(w.World.Time.FixedTime, stepValue);
        Near.Equal(0.18f, stepValue);
        Assert.False(updatedOutsideStep);
    }

    [Fact]
    public void TweensRunAfterTheComponentsOfTheFrame()
    {
        var w = new TweenWorld();
        var probe = w.Object.AddComponent<PositionProbe>();
        // At one unit per frame the order becomes visible: if tweens ran ahead of OnLateFrame, the
        // probe would read 2 as well.
        w.Tweens.MoveX(w.Node, 16f, 1f).SetEase(Ease.Linear);
        w.Run(2);
        // The component saw the value of the previous frame's tween update; after the frame the node is further.
        Near.Equal(1f, probe.SeenX);
        Near.Equal(2f, w.Node.Position.X);
    }

    private sealed class PositionProbe : Component
    {
        /// <summary>
        /// Overwritten every frame, so after a run it holds what the last frame's component pass
        /// saw.
        /// </summary>
        public float SeenX;

        protected internal override void OnLateFrame() => SeenX = Node.Position.X;
    }

    [Fact]
    public void ClockAndTweenTimeScalesMultiply()
    {
        var w = new TweenWorld();
        float scaled = 0f, unscaled = 0f, fast = 0f;
        w.Tweens.Float(0f, 1f, 1f, v => scaled = v).SetEase(Ease.Linear);
        w.Tweens.Float(0f, 1f, 1f, v => unscaled = v).SetEase(Ease.Linear).SetUpdate(TweenTiming.UnscaledFrame);
        w.Tweens.Float(0f, 1f, 1f, v => fast = v).SetEase(Ease.Linear).SetTimeScale(2f);
        // Both scales are set after the tweens were created and still apply to them, so they are
        // taken into account as the tweens advance, not fixed at the start.
        w.World.Time.TimeScale = 0.5f;
        w.Tweens.TimeScale = 0.5f;
        w.RunSeconds(1f);
        // One second of frames is multiplied by the factors that apply: 0.5 * 0.5 = 0.25 for the
        // plain tween; 0.5 for the unscaled one, which ignores the clock's scale but keeps the
        // tween system's; and 0.5 * 0.5 * 2 = 0.5 for the fast one.
        Near.Equal(0.25f, scaled);
        Near.Equal(0.5f, unscaled);
        Near.Equal(0.5f, fast);
    }
}
