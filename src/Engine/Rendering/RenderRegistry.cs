namespace Quorvane.Engine;

/// <summary>
/// What the renderer draws, kept up to date by the components themselves: a renderer joins its list
/// when it becomes active and enabled and leaves when disabled or destroyed, so the desktop renderer
/// walks these lists each frame instead of searching the scene. Lists keep the order in which the
/// components were enabled; joining and leaving cost the same whatever the number listed. Also holds the scene's fog and light. Reached as <see cref="World.Rendering"/>.
/// </summary>
public sealed partial class RenderRegistry : IWorldSystem
{
    private readonly SlotList<MeshRenderer> meshRenderers = new();
    private readonly SlotList<LineRenderer> lineRenderers = new();
    private readonly SlotList<WorldText> texts = new();

    public RenderRegistry(World world) => World = world;

    public World World { get; }

    public int Order => 950;

    /// <summary>Active, enabled mesh renderers (check <see cref="MeshRenderer.Visible"/> and the mesh
    /// before drawing). Do not hold the span across a frame.</summary>
    public ReadOnlySpan<MeshRenderer> MeshRenderers => meshRenderers.Items;

    /// <summary>Active, enabled line renderers.</summary>
    public ReadOnlySpan<LineRenderer> LineRenderers => lineRenderers.Items;

    /// <summary>Active, enabled world-space texts.</summary>
    public ReadOnlySpan<WorldText> Texts => texts.Items;

    /// <summary>The scene's fog; switched by the level between the map and the driving scene.</summary>
    public FogSettings Fog { get; } = new();

    /// <summary>Ambient and sun light.</summary>
    public LightSettings Lighting { get; } = new();

    /// <summary>Grows each time the game asks for everything in the level to be made ready to draw,
    /// inactive objects included (see <see cref="RequestWarmUp"/>).</summary>
    public int WarmUpRequests { get; private set; }

    /// <summary>Asks the renderer to make every mesh renderer of the level ready to draw before its
    /// next frame, those waiting inactive in pools too: a scene whose pooled objects show one by one
    /// later then uploads and makes nothing while it runs. Meant for behind a loading screen.</summary>
    public void RequestWarmUp() => WarmUpRequests++;

    /// <summary>Grows whenever a mesh renderer joins or leaves the list, or a listed one is given other
    /// meshes (near, far or farther): a sum over the listed meshes is then redone only when it may differ.
    /// Edits to a mesh's own geometry do not count.</summary>
    public int MeshListVersion { get; private set; }

    internal void MeshListChanged() => MeshListVersion++;

    internal void Add(MeshRenderer r)
    {
        MeshListVersion++;
        meshRenderers.Add(r);
        if (r.Static) AddStatic(r);
    }

    internal void Remove(MeshRenderer r)
    {
        MeshListVersion++;
        meshRenderers.Remove(r);
        RemoveStatic(r);
    }

    internal void Add(LineRenderer r)
    {
        lineRenderers.Add(r);
        if (r.Static) AddStatic(r);
    }

    internal void Remove(LineRenderer r)
    {
        lineRenderers.Remove(r);
        RemoveStatic(r);
    }
    internal void Add(WorldText t) => texts.Add(t);
    internal void Remove(WorldText t) => texts.Remove(t);

    void IWorldSystem.ObjectDestroyed(SceneObject obj)
    {
        // Destroyed components have already left through their disable step; this catches any that
        // never got one, looking only at the object's own components.
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer r: Remove(r); break;
                case LineRenderer l: Remove(l); break;
                case WorldText t: texts.Remove(t); break;
            }
        }
    }
}

public sealed partial class World
{
    private RenderRegistry? rendering;

    /// <summary>The renderer-facing lists, fog and light of this world.</summary>
    public RenderRegistry Rendering => rendering ??= GetSystem<RenderRegistry>();
}
