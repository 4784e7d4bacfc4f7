using System.Runtime.InteropServices;

namespace Quorvane.Engine;

/// <summary>
/// What the renderer draws, kept up to date by the components themselves: a renderer joins its list
/// when it becomes active and enabled and leaves when disabled or destroyed, so the desktop renderer
/// walks these lists each frame instead of searching the scene. Lists keep the order in which the
/// components were enabled. Also holds the scene's fog and light. Reached as <see cref="World.Rendering"/>.
/// </summary>
public sealed class RenderRegistry : IWorldSystem
{
    private readonly List<MeshRenderer> meshRenderers = new();
    private readonly List<LineRenderer> lineRenderers = new();
    private readonly List<WorldText> texts = new();

    public RenderRegistry(World world) => World = world;

    public World World { get; }

    public int Order => 950;

    /// <summary>Active, enabled mesh renderers (check <see cref="MeshRenderer.Visible"/> and the mesh
    /// before drawing). Do not hold the span across a frame.</summary>
    public ReadOnlySpan<MeshRenderer> MeshRenderers => CollectionsMarshal.AsSpan(meshRenderers);

    /// <summary>Active, enabled line renderers.</summary>
    public ReadOnlySpan<LineRenderer> LineRenderers => CollectionsMarshal.AsSpan(lineRenderers);

    /// <summary>Active, enabled world-space texts.</summary>
    public ReadOnlySpan<WorldText> Texts => CollectionsMarshal.AsSpan(texts);

    /// <summary>The scene's fog; switched by the level between the map and the driving scene.</summary>
    public FogSettings Fog { get; } = new();

    /// <summary>Ambient and sun light.</summary>
    public LightSettings Lighting { get; } = new();

    internal void Add(MeshRenderer r) => AddOnce(meshRenderers, r);
    internal void Remove(MeshRenderer r) => meshRenderers.Remove(r);
    internal void Add(LineRenderer r) => AddOnce(lineRenderers, r);
    internal void Remove(LineRenderer r) => lineRenderers.Remove(r);
    internal void Add(WorldText t) => AddOnce(texts, t);
    internal void Remove(WorldText t) => texts.Remove(t);

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }

    void IWorldSystem.ObjectDestroyed(SceneObject obj)
    {
        // Destroyed components have already left through their disable step; this catches any that
        // never got one (a component destroyed before it was enabled cannot be listed, so this is cheap).
        meshRenderers.RemoveAll(r => r.SceneObject == obj);
        lineRenderers.RemoveAll(r => r.SceneObject == obj);
        texts.RemoveAll(t => t.SceneObject == obj);
    }
}

public sealed partial class World
{
    private RenderRegistry? rendering;

    /// <summary>The renderer-facing lists, fog and light of this world.</summary>
    public RenderRegistry Rendering => rendering ??= GetSystem<RenderRegistry>();
}
