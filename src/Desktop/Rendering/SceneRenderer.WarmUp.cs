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
            if (near is null && far is null) continue;
            if (LargestMerged(r) is not { } larger) continue;
            placements++;
            vertices += larger.VertexCount;
            triangles += larger.TriangleCount;
        }
        WarmedRenderers = renderers;
        WarmedPlacements = placements;
        merged.ReservePlacements(placements, vertices, triangles);
    }

    /// <summary>Of the meshes <paramref name="r"/> may draw (its mesh, its far mesh and farther
    /// stand-ins), the largest that is merged, or null: a placement holds one at a time, so
    /// this is the room it can need.</summary>
    internal static Mesh? LargestMerged(MeshRenderer r)
    {
        // Stand-ins count even while their sizes would not show them: those sizes may change at any time.
        Mesh? larger = Merged(r.Mesh) ? r.Mesh : null;
        if (Merged(r.FarMesh) && (larger is null || r.FarMesh!.VertexCount > larger.VertexCount)) larger = r.FarMesh;
        foreach (MeshStandIn s in r.FartherStandIns)
        {
            if (Merged(s.Mesh) && (larger is null || s.Mesh!.VertexCount > larger.VertexCount)) larger = s.Mesh;
        }
        return larger;
    }

    private int listedVersion = -1;
    private RenderRegistry? listedIn;

    /// <summary>Makes room in the kept placements for every listed renderer that could be merged, drawn
    /// or not, so that panning onto more trucks than were ever in view at once grows nothing mid-frame.
    /// The sum is redone only when the listed renderers or their meshes change.</summary>
    private void ReserveListedPlacements(RenderRegistry registry)
    {
        // Another world's list may stand at the same count.
        if (registry.MeshListVersion == listedVersion && ReferenceEquals(registry, listedIn)) return;
        listedVersion = registry.MeshListVersion;
        listedIn = registry;
        int placements = 0, vertices = 0, triangles = 0;
        foreach (MeshRenderer r in registry.MeshRenderers)
        {
            if (LargestMerged(r) is not { } larger) continue;
            placements++;
            vertices += larger.VertexCount;
            triangles += larger.TriangleCount;
        }
        merged.ReservePlacements(placements, vertices, triangles);
    }

    private static bool Merged(Mesh? mesh) => mesh is not null && mesh.VertexCount <= MergedBatches.MaxMergedMeshVertices;
}
