using System.Diagnostics;
using Quorvane.Desktop;
using Quorvane.Engine;
using Quorvane.Game;
using Raylib_cs;

namespace Quorvane.RenderBench;

/// <summary>
/// The real map with every state open and a fleet on the road, drawn in the window: trucks, trailers,
/// their status canvases and route lines. The fleet is brought up without drawing (40 s of game time),
/// then the whole frame (world step, drawing, swap) is timed with the camera pulled back over the map.
/// </summary>
internal static class FleetScene
{
    public static void Measure(SceneRenderer renderer, int trucks, int frames, string? shot)
    {
        string folder = Path.Combine(Path.GetTempPath(), "quorvane-renderbench-" + Guid.NewGuid().ToString("N"));
        ActionManager.ClearActionManagerData();
        PlatformServices services = PlatformServices.Headless(dataFolder: folder);
        var saved = new GameData();
        saved.companyData.truckLimit = trucks;
        foreach (CountryType country in Enum.GetValues<CountryType>()) saved.countryDatas.Add(new CountryData { countryType = country, activated = true });
        saved.statesManagerData.mainState = StateName.Ohio;
        saved.statesManagerData.activeStates.Add(StateName.Ohio);
        for (int s = 0; s < (int)StateName.Empty_Default; s++)
        {
            if ((StateName)s != StateName.Ohio) saved.statesManagerData.activeStates.Add((StateName)s);
        }
        DataManager.CreateSaveFile(services).WriteToJson(saved);

        var world = new World(services);
        world.Screen.Width = Raylib.GetScreenWidth();
        world.Screen.Height = Raylib.GetScreenHeight();
        MainLevel.Register(world);
        world.LoadLevelNow(MainLevel.Name);
        for (int i = 0; i < 40 * 60; i++) world.Frame(1f / 60f);
        // Pulled back to see most of the continent, and with it most of the fleet.
        if (world.MainCamera is { } camera) camera.FieldOfView = 100f;

        for (int i = 0; i < 60; i++) Frame(world, renderer);
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        stepMs = drawMs = swapMs = 0;
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Frame(world, renderer);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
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
        CompanyController? company = world.FindComponent<CompanyController>();
        int moving = company?.allVehicles.Count(v => v.VehicleMovement is { Moving: true }) ?? 0;
        Console.WriteLine($"{$"map with {trucks} trucks ({moving} on the road)",-40} {times[frames / 2],7:0.00} ms {times[Math.Min(frames - 1, (int)(frames * 0.99))],7:0.00} ms   {renderer.MeshDrawCalls,10}   (mean: world step {stepMs / frames:0.00} ms, drawing {drawMs / frames:0.00} ms, finishing and swap {swapMs / frames:0.00} ms; {allocated / frames} bytes allocated a frame)");
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private static double stepMs, drawMs, swapMs;

    private static void Frame(World world, SceneRenderer renderer)
    {
        long t0 = Stopwatch.GetTimestamp();
        world.Frame(1f / 60f);
        long t1 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        renderer.Draw(world);
        long t2 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        stepMs += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        drawMs += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        swapMs += Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
    }
}
