/*
 * Checks that VornMath.Remap maps a value linearly between two ranges and holds the result inside
 * the output range, including reversed and empty ranges.
 */
namespace Quorvane.Game.Tests.core;

public sealed class VornMathTests
{
    /// <summary>
    /// The reversed input gives (2 - 10) / (0 - 10) = 0.8, and the reversed output gives 1 - 0.25 =
    /// 0.75. An input range of zero width gives 0 instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(15f, 0f, 10f, 0f, 1f, 1f)]
    [InlineData(-5f, 0f, 10f, 0f, 1f, 0f)]
    [InlineData(5f, 0f, 10f, 0f, 1f, 0.5f)]
    [InlineData(5f, 0f, 10f, 10f, 20f, 15f)]
    [InlineData(2.5f, 0f, 10f, 1f, 0f, 0.75f)]
    [InlineData(2f, 10f, 0f, 0f, 1f, 0.8f)]
    [InlineData(30f, 10f, 50f, -1f, 1f, 0f)]
    public void RemapClampsToTheOutputRange(float value, float inMin, float inMax, float outMin, float outMax, float expected) =>
        Assert.Equal(expected, VornMath.Remap(value, inMin, inMax, outMin, outMax), 5);
}
