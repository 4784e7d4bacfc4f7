/*
 * Creates a uniquely named folder under the system's temp path and removes it with its contents on
 * disposal, letting an IOException pass.
 */
namespace Quorvane.Desktop.Tests.Platform;

/// <summary>A fresh data folder for one test, deleted afterwards.</summary>
internal sealed class PlatformFolder : IDisposable
{
    /// <summary>
    /// Path is already set here: property initialisers run before the constructor body.
    /// </summary>
    public PlatformFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvane-desktop-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
