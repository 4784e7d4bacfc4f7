using System.Numerics;
using Quorvane.Engine;
using Raylib_cs;
using Color = Quorvane.Engine.Color;

namespace Quorvane.Desktop;

/// <summary>
/// The static hairlines (the map's borders) kept in one vertex buffer in world space and drawn as
/// indexed lines, a few draws per decal layer, instead of a library call per point each frame. The
/// lines handed in each frame are compared with those the buffer was built from (the same lines in
/// the same order, points, colour, loop, decal layer and placement); anything different rebuilds it.
/// </summary>
internal sealed unsafe class HairlineBatch : IDisposable
{
    private const int GlLines = 0x0001;
    private const int GlUnsignedInt = 0x1405;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    /// <summary>A gap of fewer hidden vertices than this between two runs of visible lines is drawn
    /// too: shading a few hundred vertices costs the software rasteriser less than another draw.</summary>
    internal const int MergeGapVertices = 512;

    /// <summary>What one line was built from, and where its points are in the buffer.</summary>
    private struct Entry
    {
        public LineRenderer Line;
        public int Version, NodeVersion, DecalLayer, PointCount;
        public Color Color;
        public bool Loop, UseWorldSpace;
        public Matrix4x4 Placement;

        /// <summary>The line's indices in the buffer, and a sphere round its points.</summary>
        public int FirstIndex, IndexCount, FirstVertex, VertexCount;
        public Vector3 Centre;
        public float Radius;
    }

    private LineRenderer[] frameLines = new LineRenderer[64];
    private int frameCount;
    private Entry[] entries = new Entry[64];
    private int entryCount;

    /// <summary>The entries layer by layer, each layer in the order given: the buffer's order.</summary>
    private int[] drawOrder = new int[64];
    private bool stale = true;

    private Vector3[] positions = [];
    private uint[] colors = [];
    private uint[] indices = [];
    private int vertexCount, indexCount;
    private uint vao, positionBuffer, colorBuffer, indexBuffer;
    private int vertexCapacity, indexCapacity;

    private static readonly delegate* unmanaged<int, int, int, void*, void> DrawElements =
        (delegate* unmanaged<int, int, int, void*, void>)GlFlush.Find("glDrawElements");

    /// <summary>Whether lines can be drawn here: false without the GL entry point (the caller then
    /// draws them one by one).</summary>
    public static bool Available => DrawElements != null;

    /// <summary>Starts the frame's list of lines.</summary>
    public void Begin() => frameCount = 0;

    /// <summary>Adds a line to this frame's list; the buffer is rebuilt when the list differs from the
    /// one it was built from.</summary>
    public void Add(LineRenderer line)
    {
        if (frameCount == frameLines.Length) Array.Resize(ref frameLines, frameLines.Length * 2);
        frameLines[frameCount] = line;
        if (!stale && (frameCount >= entryCount || !Same(ref entries[frameCount], line))) stale = true;
        frameCount++;
    }

    /// <summary>Brings the buffer up to this frame's list (the CPU side only: no GL), true when it had to
    /// be rebuilt.</summary>
    internal bool Prepare()
    {
        if (frameCount != entryCount) stale = true;
        if (!stale) return false;
        Build();
        stale = false;
        return true;
    }

