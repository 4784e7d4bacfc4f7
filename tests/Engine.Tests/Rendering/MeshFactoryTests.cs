/*
 * Tests generated meshes by geometry instead of by vertex lists. Faces walks the triangles and
 * checks winding against normals, AssertNormalsPointOut then probes both sides of each face
 * against a formula for the solid, and surface areas catch missing or doubled faces. Together they
 * let the triangulation change freely as long as the shape stays right. The last tests cover
 * unusable outlines, mirrored parts and the rules of Mesh.SetGeometry.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Rendering;

public sealed class MeshFactoryTests
{
    /// <summary>
    /// Runs lazily, so the winding check happens only for triangles a caller enumerates. The dot
    /// product must be above zero, which also fails a triangle without area.
    /// </summary>
    private static IEnumerable<(Vector3 Centroid, Vector3 Normal)> Faces(Mesh mesh)
    {
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int i0 = mesh.Indices[t], i1 = mesh.Indices[t + 1], i2 = mesh.Indices[t + 2];
            Vector3 a = mesh.Positions[i0], b = mesh.Positions[i1], c = mesh.Positions[i2];
            Vector3 wound = Vector3.Cross(b - a, c - a);
            Vector3 n = mesh.Normals[i0] + mesh.Normals[i1] + mesh.Normals[i2];
            // The winding must agree with the normals, or the renderer's culling hides the face.
            Assert.True(Vector3.Dot(wound, n) > 0, $"triangle {t / 3} is wound against its normals");
            yield return ((a + b + c) / 3f, Vector3.Normalize(n));
        }
    }

    private static void AssertNormalsPointOut(Mesh mesh, Func<Vector3, bool> insideSolid)
    {
        // Without this an empty mesh would pass, as the loop would have nothing to check.
        Assert.NotEmpty(mesh.Indices);
        foreach ((Vector3 c, Vector3 n) in Faces(mesh))
        {
            // Steps 0.01 along the normal to each side of the centroid. The shape must be thicker
            // than that, and insideSolid must describe the solid itself, not its bounds.
            Assert.True(insideSolid(c - n * 0.01f), $"just behind the face at {c} is not solid");
            Assert.False(insideSolid(c + n * 0.01f), $"just in front of the face at {c} is solid");
        }
    }

    private static readonly Vector2[] Outer = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];
    /// <summary>
    /// Runs round the opposite way to Outer. It is 3 by 3, so it takes 9 off each cap and adds
    /// walls of length 12.
    /// </summary>
    private static readonly Vector2[] Lake = [new(3, 3), new(3, 6), new(6, 6), new(6, 3)];
    private static readonly Vector2[] LShape = [new(0, 0), new(6, 0), new(6, 2), new(2, 2), new(2, 6), new(0, 6)];

    [Fact]
    public void ExtrudedOutlineWithAHoleHasOutwardNormalsOnCapsWallsAndHoleWalls()
    {
        Mesh mesh = MeshFactory.Extrude(new PolygonWithHoles(Outer, [Lake]), 0f, 1f);

        AssertNormalsPointOut(mesh, p =>
        {
            // Outlines are drawn in the ground plane: their second coordinate is world z, and y is
            // the height of the extrusion.
            var flat = new Vector2(p.X, p.Z);
            return p.Y > 0 && p.Y < 1 && Triangulator.PointInRing(flat, Outer) && !Triangulator.PointInRing(flat, Lake);
        });
        // Top and bottom caps (100 - 9 each) plus outer and hole walls (40 and 12, one unit high).
        Assert.Equal(91 * 2 + 40 + 12, mesh.SurfaceArea(), 2);
    }

    [Fact]
    public void SidesTheCallerHidesAreLeftOutWhicheverWayTheirEdgeIsGiven()
    {
        // The square's east side (10, 0)-(10, 10) and the lake's (6, 3)-(6, 6), each named from its other end.
        bool Shown(Vector2 p, Vector2 q) => !((p, q) == (new Vector2(10, 10), new Vector2(10, 0)) || (q, p) == (new Vector2(10, 10), new Vector2(10, 0))
            || (p, q) == (new Vector2(6, 6), new Vector2(6, 3)) || (q, p) == (new Vector2(6, 6), new Vector2(6, 3)));

        // The callback may get an edge from either end, so Shown compares both orders. What
        // remains is 182 for the caps, 30 of outer wall and 9 of hole wall, 221 in all.
        Mesh mesh = MeshFactory.Extrude([new PolygonWithHoles(Outer, [Lake])], 0f, 1f, sideShown: Shown);

        // Both caps whole; the walls less the outer one of 10 and the hole's of 3.
        Assert.Equal(91 * 2 + 40 - 10 + 12 - 3, mesh.SurfaceArea(), 2);
        Assert.DoesNotContain(Faces(mesh), f => f.Normal.X > 0.99f && f.Centroid.X > 9.9f);
        // The hole's wall at x = 6 faces into the hole, so its normal points to -x, unlike that of
        // the outer east side.
        Assert.DoesNotContain(Faces(mesh), f => f.Normal.X < -0.99f && MathF.Abs(f.Centroid.X - 6f) < 0.01f);
    }

    [Fact]
    public void ConcaveExtrusionWithoutBottomCapStillFacesOutwards()
    {
        // The outline is passed in reverse to show that faces point outwards whichever way a ring
        // runs.
        Mesh mesh = MeshFactory.Extrude(new PolygonWithHoles(LShape.Reverse().ToArray()), 0.5f, 2f, bottomCap: false);

        AssertNormalsPointOut(mesh, p => p.Y > 0.5f && p.Y < 2f && Triangulator.PointInRing(new Vector2(p.X, p.Z), LShape));
        Assert.DoesNotContain(mesh.Normals, n => n.Y < -0.5f);
    }

    /// <summary>
    /// Each row pairs a mesh with its ideal solid and exact area; the cone's side uses a slant of
    /// sqrt(1 + 4). With 64 sides the flat faces lie at most about 0.0012 inside the true circle,
    /// less than the 0.01 probe, and the area stays within the 1 percent allowed.
    /// </summary>
    public static TheoryData<string, Mesh, Func<Vector3, bool>, float> Solids => new()
    {
        { "box", MeshFactory.Box(new Vector3(2, 4, 6)), p => MathF.Abs(p.X) < 1 && MathF.Abs(p.Y) < 2 && MathF.Abs(p.Z) < 3, 2 * (8 + 12 + 24) },
        { "cylinder", MeshFactory.Cylinder(1f, 2f, 64), p => MathF.Abs(p.Y) < 1 && p.X * p.X + p.Z * p.Z < 1, 2 * MathF.PI * 2 + 2 * MathF.PI },
        { "cone", MeshFactory.Cone(1f, 2f, 64), p => p.Y > -1 && p.Y < 1 && MathF.Sqrt(p.X * p.X + p.Z * p.Z) < (1 - p.Y) / 2, MathF.PI * MathF.Sqrt(5) + MathF.PI },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void PrimitiveSolidsFaceOutwardsAndHaveTheirSurfaceArea(string name, Mesh mesh, Func<Vector3, bool> inside, float area)
    {
        AssertNormalsPointOut(mesh, inside);
        Assert.Equal(area, mesh.SurfaceArea(), area * 0.01f);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.False(string.IsNullOrEmpty(name));
    }

    [Fact]
    public void QuadLiesFlatAndFacesUp()
    {
        Mesh quad = MeshFactory.Quad(4, 2);

        Assert.All(Faces(quad), f => Assert.True(f.Normal.Y > 0.99f));
        Assert.Equal(8f, quad.SurfaceArea(), 4);
        // The quad is centred on the origin, with the first size along x and the second along z.
        Assert.Equal(new Vector3(-2, 0, -1), quad.BoundsMin);
        Assert.Equal(new Vector3(2, 0, 1), quad.BoundsMax);
    }

    [Fact]
    public void ExtrudingOnlyUnusableOutlinesGivesAnEmptyMeshRatherThanThrowing()
    {
        // One outline has only two points and the other contains NaN. Both are skipped, leaving a
        // usable mesh with no geometry.
        Mesh mesh = MeshFactory.Extrude([new PolygonWithHoles([new(0, 0), new(1, 1)]), new PolygonWithHoles([new(0, 0), new(float.NaN, 1), new(2, 0)])], 0, 1, name: "bad-" + Guid.NewGuid());

        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.Indices);
    }

    [Fact]
    public void AppendingAMirroredPartKeepsItsFacesOutward()
    {
        var builder = new MeshBuilder();
        // Scaling x by -1 turns the winding over, so Append has to swap it back or the check in
        // Faces fails. The scale applies before the translation, which puts the box at x = 5 and
        // not at -5.
        builder.Append(MeshFactory.Box(Vector3.One), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0), new Color(1, 0, 0));
        Mesh mesh = builder.ToMesh("mirrored");

        AssertNormalsPointOut(mesh, p => MathF.Abs(p.X - 5) < 0.5f && MathF.Abs(p.Y) < 0.5f && MathF.Abs(p.Z) < 0.5f);
        Assert.All(mesh.Colors!, c => Assert.Equal(new Color(1, 0, 0), c));
    }

    [Fact]
    public void SetGeometryRefusesMismatchedArraysAndCountsVersions()
    {
        var mesh = new Mesh("m");
        int before = mesh.Version;

        // First one position without a normal, then an index of 1 when vertex 0 is the only one.
        Assert.Throws<ArgumentException>(() => mesh.SetGeometry([Vector3.Zero], [], [0, 0, 0]));
        Assert.Throws<ArgumentException>(() => mesh.SetGeometry([Vector3.Zero], [Vector3.UnitY], [0, 0, 1]));
        mesh.SetGeometry([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 2, 1]);

        // Just one step up: the two refused calls must not count as changes.
        Assert.Equal(before + 1, mesh.Version);
        // Editing the array in place goes unnoticed until MarkChanged, which raises the version
        // and makes the bounds follow, here x from 1 to 3.
        mesh.Positions[1] = new Vector3(3, 0, 0);
        mesh.MarkChanged();
        Assert.Equal(before + 2, mesh.Version);
        Assert.Equal(new Vector3(3, 0, 1), mesh.BoundsMax);
    }
}
