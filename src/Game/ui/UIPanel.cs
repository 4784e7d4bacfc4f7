using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The base of every slide-in panel: it joins its canvas manager's panel list when created, and opens
/// and closes with a scale animation. A panel counts as open from the moment an opening starts until a
/// closing ends.
/// </summary>
public class UIPanel : Component
{
    public const float AnimationDuration = 0.2f;

    [NotCloned] public bool active;
    /// <summary>Closes the panel when clicked; optional.</summary>
    public UIButton? closeButton;
    [NotCloned] public CanvasManager? canvasManager;

    /// <summary>Whether the panel counts as open.</summary>
    public bool Active => active;

    /// <summary>Subclasses with a creation step of their own call this first.</summary>
    protected override void OnCreate()
    {
        canvasManager = SceneObject.GetComponentInParent<CanvasManager>();
        canvasManager?.AddPanelToList(this);
        closeButton?.OnClick.AddListener(Close);
    }

    private void Close() => PanelActive(false, false, true, 0f);

    /// <summary>
    /// Opens (<paramref name="active"/>) or closes the panel: it scales from 0 to 1 (OutBack) or from
    /// 1 to 0 (InBack) over 0.2 s, at once with <paramref name="onStart"/>, after
    /// <paramref name="delay"/> seconds. Its object is set active or not by
    /// <paramref name="objectActive"/>, at the start of an opening and at the end of a closing.
    /// </summary>
    public void PanelActive(bool active, bool onStart, bool objectActive, float delay)
    {
        if (active)
        {
            this.active = true;
            SceneObject.SetActive(objectActive);
        }

        TweenSystem tweens = W.Tweens;
        // A new animation replaces the one still running, without its end step.
        tweens.Kill(this);
        Node.LocalScale = active ? Vector3.Zero : Vector3.One;
        tweens.Scale(Node, active ? Vector3.One : Vector3.Zero, onStart ? 0f : AnimationDuration)
            .SetEase(active ? Ease.OutBack : Ease.InBack)
            .SetDelay(delay)
            .SetId(this)
            .OnUpdate(OpenTweenOnUpdateCallbak)
            .OnComplete(() => AnimationEnded(active, objectActive));
    }

    private void AnimationEnded(bool opened, bool objectActive)
    {
        if (!opened)
        {
            active = false;
            SceneObject.SetActive(objectActive);
        }
        PanelActiveTweenCallback(opened);
        ActionManager.PanelActived.Raise(SceneObject, opened);
    }

    /// <summary>Called at the end of every open or close animation.</summary>
    protected virtual void PanelActiveTweenCallback(bool active)
    {
    }

    /// <summary>Called on every step of the open or close animation.</summary>
    protected virtual void OpenTweenOnUpdateCallbak()
    {
    }
}
