using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Keeps the map's labels readable across the zoom range: as the view widens, names and prices grow
/// (less than the view does, so neighbours stay apart) and prices keep their place below the
/// name; close-up scenery shows only when zoomed in. What still comes out smaller than the
/// threshold on screen is hidden by the renderer.
/// </summary>
public sealed class MapLabels : Component
{
    /// <summary>The field of view the labels' sizes are set for.</summary>
    public const float ReferenceFieldOfView = 34f;

    /// <summary>How strongly labels follow the zoom: 0 not at all, 1 a constant size on screen.</summary>
    public const float Follow = 0.7f;

    public const float MaxGrowth = 2.4f;

    private readonly List<(WorldText Text, float Size)> labels = new();
    private readonly List<(Node Tag, Vector3 Position)> tags = new();
    private readonly List<(Node Node, Vector3 Scale)> scaled = new();
    private readonly List<SceneObject> closeUp = new();
    private float lastFieldOfView = float.NaN;

    /// <summary>The widest view in which the close-up scenery (city names, trees, mountains) shows.</summary>
    public const float CloseUpFieldOfView = 34f;

    public void Add(WorldText text) => labels.Add((text, text.Size));

    public void AddTag(Node tag) => tags.Add((tag, tag.LocalPosition));

    /// <summary>Scenery shown only at close zoom, where it has room.</summary>
    public void AddCloseUp(SceneObject scenery) => closeUp.Add(scenery);

    /// <summary>A node that grows with the labels, from its own scale: a price tag's hit box or its
    /// leader line.</summary>
    public void AddScaled(Node node) => scaled.Add((node, node.LocalScale));

    /// <summary>The size factor at a field of view, in degrees.</summary>
    public static float Growth(float fieldOfView)
    {
        float ratio = MathF.Tan(fieldOfView * 0.5f * NodeMath.Deg2Rad) / MathF.Tan(ReferenceFieldOfView * 0.5f * NodeMath.Deg2Rad);
        return Math.Clamp(MathF.Pow(MathF.Max(ratio, 1e-3f), Follow), 1f, MaxGrowth);
    }

    protected override void OnLateFrame()
    {
        Camera? camera = W.MainCamera;
        if (camera is null || camera.Orthographic || camera.FieldOfView == lastFieldOfView) return;
        lastFieldOfView = camera.FieldOfView;
        float k = Growth(lastFieldOfView);
        foreach ((WorldText text, float size) in labels) text.Size = size * k;
        foreach ((Node tag, Vector3 position) in tags) tag.LocalPosition = position * k;
        foreach ((Node node, Vector3 scale) in scaled) node.LocalScale = scale * k;
        bool close = lastFieldOfView <= CloseUpFieldOfView;
        foreach (SceneObject scenery in closeUp)
        {
            if (scenery.ActiveSelf != close) scenery.SetActive(close);
        }
    }
}
