/*
 * Covers how the map's lines are thinned for distant views and how the level of detail is picked,
 * level 0 being the finest. MapDressing.Simplify runs over made-up shapes, and the small geometry
 * helpers here judge its result without relying on the code under test. MapDetail.Choose and
 * GroundPixelsPerUnit are then checked on plain numbers and a bare camera. The last two tests load
 * the real map through MainMapRig, set the camera's field of view and step one frame, after which
 * the road and border meshes must have changed.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.levels;

public sealed class MapDetailTests
{
    /// <summary>
    /// Runs counter-clockwise and does not repeat the first point at the end, as the rings here
    /// close implicitly. The wobble moves the radius both ways: 8 with a wobble of 0.03 stays
    /// between 7.97 and 8.03.
    /// </summary>
    private static Vector2[] Circle(int n, float radius, float wobble = 0f)
    {
        var points = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n, r = radius + wobble * MathF.Sin(i * 7.3f);
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return points;
    }

    /// <summary>
    /// Four sides of 40 points make 160. i / 40 stops short of 1, so a corner comes once, as the
    /// start of the next side. The jitter is at most 0.01 on each axis, well under the 0.05
    /// tolerance it is tested with, so the corners alone should survive.
    /// </summary>
    private static Vector2[] NoisySquare()
    {
        var ring = new List<Vector2>();
        // The fixed seed gives the same ring at each call.
        var random = new Random(5);
        foreach ((Vector2 from, Vector2 to) in new[] { (new Vector2(0, 0), new Vector2(10, 0)), (new Vector2(10, 0), new Vector2(10, 10)), (new Vector2(10, 10), new Vector2(0, 10)), (new Vector2(0, 10), new Vector2(0, 0)) })
        {
            for (int i = 0; i < 40; i++)
            {
                Vector2 p = Vector2.Lerp(from, to, i / 40f);
                ring.Add(p + new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.02f);
            }
        }
        return ring.ToArray();
    }

    // A thin peninsula: a spike two points wide on a coast, narrower than some tolerances.
    private static readonly Vector2[] Spike = [new(0, 0), new(4, 0), new(4.9f, 0), new(5f, 4.5f), new(5.1f, 0), new(6, 0), new(10, 0), new(10, 5), new(0, 5)];

    // A concave L whose inner corner must stay.
    private static readonly Vector2[] Ell = [new(0, 0), new(6, 0), new(6, 2), new(3, 2), new(2.9f, 2.02f), new(2, 2), new(2, 6), new(0, 6)];

    /// <summary>
    /// Height alternates between 0 and the amplitude, so leaving out a point between two neighbours
    /// errs by the full amplitude.
    /// </summary>
    private static Vector2[] Zigzag(int n, float amplitude) => Enumerable.Range(0, n).Select(i => new Vector2(i * 0.5f, i % 2 == 0 ? 0f : amplitude)).ToArray();

    /// <summary>
    /// Steps of 0.05 rad on a radius of 20 put the points about 1 unit apart. Leaving out one point
    /// between two kept ones errs by 20 * (1 - cos 0.05), just under the 0.025 tolerance used
    /// below; leaving out two in a row errs by about 0.05, which is too much.
    /// </summary>
    private static Vector2[] Arc(int n) => Enumerable.Range(0, n).Select(i => new Vector2(MathF.Cos(i * 0.05f), MathF.Sin(i * 0.05f)) * 20f).ToArray();

    /// <summary>
    /// Each row holds a label for the failure messages, the points, whether they form a closed
    /// ring, and the tolerance.
    /// </summary>
    public static TheoryData<string, Vector2[], bool, float> Shapes => new()
    {
        { "noisy square", NoisySquare(), true, 0.05f },
        { "circle", Circle(96, 5f), true, 0.02f },
        { "circle, coarse", Circle(96, 5f), true, 0.5f },
        { "wobbly circle", Circle(200, 8f, 0.03f), true, 0.05f },
        { "spike", Spike, true, 0.05f },
        { "spike, wide tolerance", Spike, true, 0.3f },
        { "ell", Ell, true, 0.05f },
        { "zigzag under the tolerance", Zigzag(30, 0.02f), false, 0.05f },
        { "zigzag over the tolerance", Zigzag(30, 0.2f), false, 0.05f },
        { "arc", Arc(60), false, 0.025f },
        { "two points", [new(0, 0), new(3, 1)], false, 1f },
    };

    /// <summary>
    /// Checks properties instead of a fixed result, so Simplify is free in which points it keeps as
    /// long as these hold.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_simplified_line_keeps_its_ends_or_closure_and_every_dropped_point_within_the_tolerance(string shape, Vector2[] points, bool loop, float tolerance)
    {
        List<Vector2> kept = MapDressing.Simplify(points, tolerance, loop);

        // Points of the line, in order, each once.
        int[] at = kept.Select(p => Array.IndexOf(points, p)).ToArray();
        // IndexOf compares exactly and gives -1 for a point that was moved or invented, so
        // Simplify has to return input points untouched. Strictly rising indexes rule out repeats
        // and a changed order. The shapes themselves must not hold the same point twice, as
        // IndexOf would find the first.
        Assert.True(at.All(i => i >= 0) && at.Zip(at.Skip(1)).All(p => p.First < p.Second), shape);
        Assert.Equal(0, at[0]);
        if (!loop) Assert.Equal(points.Length - 1, at[^1]);
        else Assert.True(kept.Count >= 3, shape);
        // Every point left out lies within the tolerance of the kept segment that spans it (a loop's
        // last span closes on the first point).
        int spans = loop ? at.Length : at.Length - 1;
        for (int s = 0; s < spans; s++)
        {
            // A ring's last span ends at points.Length, which the modulo below turns into point 0.
            // With 0, 40, 80 and 120 kept of 160, it tests points 121 to 159 against the segment
            // from 120 back to 0.
            int from = at[s], to = s + 1 < at.Length ? at[s + 1] : points.Length;
            Vector2 a = points[from], b = points[to % points.Length];
            // The extra 1e-5 absorbs float rounding.
            for (int i = from + 1; i < to; i++) Assert.True(Distance(points[i], a, b) <= tolerance + 1e-5f, $"{shape}: point {i} is {Distance(points[i], a, b)} off");
        }
        if (!loop) return;
        // A ring stays a ring: it keeps its turn and does not cross itself.
        Assert.Equal(MathF.Sign(Area(points)), MathF.Sign(Area(kept)));
        Assert.False(CrossesItself(kept), shape);
    }

    [Fact]
    public void Straight_runs_lose_their_points_and_what_bends_keeps_them()
    {
        Assert.Equal(2, MapDressing.Simplify(Zigzag(30, 0.02f), 0.05f, loop: false).Count);
        Assert.Equal(30, MapDressing.Simplify(Zigzag(30, 0.2f), 0.05f, loop: false).Count);
        // Treated as a ring without saying so: an open line would also have to keep its last
        // point, close to the first corner, and give 5.
        Assert.Equal(4, MapDressing.Simplify(NoisySquare(), 0.05f).Count);
    }

    /// <summary>
    /// Measures to the segment, not to the endless line: t is clamped, so a point beyond an end is
    /// measured to that end. Where a and b coincide, t is 0, which avoids dividing by zero.
    /// </summary>
    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Shoelace sum, signed: positive for a counter-clockwise ring with y pointing up. The caller
    /// uses the sign alone, to see that thinning has not flipped the ring.
    /// </summary>
    private static float Area(IReadOnlyList<Vector2> ring)
    {
        float sum = 0f;
        for (int i = 0; i < ring.Count; i++) sum += ring[i].X * ring[(i + 1) % ring.Count].Y - ring[(i + 1) % ring.Count].X * ring[i].Y;
        return sum * 0.5f;
    }

    /// <summary>
    /// Tests pairs of edges, edge i running from point i to the next. j starts at i + 2 because
    /// neighbouring edges share a point; a triangle therefore has no pair to test.
    /// </summary>
    private static bool CrossesItself(IReadOnlyList<Vector2> ring)
    {
        int n = ring.Count;
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 2; j < n; j++)
            {
                // The first and the last edge meet at point 0, so they are neighbours too.
                if (i == 0 && j == n - 1) continue;
                if (Cross(ring[i], ring[(i + 1) % n], ring[j], ring[(j + 1) % n])) return true;
            }
        }
        return false;
    }

    private static bool Cross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // The sign tells on which side of the line through p and q the point r lies; zero means on
        // it.
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        // The ends of each segment must lie on opposite sides of the other. The strict comparison
        // leaves out segments that merely touch or lie along each other.
        return Side(a, b, c) * Side(a, b, d) < 0f && Side(c, d, a) * Side(c, d, b) < 0f;
    }

    [Theory]
    // Zooming out from the full map: the middle level only below 90 % of its threshold, the far one likewise.
    [InlineData(new float[] { 30f, 14f, 13f, 12.5f, 7f, 6.4f, 6.2f }, new[] { 0, 0, 0, 1, 1, 1, 2 })]
    // Zooming in: finer as soon as a threshold is passed.
    [InlineData(new float[] { 5f, 6.9f, 7.01f, 13.9f, 14.01f }, new[] { 2, 2, 1, 1, 0 })]
    // Resting at a threshold, to and fro across it by a little: no switching back and forth.
    [InlineData(new float[] { 12f, 13.5f, 12.8f, 13.9f, 12.7f }, new[] { 1, 1, 1, 1, 1 })]
    [InlineData(new float[] { 6f, 6.5f, 6.9f, 6.4f }, new[] { 2, 2, 2, 2 })]
    // A jump across both, and a camera on the ground.
    [InlineData(new float[] { 100f, 2f, 100f, float.PositiveInfinity, float.NaN }, new[] { 0, 2, 0, 0, 0 })]
    public void The_level_follows_the_ground_density_with_a_margin_on_the_way_down(float[] pixelsPerUnit, int[] expected)
    {
        // The level is carried from one density to the next, because Choose depends on where it
        // stands. The rows fit thresholds of 14 and 7: getting coarser waits for 0.9 * 14 = 12.6,
        // so 13 stays at 0 and 12.5 gives 1, and then for 0.9 * 7 = 6.3. Getting finer needs no
        // margin, so 7.01 leaves level 2 at once.
        int level = 0;
        var levels = new List<int>();
        foreach (float d in pixelsPerUnit) levels.Add(level = MapDetail.Choose(level, d));
        Assert.Equal(expected, levels);
    }

    [Fact]
    public void Each_level_strays_at_most_the_pixel_tolerance_wherever_it_is_used()
    {
        // Starts at 1, as each level is compared with the finer one before it.
        for (int i = 1; i < MapDetail.Tolerances.Length; i++)
        {
            Assert.True(MapDetail.Tolerances[i] > MapDetail.Tolerances[i - 1]);
            // Map units times pixels per unit gives pixels, taken at the highest density the level
            // is meant for, where a stray shows largest.
            Assert.True(MapDetail.Tolerances[i] * MapDetail.MaxPixelsPerUnit[i] <= MapDetail.PixelTolerance + 1e-6f);
        }
    }

    /// <summary>
    /// The pose is set whole, and a positive pitch tips the view down towards the ground.
    /// </summary>
    private static Camera MapCamera(World world, float fieldOfView, Vector3 position, float pitchDegrees)
    {
        SceneObject obj = world.CreateObject("Camera");
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        obj.Node.Position = position;
        obj.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * NodeMath.Deg2Rad);
        return camera;
    }

    [Fact]
    public void The_ground_density_is_where_the_camera_sees_the_ground_closest_and_follows_zoom_height_and_screen()
    {
        var world = new World();
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        Camera camera = MapCamera(world, 60f, new Vector3(0, 90, 0), 60f);
        // Comes to 8 pixels per unit; the variations below are measured against it.
        float start = MapDetail.GroundPixelsPerUnit(camera, 0f);

        // Worked out by hand: the bottom edge looks 90 degrees down, at the point below the camera,
        // 90 units off and 90 cos 30 deep; 360 / tan 30 pixels cover a unit at a depth of one.
        Assert.Equal(360f / MathF.Tan(MathF.PI / 6f) / (90f * MathF.Cos(MathF.PI / 6f)), start, 2);
        camera.FieldOfView = 80f;
        Assert.True(MapDetail.GroundPixelsPerUnit(camera, 0f) < start);
        // Each value is put back before the next one changes, so every comparison with start
        // varies one thing: half the height gives 16, and a screen 1.5 times as high gives 12.
        camera.FieldOfView = 60f;
        camera.Node.Position = new Vector3(0, 45, 0);
        Assert.Equal(2f * start, MapDetail.GroundPixelsPerUnit(camera, 0f), 2);
        camera.Node.Position = new Vector3(0, 90, 0);
        world.Screen.Height = 1080;
        Assert.Equal(1.5f * start, MapDetail.GroundPixelsPerUnit(camera, 0f), 2);
        // Below the ground at height 0, the result is infinity, for which Choose picks the finest
        // level.
        camera.Node.Position = new Vector3(0, -1, 0);
        Assert.Equal(float.PositiveInfinity, MapDetail.GroundPixelsPerUnit(camera, 0f));
    }

    [Fact]
    public void Zooming_out_draws_the_roads_coarser_and_zooming_in_again_restores_them()
    {
        using var rig = new MainMapRig().Load();
        Camera camera = rig.World.MainCamera!;
        CameraMovement movement = camera.SceneObject.GetComponent<CameraMovement>()!;
        MapDetail detail = rig.World.FindComponent<MapDetail>()!;
        MapAsset map = MapAssetLoader.LoadDefault()!;
        MeshRenderer roads = rig.Manager.roads!.GetComponent<MeshRenderer>()!;
        // The Same checks compare references, so they hold only if RoadLevels hands out the very
        // meshes the level uses, not new ones for each call.
        Mesh[] roadLevels = MapDressing.RoadLevels(map);

        camera.FieldOfView = movement.activeMinZoom;
        rig.Host.Step();
        Assert.Equal(0, detail.Level);
        Assert.Same(roadLevels[0], roads.Mesh);
        // Taken once the near level is in place, so that a later rise comes from the change to the
        // far one.
        int version = rig.World.Rendering.UpdateStaticVersion();

        camera.FieldOfView = movement.activeMaxZoom;
        rig.Host.Step();
        Assert.Equal(MapDetail.Tolerances.Length - 1, detail.Level);
        Assert.Same(roadLevels[^1], roads.Mesh);
        // Fewer than a third of the vertices may remain.
        Assert.True(roads.Mesh!.VertexCount * 3 < roadLevels[0].VertexCount, "the far roads are a fraction of the full ones");
        Assert.True(rig.World.Rendering.UpdateStaticVersion() > version, "the kept picture is drawn again");

        camera.FieldOfView = movement.activeMinZoom;
        rig.Host.Step();
        Assert.Equal(0, detail.Level);
        Assert.Same(roadLevels[0], roads.Mesh);
    }

    [Fact]
    public void At_the_widest_zooms_the_borders_are_their_hairlines_alone_and_closer_their_strips_come_back()
    {
        using var rig = new MainMapRig().Load();
        Camera camera = rig.World.MainCamera!;
        CameraMovement movement = camera.SceneObject.GetComponent<CameraMovement>()!;
        // ToArray fixes the set now, so the same renderers are looked at in both zooms.
        MeshRenderer[] strips = rig.World.FindComponents<MeshRenderer>()
            .Where(r => r.SceneObject.Name is "Border" or "CoverBorder").ToArray();
        LineRenderer[] hairlines = rig.World.FindComponents<LineRenderer>().Where(l => l.Hairline).ToArray();
        // Assert.All passes on an empty list, so without this the checks on the strips could prove
        // nothing.
        Assert.NotEmpty(strips);
        // Each strip needs a hairline beneath it, since that is what remains of the border once
        // the strip's mesh is gone.
        Assert.All(strips, s => Assert.Contains(s.SceneObject.GetComponentsInChildren<LineRenderer>(), l => l.Hairline));
        // Under a pixel wide wherever the far level is used, the strip's pixels are its hairline's.
        Assert.True(MapLook.BorderWidth * MapDetail.MaxPixelsPerUnit[^1] < 1f);

        camera.FieldOfView = movement.activeMaxZoom;
        rig.Host.Step();
        // The strip is dropped by taking away its mesh, so the renderer can still be found and
        // gets a mesh again on the way in.
        Assert.All(strips, s => Assert.Null(s.Mesh));
        Assert.All(hairlines, l => Assert.True(l.PositionCount >= 3 && l.Enabled && l.SceneObject.ActiveInHierarchy, l.SceneObject.Name));

        camera.FieldOfView = movement.activeMinZoom;
        rig.Host.Step();
        Assert.All(strips, s => Assert.True(s.Mesh is { TriangleCount: > 0 }, s.SceneObject.Name));
    }
}
