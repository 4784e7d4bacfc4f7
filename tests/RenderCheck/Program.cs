using Quorvane.Desktop;
using Quorvane.Engine;
using Quorvane.Game;
using Raylib_cs;
using Camera = Quorvane.Engine.Camera;
using Material = Quorvane.Engine.Material;
using Mesh = Quorvane.Engine.Mesh;
using RlColor = Raylib_cs.Color;

namespace Quorvane.RenderCheck;

/// <summary>
/// Draws the real map in a window, a few states bought and trucks on the road, and checks that a frame
/// drawn over the kept picture of the static world equals the same frame drawn without it, pixel for
/// pixel but for a few where surfaces lie exactly on one another (a state's rim on its cover's
/// border), while trucks drive, and on the very frame a hover, a purchase or a zoom changes the map.
/// Prints a line per check and exits with 1 when any failed, writing the two pictures and their
/// difference into the folder given. With <c>--pooled</c> it checks instead that pooled objects shown
/// after a warm-up are drawn without allocating.
/// </summary>
internal static class Program
{
    private const int Width = 640, Height = 360;
    private const float Dt = 1f / 60f;

    /// <summary>Pixels allowed to differ: one in two thousand. The software rasteriser decides which of
    /// two surfaces lying exactly on one another wins a pixel by rounding that differs between the
    /// window and a framebuffer; at this size that is a dozen or two pixels along rims and borders.
    /// A lost or stale surface changes thousands.</summary>
    private const int Tolerance = Width * Height / 2000;

    /// <summary>Pixels a change must alter to count as shown (a hover lights a whole state).</summary>
    private const int Visible = 10 * Tolerance;

    private static string outFolder = ".";
    private static int failures;
    private static SceneRenderer renderer = null!;
    private static World world = null!;

