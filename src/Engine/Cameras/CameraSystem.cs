using System.Runtime.InteropServices;

namespace Quorvane.Engine;

/// <summary>
/// The cameras of a world that are active and enabled, in draw order. Cameras join when enabled and
/// leave when disabled or destroyed; the renderer walks <see cref="DrawOrder"/> each frame.
/// </summary>
public sealed class CameraSystem : IWorldSystem
{
    private readonly List<Camera> cameras = new();

    public CameraSystem(World world)
    {
        World = world;
    }

    /// <summary>The world whose cameras these are.</summary>
    public World World { get; }

    /// <summary>Late among the engine systems; it has no per-frame work of its own.</summary>
    public int Order => 900;

    /// <summary>Active, enabled cameras in ascending <see cref="Camera.Depth"/>; equal depths keep the
    /// order in which they were enabled. Sorted on each read, so a changed depth takes effect at once.</summary>
    public IReadOnlyList<Camera> DrawOrder
    {
        get
        {
            EnsureSorted();
            return cameras;
        }
    }

    /// <summary>The active, enabled camera marked <see cref="Camera.IsMain"/> with the lowest depth, or null.</summary>
    public Camera? Main
    {
        get
        {
            EnsureSorted();
            for (int i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].IsMain && cameras[i].IsActiveAndEnabled) return cameras[i];
            }
            return null;
        }
    }

    internal void Register(Camera camera)
    {
        if (cameras.Contains(camera)) return;
        cameras.Add(camera);
    }

    internal void Unregister(Camera camera) => cameras.Remove(camera);

    void IWorldSystem.ObjectDestroyed(SceneObject obj)
    {
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            if (cameras[i].SceneObject == obj) cameras.RemoveAt(i);
        }
    }

    // Stable, allocation-free, and the list is short and nearly always in order.
    private void EnsureSorted() => SortUtil.StableSort(CollectionsMarshal.AsSpan(cameras), default(ByDepth));

    private readonly struct ByDepth : IComparer<Camera>
    {
        public int Compare(Camera? x, Camera? y) => x!.Depth > y!.Depth ? 1 : x.Depth < y.Depth ? -1 : 0;
    }
}
