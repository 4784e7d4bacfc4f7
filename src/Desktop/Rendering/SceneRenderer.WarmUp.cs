using Quorvane.Engine;

namespace Quorvane.Desktop;

/// <summary>Making a level's pooled objects ready to draw before they show, when the game asks, and
/// keeping the meshes of what is listed uploaded.</summary>
internal sealed partial class SceneRenderer
{
    private int warmedUp;

    /// <summary>Before the meshes undrawn for ten seconds are released: those of renderers still listed
    /// (out of view, or shown as their stand-in) stay, so panning back to them or a truck coming
    /// nearer uploads nothing. One walk every ten seconds, not a look-up a renderer every frame.</summary>
    private void KeepListedMeshes(RenderRegistry registry)
    {
        foreach (MeshRenderer r in registry.MeshRenderers)
        {
            meshes.KeepIfUploaded(r.Mesh);
            meshes.KeepIfUploaded(r.FarMesh);
        }
    }

    /// <summary>Mesh renderers looked at by the last warm-up, and the placements room was made for (for tests and the bench).</summary>
    internal int WarmedRenderers { get; private set; }

    internal int WarmedPlacements { get; private set; }

    /// <summary>When the game has asked since the last frame (a drive starting, behind its loading
    /// screen): uploads the meshes, near and far, of every mesh renderer of the level, inactive ones
    /// waiting in pools too, keeps them uploaded until the next warm-up, and makes room in the kept
    /// placements for every one that could be merged. The pooled road and traffic then show without
    /// uploading or making anything, however long one waits before its first turn.</summary>
    private void WarmUpIfAsked(World world)
    {
        RenderRegistry registry = world.Rendering;
        if (registry.WarmUpRequests == warmedUp) return;
        warmedUp = registry.WarmUpRequests;
        meshes.Unpin();
        int renderers = 0, placements = 0, vertices = 0, triangles = 0;
        foreach (MeshRenderer r in world.FindComponents<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh is not { } mesh) continue;
            renderers++;
            GpuMeshes.Entry? near = meshes.Pin(mesh);
            GpuMeshes.Entry? far = r.HasStandIns && r.FarMesh is { } farMesh ? meshes.Pin(farMesh) : null;
            if (near is not null && far is not null)
            {
                meshes.KeepBeside(near, r.FarMesh!);
                meshes.KeepBeside(far, mesh);
            }
            // Room for the larger of the two: a placement holds one at a time.
            Mesh? larger = near is { Mergeable: true } ? mesh : null;
            if (far is { Mergeable: true } && (larger is null || far.Source!.VertexCount > larger.VertexCount)) larger = far.Source;
            if (larger is null) continue;
            placements++;
            vertices += larger.VertexCount;
            triangles += larger.TriangleCount;
        }
        WarmedRenderers = renderers;
        WarmedPlacements = placements;
        merged.ReservePlacements(placements, vertices, triangles);
    }
}
