using System.Numerics;
using Quorvane.Desktop;
using Quorvane.Engine;

namespace Quorvane.Desktop.Tests;

public sealed class MergedBatchesTests
{
    [Theory]
    // A floor triangle seen from above, wound so that its cross product points up: kept.
    [InlineData(0f, 10f, 0f, 1f, true, false)]
    // The same triangle wound the other way turns its back: left out.
    [InlineData(0f, 10f, 0f, 1f, false, false)]
    // Seen from below the upward-facing triangle shows its back.
    [InlineData(0f, -10f, 0f, 1f, true, true)]
    // A parallel view looking down (eye holds minus the forward direction).
    [InlineData(0f, 1f, 0f, 0f, true, false)]
    [InlineData(0f, -1f, 0f, 0f, true, true)]
    public void Triangles_are_kept_only_when_they_face_the_eye(float ex, float ey, float ez, float w, bool upward, bool fromBelow)
    {
        Vector3 a = new(0, 0, 0), b = upward ? new(0, 0, 1) : new(1, 0, 0), c = upward ? new(1, 0, 0) : new(0, 0, 1);
        bool expected = upward && !fromBelow;

        Assert.Equal(expected, MergedBatches.FacesEye(a, b, c, new Vector3(ex, ey, ez), w));
    }

    [Fact]
    public void An_edge_on_triangle_is_kept_for_the_rasteriser_to_decide()
    {
        // The eye lies in the triangle's plane, up to rounding.
        Assert.True(MergedBatches.FacesEye(new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(5, 1e-7f, 5), 1f));
    }

    [Fact]
    public void What_is_left_out_is_what_the_rasteriser_would_cull_from_a_real_camera()
    {
        var world = new World();
        SceneObject obj = world.CreateObject("Camera");
        var camera = obj.AddComponent<Quorvane.Engine.Camera>();
        obj.Node.Position = new Vector3(0, 30, -45);
        obj.Node.LookAt(Vector3.Zero);
        Matrix4x4 vp = RenderMath.ToGl(camera.ViewProjectionMatrix);
        var random = new Random(7);
        int checkedCount = 0;
        for (int i = 0; i < 500; i++)
        {
            Vector3 centre = new(random.NextSingle() * 40 - 20, random.NextSingle() * 4, random.NextSingle() * 40 - 20);
            Vector3 a = centre + Jitter(random), b = centre + Jitter(random), c = centre + Jitter(random);
            Vector2 sa = Ndc(a, vp), sb = Ndc(b, vp), sc = Ndc(c, vp);
            float area = (sb.X - sa.X) * (sc.Y - sa.Y) - (sb.Y - sa.Y) * (sc.X - sa.X);
            if (MathF.Abs(area) < 1e-5f) continue;
            // Front faces wind clockwise on the GL screen (y up): a negative signed area.
            Assert.Equal(area < 0, MergedBatches.FacesEye(a, b, c, obj.Node.Position, 1f));
            checkedCount++;
        }
        Assert.True(checkedCount > 400);
    }

    private static Vector3 Jitter(Random r) => new(r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1);

    private static Vector2 Ndc(Vector3 p, Matrix4x4 vp)
    {
        Vector4 clip = Vector4.Transform(new Vector4(p, 1), vp);
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }

    private static GpuMeshes.Entry Entry(Mesh mesh) => new()
    {
        Source = mesh,
        Version = mesh.Version,
        PackedColors = Enumerable.Repeat(0xFFFFFFFFu, mesh.VertexCount).ToArray(),
    };

    private static (Vector3[] Positions, Vector3[] Normals, ushort[] Indices) Collect(MergedBatches batches, GpuMeshes.Entry mesh, Matrix4x4 model, Vector4 eye, object? owner, int version)
    {
        batches.DropPending();
        batches.Add(mesh, model, eye, owner, version);
        return (batches.PendingPositions.ToArray(), batches.PendingNormals.ToArray(), batches.PendingIndices.ToArray());
    }

