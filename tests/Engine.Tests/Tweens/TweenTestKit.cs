using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Tweens;

/// <summary>A world stepped in frames of 1/16 s (exact in binary, so 16 frames are one second) with
/// one object to animate.</summary>
internal sealed class TweenWorld
{
    public const float Frame = 1f / 16f;

    public TweenWorld()
    {
        Host = new HeadlessHost(frameTime: Frame);
        Object = Host.World.CreateObject("box");
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public TweenSystem Tweens => Host.World.Tweens;

    public SceneObject Object { get; }

    public Node Node => Object.Node;

    public void Run(int frames) => Host.Run(frames);

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void RunSeconds(float seconds) => Host.Run((int)MathF.Round(seconds / Frame));
}

internal static class Near
{
    public static void Equal(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Equal(Quaternion expected, Quaternion actual, float tolerance = 1e-4f) =>
        Assert.True(1f - MathF.Abs(Quaternion.Dot(expected, actual)) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>A component that counts its frames; used as a target and an id.</summary>
internal sealed class Marker : Component
{
}
