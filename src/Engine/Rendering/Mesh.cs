using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// Triangle geometry in the local space of its object: positions, normals, optional per-vertex colours
/// and texture coordinates, and triangle indices. A triangle (a, b, c) faces the side its normals point
/// to: <c>Vector3.Cross(b - a, c - a)</c> points along them. The renderer uploads a mesh once and again
/// only when <see cref="Version"/> has grown; a mesh may be shared by many renderers.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Vertex positions, local units.</summary>
    public Vector3[] Positions { get; private set; } = [];

    /// <summary>Unit normals, one per vertex.</summary>
    public Vector3[] Normals { get; private set; } = [];

    /// <summary>Per-vertex colours multiplied with the material colour, or null (white).</summary>
    public Color[]? Colors { get; private set; }

    /// <summary>Texture coordinates, one per vertex, or null.</summary>
    public Vector2[]? Uvs { get; private set; }

    /// <summary>Three indices per triangle into the vertex arrays.</summary>
    public int[] Indices { get; private set; } = [];

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Smallest corner of the box around all positions (zero for an empty mesh).</summary>
    public Vector3 BoundsMin { get; private set; }

    /// <summary>Largest corner of the box around all positions.</summary>
    public Vector3 BoundsMax { get; private set; }

    /// <summary>Grows each time the geometry is replaced or <see cref="MarkChanged"/> is called.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Replaces the geometry. The arrays are taken as they are (not copied). Normals, colours and uvs,
    /// when given, must have one entry per position, and every index must name a vertex; anything else
    /// is a programming error and throws <see cref="ArgumentException"/>.
    /// </summary>
    public void SetGeometry(Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null, Vector2[]? uvs = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != positions.Length) throw new ArgumentException($"Mesh '{Name}': {normals.Length} normals for {positions.Length} positions.");
        if (colors is not null && colors.Length != positions.Length) throw new ArgumentException($"Mesh '{Name}': {colors.Length} colours for {positions.Length} positions.");
        if (uvs is not null && uvs.Length != positions.Length) throw new ArgumentException($"Mesh '{Name}': {uvs.Length} uvs for {positions.Length} positions.");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': {indices.Length} indices is not a whole number of triangles.");
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Mesh '{Name}': index {i} is outside {positions.Length} vertices.");
        }
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        Uvs = uvs;
        MarkChanged();
    }

    /// <summary>Call after editing the arrays in place, so that bounds and <see cref="Version"/> follow.</summary>
    public void MarkChanged()
    {
        if (Positions.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
        }
        else
        {
            Vector3 min = Positions[0], max = Positions[0];
            foreach (Vector3 p in Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            BoundsMin = min;
            BoundsMax = max;
        }
        Version++;
    }

    /// <summary>Sum of the triangle areas, in square local units.</summary>
    public float SurfaceArea()
    {
        float area = 0;
        for (int t = 0; t < Indices.Length; t += 3)
        {
            Vector3 a = Positions[Indices[t]], b = Positions[Indices[t + 1]], c = Positions[Indices[t + 2]];
            area += Vector3.Cross(b - a, c - a).Length() * 0.5f;
        }
        return area;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
