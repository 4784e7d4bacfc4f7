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
    private readonly List<EngineMesh> stale = new();
    private int frame;

    internal sealed class Entry
    {
        public RlMesh Mesh;
        public int Version = -1;
        public int LastUsed;
        public bool Indexed;
        public int Id;
        public Vector3 Centre;

        /// <summary>Centre and radius of a sphere around the mesh's bounds, in mesh space.</summary>
        public Vector3 BoundsCentre;
        public float BoundsRadius;

        /// <summary>The engine mesh, for merging on the CPU.</summary>
        public EngineMesh? Source;

        /// <summary>Vertex colours as RGBA bytes (white where the mesh has none).</summary>
        public uint[] PackedColors = [];

        public bool Mergeable => Source is not null && Source.VertexCount <= MergedBatches.MaxMergedMeshVertices;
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

    /// <summary>Ends a frame: meshes not drawn for ten seconds' worth of frames are released.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 600 != 0) return;
        foreach ((EngineMesh m, Entry e) in entries)
        {
            if (frame - e.LastUsed > 600) stale.Add(m);
        }
        foreach (EngineMesh m in stale)
        {
            Release(entries[m]);
            entries.Remove(m);
        }
        stale.Clear();
    }

    private static void Upload(EngineMesh mesh, Entry e)
    {
        ReadOnlySpan<Vector3> positions = mesh.Positions;
        ReadOnlySpan<Vector3> normals = mesh.Normals;
        ReadOnlySpan<int> indices = mesh.Indices;
        Quorvane.Engine.Color[]? colors = mesh.Colors;
        // The library's index buffers are 16-bit: larger meshes are drawn as plain triangle lists.
        bool indexed = positions.Length <= ushort.MaxValue;
        int vertexCount = indexed ? positions.Length : indices.Length;

        var rl = new RlMesh
        {
            VertexCount = vertexCount,
            TriangleCount = indices.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
        };
        if (colors is not null) rl.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4));
        if (indexed) rl.Indices = (ushort*)Raylib.MemAlloc((uint)(rl.TriangleCount * 3 * sizeof(ushort)));

        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < vertexCount; i++)
        {
            int src = indexed ? i : indices[i];
            if ((uint)src >= (uint)positions.Length) src = 0;
            Vector3 p = positions[src];
            Vector3 n = src < normals.Length ? normals[src] : Vector3.UnitY;
            sum += p;
            rl.Vertices[i * 3] = p.X; rl.Vertices[i * 3 + 1] = p.Y; rl.Vertices[i * 3 + 2] = p.Z;
            rl.Normals[i * 3] = n.X; rl.Normals[i * 3 + 1] = n.Y; rl.Normals[i * 3 + 2] = n.Z;
            if (colors is not null)
            {
                Quorvane.Engine.Color c = src < colors.Length ? colors[src] : Quorvane.Engine.Color.White;
                rl.Colors[i * 4] = ToByte(c.R); rl.Colors[i * 4 + 1] = ToByte(c.G); rl.Colors[i * 4 + 2] = ToByte(c.B); rl.Colors[i * 4 + 3] = ToByte(c.A);
            }
        }
        if (indexed)
        {
            for (int i = 0; i < rl.TriangleCount * 3; i++)
                rl.Indices[i] = (uint)indices[i] < (uint)positions.Length ? (ushort)indices[i] : (ushort)0;
        }
        Raylib.UploadMesh(ref rl, false);
        e.Mesh = rl;
        e.Indexed = indexed;
        e.Centre = positions.Length > 0 ? sum / vertexCount : Vector3.Zero;
        e.Source = mesh;
        e.BoundsCentre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        e.BoundsRadius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
        e.PackedColors = new uint[positions.Length];
        for (int i = 0; i < positions.Length; i++)
            e.PackedColors[i] = colors is not null && i < colors.Length ? MergedBatches.Pack(colors[i]) : uint.MaxValue;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Release(Entry e)
    {
        if (e.Mesh.VaoId != 0 || e.Mesh.Vertices != null) Raylib.UnloadMesh(e.Mesh);
        e.Mesh = default;
    }

    public void Dispose()
    {
        foreach (Entry e in entries.Values) Release(e);
        entries.Clear();
    }
}
