using Quorvane.Engine;
using Quorvane.Game;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quorvane.Desktop.Tests.Rendering;

/// <summary>
/// Fixed scenes of the game rendered in a real window under Xvfb and compared with the stored
/// pictures in tests/Desktop.Tests/Golden. A pixel counts as changed when a channel moved by more than
/// <see cref="ChannelTolerance"/>; a scene fails when more than its share of pixels changed. That
/// absorbs the renderer's noise (anti-aliased edges, a blinking caret, the trucks' random trips) and
/// catches a changed look: a lost border, a wrong colour, a moved panel. On a failure the test writes
/// the new picture and a diff image (changed pixels red over a faded copy) and names both.
/// To refresh the stored pictures after a wanted change of look, run the tests with
/// QUORVANE_GOLDEN_UPDATE=1 and commit the new PNGs.
/// </summary>
public sealed class GoldenImageTests : IDisposable
{
    public const int Width = 800;
    public const int Height = 450;
    public const int ChannelTolerance = 24;

    private readonly List<ProgramRunner> runners = new();

    public void Dispose()
    {
        foreach (ProgramRunner r in runners) r.Dispose();
    }

    /// <summary>A scene: its name, the share of pixels allowed to change, what to put in its folders
    /// before the game starts, the options it runs with beyond the window's, where chance decides
    /// most of the picture, the only areas compared (all of it when null), and the frames it runs.</summary>
    private sealed record Scene(string Name, double AllowedChange, Action<ProgramRunner> Prepare, string[]? Options = null, Area[]? Compared = null, int Frames = 240);

    /// <summary>Frames of the driving scenes: the game's clock follows the window's, so a frame at the
    /// 60 a second the window aims for is a sixtieth of a second of the loading screen's time, whatever
    /// the drawing costs; the drive shows after some five seconds of it.</summary>
    private const int DrivingFrames = 480;

    /// <summary>A named rectangle of the picture, in pixels from its top left.</summary>
    private sealed record Area(string Name, int X, int Y, int Width, int Height)
    {
        public bool Holds(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
    }

    /// <summary>What chance leaves alone in the driving scene: the traffic, the roadside, the pay of the
    /// trip and the road's phase are random (the hints' plate is see-through, so they show in it too);
    /// so is the player's truck (its model, length and colour); the display's plates and the sky above
    /// the windmills are not.</summary>
    /// <summary>In the cab, the pillars, the dashboard, the bonnet and the roof move with the truck chance
    /// picked (its model and colour) and its lane; the display's plates stay.</summary>
    private static readonly Area[] CabFixed =
    [
        new("pay label", 20, 18, 182, 20),
        new("view button", 684, 19, 98, 34),
    ];

    // Before the scenes, which use them: static fields start in the order they are written.
    private static readonly Area[] DrivingFixed =
    [
        new("pay label", 20, 18, 182, 20),
        new("view button", 684, 19, 98, 34),
        new("sky", 215, 0, 385, 30),
    ];

    private static readonly Scene[] Scenes =
    [
        // A first start: the whole map closed, the company-name panel over it.
        new("fresh-map", 0.01, _ => { }),
        // A returning player: a head office in Kansas, a few states bought around it, the tutorial done,
        // trucks on their way (their places are random, hence the larger share).
        new("returning-map", 0.03, r => Returning(r, StateName.Kansas, StateName.Missouri, StateName.Nebraska, StateName.Iowa, StateName.Oklahoma, StateName.Colorado)),
        // The upgrades panel as a player opens it over that map (a debug run opens it at start).
        new("upgrade-panel", 0.005, r => Returning(r, StateName.Kansas, StateName.Missouri, StateName.Nebraska, StateName.Iowa, StateName.Oklahoma, StateName.Colorado),
            ["--debug", "--open-panel", "upgrades"]),
        // The driving scene: a debug run takes the first truck on the road into it.
        new("driving-scene", 0.01, r => Returning(r, StateName.Kansas, StateName.Missouri), ["--debug", "--drive"], DrivingFixed, DrivingFrames),
        // The same from the cab, as C switches it.
        new("driving-cab", 0.01, r => Returning(r, StateName.Kansas, StateName.Missouri), ["--debug", "--drive", "--drive-view", "cab"], CabFixed, DrivingFrames),
    ];

    [SkippableFact]
    public void The_scenes_look_as_their_stored_pictures()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the golden images are rendered under Xvfb on Linux only");
        string? xvfbRun = Which("xvfb-run");
        Skip.If(xvfbRun is null, "xvfb-run is not installed (apt-get install xvfb xauth); no X server can be started");
        bool update = Environment.GetEnvironmentVariable("QUORVANE_GOLDEN_UPDATE") == "1";

        // The scenes render at once, each in its own X server: a software renderer takes seconds for each.
        var shots = Scenes.Select(scene => Task.Run(() => Render(scene, xvfbRun!))).ToArray();
        Task.WaitAll(shots);