    /// <summary>The world-space points of the buffer and its line indices, for tests.</summary>
    internal ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, vertexCount);

    internal ReadOnlySpan<uint> Indices => indices.AsSpan(0, indexCount);

    internal ReadOnlySpan<uint> Colors => colors.AsSpan(0, vertexCount);

    /// <summary>Draws this frame's lines with <paramref name="shader"/> (world-space vertices, its frame
    /// uniforms and an unlit white material set), those wholly outside <paramref name="frustum"/> left
    /// out, each decal layer pulled <paramref name="bias"/> per layer towards the eye. Returns the draws made.</summary>
    public int Draw(LitShader shader, in Frustum frustum, float bias)
    {
        if (frameCount == 0 || !Available) return 0;
        bool rebuilt = Prepare();
        if (vertexCount == 0) return 0;
        Upload(rebuilt);
        Rlgl.EnableVertexArray(vao);
        int draws = 0, layer = int.MinValue;
        int runFirst = -1, runEnd = 0, runVertexEnd = 0;
        for (int i = 0; i <= entryCount; i++)
        {
            bool end = i == entryCount;
            ref Entry e = ref entries[end ? 0 : drawOrder[i]];
            bool layerChanges = !end && e.DecalLayer != layer;
            bool visible = !end && frustum.Intersects(e.Centre, e.Radius);
            // A run is drawn when the layer changes, at the end, or before a gap too long to draw through.
            if (runFirst >= 0 && (end || layerChanges || (visible && e.FirstVertex - runVertexEnd >= MergeGapVertices)))
            {
                DrawElements(GlLines, runEnd - runFirst, GlUnsignedInt, (void*)(runFirst * sizeof(uint)));
                draws++;
                runFirst = -1;
            }
            if (end) break;
            if (layerChanges)
            {
                layer = e.DecalLayer;
                LitShader.SetFloat(shader.DepthBias, layer * bias);
            }
            if (!visible) continue;
            if (runFirst < 0) runFirst = e.FirstIndex;
            runEnd = e.FirstIndex + e.IndexCount;
            runVertexEnd = e.FirstVertex + e.VertexCount;
        }
        Rlgl.DisableVertexArray();
        LitShader.SetFloat(shader.DepthBias, 0f);
        return draws;
    }

    private static bool Same(ref Entry e, LineRenderer line)
    {
        if (!ReferenceEquals(e.Line, line) || e.Version != line.Version || e.DecalLayer != line.DecalLayer || e.Color != line.Color
            || e.Loop != line.Loop || e.UseWorldSpace != line.UseWorldSpace || e.PointCount != line.PositionCount) return false;
        if (e.UseWorldSpace) return true;
        Node node = line.Node;
        if (node.Version == e.NodeVersion) return true;
        // The node was touched: only a new placement counts.
        if (node.LocalToWorld != e.Placement) return false;
        e.NodeVersion = node.Version;
        return true;
    }

    private void Build()
    {
        if (entries.Length < frameCount)
        {
            entries = new Entry[Math.Max(frameCount, entries.Length * 2)];
            drawOrder = new int[entries.Length];
        }
        entryCount = frameCount;
        int points = 0, segments = 0;
        for (int i = 0; i < frameCount; i++)
        {
            LineRenderer line = frameLines[i];
            int n = line.PositionCount;
            points += n;
            segments += line.Loop ? n : n - 1;
            entries[i] = new Entry
            {
                Line = line, Version = line.Version, NodeVersion = line.Node.Version, Placement = line.Node.LocalToWorld,
                DecalLayer = line.DecalLayer, Color = line.Color, Loop = line.Loop, UseWorldSpace = line.UseWorldSpace, PointCount = n,
            };
        }
        // Layer by layer, each in the order given: one run of draws per layer.
        for (int i = 0; i < entryCount; i++) drawOrder[i] = i;
        Entry[] all = entries;
        drawOrder.AsSpan(0, entryCount).Sort((a, b) => all[a].DecalLayer != all[b].DecalLayer ? all[a].DecalLayer.CompareTo(all[b].DecalLayer) : a.CompareTo(b));
        if (positions.Length < points)
        {
            positions = new Vector3[points];
            colors = new uint[points];
        }
        if (indices.Length < segments * 2) indices = new uint[segments * 2];
        vertexCount = indexCount = 0;
        for (int o = 0; o < entryCount; o++)
        {
            ref Entry e = ref entries[drawOrder[o]];
            LineRenderer line = e.Line;
            int n = e.PointCount;
            e.FirstVertex = vertexCount;
            e.FirstIndex = indexCount;
            uint color = MergedBatches.Pack(e.Color);
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int k = 0; k < n; k++)
            {
                Vector3 p = line.GetWorldPosition(k);
                positions[vertexCount + k] = p;
                colors[vertexCount + k] = color;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            int segmentCount = e.Loop ? n : n - 1;
            for (int s = 0; s < segmentCount; s++)
            {
                indices[indexCount++] = (uint)(vertexCount + s);
                indices[indexCount++] = (uint)(vertexCount + (s + 1) % n);
            }
            e.VertexCount = n;
            e.IndexCount = indexCount - e.FirstIndex;
            e.Centre = (min + max) * 0.5f;
            e.Radius = (max - min).Length() * 0.5f;
            vertexCount += n;
        }
        // The buffer keeps no line alive beyond the next build.
        Array.Clear(frameLines, 0, frameCount);
    }

    private void Upload(bool rebuilt)
    {
        if (!rebuilt && vao != 0) return;
        fixed (Vector3* p = positions)
        fixed (uint* c = colors)
        fixed (uint* ix = indices)
        {
            if (vao == 0 || vertexCount > vertexCapacity || indexCount > indexCapacity)
            {
                Release();
                vertexCapacity = Math.Max(vertexCount, 1024);
                indexCapacity = Math.Max(indexCount, 2048);
                vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(vao);
                positionBuffer = Rlgl.LoadVertexBuffer(null, vertexCapacity * sizeof(Vector3), false);
                Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 0, 0);
                Rlgl.EnableVertexAttribute(0);
                colorBuffer = Rlgl.LoadVertexBuffer(null, vertexCapacity * sizeof(uint), false);
                Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, 0, 0);
                Rlgl.EnableVertexAttribute(3);
                indexBuffer = Rlgl.LoadVertexBufferElement(null, indexCapacity * sizeof(uint), false);
            }
            else
            {
                Rlgl.EnableVertexArray(vao);
            }
            Rlgl.UpdateVertexBuffer(positionBuffer, p, vertexCount * sizeof(Vector3), 0);
            Rlgl.UpdateVertexBuffer(colorBuffer, c, vertexCount * sizeof(uint), 0);
            Rlgl.UpdateVertexBufferElements(indexBuffer, ix, indexCount * sizeof(uint), 0);
            Rlgl.DisableVertexArray();
        }
    }

    private void Release()
    {
        if (vao == 0) return;
        Rlgl.UnloadVertexBuffer(positionBuffer);
        Rlgl.UnloadVertexBuffer(colorBuffer);
        Rlgl.UnloadVertexBuffer(indexBuffer);
        Rlgl.UnloadVertexArray(vao);
        vao = positionBuffer = colorBuffer = indexBuffer = 0;
    }

    public void Dispose() => Release();
}