    [Fact]
    public void A_mesh_kept_while_it_stands_still_gives_what_transforming_it_afresh_gives()
    {
        var batches = new MergedBatches();
        GpuMeshes.Entry box = Entry(MeshFactory.Box(new Vector3(1, 2, 3)));
        object owner = new();
        Matrix4x4 here = Matrix4x4.CreateScale(1, 2, 1) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(4, 0, -2);
        Matrix4x4 there = Matrix4x4.CreateRotationY(2.1f) * Matrix4x4.CreateTranslation(-6, 1, 3);
        Vector4 eye = new(0, 10, -12, 1), otherEye = new(8, -3, 9, 1);

        // Frames of one placement, a physics step before each: seen, kept, then reused from another eye
        // (only culling changes).
        for (int frame = 0; frame < 3; frame++)
        {
            batches.BeginFrame(physicsTime: 0.02f * frame);
            Vector4 e = frame == 2 ? otherEye : eye;
            var kept = Collect(batches, box, here, e, owner, version: 5);
            var fresh = Collect(batches, box, here, e, null, 0);
            Assert.Equal(fresh.Positions, kept.Positions);
            Assert.Equal(fresh.Normals, kept.Normals);
            Assert.Equal(fresh.Indices, kept.Indices);
            batches.EndFrame();
        }
        Assert.True(batches.KeptLive > 0);

        // Moved: the new placement shows at once, not the kept one.
        var moved = Collect(batches, box, there, eye, owner, version: 6);
        Assert.Equal(Collect(batches, box, there, eye, null, 0).Positions, moved.Positions);
        Assert.Equal(Collect(batches, box, there, eye, owner, version: 6).Indices, Collect(batches, box, there, eye, null, 0).Indices);
    }