        var failures = new List<string>();
        foreach ((Scene scene, string shot) in Scenes.Zip(shots.Select(t => t.Result)))
        {
            string golden = Path.Combine(GoldenFolder, scene.Name + ".png");
            if (update || !File.Exists(golden))
            {
                File.Copy(shot, golden, overwrite: true);
                if (!update) failures.Add($"{scene.Name}: no stored picture; wrote {golden} from this run, look at it and commit it");
                continue;
            }
            string? problem = Compare(scene, shot, golden);
            if (problem is not null) failures.Add(problem);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private string Render(Scene scene, string xvfbRun)
    {
        var runner = new ProgramRunner();
        lock (runners) runners.Add(runner);
        scene.Prepare(runner);
        string shot = Path.Combine(runner.Root, scene.Name + ".png");
        ProgramRunner.Outcome r = runner.Run(
            ["--level", "Startup", "--screenshot", shot, "--frames", scene.Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--width", Width.ToString(System.Globalization.CultureInfo.InvariantCulture), "--height", Height.ToString(System.Globalization.CultureInfo.InvariantCulture), .. scene.Options ?? []],
            wrapper: [xvfbRun, "-a", "-s", "-screen 0 1280x720x24"], timeoutSeconds: 180);
        Skip.If(r.Stderr.Contains("Xvfb failed to start", StringComparison.Ordinal) || r.Stderr.Contains("xauth command not found", StringComparison.Ordinal),
            "Xvfb could not start an X server here: " + r.Stderr.Trim());
        Assert.True(r.ExitCode == 0 && File.Exists(shot), $"{scene.Name}: exit {r.ExitCode}, no picture; {r.Stderr}");
        return shot;
    }

    /// <summary>Null when the picture matches; otherwise the failure, with the diff image written.</summary>
    private static unsafe string? Compare(Scene scene, string shot, string golden)
    {
        Image actual = Raylib.LoadImage(shot), expected = Raylib.LoadImage(golden);
        try
        {
            if (actual.Width != expected.Width || actual.Height != expected.Height)
                return $"{scene.Name}: the picture is {actual.Width}x{actual.Height}, the stored one {expected.Width}x{expected.Height}";
            RlColor* a = Raylib.LoadImageColors(actual), e = Raylib.LoadImageColors(expected);
            int pixels = actual.Width * actual.Height, compared = 0, changed = 0;
            var diff = new RlColor[pixels];
            var changedIn = new int[scene.Compared?.Length ?? 0];
            for (int i = 0; i < pixels; i++)
            {
                int x = i % actual.Width, y = i / actual.Width;
                int area = scene.Compared is null ? -1 : Array.FindIndex(scene.Compared, r => r.Holds(x, y));
                if (scene.Compared is not null && area < 0)
                {
                    // Left out of the comparison: drawn dark, so the diff shows what was looked at.
                    diff[i] = new RlColor((byte)(e[i].R / 4), (byte)(e[i].G / 4), (byte)(e[i].B / 4), (byte)255);
                    continue;
                }
                compared++;
                int d = Math.Max(Math.Abs(a[i].R - e[i].R), Math.Max(Math.Abs(a[i].G - e[i].G), Math.Abs(a[i].B - e[i].B)));
                bool moved = d > ChannelTolerance;
                if (moved)
                {
                    changed++;
                    if (area >= 0) changedIn[area]++;
                }
                diff[i] = moved ? new RlColor(255, 0, 0, 255) : new RlColor((byte)(e[i].R / 3 + 170), (byte)(e[i].G / 3 + 170), (byte)(e[i].B / 3 + 170), (byte)255);
            }
            Raylib.UnloadImageColors(a);
            Raylib.UnloadImageColors(e);
            double share = changed / (double)compared;
            if (share <= scene.AllowedChange) return null;

            Directory.CreateDirectory(DiffFolder);
            string kept = Path.Combine(DiffFolder, scene.Name + "-actual.png"), diffPath = Path.Combine(DiffFolder, scene.Name + "-diff.png");
            File.Copy(shot, kept, overwrite: true);
            fixed (RlColor* data = diff)
            {
                var image = new Image { Data = data, Width = actual.Width, Height = actual.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.ExportImage(image, diffPath);
            }
            string where = scene.Compared is null ? "" : " (" + string.Join(", ", scene.Compared.Select((r, k) => $"{r.Name} {changedIn[k] / (double)(r.Width * r.Height):P1}")) + ")";
            return $"{scene.Name}: {share:P2} of the compared pixels changed{where} (at most {scene.AllowedChange:P2} may); see {diffPath} and {kept}";
        }
        finally
        {
            Raylib.UnloadImage(actual);
            Raylib.UnloadImage(expected);
        }
    }

    /// <summary>A saved game with <paramref name="opened"/> bought (the first the main state) and the
    /// tutorial done, written where the game will look.</summary>
    private static void Returning(ProgramRunner runner, params StateName[] opened)
    {
        var data = new GameData();
        data.playerData.playerMoney = 12_345f;
        data.companyData.companyName = "Quorvane Freight";
        data.companyData.firstNameChoised = true;
        data.companyData.truckLimit = 3;
        data.statesManagerData.mainState = opened[0];
        data.statesManagerData.activeStates.AddRange(opened);
        PlatformServices services = PlatformServices.Headless(dataFolder: Path.Combine(runner.Root, "data"));
        Assert.True(DataManager.CreateSaveFile(services).WriteToJson(data));
        var preferences = new JsonFilePreferencesStore(runner.ConfigDir);
        preferences.SetInt(StringUtil.PREF_TUTORIALINDEX, (int)TutorialStepType.TutorialDone);
        preferences.Save();
    }

    private static string RepositoryRoot
    {
        get
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Quorvane.slnx"))) return d.FullName;
            }
            throw new InvalidOperationException("the tests run outside the repository");
        }
    }

    public static string GoldenFolder => Path.Combine(RepositoryRoot, "tests", "Desktop.Tests", "Golden");

    public static string DiffFolder => Path.Combine(RepositoryRoot, "TestResults", "golden");

    internal static string? Which(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
