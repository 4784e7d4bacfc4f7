/*
 * Compares Easing.Evaluate with curve formulas written out here independently, then checks the
 * ends and the clamping for the whole Ease enum. Points supplies sample positions inside the range
 * with expected values, while AllEases supplies just the enum members. A last test pins down that
 * the back curves leave the range from 0 to 1.
 */
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Tweens;

public sealed class EasingTests
{
    /// <summary>
    /// Used in both back formulas. At t = 1 InBack gives (S + 1) - S = 1, so it lands on 1 whatever
    /// this value is.
    /// </summary>
    private const float S = 1.70158f;

    public static TheoryData<Ease, float, double> Points()
    {
        var data = new TheoryData<Ease, float, double>();
        foreach (float t in new[] { 0.1f, 0.25f, 0.5f, 0.8f })
        {
            double u = 1 - t;
            data.Add(Ease.Linear, t, t);
            data.Add(Ease.OutSine, t, Math.Sin(t * Math.PI / 2));
            data.Add(Ease.OutQuad, t, 1 - u * u);
            data.Add(Ease.OutBack, t, 1 + (S + 1) * Math.Pow(t - 1, 3) + S * Math.Pow(t - 1, 2));
            data.Add(Ease.InBack, t, (S + 1) * Math.Pow(t, 3) - S * t * t);
            data.Add(Ease.InQuad, t, t * t);
            data.Add(Ease.InSine, t, 1 - Math.Cos(t * Math.PI / 2));
            data.Add(Ease.OutCubic, t, 1 - u * u * u);
            // At exactly 0.5 the second branch is taken, and both give 0.5 there. For 0.8 it
            // yields 1 - 0.4 * 0.4 / 2 = 0.92.
            data.Add(Ease.InOutQuad, t, t < 0.5 ? 2 * t * t : 1 - Math.Pow(-2 * t + 2, 2) / 2);
            data.Add(Ease.InOutSine, t, (1 - Math.Cos(t * Math.PI)) / 2);
            data.Add(Ease.InCubic, t, t * t * t);
            // The default is documented as OutQuad.
            data.Add(Ease.Default, t, 1 - u * u);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Points))]
    public void CurvesFollowTheirFormulas(Ease ease, float t, double expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    /// <summary>
    /// Reads the enum at run time, so a newly added member is tested for its ends without an edit
    /// here; its formula still needs a row in Points.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveStartsAtZeroEndsAtOneAndClampsOutsideTheRange(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    [Fact]
    public void BackCurvesLeaveTheUnitRangeTheWayTheyAreNamed()
    {
        // OutBack overshoots past the end, InBack pulls back before the start: the panel pop relies on it.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        // The formula gives about 0.073 - 0.153 = -0.08 here; OutBack at 0.7 mirrors it at about
        // 1.08.
        Assert.True(Easing.Evaluate(Ease.InBack, 0.3f) < 0f);
    }
}
