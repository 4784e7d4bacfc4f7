using Quorvane.Engine;
using Raylib_cs;

namespace Quorvane.Desktop;

/// <summary>PNG pictures of the window, written to a full path (the library's own screenshot call keeps
/// only the file name and writes into the working directory).</summary>
internal static class Screenshot
{
    /// <summary>Reads what has been drawn this frame and writes it as a PNG; false (and a log line) on failure.</summary>
    public static bool Save(string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Screenshot", $"Cannot create the folder for {path}: {e.Message}");
            return false;
        }
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            bool ok = Raylib.ExportImage(image, path);
            if (ok) Log.Info("Screenshot", $"Saved {path} ({image.Width}x{image.Height}).");
            else Log.Error("Screenshot", $"Could not write {path}.");
            return ok;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A fresh file name in the data folder's screenshots folder.</summary>
    public static string NextPath(string dataDir) =>
        Path.Combine(dataDir, "screenshots", $"quorvane-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
}
