using System.Numerics;

namespace Quorvane.Game;

/// <summary>
/// Tells a tap from a drag the way a desktop player expects: a press becomes a drag once the pointer
/// has travelled more than a few pixels from where it went down, however long that took; a press that
/// stays within them is a tap, however long it lasts. The distance grows with the window, so a click
/// needs the same steadiness of the hand at any size.
/// </summary>
public static class PointerDrag
{
    /// <summary>The travel that makes a drag, in pixels of a window <see cref="ReferenceHeight"/> high.</summary>
    public const float ThresholdPixels = 6f;

    public const float ReferenceHeight = 720f;

    /// <summary>The drag distance for a screen <paramref name="screenHeight"/> pixels high.</summary>
    public static float Threshold(int screenHeight) => ThresholdPixels * MathF.Max(screenHeight, 1) / ReferenceHeight;

    /// <summary>The pointer has gone far enough from <paramref name="pressedAt"/> to be a drag.</summary>
    public static bool IsDrag(Vector2 pressedAt, Vector2 now, int screenHeight)
    {
        float limit = Threshold(screenHeight);
        return Vector2.DistanceSquared(pressedAt, now) > limit * limit;
    }
}
