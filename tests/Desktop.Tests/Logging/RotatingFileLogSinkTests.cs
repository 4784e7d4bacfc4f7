/*
 * Exercises RotatingFileLogSink on real files: rotation by size, a log that is already full when
 * opened, the minimum level and a folder that cannot be created. Each test case gets its own
 * uniquely named folder under the temp path; the field only names it, and Dispose deletes it if
 * something created it. The first two tests close the sink before they read its files.
 */
using Quorvane.Desktop;
using Quorvane.Engine;

namespace Quorvane.Desktop.Tests;

public sealed class RotatingFileLogSinkTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvane-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Lines_rotate_into_numbered_files_and_the_oldest_is_dropped()
    {
        using (var sink = new RotatingFileLogSink(folder, maxBytes: 1024, keepFiles: 2))
        {
            // The message alone is 9 + 60 = 69 characters, so at most 14 lines fit in 1024 bytes
            // and 100 lines rotate more often than the two kept files can hold.
            for (int i = 0; i < 100; i++) sink.Write(LogLevel.Info, "Test", $"line {i:000} " + new string('x', 60));
        }

        string current = Path.Combine(folder, "quorvane.log");
        Assert.True(File.Exists(current));
        Assert.True(File.Exists(current + ".1"));
        Assert.True(File.Exists(current + ".2"));
        Assert.False(File.Exists(current + ".3"));
        foreach (string f in new[] { current, current + ".1", current + ".2" }) Assert.True(new FileInfo(f).Length <= 1024);
        Assert.Contains("line 099", File.ReadAllText(current));
        Assert.Contains("INFO  Test: line", File.ReadAllText(current + ".1"));
    }

    [Fact]
    public void A_full_log_left_by_an_earlier_run_is_rotated_on_open_and_levels_below_the_minimum_are_dropped()
    {
        Directory.CreateDirectory(folder);
        // 2000 bytes is already over the 1024 limit, so opening must move this file aside whole;
        // the length check at the end shows that nothing was cut from it or added to it.
        File.WriteAllText(Path.Combine(folder, "quorvane.log"), new string('o', 2000));
        using (var sink = new RotatingFileLogSink(folder, maxBytes: 1024, minimumLevel: LogLevel.Info))
        {
            sink.Write(LogLevel.Debug, "Test", "hidden");
            sink.Write(LogLevel.Warning, "Test", "shown");
        }

        string text = File.ReadAllText(Path.Combine(folder, "quorvane.log"));
        Assert.Contains("WARN  Test: shown", text);
        Assert.DoesNotContain("hidden", text);
        Assert.Equal(2000, new FileInfo(Path.Combine(folder, "quorvane.log.1")).Length);
    }

    [Fact]
    public void An_unwritable_folder_turns_the_sink_off_without_throwing()
    {
        Directory.CreateDirectory(folder);
        // A regular file stands where a parent folder is needed, so creating the log folder fails
        // whatever rights the user has.
        string blocker = Path.Combine(folder, "file");
        File.WriteAllText(blocker, "not a folder");
        using var sink = new RotatingFileLogSink(Path.Combine(blocker, "logs"));

        sink.Write(LogLevel.Error, "Test", "one");
        sink.Write(LogLevel.Error, "Test", "two");

        Assert.False(Directory.Exists(Path.Combine(blocker, "logs")));
    }
}
