namespace Quorvane.Desktop.Tests;

/// <summary>Named pipes and devices standing where the game expects a file.</summary>
internal static class SpecialFiles
{
    public static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Should a read block on the pipe after all, a writer turns up after 20 s, so the test
    /// fails instead of hanging.</summary>
    public static IDisposable UnblockLater(string path) => new Timer(_ =>
    {
        try { File.WriteAllText(path, "{}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }, null, 20_000, Timeout.Infinite);
}
