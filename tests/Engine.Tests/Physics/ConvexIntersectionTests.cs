/*
 * Compares the general convex intersection test, Gjk.Intersects, with independent answers: a
 * separating-axis test for boxes, sampled segment distances for capsules, and hand-worked
 * distances for a sphere against a capsule. Random cases too close to just touching are left
 * unjudged, because rounding or sampling error could decide them either way. The random tests use
 * fixed seeds, so failures repeat, and they also require enough touching and separate cases for
 * agreement to mean something.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Physics;

/// <summary>The general convex test must agree with the exact tests where those exist.</summary>
public sealed class ConvexIntersectionTests
{
    /// <summary>
    /// The order of the draws matters: grow uses no random number, so equal seeds give the same
    /// centre and turn, and only the half extents differ. The smallest half extent is 0.05, so
    /// shrinking by 0.001 keeps it positive.
    /// </summary>
    private static ConvexShape RandomBox(Random random, float grow)
    {
        var centre = new Vector3(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2);
        Quaternion turn = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
        var half = new Vector3(0.2f + random.NextSingle() * 2, 0.2f + random.NextSingle() * 2, 0.05f + random.NextSingle() * 2) + new Vector3(grow);
        return ConvexShape.Box(centre, Vector3.Transform(Vector3.UnitX, turn), Vector3.Transform(Vector3.UnitY, turn), Vector3.Transform(Vector3.UnitZ, turn), half);
    }

    [Fact]
    public void BoxPairsAgreeWithTheSeparatingAxisTest()
    {
        const float Slack = 1e-3f;
        int touching = 0, apart = 0;
        for (int seed = 0; seed < 4000; seed++)
        {
            // The same boxes three times: as drawn, a hair smaller and a hair larger.
            ConvexShape a = RandomBox(new Random(seed * 2), 0), b = RandomBox(new Random(seed * 2 + 1), 0);
            ConvexShape aSmall = RandomBox(new Random(seed * 2), -Slack), bSmall = RandomBox(new Random(seed * 2 + 1), -Slack);
            ConvexShape aLarge = RandomBox(new Random(seed * 2), Slack), bLarge = RandomBox(new Random(seed * 2 + 1), Slack);

            bool gjk = Gjk.Intersects(a, b);
            // Each check works in one direction only. When the smaller boxes are apart but the
            // larger ones overlap, neither applies and either answer is accepted.
            if (Geometry.BoxesOverlap(aSmall, bSmall)) Assert.True(gjk, $"seed {seed}: clearly overlapping boxes reported apart");
            if (!Geometry.BoxesOverlap(aLarge, bLarge)) Assert.False(gjk, $"seed {seed}: clearly separate boxes reported touching");
            if (gjk) touching++;
            else apart++;
        }
        Assert.True(touching > 400 && apart > 400, $"{touching} touching, {apart} apart: the sample says little");
    }

    [Fact]
    public void CapsulePairsAgreeWithTheDistanceBetweenTheirSegments()
    {
        // Reference: the segments' distance by dense sampling, trusted only away from the boundary.
        const float Slack = 0.05f;
        // One generator serves all the cases, so replaying case n means drawing the earlier ones
        // first.
        var random = new Random(7);
        int touching = 0, apart = 0;
        for (int n = 0; n < 400; n++)
        {
            Vector3 RandomPoint() => new(random.NextSingle() * 5 - 2.5f, random.NextSingle() * 5 - 2.5f, random.NextSingle() * 5 - 2.5f);
            Vector3 a0 = RandomPoint(), a1 = RandomPoint(), b0 = RandomPoint(), b1 = RandomPoint();
            float ra = 0.1f + random.NextSingle() * 0.6f, rb = 0.1f + random.NextSingle() * 0.6f;

            float best = float.PositiveInfinity;
            // A segment is at most about 8.66 long, so samples lie at most 0.043 apart and the
            // nearest is within 0.022 on each segment. The distance is thus overestimated by at
            // most about 0.043, which is below Slack.
            for (int i = 0; i <= 200; i++)
            {
                Vector3 p = Vector3.Lerp(a0, a1, i / 200f);
                for (int j = 0; j <= 200; j++) best = MathF.Min(best, Vector3.Distance(p, Vector3.Lerp(b0, b1, j / 200f)));
            }
            float gap = best - (ra + rb);
            if (MathF.Abs(gap) < Slack) continue;

            bool gjk = Gjk.Intersects(ConvexShape.Capsule(a0, a1, ra), ConvexShape.Capsule(b0, b1, rb));
            // The comparison binds before the equality: gjk must equal (gap < 0), where a negative
            // gap means overlap.
            Assert.True(gjk == gap < 0, $"case {n}: gap {gap}, reported {(gjk ? "touching" : "apart")}");
            if (gjk) touching++;
            else apart++;
        }
        Assert.True(touching > 40 && apart > 40, $"{touching} touching, {apart} apart: the sample says little");
    }

    /// <summary>
    /// The radii add up to 0.5 + 1 = 1.5, so the shapes touch while the sphere's centre is nearer
    /// than that to the segment.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(1.49f, 0f, 0f, true)]
    [InlineData(1.51f, 0f, 0f, false)]
    [InlineData(0f, 2.99f, 0f, true)]  // off the end: segment half 1.5, plus both radii
    [InlineData(0f, 3.01f, 0f, false)]
    [InlineData(1.07f, 1.5f + 1.07f, 0f, false)] // off the rounded corner: 1.513 from the segment's end
    [InlineData(1f, 1.5f + 1f, 0f, true)]         // 1.414 from it
    public void SphereAgainstCapsuleMatchesTheDistanceRule(float x, float y, float z, bool expected)
    {
        ConvexShape capsule = ConvexShape.Capsule(new Vector3(0, -1.5f, 0), new Vector3(0, 1.5f, 0), 0.5f);
        ConvexShape sphere = ConvexShape.Sphere(new Vector3(x, y, z), 1f);
        Assert.Equal(expected, Gjk.Intersects(capsule, sphere));
        // Swapping the arguments must not change the answer.
        Assert.Equal(expected, Gjk.Intersects(sphere, capsule));
    }
}
