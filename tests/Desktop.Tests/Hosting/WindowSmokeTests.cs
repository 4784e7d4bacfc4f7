using Raylib_cs;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// Starts the game in a real window under Xvfb (as a child process: the window library draws only on
/// the thread that made the window) and checks the screenshot it writes after 60 frames.
/// </summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly ProgramRunner runner = new();

    public void Dispose() => runner.Dispose();

    private static string? Which(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The demo scene after 60 frames, and the game itself (start-up screen, then the map
    /// once the loading screen has filled) after 300.</summary>
    [SkippableTheory]
    [InlineData("Demo", 60, 6)]
    [InlineData("Startup", 300, 3)]
    public void The_window_draws_the_scene_into_the_screenshot(string level, int frames, int minColours)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the window smoke test runs under Xvfb on Linux only");
        string? xvfbRun = Which("xvfb-run");
        Skip.If(xvfbRun is null, "xvfb-run is not installed (apt-get install xvfb xauth); no X server can be started");

        string shot = Path.Combine(runner.Root, "shots", level + ".png");
        ProgramRunner.Outcome r = runner.Run(["--level", level, "--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--width", "640", "--height", "360"],
            wrapper: [xvfbRun!, "-a", "-s", "-screen 0 1280x720x24"], timeoutSeconds: 180);

        Skip.If(r.Stderr.Contains("Xvfb failed to start", StringComparison.Ordinal) || r.Stderr.Contains("xauth command not found", StringComparison.Ordinal),
            "Xvfb could not start an X server here: " + r.Stderr.Trim());
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot written; stderr: " + r.Stderr);

        (int width, int height, Dictionary<int, int> buckets) = ReadColours(shot);
        Assert.Equal(640, width);
        Assert.Equal(360, height);

        int pixels = width * height;
        // Colours that cover at least 0.2% of the picture: the sky, the ground, the lit and shaded
        // faces of the shapes, the panel and its button; or the sea, the states of three countries,
        // the closed covers and the money label.
        int distinct = buckets.Values.Count(n => n >= pixels / 500);
        Assert.True(distinct >= minColours, $"only {distinct} distinct colours in the screenshot");
        Assert.True(buckets.Values.Max() < pixels * 0.9, "one colour covers nearly the whole picture");
    }

    /// <summary>A font cut short (the natively crashing case) and a window taller than the screen each
    /// give one warning; the game draws with the next font, in a window that fits.</summary>
    [SkippableFact]
    public void A_damaged_font_and_an_oversized_window_are_one_warning_each_and_the_window_still_draws()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the window smoke test runs under Xvfb on Linux only");
        string? xvfbRun = Which("xvfb-run");
        Skip.If(xvfbRun is null, "xvfb-run is not installed (apt-get install xvfb xauth); no X server can be started");
        string font = Path.Combine(runner.Root, "cut.ttf");
        byte[] good = File.ReadAllBytes(FontLocator.ShippedFont());
        File.WriteAllBytes(font, good[..(good.Length * 3 / 4)]);

        string shot = Path.Combine(runner.Root, "shots", "font.png");
        ProgramRunner.Outcome r = runner.Run(["--level", "Demo", "--font", font, "--screenshot", shot, "--frames", "5", "--width", "640", "--height", "2000"],
            wrapper: [xvfbRun!, "-a", "-s", "-screen 0 1280x720x24"], timeoutSeconds: 180);

        Skip.If(r.Stderr.Contains("Xvfb failed to start", StringComparison.Ordinal), "Xvfb could not start an X server here: " + r.Stderr.Trim());
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot));
        string[] lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, w => w.Contains("cut.ttf", StringComparison.Ordinal));
        Assert.Contains("cannot be used", lines.Single(w => w.Contains("cut.ttf", StringComparison.Ordinal)));
        Assert.Single(lines, w => w.Contains("--height 2000 is taller than the screen (720 pixels)", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, w => w.Contains("Fonts:", StringComparison.Ordinal) && !w.Contains("cut.ttf", StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", r.Stderr);
        Assert.Equal(720, ReadColours(shot).Height);
    }

    /// <summary>Colours of the PNG, counted in buckets of 16 levels per channel.</summary>
    private static unsafe (int Width, int Height, Dictionary<int, int> Buckets) ReadColours(string path)
    {
        // Decoding an image needs no window.
        Image image = Raylib.LoadImage(path);
        try
        {
            Color* colours = Raylib.LoadImageColors(image);
            var buckets = new Dictionary<int, int>();
            for (int i = 0; i < image.Width * image.Height; i++)
            {
                Color c = colours[i];
                int key = (c.R >> 4) << 8 | (c.G >> 4) << 4 | (c.B >> 4);
                buckets[key] = buckets.GetValueOrDefault(key) + 1;
            }
            Raylib.UnloadImageColors(colours);
            return (image.Width, image.Height, buckets);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
