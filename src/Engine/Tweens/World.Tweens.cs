namespace Quorvane.Engine;

public sealed partial class World
{
    /// <summary>The world's tweens: value animation advanced after the components each frame (or per
    /// physics step when asked).</summary>
    public TweenSystem Tweens => GetSystem<TweenSystem>();
}
