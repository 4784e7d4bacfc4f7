using Quorvane.Desktop;
using Quorvane.Engine;
using Quorvane.Game;
using Raylib_cs;

namespace Quorvane.RenderBench;

/// <summary>
/// Pictures of the real map (every state open, no trucks) from the map camera's start place at a
/// row of zooms, drawn straight to the screen and saved as PNGs: the same scene every run, so two
/// builds can be compared pixel for pixel where a change of the map's drawing should not show.
/// </summary>
internal static class MapShots
{
    /// <summary>Fields of view: the closest zoom, where the scenery shows, the start, the widest the
    /// player can reach, and the render bench's pulled-back view.</summary>
    private static readonly float[] FieldsOfView = [20f, 34f, 45f, 60f, 80f, 100f];

    public static void Save(SceneRenderer renderer, string folder)
    {
        Directory.CreateDirectory(folder);
        World world = FleetScene.OpenWorld(0, out string data);
        // Long enough for the camera's ease towards the main state to come to rest.
        for (int i = 0; i < 20 * 60; i++) world.Frame(1f / 60f);
        renderer.CacheStatic = false;
        // The interface (the company-name panel of a save without a name) would hide the middle of the map.
        foreach (Canvas canvas in world.FindComponents<Canvas>())
        {
            if (canvas.IsScreenSpace) canvas.SceneObject.SetActive(false);
        }
        // The first truck leaves at a moment that differs from run to run: the pictures show the map alone.
        foreach (Vehicle truck in world.FindComponents<Vehicle>()) truck.SceneObject.SetActive(false);
        foreach (float fov in FieldsOfView)
        {
            if (world.MainCamera is not { } camera) break;
            camera.FieldOfView = fov;
            for (int i = 0; i < 3; i++)
            {
                world.Frame(1f / 60f);
                camera.FieldOfView = fov;
                Raylib.BeginDrawing();
                renderer.Draw(world);
                if (i == 2)
                {
                    Image image = Raylib.LoadImageFromScreen();
                    string file = Path.Combine(folder, $"map-fov{fov:0}.png");
                    Raylib.ExportImage(image, file);
                    Raylib.UnloadImage(image);
                    Console.WriteLine(file);
                }
                Raylib.EndDrawing();
            }
        }
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }
}
