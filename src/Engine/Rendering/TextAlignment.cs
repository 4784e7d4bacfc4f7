namespace Quorvane.Engine;

/// <summary>Where text sits in its box: vertical part first, then horizontal.</summary>
public enum TextAlignment : byte
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Helpers for <see cref="TextAlignment"/>.</summary>
public static class TextAlignmentExtensions
{
    /// <summary>Horizontal position 0 (left), 0.5 (centre) or 1 (right).</summary>
    public static float Horizontal(this TextAlignment a) => ((int)a % 3) * 0.5f;

    /// <summary>Vertical position 0 (bottom), 0.5 (middle) or 1 (top), y up.</summary>
    public static float Vertical(this TextAlignment a) => 1f - ((int)a / 3) * 0.5f;
}
