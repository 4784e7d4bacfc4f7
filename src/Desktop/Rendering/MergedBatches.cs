using System.Numerics;
using Raylib_cs;
using EngineColor = Quorvane.Engine.Color;

namespace Quorvane.Desktop;

/// <summary>
/// Small meshes of one material merged on the CPU into a few large draws each frame. A software
/// rasteriser pays several microseconds per drawn instance, far more than transforming a few dozen
/// vertices, so two thousand small trucks and signs cost a handful of draws instead of thousands.
/// </summary>
internal sealed unsafe class MergedBatches : IDisposable
{
    /// <summary>Meshes with more vertices than this are drawn instanced instead.</summary>
    public const int MaxMergedMeshVertices = 600;

    private const int ChunkVertices = ushort.MaxValue;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    // Made ahead for the busiest frames (a draw each): a frame with more draws than any before then makes
    // nothing; the buffers behind them are made on first use.
    private readonly List<Chunk> chunks = Enumerable.Range(0, 64).Select(_ => new Chunk()).ToList();
    // As large as a chunk can be from the start (about 2 MB): a busier view than any before then
    // grows nothing mid-scene. Three indices a vertex covers meshes with their back faces left out, and ribbons.
    private Vector3[] positions = new Vector3[ChunkVertices];
    private Vector3[] normals = new Vector3[ChunkVertices];
    private uint[] colors = new uint[ChunkVertices];
    private ushort[] indices = new ushort[3 * ChunkVertices];
    private int vertexCount;
    private int indexCount;
    private int chunkInUse;

    private sealed class Chunk
    {
        public uint Vao, Positions, Normals, Colors, Indices;
        public int VertexCapacity, IndexCapacity;
    }

    /// <summary>What has been collected since the last flush (for tests).</summary>
    internal ReadOnlySpan<Vector3> PendingPositions => positions.AsSpan(0, vertexCount);

    internal ReadOnlySpan<Vector3> PendingNormals => normals.AsSpan(0, vertexCount);

    internal ReadOnlySpan<ushort> PendingIndices => indices.AsSpan(0, indexCount);

    internal ReadOnlySpan<uint> PendingColours => colors.AsSpan(0, vertexCount);

    /// <summary>Forgets what was collected without drawing it (for tests, which have no GL).</summary>
    internal void DropPending() => vertexCount = indexCount = 0;

    /// <summary>True when nothing has been added since the last flush.</summary>
    public bool IsEmpty => indexCount == 0;

    /// <summary>Starts a frame: chunks are reused in order. <paramref name="physicsTime"/> is the world's
    /// physics clock, which tells a placement that stood still through a physics step from one that
    /// only waits for the next (see <see cref="Add(GpuMeshes.Entry, in Matrix4x4, Vector4, object?, int)"/>).</summary>
    public void BeginFrame(float physicsTime = 0f)
    {
        chunkInUse = 0;
        this.physicsTime = physicsTime;
    }

    private float physicsTime;
    private int frame;

    /// <summary>Frames a placement must stand still to be kept when no physics step has run meanwhile
    /// (game time slowed or paused).</summary>
    internal const int StillFramesWithoutStep = 4;

    /// <summary>Adds a mesh placed by <paramref name="model"/>; draws what was collected first when it would not fit.
    /// Triangles facing away from <paramref name="eye"/> are left out (see <see cref="FacesEye"/>).</summary>
    public void Add(GpuMeshes.Entry mesh, in Matrix4x4 model, Vector4 eye) => Add(mesh, model, eye, null, 0);