    [Fact]
    public void A_placement_forgotten_after_ten_seconds_unseen_serves_the_next_mesh_seen_without_garbage()
    {
        var batches = new MergedBatches();
        GpuMeshes.Entry box = Entry(MeshFactory.Box(new Vector3(1, 2, 3)));
        Matrix4x4 here = Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(4, 0, -2);
        Vector4 eye = new(0, 10, -12, 1);
        // Seen twice standing still (kept), then out of sight until it is forgotten.
        Collect(batches, box, here, eye, new object(), version: 1);
        object gone = new();
        Collect(batches, box, here, eye, gone, version: 1);
        batches.EndFrame();
        batches.BeginFrame(physicsTime: 0.02f);
        Collect(batches, box, here, eye, gone, version: 1);
        Assert.True(batches.KeptLive > 0);
        for (int i = 0; i < 1300; i++) batches.EndFrame();

        // A newcomer, as a pooled road part coming back into view: its first two frames make nothing new,
        // and what it draws is what transforming it afresh gives.
        object back = new();
        batches.DropPending();
        long before = GC.GetAllocatedBytesForCurrentThread();
        batches.Add(box, here, eye, back, 9);
        batches.DropPending();
        batches.EndFrame();
        batches.BeginFrame(physicsTime: 0.04f);
        batches.Add(box, here, eye, back, 9);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Collect(batches, box, here, eye, null, 0).Positions, Collect(batches, box, here, eye, back, 9).Positions);
    }

    [Theory]
    // (objects in view at once, frames each stays in view): a road part passing, traffic, a sign flashing by.
    [InlineData(6, 40)]
    [InlineData(30, 5)]
    [InlineData(12, 1)]
    public void Objects_seen_forgotten_and_new_of_the_sizes_seen_before_make_nothing_once_warm(int inView, int framesInView)
    {
        var batches = new MergedBatches();
        GpuMeshes.Entry[] meshes =
        [
            Entry(MeshFactory.Box(new Vector3(1, 2, 3))),
            Entry(MeshFactory.Cone(0.5f, 1f, 24)),
            Entry(MeshFactory.Cylinder(0.3f, 2f, 10)),
        ];
        Matrix4x4 here = Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(4, 0, -2);
        Vector4 eye = new(0, 10, -12, 1);
        // A stream of objects that never comes back: each batch is in view for a while, then gone.
        object[][] stream = Enumerable.Range(0, 36).Select(_ => Enumerable.Range(0, inView).Select(_ => new object()).ToArray()).ToArray();
        int next = 0;
        float physics = 0f;
        void Drive(int batchesOfObjects)
        {
            for (int b = 0; b < batchesOfObjects; b++)
            {
                object[] owners = stream[next];
                for (int frame = 0; frame < framesInView; frame++)
                {
                    batches.BeginFrame(physics += 0.02f);
                    for (int i = 0; i < inView; i++) batches.Add(meshes[(next + i) % meshes.Length], here, eye, owners[i], 1);
                    batches.DropPending();
                    batches.EndFrame();
                }
                next++;
            }
        }

        Drive(6);
        int made = batches.KeptArraysMade;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Drive(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(made, batches.KeptArraysMade);
        // What is kept is no more than what was in view lately, not everything seen within ten seconds.
        Assert.InRange(batches.KeptPlacements, 1, 2 * inView);
    }

    [Fact]
    public void A_placement_refilled_for_a_larger_mesh_keeps_giving_what_transforming_it_afresh_gives()
    {
        var batches = new MergedBatches();
        GpuMeshes.Entry small = Entry(MeshFactory.Box(new Vector3(1, 1, 1)));
        GpuMeshes.Entry large = Entry(MeshFactory.Cylinder(1f, 2f, 32));
        Matrix4x4 here = Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(1, 2, 3);
        Vector4 eye = new(3, 8, -10, 1);
        object owner = new();

        // The same object shows one mesh, then a larger one, then the small one again, each kept a while.
        float physics = 0f;
        foreach (GpuMeshes.Entry mesh in new[] { small, large, small, large })
        {
            for (int frame = 0; frame < 3; frame++)
            {
                batches.BeginFrame(physics += 0.02f);
                var kept = Collect(batches, mesh, here, eye, owner, version: 4);
                var direct = Collect(batches, mesh, here, eye, null, 0);
                Assert.Equal(direct.Positions, kept.Positions);
                Assert.Equal(direct.Normals, kept.Normals);
                Assert.Equal(direct.Indices, kept.Indices);
                batches.EndFrame();
            }
        }
    }

    [Theory]
    // One letter a frame: 'm' a physics step ran and moved the object, 's' a step ran and it stood
    // still, '-' no step ran (it could not move). Then whether its placement is kept at the end.
    // Traffic at 50 steps a second drawn at 60 frames a second: a frame in six has no step.
    [InlineData("mmmmm-mmmmm-mmmmm-", false)]
    // At 144 frames a second steps come every second or third frame.
    [InlineData("m--m-m--m-m--m-", false)]
    [InlineData("ms", true)]
    [InlineData("m-s", true)]
    // Game time slowed or paused: kept after four frames still without a step, not sooner.
    [InlineData("m---", false)]
    [InlineData("m----", true)]
    // Kept, then moved: it is transformed afresh.
    [InlineData("mssm", false)]
    public void A_placement_is_kept_only_once_it_has_stood_still_through_a_physics_step(string frames, bool keptAtEnd)
    {
        var batches = new MergedBatches();
        GpuMeshes.Entry box = Entry(MeshFactory.Box(new Vector3(1, 2, 3)));
        object owner = new();
        Vector4 eye = new(0, 10, -12, 1);
        float physics = 0f;
        int version = 0;
        foreach (char f in frames)
        {
            if (f != '-') physics += 0.02f;
            if (f == 'm') version++;
            batches.BeginFrame(physics);
            Matrix4x4 model = Matrix4x4.CreateTranslation(version, 0, 0);
            var drawn = Collect(batches, box, model, eye, owner, version);
            Assert.Equal(Collect(batches, box, model, eye, null, 0).Positions, drawn.Positions);
            batches.EndFrame();
        }

        Assert.Equal(keptAtEnd, batches.DrawsKept(owner));
    }

    private static readonly Vector3 Above = new(5, 40, -10);

    /// <summary>A route over the ground: straight stretches with a few bends.</summary>
    private static Vector3[] Route(params float[] xz)
    {
        var points = new Vector3[xz.Length / 2];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(xz[2 * i], 0f, xz[2 * i + 1]);
        return points;
    }

    [Theory]
    // A straight run: its ends only, one quad.
    [InlineData(new float[] { 0, 0, 1, 0, 2, 0, 3, 0 }, 2, 1)]
    // Gentle bends share their joints: two vertices a point.
    [InlineData(new float[] { 0, 0, 4, 0, 8, 2, 12, 6 }, 4, 3)]
    // A hairpin (sharper than a right angle) starts the ribbon afresh at the turn: a pair more.
    [InlineData(new float[] { 0, 0, 4, 0, 0, 1 }, 4, 2)]
    // A repeated point is no segment: it goes, and the joint is mitred.
    [InlineData(new float[] { 0, 0, 4, 0, 4, 0, 8, 3 }, 3, 2)]
    public void A_ribbon_shares_its_joints_and_breaks_only_at_sharp_turns(float[] xz, int pairs, int quads)
    {
        var batches = new MergedBatches();
        Vector3[] route = Route(xz);

        batches.AddRibbon(route, loop: false, width: 0.4f, colour: 0xFFFFFFFF, eyePosition: Above, tolerance: 0.01f);

        ReadOnlySpan<Vector3> p = batches.PendingPositions;
        Assert.Equal(2 * pairs, p.Length);
        Assert.Equal(6 * quads, batches.PendingIndices.Length);
        // It starts at the first point and ends at the last, its full width across both ends.
        Assert.True(Vector3.Distance(route[0], (p[0] + p[1]) * 0.5f) < 1e-4f);
        Assert.True(Vector3.Distance(route[^1], (p[^1] + p[^2]) * 0.5f) < 1e-4f);
        Assert.Equal(0.4f, Vector3.Distance(p[0], p[1]), 3);
        Assert.Equal(0.4f, Vector3.Distance(p[^1], p[^2]), 3);
        // Every pair straddles a point of the route; a mitre is wider, never more than a right angle's.
        for (int v = 0; v < p.Length; v += 2)
        {
            Vector3 middle = (p[v] + p[v + 1]) * 0.5f;
            Assert.Contains(route, r => Vector3.Distance(r, middle) < 1e-4f);
            Assert.InRange(Vector3.Distance(p[v], p[v + 1]), 0.4f - 1e-3f, 0.4f * 1.415f);
        }
    }

    [Fact]
    public void Adding_a_kept_ribbon_makes_nothing_new()
    {
        var batches = new MergedBatches();
        Vector3[] route = Enumerable.Range(0, 200).Select(i => new Vector3(i * 0.3f, 0, MathF.Sin(i * 0.2f) * 3f)).ToArray();
        int[] order = batches.Simplifier.Simplify(route, false, 0.05f).ToArray();
        batches.AddRibbon(route, order, 0.2f, 0xFFFFFFFF, Above);
        batches.DropPending();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 50; frame++)
        {
            batches.AddRibbon(route, order, 0.2f, 0xFFFFFFFF, Above + new Vector3(frame, 0, 0));
            batches.DropPending();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    // (vertex colour, material colour) -> the merged vertex colour, as the shader's product would be.
    [InlineData(0xFFFFFFFFu, 0xFF3957E6u, 0xFF3957E6u)]
    [InlineData(0xFF3957E6u, 0xFFFFFFFFu, 0xFF3957E6u)]
    [InlineData(0xFF808080u, 0xFF808080u, 0xFF404040u)]
    [InlineData(0x80FFFFFFu, 0xFF000000u, 0x80000000u)]
    [InlineData(0xFF000000u, 0xFFFFFFFFu, 0xFF000000u)]
    public void A_merged_vertex_carries_its_material_colour(uint vertex, uint material, uint expected)
    {
        var batches = new MergedBatches();
        Mesh box = MeshFactory.Box(Vector3.One);
        GpuMeshes.Entry entry = Entry(box);
        Array.Fill(entry.PackedColors, vertex);
        batches.Add(entry, Matrix4x4.Identity, new Vector4(0, 10, -12, 1), null, 0, material);

        Assert.Equal(box.VertexCount, batches.PendingColours.Length);
        foreach (uint c in batches.PendingColours) Assert.Equal(expected, c);
        // Each byte within rounding of the exact product.
        for (int shift = 0; shift < 32; shift += 8)
        {
            float exact = ((vertex >> shift) & 0xFF) * ((material >> shift) & 0xFF) / 255f;
            Assert.InRange((expected >> shift) & 0xFF, exact - 0.5f, exact + 0.5f);
        }
    }

    public static TheoryData<string, Action<Material>, bool> MaterialChanges => new()
    {
        { "another colour", m => m.Color = new Color(0.2f, 0.4f, 0.9f), true },
        { "see-through", m => m.Alpha = 0.5f, true },
        { "unlit", m => m.Unlit = true, false },
        { "glowing", m => m.Emission = new Color(0.3f, 0.2f, 0.1f), false },
        { "hatched", m => m.Hatch = 0.5f, false },
        { "on another decal layer", m => m.DecalLayer = 2, false },
    };

    [Theory]
    [MemberData(nameof(MaterialChanges))]
    public void Materials_share_a_merged_draw_when_they_differ_only_in_colour(string what, Action<Material> change, bool shares)
    {
        var trailer = new Material("red", new Color(0.9f, 0.2f, 0.2f));
        var other = new Material("other", new Color(0.9f, 0.2f, 0.2f));
        change(other);

        Assert.True(MergedBatches.SharesDraw(trailer, trailer));
        Assert.True(MergedBatches.SharesDraw(trailer, other) == shares, what);
        Assert.True(MergedBatches.SharesDraw(other, trailer) == shares, what);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Room_made_for_the_listed_renderers_serves_a_view_with_more_of_them_than_ever_before(bool reserved)
    {
        var world = new World();
        Mesh box = MeshFactory.Box(new Vector3(1, 1, 2)), cab = MeshFactory.Cylinder(1f, 2f, 32), dot = MeshFactory.Box(Vector3.One);
        Mesh tooLarge = MeshFactory.Cylinder(1f, 2f, 400);
        Assert.True(tooLarge.VertexCount > MergedBatches.MaxMergedMeshVertices);
        // Trucks seen near as a cab, far as a box, farther still as a dot; and a large mesh that is drawn instanced.
        MeshRenderer[] trucks = Enumerable.Range(0, 80).Select(i =>
        {
            var r = world.CreateObject("Truck " + i).AddComponent<MeshRenderer>();
            r.Mesh = cab;
            r.FarMesh = box;
            r.FarBelowPixels = 20f;
            r.SetFartherStandIns(new MeshStandIn(4f, dot));
            return r;
        }).ToArray();
        world.CreateObject("Land").AddComponent<MeshRenderer>().Mesh = tooLarge;

        Assert.Same(cab, SceneRenderer.LargestMerged(trucks[0]));
        Assert.Null(SceneRenderer.LargestMerged(world.Rendering.MeshRenderers[^1]));
        // The renderer redoes its sum only when the list says its meshes may differ.
        int listed = world.Rendering.MeshListVersion;
        trucks[0].FarMesh = box;
        Assert.Equal(listed, world.Rendering.MeshListVersion);
        trucks[0].Mesh = tooLarge;
        Assert.NotEqual(listed, world.Rendering.MeshListVersion);
        Assert.Same(box, SceneRenderer.LargestMerged(trucks[0]));
        trucks[0].Mesh = cab;

        var batches = new MergedBatches();
        GpuMeshes.Entry near = Entry(cab), far = Entry(box);
        Matrix4x4 here = Matrix4x4.CreateTranslation(0, 0, 5);
        Vector4 eye = new(0, 10, -12, 1);
        float physics = 0f;
        void Frames(int count, int inView, GpuMeshes.Entry mesh)
        {
            for (int f = 0; f < count; f++)
            {
                batches.BeginFrame(physics += 0.02f);
                for (int i = 0; i < inView; i++) batches.Add(mesh, here, eye, trucks[i], 1);
                batches.DropPending();
                batches.EndFrame();
            }
        }

        // A few trucks in view for a while: all that has been kept so far.
        Frames(3, 4, near);
        if (reserved)
        {
            int placements = 0, vertices = 0, triangles = 0;
            foreach (MeshRenderer r in world.Rendering.MeshRenderers)
            {
                if (SceneRenderer.LargestMerged(r) is not { } larger) continue;
                placements++;
                vertices += larger.VertexCount;
                triangles += larger.TriangleCount;
            }
            batches.ReservePlacements(placements, vertices, triangles);
            long again = GC.GetAllocatedBytesForCurrentThread();
            batches.ReservePlacements(placements, vertices, triangles);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - again);
        }
        int made = batches.KeptArraysMade;

        // Panning onto the whole fleet: first seen far, then coming near, each kept in turn.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(3, trucks.Length, far);
        Frames(3, trucks.Length, near);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(batches.DrawsKept(trucks[^1]));
        if (reserved)
        {
            Assert.Equal(0, allocated);
            Assert.Equal(made, batches.KeptArraysMade);
        }
        else
        {
            Assert.True(allocated > 0, "the fixture should reach a new peak");
        }
    }
}
