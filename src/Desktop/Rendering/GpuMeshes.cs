using System.Numerics;
using Quorvane.Engine;
using Raylib_cs;
using EngineMesh = Quorvane.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Quorvane.Desktop;

/// <summary>
/// The GPU copies of the engine's meshes, uploaded on first draw and again when a mesh's
/// <see cref="EngineMesh.Version"/> changes. Meshes no longer drawn for a while are released.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    private readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private int frame;

    internal sealed class Entry
    {
        /// <summary>The first part (all of a mesh of up to <see cref="PartVertices"/> vertices).</summary>
        public RlMesh Mesh;

        /// <summary>The uploaded parts, each indexed and with its own bounds.</summary>
        public Part[] Parts = [];
        public int Version = -1;
        public int LastUsed;
        public int Id;
        public Vector3 Centre;

        /// <summary>Centre and radius of a sphere around the mesh's bounds, in mesh space.</summary>
        public Vector3 BoundsCentre;
        public float BoundsRadius;

        /// <summary>The engine mesh, for merging on the CPU.</summary>
        public EngineMesh? Source;

        /// <summary>Vertex colours as RGBA bytes (white where the mesh has none).</summary>
        public uint[] PackedColors = [];

        /// <summary>The other mesh of the renderer last drawing this one (its stand-in, or the mesh it
        /// stands in for), kept uploaded beside it.</summary>
        public EngineMesh? PartnerSource;
        public Entry? Partner;

        /// <summary>Kept uploaded however long it goes undrawn (see <see cref="Pin"/>) while this equals the pin generation.</summary>
        public int PinnedIn;

        public bool Mergeable => Source is not null && Source.VertexCount <= MergedBatches.MaxMergedMeshVertices;
    }

    internal struct Part
    {
        public RlMesh Mesh;

        /// <summary>Centre and radius of a sphere around the part, in mesh space.</summary>
        public Vector3 BoundsCentre;
        public float BoundsRadius;
    }

    private int nextId;

    /// <summary>The uploaded copy of <paramref name="mesh"/>, or null when it has no triangles.</summary>
    public Entry? Get(EngineMesh mesh)
    {
        if (!entries.TryGetValue(mesh, out Entry? e))
        {
            e = new Entry { Id = ++nextId };
            entries[mesh] = e;
        }
        e.LastUsed = frame;
        if (e.Version != mesh.Version)
        {
            Release(e);
            e.Version = mesh.Version;
            if (mesh.TriangleCount > 0 && mesh.VertexCount > 0) Upload(mesh, e);
        }
        return e.Mesh.VaoId == 0 ? null : e;
    }

    /// <summary>Counts <paramref name="e"/> as drawn this frame (it is in a kept picture).</summary>
    public void Keep(Entry e) => e.LastUsed = frame;

    /// <summary>Keeps <paramref name="other"/>, the other mesh of a renderer drawing <paramref name="drawn"/>
    /// (its stand-in, or the mesh it stands in for), uploaded while <paramref name="drawn"/> is drawn: a
    /// truck driving off or coming nearer then swaps without uploading anything. Costs a few
    /// comparisons once the pair is known.</summary>
    public void KeepBeside(Entry drawn, EngineMesh other)
    {
        // A known partner released meanwhile (its entry emptied) is looked up again.
        if (ReferenceEquals(drawn.PartnerSource, other) && drawn.Partner is { } known && known.Version == other.Version && known.Mesh.VaoId != 0)
        {
            known.LastUsed = frame;
            return;
        }
        Get(other);
        drawn.PartnerSource = other;
        drawn.Partner = entries.GetValueOrDefault(other);
    }

    /// <summary>True when <see cref="EndFrame"/> of this frame releases what went undrawn.</summary>
    public bool ReleasesThisFrame => (frame + 1) % 600 == 0;

    /// <summary>Counts <paramref name="mesh"/> as drawn this frame when it is uploaded; uploads nothing.</summary>
    public void KeepIfUploaded(EngineMesh? mesh)
    {
        if (mesh is not null && entries.TryGetValue(mesh, out Entry? e)) e.LastUsed = frame;
    }

    private int pinGeneration = 1;

    /// <summary>Starts a new set of pinned meshes: those pinned before may be released again once undrawn.</summary>
    public void Unpin() => pinGeneration++;

    /// <summary>Uploads <paramref name="mesh"/> now and keeps it until the next <see cref="Unpin"/>,
    /// drawn or not: the meshes of a scene's pooled objects, which may wait longer than the release
    /// time before they show.</summary>
    public Entry? Pin(EngineMesh mesh)
    {
        Entry? e = Get(mesh);
        if (entries.TryGetValue(mesh, out Entry? kept)) kept.PinnedIn = pinGeneration;
        return e;
    }

    /// <summary>Ends a frame: meshes not drawn for ten seconds' worth of frames are released.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 600 != 0) return;
        // Removing while walking is allowed for this dictionary, and needs no list on the side.
        foreach ((EngineMesh m, Entry e) in entries)
        {
            if (frame - e.LastUsed <= 600 || e.PinnedIn == pinGeneration) continue;
            Release(e);
            entries.Remove(m);
        }
    }

    /// <summary>Unique vertices per uploaded part. A part is indexed with 16 bits, so each vertex is
    /// shaded once however many triangles share it (the rasteriser shades vertices on one thread), and
    /// a large mesh such as the map's roads or sea becomes parts with bounds of their own, so those
    /// wholly outside the view are skipped.</summary>
    internal const int PartVertices = 16384;

    private static void Upload(EngineMesh mesh, Entry e)
    {
        ReadOnlySpan<Vector3> positions = mesh.Positions;
        ReadOnlySpan<int> indices = mesh.Indices;
        Quorvane.Engine.Color[]? colors = mesh.Colors;
        var parts = new List<Part>();
        int[] remap = new int[positions.Length];
        Array.Fill(remap, -1);
        var used = new List<int>(Math.Min(positions.Length, PartVertices));
        int partStart = 0;
        int triangles = indices.Length / 3;
        for (int t = 0; t <= triangles; t++)
        {
            // A part closes when the next triangle could bring more vertices than it has room for.
            bool close = t == triangles || used.Count + 3 > PartVertices;
            if (close && t > partStart)
            {
                parts.Add(UploadPart(mesh, indices.Slice(partStart * 3, (t - partStart) * 3), used, remap));
                foreach (int v in used) remap[v] = -1;
                used.Clear();
                partStart = t;
            }
            if (t == triangles) break;
            for (int k = 0; k < 3; k++)
            {
                int v = Valid(indices[t * 3 + k], positions.Length);
                if (remap[v] < 0)
                {
                    remap[v] = used.Count;
                    used.Add(v);
                }
            }
        }
        e.Parts = parts.ToArray();
        e.Mesh = e.Parts.Length > 0 ? e.Parts[0].Mesh : default;
        Vector3 sum = Vector3.Zero;
        foreach (Vector3 p in positions) sum += p;
        e.Centre = positions.Length > 0 ? sum / positions.Length : Vector3.Zero;
        e.Source = mesh;
        e.BoundsCentre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        e.BoundsRadius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
        e.PackedColors = new uint[positions.Length];
        for (int i = 0; i < positions.Length; i++)
            e.PackedColors[i] = colors is not null && i < colors.Length ? MergedBatches.Pack(colors[i]) : uint.MaxValue;
    }

    private static int Valid(int index, int count) => (uint)index < (uint)count ? index : 0;

    /// <summary>Uploads the triangles <paramref name="indices"/> (into the whole mesh) over the vertices
    /// <paramref name="used"/>, which <paramref name="remap"/> numbers from zero.</summary>
    private static Part UploadPart(EngineMesh mesh, ReadOnlySpan<int> indices, List<int> used, int[] remap)
    {
        ReadOnlySpan<Vector3> positions = mesh.Positions;
        ReadOnlySpan<Vector3> normals = mesh.Normals;
        Quorvane.Engine.Color[]? colors = mesh.Colors;
        int vertexCount = used.Count;
        var rl = new RlMesh
        {
            VertexCount = vertexCount,
            TriangleCount = indices.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort))),
        };
        if (colors is not null) rl.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4));
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < vertexCount; i++)
        {
            int src = used[i];
            Vector3 p = positions[src];
            Vector3 n = src < normals.Length ? normals[src] : Vector3.UnitY;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            rl.Vertices[i * 3] = p.X; rl.Vertices[i * 3 + 1] = p.Y; rl.Vertices[i * 3 + 2] = p.Z;
            rl.Normals[i * 3] = n.X; rl.Normals[i * 3 + 1] = n.Y; rl.Normals[i * 3 + 2] = n.Z;
            if (colors is not null)
            {
                Quorvane.Engine.Color c = src < colors.Length ? colors[src] : Quorvane.Engine.Color.White;
                rl.Colors[i * 4] = ToByte(c.R); rl.Colors[i * 4 + 1] = ToByte(c.G); rl.Colors[i * 4 + 2] = ToByte(c.B); rl.Colors[i * 4 + 3] = ToByte(c.A);
            }
        }
        for (int i = 0; i < indices.Length; i++) rl.Indices[i] = (ushort)remap[Valid(indices[i], positions.Length)];
        Raylib.UploadMesh(ref rl, false);
        return new Part { Mesh = rl, BoundsCentre = (min + max) * 0.5f, BoundsRadius = (max - min).Length() * 0.5f };
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Release(Entry e)
    {
        foreach (Part p in e.Parts)
        {
            if (p.Mesh.VaoId != 0 || p.Mesh.Vertices != null) Raylib.UnloadMesh(p.Mesh);
        }
        e.Parts = [];
        e.Mesh = default;
    }

    public void Dispose()
    {
        foreach (Entry e in entries.Values) Release(e);
        entries.Clear();
    }
}