    /// <summary>As <see cref="Add(GpuMeshes.Entry, in Matrix4x4, Vector4)"/> for the mesh of
    /// <paramref name="owner"/> whose node is at <paramref name="placementVersion"/>: once it has stood
    /// still through a physics step (or for <see cref="StillFramesWithoutStep"/> frames without one),
    /// its world-space vertices and face normals are kept and reused until it moves (or its mesh
    /// changes), so only the back-face test is redone each frame. Traffic moved in physics steps, fewer
    /// a second than frames, skips a step now and then: standing still for one frame does not count.</summary>
    public void Add(GpuMeshes.Entry mesh, in Matrix4x4 model, Vector4 eye, object? owner, int placementVersion, uint tint = White)
    {
        Quorvane.Engine.Mesh source = mesh.Source!;
        ReadOnlySpan<Vector3> p = source.Positions;
        ReadOnlySpan<int> idx = source.Indices;
        if (vertexCount + p.Length > ChunkVertices) Flush();
        Ensure(vertexCount + p.Length, indexCount + idx.Length);
        int baseVertex = vertexCount;

        Placed? entry = owner is null ? null : placed.Get(owner);
        bool same = entry is not null && entry.Version == placementVersion && ReferenceEquals(entry.Mesh, mesh) && entry.MeshVersion == mesh.Version;
        if (entry is not null && !same)
        {
            // Moved (or first seen): transformed directly until it has shown that it stays. What was
            // kept is given back at once: a fleet of trucks each still once in a while would otherwise hold it all.
            if (entry.Filled) placed.Fit(entry, 0);
            entry.Version = placementVersion;
            entry.Mesh = mesh;
            entry.MeshVersion = mesh.Version;
            entry.Filled = false;
            entry.SincePhysics = physicsTime;
            entry.SinceFrame = frame;
        }
        bool still = same && (entry!.Filled || physicsTime > entry.SincePhysics || frame - entry.SinceFrame >= StillFramesWithoutStep);
        if (still && !entry!.Filled) Fill(entry, mesh, source, model);

        Vector3 eyePoint = new(eye.X, eye.Y, eye.Z);
        int kept = indexCount;
        if (still)
        {
            Span<Vector3> keptData = placed.Data(entry!);
            int n = entry!.Vertices;
            keptData[..n].CopyTo(positions.AsSpan(baseVertex));
            keptData.Slice(n, n).CopyTo(normals.AsSpan(baseVertex));
            CopyColours(mesh.PackedColors.AsSpan(0, p.Length), colors.AsSpan(baseVertex), tint);
            ReadOnlySpan<Vector3> faces = keptData.Slice(2 * n, entry.Faces);
            for (int t = 0, f = 0; t + 2 < idx.Length; t += 3, f++)
            {
                int a = Clamp(idx[t], p.Length), b = Clamp(idx[t + 1], p.Length), c = Clamp(idx[t + 2], p.Length);
                if (!FacesEye(faces[f], positions[baseVertex + a], eyePoint, eye.W)) continue;
                kept = Emit(kept, baseVertex, a, b, c);
            }
        }
        else
        {
            TransformInto(mesh, source, model, positions.AsSpan(baseVertex), normals.AsSpan(baseVertex));
            CopyColours(mesh.PackedColors.AsSpan(0, p.Length), colors.AsSpan(baseVertex), tint);
            // The rasteriser shades every vertex a drawn triangle names before it culls back faces; leaving
            // those triangles out here halves its work. It still culls, so a sliver kept here changes nothing.
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = Clamp(idx[t], p.Length), b = Clamp(idx[t + 1], p.Length), c = Clamp(idx[t + 2], p.Length);
                Vector3 pa = positions[baseVertex + a];
                if (!FacesEye(pa, positions[baseVertex + b], positions[baseVertex + c], eyePoint, eye.W)) continue;
                kept = Emit(kept, baseVertex, a, b, c);
            }
        }
        if (kept == indexCount) return;
        vertexCount += p.Length;
        indexCount = kept;
    }

    /// <summary>Packed opaque white: vertex colours taken as they are.</summary>
    public const uint White = 0xFFFFFFFFu;

    /// <summary>True when meshes drawn with <paramref name="a"/> and with <paramref name="b"/> can share one
    /// merged draw, the colour of each carried by its vertices (see the tint of
    /// <see cref="Add(GpuMeshes.Entry, in Matrix4x4, Vector4, object?, int, uint)"/>): everything else
    /// the shader takes from a material is the same.</summary>
    public static bool SharesDraw(Quorvane.Engine.Material a, Quorvane.Engine.Material b) =>
        ReferenceEquals(a, b) || (a.Unlit == b.Unlit && a.Emission == b.Emission && a.Hatch == b.Hatch && a.DecalLayer == b.DecalLayer);

    /// <summary>Copies packed vertex colours, each multiplied by <paramref name="tint"/> as the shader
    /// multiplies them by a material's colour.</summary>
    internal static void CopyColours(ReadOnlySpan<uint> from, Span<uint> to, uint tint)
    {
        if (tint == White)
        {
            from.CopyTo(to);
            return;
        }
        uint r = tint & 0xFF, g = (tint >> 8) & 0xFF, b = (tint >> 16) & 0xFF, a = tint >> 24;
        for (int i = 0; i < from.Length; i++)
        {
            uint c = from[i];
            to[i] = Scale(c & 0xFF, r) | Scale((c >> 8) & 0xFF, g) << 8 | Scale((c >> 16) & 0xFF, b) << 16 | Scale(c >> 24, a) << 24;
        }
    }

    // The product of two bytes as fractions of 255, rounded.
    private static uint Scale(uint x, uint y) => (x * y + 127u) / 255u;

    private static int Clamp(int index, int count) => (uint)index < (uint)count ? index : 0;

    private int Emit(int at, int baseVertex, int a, int b, int c)
    {
        indices[at] = (ushort)(baseVertex + a);
        indices[at + 1] = (ushort)(baseVertex + b);
        indices[at + 2] = (ushort)(baseVertex + c);
        return at + 3;
    }

    private static void TransformInto(GpuMeshes.Entry mesh, Quorvane.Engine.Mesh source, in Matrix4x4 model, Span<Vector3> worldPositions, Span<Vector3> worldNormals)
    {
        ReadOnlySpan<Vector3> p = source.Positions;
        ReadOnlySpan<Vector3> n = source.Normals;
        Vector3 inverseScale2 = RenderMath.InverseScaleSquared(model);
        for (int i = 0; i < p.Length; i++)
        {
            worldPositions[i] = Vector3.Transform(p[i], model);
            worldNormals[i] = RenderMath.TransformNormal(model, inverseScale2, i < n.Length ? n[i] : Vector3.UnitY);
        }
    }

    /// <summary>A mesh's world-space vertices and face normals while its object stands still: its block
    /// holds the positions, then the normals, then the face normals.</summary>
    private sealed class Placed : KeptEntry
    {
        public int Version = int.MinValue;
        public GpuMeshes.Entry? Mesh;
        public int MeshVersion;
        public bool Filled;
        public int Vertices, Faces;

        /// <summary>The physics clock and the frame when the placement was first seen as it is.</summary>
        public float SincePhysics;
        public int SinceFrame;

        public override void Reset()
        {
            Vertices = Faces = 0;
            Version = int.MinValue;
            Mesh = null;
            MeshVersion = 0;
            Filled = false;
        }
    }

    // The kept vertices of every placement share one buffer: what a forgotten placement held serves the
    // next ones of any size, so the driving scene's pooled road and traffic, coming and going, make nothing new.
    private readonly KeptEntries<object, Placed, Vector3> placed = new(static () => new Placed());

    /// <summary>Placements kept, and entries and buffers made for them so far (for tests).</summary>
    internal int KeptPlacements => placed.Count;

    internal int KeptArraysMade => placed.EntriesMade + placed.BuffersMade;

    /// <summary>Vector3s held for kept placements (for tests).</summary>
    internal int KeptLive => placed.Live;

    /// <summary>True when the placement of <paramref name="owner"/> is drawn from what was kept (for tests).</summary>
    internal bool DrawsKept(object owner) => placed.Find(owner) is { Filled: true };

    /// <summary>Makes room ahead for <paramref name="placements"/> kept placements of meshes with
    /// <paramref name="vertices"/> and <paramref name="triangles"/> in all.</summary>
    public void ReservePlacements(int placements, int vertices, int triangles) => placed.Reserve(placements, 2 * vertices + triangles);

    private void Fill(Placed entry, GpuMeshes.Entry mesh, Quorvane.Engine.Mesh source, in Matrix4x4 model)
    {
        int count = source.Positions.Length;
        ReadOnlySpan<int> idx = source.Indices;
        int faceCount = idx.Length / 3;
        placed.Fit(entry, 2 * count + faceCount);
        entry.Vertices = count;
        entry.Faces = faceCount;
        Span<Vector3> keptData = placed.Data(entry);
        Span<Vector3> positions = keptData[..count], faces = keptData.Slice(2 * count, faceCount);
        TransformInto(mesh, source, model, positions, keptData.Slice(count, count));
        for (int t = 0, f = 0; t + 2 < idx.Length; t += 3, f++)
        {
            Vector3 a = positions[Clamp(idx[t], count)], b = positions[Clamp(idx[t + 1], count)], c = positions[Clamp(idx[t + 2], count)];
            faces[f] = Vector3.Cross(b - a, c - a);
        }
        entry.Filled = true;
    }

    /// <summary>Ends a frame: kept placements of meshes not drawn for ten seconds' worth of frames are forgotten.</summary>
    public void EndFrame()
    {
        frame++;
        placed.EndFrame();
    }

    private readonly PolylineSimplifier simplifier = new();

    /// <summary>The thinner used by <see cref="AddRibbon(ReadOnlySpan{Vector3}, bool, float, uint, Vector3, float)"/>, for callers that keep its results.</summary>
    internal PolylineSimplifier Simplifier => simplifier;

    /// <summary>Adds a polyline as one flat ribbon of <paramref name="width"/> turned towards
    /// <paramref name="eyePosition"/>, in one colour (see <see cref="Pack"/>). The line is first thinned
    /// to <paramref name="tolerance"/> world units (the caller gives about a pixel at the line's
    /// distance), so a long route seen from afar costs a few dozen points. Neighbouring segments share
    /// the two corners at their joint, mitred, so each kept point costs two vertices; a turn sharper
    /// than a right angle starts the ribbon afresh instead, which keeps the mitre short. Draws what was
    /// collected first when it would not fit.</summary>
    public void AddRibbon(ReadOnlySpan<Vector3> points, bool loop, float width, uint colour, Vector3 eyePosition, float tolerance)
    {
        if (points.Length < 2) return;
        AddRibbon(points, simplifier.Simplify(points, loop, tolerance), width, colour, eyePosition);
    }

    /// <summary>As <see cref="AddRibbon(ReadOnlySpan{Vector3}, bool, float, uint, Vector3, float)"/>
    /// through the points <paramref name="order"/> names, already thinned (an index may be
    /// <c>points.Length</c> for the first point again, as a thinned loop ends).</summary>
    public void AddRibbon(ReadOnlySpan<Vector3> points, ReadOnlySpan<int> order, float width, uint colour, Vector3 eyePosition)
    {
        int n = points.Length;
        int k = order.Length;
        if (n < 2 || k < 2) return;
        float half = width * 0.5f;
        bool open = false;
        Vector3 sideIn = default;
        for (int j = 0; j < k; j++)
        {
            Vector3 p = points[order[j] % n];
            Vector3 sideOut = j + 1 < k ? Side(p, points[order[j + 1] % n], eyePosition) : Vector3.Zero;
            bool hasOut = sideOut != Vector3.Zero;
            if (!open)
            {
                // Starts (or restarts after a segment seen end-on) with the outgoing segment's side.
                if (hasOut) Pair(p, sideOut * half, colour, eyePosition, joined: false);
                open = hasOut;
                sideIn = sideOut;
                continue;
            }
            float turn = hasOut ? Vector3.Dot(sideIn, sideOut) : -1f;
            if (turn >= 0f)
            {
                // A mitre: the shared corners lie on the bisector, far enough out that both edges keep their width.
                Vector3 mitre = Vector3.Normalize(sideIn + sideOut);
                Pair(p, mitre * (half / MathF.Max(Vector3.Dot(mitre, sideIn), 0.7f)), colour, eyePosition, joined: true);
            }
            else
            {
                Pair(p, sideIn * half, colour, eyePosition, joined: true);
                if (hasOut) Pair(p, sideOut * half, colour, eyePosition, joined: false);
                open = hasOut;
            }
            sideIn = sideOut;
        }
    }

    /// <summary>The unit vector across the segment from <paramref name="a"/> to <paramref name="b"/> in
    /// the plane facing the eye, or zero when the segment points at the eye.</summary>
    private static Vector3 Side(Vector3 a, Vector3 b, Vector3 eyePosition)
    {
        Vector3 side = Vector3.Cross(b - a, eyePosition - (a + b) * 0.5f);
        float length2 = side.LengthSquared();
        return length2 <= 1e-12f ? Vector3.Zero : side / MathF.Sqrt(length2);
    }

    private Vector3 pairLeft, pairRight;

    /// <summary>Two corners at <paramref name="p"/>, <paramref name="offset"/> to either side; when
    /// <paramref name="joined"/>, a quad to the previous pair.</summary>
    private void Pair(Vector3 p, Vector3 offset, uint colour, Vector3 eyePosition, bool joined)
    {
        Vector3 normal = Vector3.Normalize(eyePosition - p);
        if (vertexCount + 4 > ChunkVertices)
        {
            Flush();
            // The quad across the break needs its first pair in the new chunk too.
            if (joined) Corners(pairLeft, pairRight, normal, colour);
        }
        Ensure(vertexCount + 4, indexCount + 6);
        if (joined && vertexCount >= 2)
        {
            int v = vertexCount - 2;
            indices[indexCount] = (ushort)v;
            indices[indexCount + 1] = (ushort)(v + 1);
            indices[indexCount + 2] = (ushort)(v + 3);
            indices[indexCount + 3] = (ushort)v;
            indices[indexCount + 4] = (ushort)(v + 3);
            indices[indexCount + 5] = (ushort)(v + 2);
            indexCount += 6;
        }
        Corners(p - offset, p + offset, normal, colour);
    }

    private void Corners(Vector3 left, Vector3 right, Vector3 normal, uint colour)
    {
        int v = vertexCount;
        positions[v] = left;
        positions[v + 1] = right;
        normals[v] = normals[v + 1] = normal;
        colors[v] = colors[v + 1] = colour;
        vertexCount += 2;
        pairLeft = left;
        pairRight = right;
    }

    /// <summary>False only when the world-space triangle (a, b, c) plainly turns its back on the eye:
    /// <paramref name="w"/> 1 for a point eye at <paramref name="eye"/>, 0 for a parallel view looking
    /// along minus <paramref name="eye"/>. Front faces wind so that Cross(b - a, c - a) points at the eye,
    /// as the rasteriser's culling sees them; nearly edge-on triangles are kept.</summary>
    internal static bool FacesEye(Vector3 a, Vector3 b, Vector3 c, Vector3 eye, float w) => FacesEye(Vector3.Cross(b - a, c - a), a, eye, w);

    /// <summary><see cref="FacesEye(Vector3, Vector3, Vector3, Vector3, float)"/> with the triangle's
    /// (unnormalised) face normal already known.</summary>
    internal static bool FacesEye(Vector3 normal, Vector3 a, Vector3 eye, float w)
    {
        Vector3 toEye = eye - a * w;
        float d = Vector3.Dot(normal, toEye);
        return d >= 0f || d * d <= 1e-8f * normal.LengthSquared() * toEye.LengthSquared();
    }

    /// <summary>Draws what was collected with the bound shader and material, then starts over.
    /// Returns the number of draw calls made (0 or 1).</summary>
    public int Flush()
    {
        if (indexCount == 0) return 0;
        if (chunkInUse == chunks.Count) chunks.Add(new Chunk());
        Chunk c = chunks[chunkInUse++];
        Upload(c);
        Rlgl.DrawVertexArrayElements(0, indexCount, null);
        Rlgl.DisableVertexArray();
        vertexCount = 0;
        indexCount = 0;
        return 1;
    }

    private void Upload(Chunk c)
    {
        fixed (Vector3* pp = positions)
        fixed (Vector3* np = normals)
        fixed (uint* cp = colors)
        fixed (ushort* ip = indices)
        {
            if (c.Vao == 0 || vertexCount > c.VertexCapacity || indexCount > c.IndexCapacity)
            {
                Release(c);
                c.VertexCapacity = Math.Max(vertexCount, 4096);
                c.IndexCapacity = Math.Max(indexCount, 8192);
                c.Vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(c.Vao);
                c.Positions = Rlgl.LoadVertexBuffer(null, c.VertexCapacity * sizeof(Vector3), true);
                Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 0, 0);
                Rlgl.EnableVertexAttribute(0);
                c.Normals = Rlgl.LoadVertexBuffer(null, c.VertexCapacity * sizeof(Vector3), true);
                Rlgl.SetVertexAttribute(2, 3, GlFloat, false, 0, 0);
                Rlgl.EnableVertexAttribute(2);
                c.Colors = Rlgl.LoadVertexBuffer(null, c.VertexCapacity * sizeof(uint), true);
                Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, 0, 0);
                Rlgl.EnableVertexAttribute(3);
                c.Indices = Rlgl.LoadVertexBufferElement(null, c.IndexCapacity * sizeof(ushort), true);
            }
            else
            {
                Rlgl.EnableVertexArray(c.Vao);
            }
            Rlgl.UpdateVertexBuffer(c.Positions, pp, vertexCount * sizeof(Vector3), 0);
            Rlgl.UpdateVertexBuffer(c.Normals, np, vertexCount * sizeof(Vector3), 0);
            Rlgl.UpdateVertexBuffer(c.Colors, cp, vertexCount * sizeof(uint), 0);
            Rlgl.UpdateVertexBufferElements(c.Indices, ip, indexCount * sizeof(ushort), 0);
        }
    }

    /// <summary>Packs colours as RGBA bytes.</summary>
    public static uint Pack(EngineColor c) =>
        (uint)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255)
        | (uint)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255) << 8
        | (uint)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255) << 16
        | (uint)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255) << 24;

    private void Ensure(int vertices, int indexTotal)
    {
        if (vertices > positions.Length)
        {
            int size = Math.Max(vertices, positions.Length * 2);
            Array.Resize(ref positions, size);
            Array.Resize(ref normals, size);
            Array.Resize(ref colors, size);
        }
        if (indexTotal > indices.Length) Array.Resize(ref indices, Math.Max(indexTotal, indices.Length * 2));
    }

    private static void Release(Chunk c)
    {
        if (c.Vao == 0) return;
        Rlgl.UnloadVertexBuffer(c.Positions);
        Rlgl.UnloadVertexBuffer(c.Normals);
        Rlgl.UnloadVertexBuffer(c.Colors);
        Rlgl.UnloadVertexBuffer(c.Indices);
        Rlgl.UnloadVertexArray(c.Vao);
        c.Vao = 0;
    }

    public void Dispose()
    {
        foreach (Chunk c in chunks) Release(c);
        chunks.Clear();
    }
}
