using System.Diagnostics;
using Quorvane.Desktop;
using Quorvane.Engine;
using Quorvane.Game;
using Raylib_cs;

namespace Quorvane.DrivingBench;

/// <summary>
/// The driving scene's frame in a real window (run it under xvfb-run for the software GL figure): the
/// whole level "Main" on the shipped map with a saved company, a truck taken into the driving scene,
/// seven decorated road parts and traffic held at its cap of fifteen cars, the money shown rising. After
/// a warm-up, each frame's time (world step, drawing, buffer swap) and the bytes it allocated are
/// recorded; the median and the 99th percentile of both are printed, and the bytes of the steady state:
/// the frames after the first stretch of the drive, with the pools warm.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        int frames = 900;
        string? shot = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out int f)) frames = Math.Max(f, 60);
            else if (args[i] == "--screenshot" && i + 1 < args.Length) shot = Path.GetFullPath(args[++i]);
            else if (args[i] is "--help" or "-h")
            {
                Console.WriteLine("usage: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Quorvane.DrivingBench -- [--frames N] [--screenshot FILE]");
                return 0;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!WindowHost.LikelySoftwareGl()) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Quorvane driving bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("driving bench: no window could be opened (run it under xvfb-run)");
            return 3;
        }
        Raylib.SetTargetFPS(0);
        string data = Path.Combine(Path.GetTempPath(), "quorvane-driving-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var renderer = new SceneRenderer(FontLocator.Find(null, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));
            World world = Drive(data);
            ActionManager.ReturnVehicle += (_, _, _) => carsBack++;
            Run(world, renderer, WarmUpFrames, null, null, null);
            PlayerController player = world.FindComponent<PlayerController>()!;
            carsBack = 0;
            int accidents = player.accidentCount, parts = world.FindComponent<DrivingManager>()!.returnedScenePartCount;

            var times = new double[frames];
            var bytes = new long[frames];
            var stepBytes = new long[frames];
            Run(world, renderer, frames, times, bytes, stepBytes);
            DrivingManager manager = world.FindComponent<DrivingManager>()!;
            Console.WriteLine($"driving scene at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}: {manager.sceneParts.Count} road parts, {manager.activeCars.Count} cars, {world.Rendering.MeshRenderers.Length} mesh renderers, {renderer.MeshDrawCalls} draw calls");
            Report("frame time", times, "ms", "0.00");
            Console.WriteLine($"  world step of the frame that starts the drive (the pools made ready, behind the loading screen): {startFrameMs:0} ms; the renderer's warm-up then: {renderer.WarmedRenderers} mesh renderers, room for {renderer.WarmedPlacements} kept placements");
            Console.WriteLine($"  mean: world step {stepMs / frames:0.00} ms, drawing {drawMs / frames:0.00} ms, the rest finishing and swap");
            Report("bytes allocated a frame", Array.ConvertAll(bytes, b => (double)b), "B", "0");
            int quiet = bytes.Count(b => b == 0);
            Console.WriteLine($"  frames that allocated nothing: {quiet} of {frames}; mean {bytes.Average():0} B a frame");
            // The steady state: every frame measured comes after the first stretch, with the pools warm.
            long steady = bytes.Sum(), inStep = stepBytes.Sum();
            Console.WriteLine($"  bytes a steady-state frame (pools warm, after the first {WarmUpFrames / 60} s of the drive): {(double)steady / frames:0.#} B on average, {frames - quiet} of {frames} frames allocated anything ({inStep} B in the world step, {steady - inStep} B in drawing, over all {frames} frames)");
            Console.WriteLine($"  the drive meanwhile: {manager.returnedScenePartCount - parts} road parts appended, {carsBack} cars back to the pool, {player.accidentCount - accidents} accidents");
            if (shot is not null) Screenshot(world, renderer, shot);
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        return 0;
    }

    // The level with a company of six states and one truck, and the drive started as --drive does.
    private static World Drive(string dataFolder)
    {
        var settings = new DictionarySettings();
        settings.Set(DriveShortcut.SettingKey, "true");
        PlatformServices services = PlatformServices.Headless(settings, dataFolder);
        services.Preferences.SetInt(StringUtil.PREF_TUTORIALINDEX, (int)TutorialStepType.TutorialDone);
        var saved = new GameData();
        saved.statesManagerData.mainState = StateName.Ohio;
        saved.statesManagerData.activeStates.AddRange([StateName.Ohio, StateName.Indiana, StateName.Illinois, StateName.Michigan, StateName.Kentucky, StateName.Pennsylvania]);
        saved.companyData.firstNameChoised = true;
        DataManager.CreateSaveFile(services).WriteToJson(saved);

        var world = new World(services);
        world.Screen.Width = Raylib.GetScreenWidth();
        world.Screen.Height = Raylib.GetScreenHeight();
        world.MakeCurrent();
        MainLevel.Register(world);
        world.LoadLevelNow(MainLevel.Name);
        for (int i = 0; i < 60 * 120; i++)
        {
            long start = Stopwatch.GetTimestamp();
            bool driving = world.FindComponent<DrivingManager>() is { initialized: true };
            world.Frame(1f / 60f);
            if (!driving && world.FindComponent<DrivingManager>() is { initialized: true }) startFrameMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (world.FindComponent<PlayerMovement>() is { canMove: true }) break;
        }
        PlayerMovement movement = world.FindComponent<PlayerMovement>() ?? throw new InvalidOperationException("no drive started within two minutes");
        // A drive that neither ends (it would take twenty minutes) nor fails, with traffic kept at its
        // cap and the money shown rising by a tenth every few frames.
        movement.targetDistance = 20_000f;
        movement.moneyToBeEarned = movement.startMoney + 500f;
        movement.GetComponent<PlayerController>()!.accidentLimit = int.MaxValue;
        world.FindComponent<DrivingManager>()!.spawnInterval = 0.2f;
        return world;
    }

    private const int WarmUpFrames = 300;
    private static double stepMs, drawMs;
    private static int carsBack;
    // The frame that starts the drive makes the pools ready, behind the loading screen.
    private static double startFrameMs;

    private static void Run(World world, SceneRenderer renderer, int frames, double[]? times, long[]? bytes, long[]? stepBytes)
    {
        for (int i = 0; i < frames; i++)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            world.Frame(1f / 60f);
            long stepped = Stopwatch.GetTimestamp();
            if (stepBytes is not null) stepBytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            Raylib.BeginDrawing();
            renderer.Draw(world);
            long drawn = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            if (times is not null)
            {
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                stepMs += Stopwatch.GetElapsedTime(start, stepped).TotalMilliseconds;
                drawMs += Stopwatch.GetElapsedTime(stepped, drawn).TotalMilliseconds;
            }
            if (bytes is not null) bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
        }
    }

    private static void Report(string what, double[] values, string unit, string format)
    {
        double[] sorted = values.Order().ToArray();
        double median = sorted[sorted.Length / 2], p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        Console.WriteLine($"  {what}: median {median.ToString(format)} {unit}, 99th percentile {p99.ToString(format)} {unit}");
    }

    private static void Screenshot(World world, SceneRenderer renderer, string path)
    {
        world.Frame(1f / 60f);
        Raylib.BeginDrawing();
        renderer.Draw(world);
        Image image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
    }
}
