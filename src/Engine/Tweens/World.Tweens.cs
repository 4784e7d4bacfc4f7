namespace Quorvane.Engine;

public sealed partial class World
{
    private TweenSystem? tweens;

    /// <summary>The world's tweens: value animation advanced after the components each frame (or per
    /// physics step when asked). Cached here so that reaching it every frame costs no lookup.</summary>
    public TweenSystem Tweens => tweens ??= GetSystem<TweenSystem>();
}
