namespace Quorvane.Game;

public static class VornMath
{
    /// <summary>Maps <paramref name="value"/> from the input range to the output range, clamped to the
    /// output range; an empty input range maps everything to <paramref name="outputMin"/>.</summary>
    public static float Remap(float value, float inputMin, float inputMax, float outputMin, float outputMax)
    {
        float t = inputMin == inputMax ? 0f : Math.Clamp((value - inputMin) / (inputMax - inputMin), 0f, 1f);
        return outputMin + (outputMax - outputMin) * t;
    }
}
