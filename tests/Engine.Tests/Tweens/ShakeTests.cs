/*
 * Checks position and rotation shakes by stepping a tween world one frame at a time and sampling
 * the node's distance from rest. The timing used throughout is 16 frames to a second, so a 2.5 s
 * shake with 10 swings has 4 frames per swing and peaks at sample 4n - 1. The tests cover the
 * strength limit, fading, swing direction, single axes, and the return to rest at the end or on
 * early completion.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Tweens;

public sealed class ShakeTests
{
    /// <summary>
    /// Advances the world as it samples, so the first entry is the offset after one frame and the
    /// tween must already be started. Calling it twice would continue the same shake, not replay
    /// it.
    /// </summary>
    private static List<Vector3> Offsets(TweenWorld w, Vector3 rest, int frames)
    {
        var offsets = new List<Vector3>();
        for (int i = 0; i < frames; i++)
        {
            w.Run(1);
            offsets.Add(w.Node.LocalPosition - rest);
        }
        return offsets;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void PositionShakeStaysWithinStrengthAndReturnsToRest(int seed)
    {
        var w = new TweenWorld();
        w.Tweens.SeedRandom(seed);
        var rest = new Vector3(0, 3, -5);
        w.Node.LocalPosition = rest;
        bool done = false;
        w.Tweens.ShakePosition(w.Node, 1f, strength: 0.25f, vibrato: 10, randomness: 90f, fadeOut: false).OnComplete(() => done = true);

        List<Vector3> offsets = Offsets(w, rest, 16);
        Assert.All(offsets, o => Assert.True(o.Length() <= 0.25f + 1e-4f, $"offset {o} beyond the strength"));
        // Guards against an empty pass: a node that did not move would satisfy the strength limit
        // above.
        Assert.Contains(offsets, o => o.Length() > 0.05f);
        Assert.True(done);
        Assert.Equal(rest, w.Node.LocalPosition);
    }

    [Fact]
    public void FadeOutShrinksTheSwingsTowardsTheEnd()
    {
        var w = new TweenWorld();
        w.Tweens.SeedRandom(5);
        // Four frames per swing: each sampled frame is a swing's peak.
        w.Tweens.ShakePosition(w.Node, 2.5f, strength: 1f, vibrato: 10, randomness: 90f, fadeOut: true).SetEase(Ease.Linear);
        List<Vector3> offsets = Offsets(w, Vector3.Zero, 40);
        for (int swing = 1; swing < 10; swing++)
        {
            float peak = offsets[swing * 4 - 1].Length();
            // Expected peaks fall in even steps, 0.9 for the first swing down to 0.1 for the
            // ninth. The tenth is left out because it ends at rest.
            Near.Equal(1f - swing / 10f, peak, 1e-3f);
        }
    }

    [Fact]
    public void WithoutRandomnessEachSwingGoesStraightBackThroughTheRestPoint()
    {
        var w = new TweenWorld();
        w.Tweens.ShakePosition(w.Node, 2.5f, strength: 1f, vibrato: 10, randomness: 0f, fadeOut: false);
        List<Vector3> offsets = Offsets(w, Vector3.Zero, 40);
        Vector3 first = offsets[3];
        for (int swing = 2; swing < 10; swing++)
        {
            Vector3 peak = offsets[swing * 4 - 1];
            // The first swing sets the direction; odd swings must repeat it and even ones reverse
            // it, with no sideways drift.
            Near.Equal(swing % 2 == 1 ? first : -first, peak, 1e-3f);
        }
    }

    [Fact]
    public void StrengthPerAxisKeepsAZeroAxisStill()
    {
        var w = new TweenWorld();
        w.Tweens.ShakePosition(w.Node, 1f, new Vector3(0.5f, 0.5f, 0f));
        List<Vector3> offsets = Offsets(w, Vector3.Zero, 16);
        // Compared without a tolerance: a zero strength must leave the axis exactly untouched, not
        // merely close to rest.
        Assert.All(offsets, o => Assert.Equal(0f, o.Z));
        Assert.Contains(offsets, o => o.X != 0f);
    }

    [Fact]
    public void RotationShakeTurnsWithinStrengthAndReturnsToTheRestRotation()
    {
        // The press reaction: 45 degrees, 10 swings in 0.4 s, fading out.
        var w = new TweenWorld();
        Quaternion rest = NodeMath.FromEulerDegrees(new Vector3(0, 30, 0));
        w.Node.LocalRotation = rest;
        w.Tweens.ShakeRotation(w.Node, 0.4f, strength: 45f, vibrato: 10, randomness: 90f, fadeOut: true);
        float largest = 0f;
        for (int i = 0; i < 7; i++)
        {
            w.Run(1);
            // The angle between two rotations is twice the arc cosine of their dot product. Abs
            // treats a quaternion and its negative as the same rotation, and Min keeps a rounding
            // result just above 1 from turning Acos into NaN.
            float angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(rest, w.Node.LocalRotation)))) * NodeMath.Rad2Deg;
            largest = MathF.Max(largest, angle);
        }
        Assert.True(largest > 1f);
        // The strength holds per axis, so with three axes at 45 degrees the combined turn may
        // reach about 78 degrees.
        Assert.True(largest <= 45f * MathF.Sqrt(3f) + 1e-2f);
        Assert.Equal(0, w.Tweens.Count);
        Near.Equal(rest, w.Node.LocalRotation);
    }

    [Fact]
    public void CompletingAShakePutsItBackAtRest()
    {
        var w = new TweenWorld();
        var rest = new Vector3(1, 2, 3);
        w.Node.LocalPosition = rest;
        w.Tweens.ShakePosition(w.Node, 1f, 2f).SetId("cam");
        w.Run(3);
        Assert.NotEqual(rest, w.Node.LocalPosition);
        w.Tweens.Complete("cam");
        // No frame is run after Complete, so the node has to be put back within that call.
        Assert.Equal(rest, w.Node.LocalPosition);
    }
}
