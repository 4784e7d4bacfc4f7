using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// Collects vertices and triangles and makes a <see cref="Mesh"/>. Triangles are added facing a given
/// normal (the winding is fixed up to match), so callers never reason about winding. Meant for build
/// time (levels, templates), not for the per-frame path.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();
    private bool anyColor;

    public int VertexCount => positions.Count;

    /// <summary>Colour given to vertices added without one.</summary>
    public Color CurrentColor { get; set; } = Color.White;

    /// <summary>Adds a vertex; returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv = default)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(CurrentColor);
        if (CurrentColor != Color.White) anyColor = true;
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle of existing vertices, wound so that it faces <paramref name="facing"/>.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 facing)
    {
        Vector3 n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(n, facing) < 0) (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Adds a triangle of existing vertices exactly as wound.</summary>
    public void AddTriangleRaw(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Adds a flat four-cornered face (corners in order around it) facing <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
    {
        int a = AddVertex(p0, normal, new Vector2(0, 0));
        int b = AddVertex(p1, normal, new Vector2(1, 0));
        int c = AddVertex(p2, normal, new Vector2(1, 1));
        int d = AddVertex(p3, normal, new Vector2(0, 1));
        AddTriangle(a, b, c, normal);
        AddTriangle(a, c, d, normal);
    }

    /// <summary>Appends another mesh moved by <paramref name="transform"/>, tinted with <paramref name="tint"/>:
    /// how a truck is put together from boxes and cylinders.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        int start = positions.Count;
        Color saved = CurrentColor;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Color baseColor = mesh.Colors?[i] ?? Color.White;
            Color c = tint is { } t ? new Color(baseColor.R * t.R, baseColor.G * t.G, baseColor.B * t.B, baseColor.A * t.A) : baseColor;
            CurrentColor = c;
            Vector3 n = Vector3.TransformNormal(mesh.Normals[i], transform);
            float len = n.Length();
            AddVertex(Vector3.Transform(mesh.Positions[i], transform), len > 0 ? n / len : n, mesh.Uvs?[i] ?? default);
        }
        CurrentColor = saved;
        // A mirroring transform flips the winding; keep the faces pointing along their normals.
        bool flip = transform.GetDeterminant() < 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = start + mesh.Indices[t], b = start + mesh.Indices[t + 1], c = start + mesh.Indices[t + 2];
            if (flip) AddTriangleRaw(a, c, b);
            else AddTriangleRaw(a, b, c);
        }
    }

    /// <summary>Makes the mesh; colours are kept only when some vertex is not white.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetGeometry(positions.ToArray(), normals.ToArray(), indices.ToArray(), anyColor ? colors.ToArray() : null, uvs.ToArray());
        return mesh;
    }
}
