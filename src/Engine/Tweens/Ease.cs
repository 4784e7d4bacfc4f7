namespace Quorvane.Engine;

/// <summary>
/// The curve a tween follows from its start (0) to its end (1). <see cref="Default"/> is the curve a
/// tween gets when none is set: it is <see cref="OutQuad"/>, a gentle ease-out.
/// </summary>
public enum Ease : byte
{
    /// <summary>The engine's default ease-out; the same curve as <see cref="OutQuad"/>.</summary>
    Default,
    /// <summary>t.</summary>
    Linear,
    /// <summary>1 - cos(t·π/2).</summary>
    InSine,
    /// <summary>sin(t·π/2).</summary>
    OutSine,
    /// <summary>(1 - cos(t·π)) / 2.</summary>
    InOutSine,
    /// <summary>t².</summary>
    InQuad,
    /// <summary>1 - (1 - t)².</summary>
    OutQuad,
    /// <summary>2t² for t &lt; ½, else 1 - (-2t + 2)² / 2.</summary>
    InOutQuad,
    /// <summary>t³.</summary>
    InCubic,
    /// <summary>1 - (1 - t)³.</summary>
    OutCubic,
    /// <summary>Pulls back below 0 before moving on: (s + 1)t³ - s·t², with s = 1.70158.</summary>
    InBack,
    /// <summary>Overshoots past 1 and settles: 1 + (s + 1)(t - 1)³ + s(t - 1)², with s = 1.70158.</summary>
    OutBack,
}

/// <summary>Evaluates the <see cref="Ease"/> curves.</summary>
public static class Easing
{
    /// <summary>The overshoot of <see cref="Ease.InBack"/> and <see cref="Ease.OutBack"/> (about 10 %).</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>The eased progress for a linear progress <paramref name="t"/> in [0, 1]. Every curve gives
    /// 0 at 0 and 1 at 1; the back curves leave [0, 1] in between.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return (1f - MathF.Cos(t * MathF.PI)) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad:
                if (t < 0.5f) return 2f * t * t;
                float u = -2f * t + 2f;
                return 1f - u * u * 0.5f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
                float c = 1f - t;
                return 1f - c * c * c;
            case Ease.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack:
                float b = t - 1f;
                return 1f + (BackOvershoot + 1f) * b * b * b + BackOvershoot * b * b;
            case Ease.OutQuad:
            case Ease.Default:
            default:
                float q = 1f - t;
                return 1f - q * q;
        }
    }
}
