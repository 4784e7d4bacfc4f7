/*
 * Times the desktop renderer over synthetic scenes, or runs one of three map modes instead. Main
 * reads the arguments, opens the window, creates one renderer and passes it to every measurement.
 * Each synthetic scene is a build function that one Measure overload turns into a world; the other
 * overload warms up, times and prints any world already built, and the map modes call it too.
 * Frame runs a single frame and adds its parts to static totals, which Measure clears after the
 * warm-up and divides by the frame count at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Quorvane.Desktop;
using Quorvane.Engine;
using Raylib_cs;
using Camera = Quorvane.Engine.Camera;
using Material = Quorvane.Engine.Material;
using Mesh = Quorvane.Engine.Mesh;

namespace Quorvane.RenderBench;

/// <summary>
/// Frame times of the desktop renderer in a real window (run it under xvfb-run for the software GL
/// figure): an empty scene as the baseline, then 2,000 mesh renderers and 500 interface elements, and a
/// fleet of 500 trucks with their canvases and route lines (and without the canvases) at the map
/// camera's farthest zoom.
/// Each scene runs <c>--frames</c> frames (600 by default) without a frame-rate cap after a warm-up;
/// the median and 99th percentile of the whole frame (world step, drawing, buffer swap) are printed.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Returns 0 after a completed run or the help text and 3 when no window opens. The modes
    /// exclude each other and are tried in order: map shots, breakdown, fleet, then the synthetic
    /// scenes.
    /// </summary>
    private static int Main(string[] args)
    {
        int frames = 600;
        string? shot = null;
        string? only = null;
        // Zero means that no fleet was asked for; --fleet raises its number to at least 1, so the
        // two cases stay apart.
        int fleet = 0;
        string? mapShots = null;
        for (int i = 0; i < args.Length; i++)
        {
            // An option that takes a value needs a following argument, which ++i consumes. A
            // number that does not parse leaves the default in place, and one out of range is
            // limited: --frames 3 gives 10. Unknown arguments pass without a message; --msaa,
            // --no-msaa and --breakdown are looked up later with args.Contains.
            if (args[i] == "--screenshot" && i + 1 < args.Length) shot = Path.GetFullPath(args[++i]);
            else if (args[i] == "--only" && i + 1 < args.Length) only = args[++i];
            else if (args[i] == "--fleet-fov" && i + 1 < args.Length && float.TryParse(args[++i], System.Globalization.CultureInfo.InvariantCulture, out float fov)) BenchFleet.FieldOfView = Math.Clamp(fov, 5f, 170f);
            else if (args[i] == "--map-fov" && i + 1 < args.Length && float.TryParse(args[++i], System.Globalization.CultureInfo.InvariantCulture, out float mapFov)) FleetScene.FieldOfView = Math.Clamp(mapFov, 5f, 170f);
            else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out int f)) frames = Math.Max(f, 10);
            else if (args[i] == "--fleet" && i + 1 < args.Length && int.TryParse(args[++i], out int t)) fleet = Math.Max(t, 1);
            else if (args[i] == "--no-static-cache") cacheStatic = false;
            else if (args[i] == "--map-shots" && i + 1 < args.Length) mapShots = Path.GetFullPath(args[++i]);
            else if (args[i] is "--help" or "-h")
            {
                Console.WriteLine("usage: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Quorvane.RenderBench -- [--frames N] [--msaa | --no-msaa] [--screenshot FILE] [--only NAME-PART] [--fleet-fov DEGREES] [--fleet TRUCKS] [--no-static-cache] [--map-shots FOLDER] [--breakdown] [--map-fov DEGREES]");
                Console.WriteLine("  --breakdown: the panning map with --fleet trucks, measured with each kind of static renderer hidden in turn");
                Console.WriteLine("  --map-fov: the map camera's field of view for --fleet and --breakdown (100 by default; the game starts at 60, a player reaches 80)");
                return 0;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // As the game decides: anti-aliasing with a GPU, none on a software rasteriser, unless asked.
        bool msaa = args.Contains("--msaa") || (!args.Contains("--no-msaa") && !WindowHost.LikelySoftwareGl());
        // The hint has to come before InitWindow, because multi-sampling is chosen when the
        // window's framebuffer is created.
        if (msaa) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Console.WriteLine($"multi-sample anti-aliasing: {(msaa ? "on" : "off")}");
        Raylib.InitWindow(1280, 720, "Quorvane render bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("render bench: no window could be opened (run it under xvfb-run)");
            return 3;
        }
        // Zero means no frame cap. With a cap EndDrawing would wait for the next frame, and that
        // wait would count as swap time.
        Raylib.SetTargetFPS(0);
        try
        {
            // Declared inside the try, so the renderer is disposed before the finally block closes
            // the window and its GL context, on the early returns as well.
            using var renderer = new SceneRenderer(FontLocator.Find(null, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));
            renderer.CacheStatic = cacheStatic;
            Console.WriteLine($"static layer kept between frames: {(cacheStatic ? "yes" : "no")}");
            Console.WriteLine($"{"scene",-40} {"median",10} {"p99",10}   draw calls");
            if (mapShots is not null)
            {
                MapShots.Save(renderer, mapShots);
                return 0;
            }
            // Tested before the plain fleet mode, since --fleet also sets the truck count here;
            // without it the breakdown runs with one truck.
            if (args.Contains("--breakdown"))
            {
                Breakdown.Run(renderer, Math.Max(fleet, 1), frames);
                return 0;
            }
            if (fleet > 0)
            {
                FleetScene.Measure(renderer, fleet, frames, shot);
                return 0;
            }
            // Matches any part of the name, ignoring case: "meshes" picks the mesh scene and the
            // loaded one, "fleet" both fleet scenes. The empty scene runs whatever the filter
            // says, because the loaded scene's ratio needs its median.
            bool Chosen(string name) => only is null || name.Contains(only, StringComparison.OrdinalIgnoreCase);
            (double baseMedian, _) = Measure("empty", EmptyScene, renderer, frames);
            if (Chosen("2000 meshes"))
            {
                Measure("2000 meshes", w => Meshes(w), renderer, frames);
                // Meshes fills in the count while the level is built, so it can be printed only
                // after Measure.
                Console.WriteLine($"  ({triangles} triangles in the 2000 meshes)");
            }
            if (Chosen("500 interface elements")) Measure("500 interface elements", w => { AddCamera(w); BenchInterface.Build(w, 500); }, renderer, frames);
            if (Chosen("2000 meshes + 500 interface elements"))
            {
                (double median, _) = Measure("2000 meshes + 500 interface elements", LoadedScene, renderer, frames, only is null ? shot : null);
                // An empty median of 2 ms and a loaded one of 9 ms print x4.5. The floor of 1e-6
                // keeps the division from meeting zero, and 16.7 ms is 1000 / 60.
                Console.WriteLine($"loaded scene: x{median / Math.Max(baseMedian, 1e-6):0.0} of the empty one; 60 fps needs a median under 16.7 ms");
            }
            if (Chosen("fleet: 500 trucks, no canvases")) Measure("fleet: 500 trucks, no canvases", w => { BenchFleet.Build(w, 500); StripCanvases(w); }, renderer, frames);
            // The screenshot goes to the loaded scene in a full run and to this one under --only,
            // so two scenes never write the same file in one run.
            if (Chosen("fleet: 500 trucks")) Measure("fleet: 500 trucks", w => BenchFleet.Build(w, 500), renderer, frames, only is not null ? shot : null);
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static bool cacheStatic = true;

    /// <summary>
    /// Gives each scene a world of its own, with the build function registered as a level under the
    /// scene's name. The screen size is set first, so it is known when the level is built.
    /// </summary>
    private static (double Median, double P99) Measure(string name, Action<World> build, SceneRenderer renderer, int frames, string? shot = null)
    {
        var world = new World();
        world.Screen.Width = Raylib.GetScreenWidth();
        world.Screen.Height = Raylib.GetScreenHeight();
        world.Levels.Register(name, build);
        world.LoadLevel(name);
        return Measure(name, world, renderer, frames, shot);
    }

    /// <summary>Times <paramref name="frames"/> whole frames of a world that is already built;
    /// <paramref name="beforeFrame"/>, when given, runs before each frame (untimed) with the frame's number.</summary>
    internal static (double Median, double P99) Measure(string name, World world, SceneRenderer renderer, int frames, string? shot = null, Action<int>? beforeFrame = null)
    {
        // Warm-up frames are numbered -60 to -1 and timed ones from 0, so a callback can tell them
        // apart by sign, as FleetScene.PanPosition does.
        for (int i = 0; i < 60; i++)
        {
            beforeFrame?.Invoke(i - 60);
            Frame(world, renderer, 1f / 60f);
        }
        var times = new double[frames];
        // Read after the times array is allocated, which keeps that array out of the count. The
        // count covers this thread, including whatever beforeFrame allocates, although its time is
        // left out.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        // Frame has added to these totals during the warm-up, so they must be cleared here.
        drawBytes = 0;
        stepMs = drawMs = swapMs = 0;
        long reusedBefore = renderer.StaticReused, builtBefore = renderer.StaticBuilt;
        // Cloned so that the old values survive if the renderer goes on adding to the same array.
        long[] sectionsBefore = (long[])renderer.SectionTicks.Clone();
        for (int i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke(i);
            long start = Stopwatch.GetTimestamp();
            Frame(world, renderer, 1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        long reused = renderer.StaticReused - reusedBefore, built = renderer.StaticBuilt - builtBefore;
        // This extra frame bypasses Frame and so adds nothing to the times or the step, drawing
        // and swap totals. The picture is read before EndDrawing swaps the buffers.
        if (shot is not null)
        {
            world.Frame(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Draw(world);
            Image image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, shot);
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
        Array.Sort(times);
        // Indexes into the sorted times: 600 frames give entries 300 and 594, 10 frames give 5 and
        // 9, the slowest. An even count takes the upper of the two middle values.
        double median = times[frames / 2], p99 = times[Math.Min(frames - 1, (int)(frames * 0.99))];
        // Frames that neither copied the static layer nor drew into it are the remainder: of 600,
        // with 590 copied and 1 built, 9 were drawn straight.
        Console.WriteLine($"{name,-40} {median,7:0.00} ms {p99,7:0.00} ms   {renderer.MeshDrawCalls,10}   (mean: world step {stepMs / frames:0.00} ms, drawing {drawMs / frames:0.00} ms, finishing and swap {swapMs / frames:0.00} ms; {allocated / frames} bytes allocated a frame; static layer copied in {reused} frames, drawn into in {built}, drawn straight in {frames - reused - built})");
        Console.WriteLine($"  of the bytes, in drawing: {drawBytes} B over the {frames} frames");
        var parts = new System.Text.StringBuilder("  drawing by part (mean):");
        for (int s = 0; s < sectionsBefore.Length; s++)
        {
            // Stopwatch ticks to mean milliseconds: at 10,000,000 ticks a second, 12,000,000 ticks
            // over 600 frames are 1200 ms, or 2 ms a frame.
            double ms = (renderer.SectionTicks[s] - sectionsBefore[s]) * 1000.0 / Stopwatch.Frequency / frames;
            // The index doubles as the enum value, so SectionTicks must keep the order of Section.
            parts.Append($" {(SceneRenderer.Section)s} {ms:0.00}");
        }
        Console.WriteLine(parts.Append(" ms").ToString());
        return (median, p99);
    }

    /// <summary>
    /// Sums over all frames since the last reset, not per-frame values.
    /// </summary>
    private static double stepMs, drawMs, swapMs;
    private static long drawBytes;

    /// <summary>
    /// Neighbouring spans share a timestamp, so step, drawing and swap leave no gap between them.
    /// BeginDrawing counts as drawing time, but the byte count encloses renderer.Draw alone.
    /// </summary>
    private static void Frame(World world, SceneRenderer renderer, float dt)
    {
        long t0 = Stopwatch.GetTimestamp();
        world.Frame(dt);
        long t1 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        renderer.Draw(world);
        drawBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        long t2 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        stepMs += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        drawMs += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        swapMs += Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
    }

    /// <summary>
    /// Must run after BenchFleet.Build, when the canvases exist; the gap between the two fleet
    /// results is then what the canvases cost.
    /// </summary>
    private static void StripCanvases(World world)
    {
        foreach (Canvas c in world.FindComponents<Canvas>()) c.SceneObject.Destroy();
    }

    private static void EmptyScene(World world)
    {
        AddCamera(world);
    }

    /// <summary>
    /// Meshes calls this itself, while BenchInterface.Build does not, so a scene with the interface
    /// alone has to add the camera first.
    /// </summary>
    private static void AddCamera(World world)
    {
        SceneObject cam = world.CreateObject("Camera");
        var camera = cam.AddComponent<Camera>();
        camera.IsMain = true;
        cam.Node.Position = new Vector3(0, 30, -45);
        // Needs the position set above, since the direction is taken from where the camera stands.
        cam.Node.LookAt(Vector3.Zero);
    }

    /// <summary>A field of 2,000 small shapes (a few meshes and materials, as a map with trucks has), a
    /// tenth of them see-through, some turning, and 500 interface elements.</summary>
    private static void LoadedScene(World world)
    {
        Meshes(world);
        BenchInterface.Build(world, 500);
    }

    private static int triangles;

    private static void Meshes(World world)
    {
        // Two scenes build through here, and without the reset the second would add to the first
        // one's count.
        triangles = 0;
        AddCamera(world);
        // The game's shapes: mostly boxes (cabs, trailers, road parts, signs), some wheels and trees.
        Mesh[] meshes = [MeshFactory.Box(Vector3.One), MeshFactory.Box(new Vector3(0.6f, 1.4f, 1f)), MeshFactory.Cylinder(0.5f, 1f, 8), MeshFactory.Cone(0.5f, 1f, 8), MeshFactory.Box(new Vector3(1.2f, 0.5f, 0.8f))];
        Material[] materials = [new("red", new Quorvane.Engine.Color(0.9f, 0.3f, 0.2f)), new("green", new Quorvane.Engine.Color(0.3f, 0.8f, 0.3f)),
            new("blue", new Quorvane.Engine.Color(0.2f, 0.4f, 0.9f)), new("glass", new Quorvane.Engine.Color(0.7f, 0.9f, 1f, 0.5f))];
        SceneObject root = world.CreateObject("Field");
        for (int i = 0; i < 2000; i++)
        {
            // A grid of 50 by 40, 1.6 units apart: shape 1234 has x 34 and z 24 and stands at
            // (14.4, 0.5, 6.4).
            int x = i % 50, z = i / 50;
            SceneObject o = root.CreateChild("Shape" + i, new Vector3((x - 25) * 1.6f, 0.5f, (z - 20) * 1.6f));
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = meshes[i % meshes.Length];
            triangles += r.Mesh.TriangleCount;
            // Glass must stay at index 3, which i % 3 never reaches. A multiple of 10 is also a
            // multiple of 5, so all 200 glass shapes use the first mesh, the unit box.
            r.SharedMaterial = i % 10 == 0 ? materials[3] : materials[i % 3];
            if (i % 7 == 0) o.AddComponent<DemoSpin>();
        }
    }
}
