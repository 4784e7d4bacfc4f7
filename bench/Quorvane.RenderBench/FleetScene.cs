using System.Numerics;
using Quorvane.Desktop;
using Quorvane.Engine;
using Quorvane.Game;
using Raylib_cs;

namespace Quorvane.RenderBench;

/// <summary>
/// The real map with every state open and a fleet on the road, drawn in the window: trucks, trailers,
/// their status canvases and route lines. The fleet is brought up without drawing (40 s of game time),
/// then the whole frame (world step, drawing, swap) is timed with the camera pulled back over the map,
/// first still, then panning slowly (so the static layer cannot be kept between frames).
/// </summary>
internal static class FleetScene
{
    /// <summary>Radians of the pan's swing per frame: 8 units × 0.5 rad/s = 4 units a second at 60 frames a second.</summary>
    private const float PanRate = 0.5f / 60f;

    /// <summary>The map camera's field of view while measured: 100 degrees is wider than a player can
    /// zoom out (80), the game starts at 60.</summary>
    public static float FieldOfView = 100f;

    /// <summary>The main level on the open map with <paramref name="trucks"/> trucks, sized to the window.</summary>
    internal static World OpenWorld(int trucks, out string folder)
    {
        PlatformServices services = Quorvane.Bench.OpenMap.Services(trucks, out folder);
        var world = new World(services);
        world.Screen.Width = Raylib.GetScreenWidth();
        world.Screen.Height = Raylib.GetScreenHeight();
        MainLevel.Register(world);
        world.LoadLevelNow(MainLevel.Name);
        return world;
    }

    /// <summary>Where the panning camera is before frame <paramref name="frame"/> of <paramref name="frames"/>.</summary>
    internal static Vector3 PanPosition(Vector3 start, int frame, int frames) =>
        start + new Vector3(8f * MathF.Sin((frame < 0 ? (frame + 60) * frames / 60f : frame) * PanRate), 0f, 0f);

    public static void Measure(SceneRenderer renderer, int trucks, int frames, string? shot)
    {
        World world = OpenWorld(trucks, out string folder);
        for (int i = 0; i < 40 * 60; i++) world.Frame(1f / 60f);
        // Pulled back to see most of the continent, and with it most of the fleet.
        if (world.MainCamera is { } camera) camera.FieldOfView = FieldOfView;

        CompanyController? company = world.FindComponent<CompanyController>();
        int moving = company?.allVehicles.Count(v => v.VehicleMovement is { Moving: true }) ?? 0;
        Program.Measure($"map with {trucks} trucks ({moving} on the road)", world, renderer, frames, shot);
        if (world.MainCamera is { } pan)
        {
            // The same view panned slowly to and fro (four world units a second at most), as a player
            // looking round the map: every frame sees the map from a new place.
            Node node = pan.Node;
            Vector3 start = node.Position;
            // The untimed warm-up frames (numbered from -60) pass over the whole path the timed ones
            // pan, a tenth as finely, so the timed ones show nothing the drawing has not seen yet.
            Program.Measure("  the same, camera panning", world, renderer, frames, null,
                i => node.Position = PanPosition(start, i, frames));
            node.Position = start;
        }
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
