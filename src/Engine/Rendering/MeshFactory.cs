using System.Numerics;

namespace Quorvane.Engine;

/// <summary>An outline with optional holes, in the ground plane: <c>X</c> is world x, <c>Y</c> is world z.</summary>
public sealed record PolygonWithHoles(IReadOnlyList<Vector2> Outline, IReadOnlyList<IReadOnlyList<Vector2>>? Holes = null);

/// <summary>
/// Procedural meshes for a low-poly look. Solids are centred on the origin unless stated; y is up.
/// Faces are flat-shaded except the curved sides of cylinders and cones.
/// </summary>
public static class MeshFactory
{
    /// <summary>A box of <paramref name="size"/> (full edge lengths) centred on the origin.</summary>
    public static Mesh Box(Vector3 size, string name = "box")
    {
        Vector3 h = size * 0.5f;
        var b = new MeshBuilder();
        ReadOnlySpan<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 n in axes)
        {
            // Two axes spanning the face, chosen so that the corners go round it.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 v = Vector3.Cross(n, u);
            Vector3 c = n * h;
            Vector3 du = u * h, dv = v * h;
            b.AddQuad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
        }
        return b.ToMesh(name);
    }

    /// <summary>An upright cylinder (axis y) of <paramref name="radius"/>, from y = -height/2 to +height/2.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, string name = "cylinder") =>
        Revolve(radius, radius, height, Math.Max(segments, 3), name);

    /// <summary>An upright cone with its base of <paramref name="radius"/> at y = -height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 16, string name = "cone") =>
        Revolve(radius, 0, height, Math.Max(segments, 3), name);

    /// <summary>A flat rectangle in the x/z plane facing up (+y), centred on the origin.</summary>
    public static Mesh Quad(float width, float length, string name = "quad")
    {
        float w = width * 0.5f, l = length * 0.5f;
        var b = new MeshBuilder();
        b.AddQuad(new Vector3(-w, 0, -l), new Vector3(w, 0, -l), new Vector3(w, 0, l), new Vector3(-w, 0, l), Vector3.UnitY);
        return b.ToMesh(name);
    }

    /// <summary>
    /// Polygons with holes extruded between two heights: a top cap, side walls facing away from the
    /// solid (into holes for holes), and a bottom cap unless <paramref name="bottomCap"/> is false (a
    /// shape lying on the ground never shows it). Unusable rings are logged once under
    /// <paramref name="name"/> and left out. <paramref name="sideShown"/>, given an edge's two ends
    /// (in either order), may leave its wall out where nobody can see it, such as against a
    /// neighbouring solid of the same height.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<PolygonWithHoles> polygons, float bottom, float top, bool bottomCap = true, string name = "extrusion", Func<Vector2, Vector2, bool>? sideShown = null)
    {
        ArgumentNullException.ThrowIfNull(polygons);
        if (top < bottom) (top, bottom) = (bottom, top);
        var tri = new PolygonTriangulation();
        for (int i = 0; i < polygons.Count; i++)
        {
            string label = polygons.Count == 1 ? name : $"{name}#{i}";
            Triangulator.Triangulate(polygons[i].Outline, polygons[i].Holes, tri, label);
        }

        var b = new MeshBuilder();
        AddCap(b, tri, top, Vector3.UnitY);
        if (bottomCap) AddCap(b, tri, bottom, -Vector3.UnitY);
        if (top > bottom)
        {
            foreach (RingSpan ring in tri.Rings)
            {
                for (int k = 0; k < ring.Count; k++)
                {
                    Vector2 p = tri.Vertices[ring.Start + k], q = tri.Vertices[ring.Start + (k + 1) % ring.Count];
                    Vector2 d = q - p;
                    float len = d.Length();
                    if (len <= 0 || (sideShown is not null && !sideShown(p, q))) continue;
                    // Outlines run anticlockwise and holes clockwise, so the solid is on the left
                    // of every edge and its right side faces out.
                    var normal = new Vector3(d.Y / len, 0, -d.X / len);
                    b.AddQuad(new Vector3(p.X, bottom, p.Y), new Vector3(q.X, bottom, q.Y), new Vector3(q.X, top, q.Y), new Vector3(p.X, top, p.Y), normal);
                }
            }
        }
        return b.ToMesh(name);
    }

    /// <summary>One polygon with holes, extruded; see <see cref="Extrude(IReadOnlyList{PolygonWithHoles}, float, float, bool, string)"/>.</summary>
    public static Mesh Extrude(PolygonWithHoles polygon, float bottom, float top, bool bottomCap = true, string name = "extrusion") =>
        Extrude([polygon], bottom, top, bottomCap, name);

    private static void AddCap(MeshBuilder b, PolygonTriangulation tri, float y, Vector3 normal)
    {
        int start = b.VertexCount;
        foreach (Vector2 v in tri.Vertices) b.AddVertex(new Vector3(v.X, y, v.Y), normal, v);
        for (int t = 0; t < tri.Triangles.Count; t += 3)
            b.AddTriangle(start + tri.Triangles[t], start + tri.Triangles[t + 1], start + tri.Triangles[t + 2], normal);
    }

    private static Mesh Revolve(float bottomRadius, float topRadius, float height, int segments, string name)
    {
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        var b = new MeshBuilder();
        // Side normals lean up by the slope of the side, so a cone is shaded as a cone.
        float slope = height > 0 ? (bottomRadius - topRadius) / height : 0;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0)), n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            int b0 = b.AddVertex(d0 * bottomRadius + new Vector3(0, y0, 0), n0, new Vector2(u0, 0));
            int b1 = b.AddVertex(d1 * bottomRadius + new Vector3(0, y0, 0), n1, new Vector2(u1, 0));
            Vector3 mid = Vector3.Normalize(n0 + n1);
            if (topRadius > 0)
            {
                int t0 = b.AddVertex(d0 * topRadius + new Vector3(0, y1, 0), n0, new Vector2(u0, 1));
                int t1 = b.AddVertex(d1 * topRadius + new Vector3(0, y1, 0), n1, new Vector2(u1, 1));
                b.AddTriangle(b0, b1, t1, mid);
                b.AddTriangle(b0, t1, t0, mid);
            }
            else
            {
                int tip = b.AddVertex(new Vector3(0, y1, 0), mid, new Vector2((u0 + u1) * 0.5f, 1));
                b.AddTriangle(b0, b1, tip, mid);
            }
        }
        AddDisc(b, bottomRadius, y0, -Vector3.UnitY, segments);
        if (topRadius > 0) AddDisc(b, topRadius, y1, Vector3.UnitY, segments);
        return b.ToMesh(name);
    }

    private static void AddDisc(MeshBuilder b, float radius, float y, Vector3 normal, int segments)
    {
        int centre = b.AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = -1, prev = -1;
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            int v = b.AddVertex(d * radius + new Vector3(0, y, 0), normal, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
            if (prev >= 0) b.AddTriangle(centre, prev, v, normal);
            else first = v;
            prev = v;
        }
        b.AddTriangle(centre, prev, first, normal);
    }
}
