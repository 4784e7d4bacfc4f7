/*
 * Checks that RenderRegistry.UpdateStaticVersion changes its number when the static picture or the
 * view of it changes, and keeps it otherwise. Each test builds a Scene, and Scene.Invalidates
 * reads the version, applies one change, runs a frame and reads the version again. Two tables feed
 * it: Changes must move the number and NonChanges must not. The last tests cover the counts of
 * static renderers and the cost of checking many of them each frame.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Rendering;

/// <summary>
/// The static version decides when the desktop renderer may show its kept picture of the static world
/// again: a change it misses leaves a stale map on screen (a bought state still covered), and a change
/// it counts needlessly costs a redraw of the whole map.
/// </summary>
public sealed class StaticVersionTests
{
    /// <summary>A small map: a static land and road under a parent, a static border line, a moving truck,
    /// and a camera looking at them.</summary>
    public sealed class Scene
    {
        public readonly HeadlessHost Host = new();
        public readonly SceneObject Map, Land, Truck;
        public readonly MeshRenderer LandRenderer, RoadRenderer, TruckRenderer;
        public readonly LineRenderer Border, Route;
        /// <summary>
        /// Held here so that a row can recolour the land through its shared material, without
        /// touching the renderer at all.
        /// </summary>
        public readonly Material Ground = new("ground", new Color(0.2f, 0.6f, 0.3f));
        public readonly Camera Camera;

        public Scene()
        {
            World w = Host.World;
            SceneObject cam = w.CreateObject("Camera");
            Camera = cam.AddComponent<Camera>();
            // The view is part of what the version follows, as the pan, zoom and layer rows show,
            // so the scene needs a main camera.
            Camera.IsMain = true;
            cam.Node.Position = new Vector3(0, 30, -30);
            cam.Node.LookAt(Vector3.Zero);

            Map = w.CreateObject("Map");
            Land = Map.CreateChild("Land");
            LandRenderer = Land.AddComponent<MeshRenderer>();
            LandRenderer.Mesh = MeshFactory.Box(new Vector3(50, 1, 50));
            LandRenderer.SharedMaterial = Ground;
            LandRenderer.Static = true;
            RoadRenderer = Map.CreateChild("Road").AddComponent<MeshRenderer>();
            RoadRenderer.Mesh = MeshFactory.Box(new Vector3(40, 0.1f, 1));
            RoadRenderer.Static = true;
            // Border is a child of Land and keeps local points, so it moves, hides and is cloned
            // together with the land. Several tests rely on this.
            Border = Land.CreateChild("Border").AddComponent<LineRenderer>();
            Border.UseWorldSpace = false;
            Border.Hairline = true;
            Border.SetPositions([new Vector3(-25, 1, -25), new Vector3(25, 1, -25), new Vector3(25, 1, 25)]);
            Border.Static = true;

            Truck = w.CreateObject("Truck");
            TruckRenderer = Truck.AddComponent<MeshRenderer>();
            TruckRenderer.Mesh = MeshFactory.Box(Vector3.One);
            // Neither the truck's mesh nor its route is marked static, so the two supply the
            // changes that must not count.
            Route = Truck.AddComponent<LineRenderer>();
            Route.SetPositions([Vector3.Zero, new Vector3(0, 0, 10)]);
            // A frame and an update settle the version here, so that later comparisons see the
            // change under test and not the building of the scene.
            Host.Step();
            Update();
        }

        public RenderRegistry Registry => Host.World.Rendering;

        /// <summary>
        /// Calling this also takes note of the present state: a second call with nothing changed in
        /// between returns the same number.
        /// </summary>
        public int Update() => Registry.UpdateStaticVersion();

        /// <summary>True when the version grew over a frame after <paramref name="change"/>.</summary>
        public bool Invalidates(Action<Scene> change)
        {
            // Reading through Update first absorbs whatever is still pending, so that only the
            // given change can make a difference.
            int before = Update();
            change(this);
            // Some changes, such as destroying an object, are judged only after a frame has run.
            Host.Step();
            return Update() != before;
        }
    }

    /// <summary>
    /// Each change takes the scene as its argument, because the rows are made before the test has
    /// built one. A new property that affects how static things look, or how they are seen, needs a
    /// row here, or a missed change would go unnoticed.
    /// </summary>
    public static TheoryData<string, Action<Scene>> Changes => new()
    {
        { "the land's shared material changes colour", s => s.Ground.Color = Color.Red },
        { "the land is given another material", s => s.LandRenderer.SharedMaterial = new Material("sea", Color.Blue) },
        { "the land's own copy of its material fades", s => s.LandRenderer.Material.Alpha = 0.5f },
        { "the road's mesh is replaced", s => s.RoadRenderer.Mesh = MeshFactory.Box(Vector3.One) },
        { "the road's geometry is rebuilt", s => s.RoadRenderer.Mesh!.SetGeometry([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 2, 1]) },
        { "the road gets a far stand-in", s => { s.RoadRenderer.FarMesh = MeshFactory.Box(Vector3.One); s.RoadRenderer.FarBelowPixels = 4f; } },
        { "the road gets a farther stand-in", s => s.RoadRenderer.SetFartherStandIns(new MeshStandIn(3f, MeshFactory.Box(Vector3.One))) },
        { "the road is hidden when small", s => s.RoadRenderer.HiddenBelowPixels = 2f },
        { "the road is hidden", s => s.RoadRenderer.Visible = false },
        { "the road is disabled", s => s.RoadRenderer.Enabled = false },
        { "the land's object is deactivated", s => s.Land.SetActive(false) },
        { "the land is destroyed", s => s.Land.Destroy() },
        { "the map's parent node moves", s => s.Map.Node.Position = new Vector3(1, 0, 0) },
        { "the land turns", s => s.Land.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f) },
        { "the road changes layer", s => s.RoadRenderer.SceneObject.Layer = Layers.UI },
        { "the road stops being static", s => s.RoadRenderer.Static = false },
        { "a truck part becomes static", s => s.TruckRenderer.Static = true },
        { "a new static renderer appears", s => { var r = s.Map.CreateChild("City").AddComponent<MeshRenderer>(); r.Static = true; } },
        { "the border's points change", s => s.Border.SetPosition(0, new Vector3(-20, 1, -25)) },
        { "the border changes colour", s => s.Border.Color = Color.Red },
        { "the border moves with its land", s => s.Land.Node.LocalPosition = new Vector3(0, 0.5f, 0) },
        { "the fog is turned on", s => s.Registry.Fog.Enabled = true },
        { "the sun turns", s => s.Registry.Lighting.Direction = new Vector3(0, -1, 0) },
        { "the background changes", s => s.Registry.Lighting.BackgroundColor = Color.Black },
        { "the camera pans", s => s.Camera.Node.Position += new Vector3(0.01f, 0, 0) },
        { "the camera zooms", s => s.Camera.FieldOfView = 50f },
        { "the camera clears to another colour", s => s.Camera.ClearColor = Color.Red },
        { "the camera draws other layers", s => s.Camera.CullingMask = Layers.Default },
        { "the window is resized", s => s.Host.World.Screen.Width = 1000 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_the_static_picture_or_its_view_grows_the_version(string what, Action<Scene> change)
    {
        // Each row gets a scene of its own, so one change cannot carry over into the next row.
        var scene = new Scene();
        Assert.True(scene.Invalidates(change), what);
        // Once seen, the change does not count again.
        Assert.False(scene.Invalidates(_ => { }), what + ", a frame later");
    }

    /// <summary>
    /// Two kinds of row: changes to things that are not static, and assignments that store the
    /// value already there. The second kind means that the version must follow values, not the
    /// number of writes. The row that adds a truck leaves Static at its default, which must be off.
    /// </summary>
    public static TheoryData<string, Action<Scene>> NonChanges => new()
    {
        { "nothing happens", _ => { } },
        { "the truck drives", s => s.Truck.Node.Position += new Vector3(0, 0, 1) },
        { "the truck is repainted", s => s.TruckRenderer.Material.Color = Color.Red },
        { "the truck's route changes", s => s.Route.SetPosition(1, new Vector3(5, 0, 10)) },
        { "a truck is added", s => s.Host.World.CreateObject("Truck 2").AddComponent<MeshRenderer>().Mesh = MeshFactory.Box(Vector3.One) },
        { "the truck is destroyed", s => s.Truck.Destroy() },
        { "the land is placed again where it is", s => s.Land.Node.LocalPosition = s.Land.Node.LocalPosition },
        { "the camera is placed again where it is", s => s.Camera.Node.Position = s.Camera.Node.Position },
        { "the fog is set to what it is", s => s.Registry.Fog.Start = s.Registry.Fog.Start },
        { "the road is marked static again", s => s.RoadRenderer.Static = true },
    };

    [Theory]
    [MemberData(nameof(NonChanges))]
    public void What_leaves_the_static_picture_as_it_was_keeps_the_version(string what, Action<Scene> change)
    {
        var scene = new Scene();
        Assert.False(scene.Invalidates(change), what);
    }

    [Fact]
    public void Static_renderers_are_counted_while_listed_and_the_count_follows_flags_and_activity()
    {
        var scene = new Scene();
        RenderRegistry r = scene.Registry;
        // The two meshes are the land and the road, and the one line is the border.
        Assert.Equal(2, r.StaticMeshRendererCount);
        Assert.Equal(1, r.StaticLineRendererCount);
        scene.Land.SetActive(false);
        // Deactivating the land also takes its child border away, which leaves only the road.
        Assert.Equal(1, r.StaticMeshRendererCount);
        Assert.Equal(0, r.StaticLineRendererCount);
        scene.Land.SetActive(true);
        scene.RoadRenderer.Static = false;
        // The count is 1 as before, but now for the land: it is active again, while the road has
        // lost its flag and is still listed as an ordinary renderer.
        Assert.Equal(1, r.StaticMeshRendererCount);
        // A clone of a static template is static.
        SceneObject copy = scene.Host.World.Instantiate(scene.Land);
        Assert.True(copy.GetComponent<MeshRenderer>()!.Static);
        // Cloning the land brings its border along, so both counts rise from 1 to 2.
        Assert.Equal(2, r.StaticMeshRendererCount);
        Assert.Equal(2, r.StaticLineRendererCount);
        copy.Destroy();
        // The counts are read once the destroyed clone has been through a frame, and fall back by
        // one mesh and one line.
        scene.Host.Step();
        Assert.Equal(1, r.StaticMeshRendererCount);
        Assert.Equal(1, r.StaticLineRendererCount);
    }

    [Fact]
    public void Checking_a_large_static_world_every_frame_allocates_nothing()
    {
        var scene = new Scene();
        // Together with the land and the road this makes 302 static meshes, enough for a small
        // cost per renderer to show up.
        for (int i = 0; i < 300; i++)
        {
            var r = scene.Map.CreateChild("State" + i).AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.Box(Vector3.One);
            r.Static = true;
        }
        scene.Host.Step();
        // This update takes in the new renderers before the first reading, so one-time growth is
        // not measured.
        scene.Update();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 120; frame++)
        {
            // A hover every few frames and a moving camera in between.
            if (frame % 10 == 0) scene.Ground.Color = frame % 20 == 0 ? Color.Red : Color.Green;
            // The camera moves on 40 of the 120 frames and the colour changes on 12, so the loop
            // mixes updates that find a change with updates that find none.
            if (frame % 3 == 0) scene.Camera.Node.LocalPosition += new Vector3(0.01f, 0, 0);
            // Host.Step is left out on purpose of the measure: the bytes counted are those of the
            // two assignments and the check, not of a whole frame.
            scene.Update();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