    private static int Main(string[] args)
    {
        bool pooledOnly = args is [_, "--pooled"];
        if (args.Length != 1 && !pooledOnly)
        {
            Console.Error.WriteLine("usage: Quorvane.RenderCheck <output-folder> [--pooled] (in a window, under xvfb-run)");
            return 2;
        }
        outFolder = args[0];
        Directory.CreateDirectory(outFolder);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Quorvane render check");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("render check: no window could be opened");
            return 3;
        }
        try
        {
            if (pooledOnly)
            {
                PooledObjectsShowWithoutAllocating();
            }
            else
            {
                renderer = new SceneRenderer(FontLocator.Find(null, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));
                world = OpenWorld(Path.Combine(outFolder, "data"));
                Run();
                renderer.Dispose();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        Console.WriteLine($"checks: {failures} failed");
        return failures == 0 ? 0 : 1;
    }

    private static void Run()
    {
        for (int i = 0; i < 5; i++) Frame(step: true);

        Image direct = Direct();
        (Image built, Image reused) = Cached();
        Same("the frame that draws the kept picture equals a frame drawn without it", built, direct);
        Same("a frame over the kept picture equals a frame drawn without it", reused, direct);
        Unload(direct, built, reused);

        long reusedBefore = renderer.StaticReused;
        for (int i = 0; i < 30; i++) Frame(step: true);
        Check("while only trucks move, the kept picture is shown, not redrawn", renderer.StaticReused - reusedBefore >= 28,
            $"{renderer.StaticReused - reusedBefore} of 30 frames reused it");
        Image driving = Capture();
        direct = Direct();
        Same("trucks driving over the kept picture look as when it is drawn every frame", driving, direct);
        Unload(driving, direct);

        StateController closed = State(StateName.Texas), buyable = State(StateName.Arkansas);
        var highlight = new Material("hover", Quorvane.Engine.Color.White);
        ChangeShowsAtOnce("a hover highlight on a closed state", () => closed.ShowCover(highlight));
        ChangeShowsAtOnce("the highlight taken off again", () => closed.ShowCover(null));
        ChangeShowsAtOnce("a bought state", () => buyable.StateActive(true, fromStart: true, showState: false, fromData: true));
        ChangeShowsAtOnce("a zoom", () => world.MainCamera!.FieldOfView -= 8f);
        ChangeShowsAtOnce("a pan", () => world.MainCamera!.Node.Position += new System.Numerics.Vector3(2f, 0f, 0f));
    }

    /// <summary>A level whose objects wait inactive in a pool, as the drive's road and traffic do: once
    /// the game has asked for a warm-up, objects taken from the pool one after another, of several
    /// meshes, coming from afar (their stand-ins first) and passing, some standing a while, are drawn
    /// without a byte allocated. Without the warm-up each first sight of a mesh would upload it, and
    /// the kept placements would grow as more stood in view.</summary>
    private static void PooledObjectsShowWithoutAllocating()
    {
        using var fresh = new SceneRenderer(FontLocator.Find(null, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));
        var pooled = new World();
        pooled.Screen.Width = Raylib.GetScreenWidth();
        pooled.Screen.Height = Raylib.GetScreenHeight();
        SceneObject eye = pooled.CreateObject("Camera");
        eye.AddComponent<Camera>().IsMain = true;
        eye.Node.Position = new System.Numerics.Vector3(0f, 4f, -12f);
        eye.Node.LookAt(new System.Numerics.Vector3(0f, 0f, 30f));
        var paint = new Material("paint", new Quorvane.Engine.Color(0.8f, 0.3f, 0.2f));
        Mesh[] near = [MeshFactory.Box(new(1f, 1f, 2f)), MeshFactory.Cylinder(0.6f, 1.5f, 20), MeshFactory.Cone(0.7f, 1.2f, 24), MeshFactory.Box(new(2f, 0.5f, 1f))];
        Mesh[] far = [MeshFactory.Box(new(1f, 1f, 2f)), MeshFactory.Box(new(1.2f, 1.5f, 1.2f)), MeshFactory.Box(new(1.4f, 1.2f, 1.4f)), MeshFactory.Box(new(2f, 0.5f, 1f))];
        var pool = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            SceneObject o = pooled.CreateObject("Pooled");
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = near[i % near.Length];
            r.FarMesh = far[i % far.Length];
            r.FarBelowPixels = 60f;
            r.SharedMaterial = paint;
            o.SetActive(false);
            pool.Add(o);
        }
        pooled.Rendering.RequestWarmUp();
        var shown = new Queue<SceneObject>(pool.Count);
        long allocated = 0;
        int taken = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            // Every eighth frame the next object leaves the pool far ahead and comes closer, every
            // third one standing for a second on its way; behind the eye it goes back.
            if (frame % 8 == 0)
            {
                SceneObject next = pool[taken++ % pool.Count];
                next.Node.Position = new System.Numerics.Vector3(taken % 5 - 2f, 0f, 60f);
                next.SetActive(true);
                shown.Enqueue(next);
            }
            int k = 0;
            foreach (SceneObject o in shown)
            {
                bool standing = k++ % 3 == 0 && frame % 120 < 60;
                if (!standing) o.Node.Position -= new System.Numerics.Vector3(0f, 0f, 0.4f);
            }
            if (shown.Peek().Node.Position.Z < -14f) shown.Dequeue().SetActive(false);
            pooled.Frame(Dt);
            Raylib.BeginDrawing();
            long before = GC.GetAllocatedBytesForCurrentThread();
            fresh.Draw(pooled);
            // The first two frames set the renderer itself up: the warm-up, and the kept picture of the static world.
            if (frame > 1) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Raylib.EndDrawing();
        }
        Check("pooled objects of several meshes, near and far, shown one by one after a warm-up draw without allocating",
            allocated == 0 && taken > pool.Count, $"{allocated} B allocated in drawing over 398 frames ({taken} objects taken from the pool)");
    }

    /// <summary>With the kept picture shown, makes <paramref name="change"/> and checks that the next
    /// frame already shows it, as drawn without the kept picture.</summary>
    private static void ChangeShowsAtOnce(string what, Action change)
    {
        (Image built, Image before) = Cached();
        change();
        Image next = Capture();
        Image direct = Direct();
        int changed = Differing(before, next);
        Check(what + " changes the picture", changed > Visible, $"only {changed} pixels changed in the frame after it");
        Same(what + " shows on the next frame as drawn without the kept picture", next, direct);
        (Image rebuilt, Image reused) = Cached();
        Same(what + ", then kept again, looks the same", reused, direct);
        Unload(built, before, next, direct, rebuilt, reused);
    }

    private static StateController State(StateName name) =>
        world.FindComponents<StateController>().First(s => s.stateName == name);

    /// <summary>Draws the world as it stands (without stepping it) and returns the picture.</summary>
    private static Image Capture() => Frame(step: false, capture: true);

    /// <summary>The world as it stands, drawn without the kept picture.</summary>
    private static Image Direct()
    {
        renderer.CacheStatic = false;
        Image image = Capture();
        renderer.CacheStatic = true;
        return image;
    }

    /// <summary>The world as it stands drawn with the kept picture: the frame that draws it, and the
    /// next, which shows it again.</summary>
    private static (Image Built, Image Reused) Cached()
    {
        renderer.CacheStatic = true;
        long built = renderer.StaticBuilt, reused = renderer.StaticReused;
        Frame(step: false);
        Image b = Capture();
        Image r = Capture();
        Check("the kept picture is drawn once and then shown", renderer.StaticBuilt - built == 1 && renderer.StaticReused - reused == 1,
            $"drawn {renderer.StaticBuilt - built} times, shown {renderer.StaticReused - reused} times in three still frames");
        return (b, r);
    }

    private static Image Frame(bool step, bool capture = false)
    {
        if (step) world.Frame(Dt);
        Raylib.BeginDrawing();
        renderer.Draw(world);
        Image image = capture ? Raylib.LoadImageFromScreen() : default;
        Raylib.EndDrawing();
        return image;
    }

    private static void Check(string what, bool ok, string detail)
    {
        Console.WriteLine(ok ? "ok   " + what : $"FAIL {what}: {detail}");
        if (!ok) failures++;
    }

    private static void Same(string what, Image actual, Image expected)
    {
        int n = Differing(actual, expected);
        if (n > Tolerance)
        {
            string name = new string(what.Where(char.IsLetterOrDigit).Take(40).ToArray());
            Raylib.ExportImage(actual, Path.Combine(outFolder, name + "-cached.png"));
            Raylib.ExportImage(expected, Path.Combine(outFolder, name + "-direct.png"));
        }
        Check(what, n <= Tolerance, $"{n} pixels differ, at most {Tolerance} may (pictures in {outFolder})");
    }

    /// <summary>Pixels whose colour differs at all.</summary>
    private static unsafe int Differing(Image a, Image b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return int.MaxValue;
        RlColor* pa = Raylib.LoadImageColors(a), pb = Raylib.LoadImageColors(b);
        int n = 0;
        for (int i = 0; i < a.Width * a.Height; i++)
        {
            if (pa[i].R != pb[i].R || pa[i].G != pb[i].G || pa[i].B != pb[i].B) n++;
        }
        Raylib.UnloadImageColors(pa);
        Raylib.UnloadImageColors(pb);
        return n;
    }

    private static void Unload(params Image[] images)
    {
        foreach (Image i in images) Raylib.UnloadImage(i);
    }

    /// <summary>A returning player's map: a head office in Kansas, five states bought round it, trucks
    /// on their way.</summary>
    private static World OpenWorld(string dataFolder)
    {
        ActionManager.ClearActionManagerData();
        PlatformServices services = PlatformServices.Headless(dataFolder: dataFolder);
        var data = new GameData();
        data.playerData.playerMoney = 12_345f;
        data.companyData.companyName = "Quorvane Freight";
        data.companyData.firstNameChoised = true;
        data.companyData.truckLimit = 3;
        data.statesManagerData.mainState = StateName.Kansas;
        data.statesManagerData.activeStates.AddRange([StateName.Kansas, StateName.Missouri, StateName.Nebraska, StateName.Iowa, StateName.Oklahoma, StateName.Colorado]);
        if (!DataManager.CreateSaveFile(services).WriteToJson(data)) throw new IOException("could not write the save");
        var w = new World(services);
        w.Screen.Width = Raylib.GetScreenWidth();
        w.Screen.Height = Raylib.GetScreenHeight();
        MainLevel.Register(w);
        w.LoadLevelNow(MainLevel.Name);
        // Trucks spawn and leave on their trips.
        for (int i = 0; i < 600; i++) w.Frame(Dt);
        return w;
    }
}
