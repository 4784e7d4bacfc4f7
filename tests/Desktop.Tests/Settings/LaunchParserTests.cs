/*
 * Checks how launch options are put together from defaults, the settings file, the environment and
 * the command line, each later layer beating the earlier ones. Every test passes its arguments and
 * a made-up environment to LaunchParser.Parse, with any settings file written beforehand under a
 * temporary home. The rule running through the tests is that faults in the file or environment
 * give a warning and the default, while faults on the command line refuse the launch. Others check
 * that the save key stays out of messages and that a chosen frame rate holds against the game's.
 */
using Quorvane.Desktop;

namespace Quorvane.Desktop.Tests;

public sealed class LaunchParserTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own home and no settings
    /// file leaks into the next.
    /// </summary>
    private readonly string home = Path.Combine(Path.GetTempPath(), "quorvane-launch-" + Guid.NewGuid().ToString("N"));

    public LaunchParserTests() => Directory.CreateDirectory(home);

    public void Dispose() => Directory.Delete(home, recursive: true);

    /// <summary>
    /// Where the settings file is looked for when neither an option nor a variable names another
    /// folder.
    /// </summary>
    private string ConfigDir => Path.Combine(home, ".config", "quorvane");

    /// <summary>
    /// Parse gets this dictionary instead of the process environment, so variables on the machine
    /// running the tests do not decide the results. Later entries replace earlier ones, HOME
    /// included.
    /// </summary>
    private Dictionary<string, string> Env(params (string Name, string Value)[] vars)
    {
        var env = new Dictionary<string, string> { ["HOME"] = home };
        foreach ((string n, string v) in vars) env[n] = v;
        return env;
    }

    private void WriteSettingsFile(string json, string? folder = null)
    {
        Directory.CreateDirectory(folder ?? ConfigDir);
        File.WriteAllText(Path.Combine(folder ?? ConfigDir, "quorvane.json"), json);
    }

    /// <summary>
    /// Checks the action before touching the options, so a refused launch fails here with a clear
    /// difference instead of as a null later on.
    /// </summary>
    private static LaunchOptions Run(LaunchResult result)
    {
        Assert.Equal(LaunchAction.Run, result.Action);
        return result.Options!;
    }

    [Theory]
    // file, environment, command line: the later layer wins; none gives the default.
    [InlineData(null, null, null, 1280)]
    [InlineData(1000, null, null, 1000)]
    [InlineData(1000, 1100, null, 1100)]
    [InlineData(1000, 1100, 1200, 1200)]
    [InlineData(null, null, 1200, 1200)]
    [InlineData(1000, null, 1200, 1200)]
    public void Width_comes_from_the_last_layer_that_sets_it(int? file, int? env, int? commandLine, int expected)
    {
        // A null layer is left out altogether, not set to something blank. With file 1000,
        // environment 1100 and no argument, the environment's 1100 must win. In the $$ string only
        // double braces insert a value; single ones are JSON.
        if (file is int f) WriteSettingsFile($$"""{ "width": {{f}} }""");
        var vars = env is int e ? Env(("QUORVANE_WIDTH", e.ToString())) : Env();
        string[] args = commandLine is int c ? ["--width", c.ToString()] : [];

        LaunchOptions o = Run(LaunchParser.Parse(args, vars));

        Assert.Equal(expected, o.Width);
        Assert.Empty(o.Warnings);
    }

    [Theory]
    [InlineData("QUORVANE_FULLSCREEN", "true")]
    [InlineData("QUORVANE_MSAA", "false")]
    public void Flags_left_off_the_command_line_keep_the_value_of_the_environment(string variable, string value)
    {
        LaunchOptions o = Run(LaunchParser.Parse(["--width", "1000"], Env((variable, value))));

        // Just one flag is set per row, so the other must still have its default: Fullscreen
        // false, Msaa null. Msaa has three states, which keeps "not set" apart from "turned off".
        Assert.Equal(variable == "QUORVANE_FULLSCREEN", o.Fullscreen);
        Assert.Equal(variable == "QUORVANE_MSAA" ? false : null, o.Msaa);
        // A flag missing from the command line must not be recorded as given there, or its false
        // would override the environment.
        Assert.Null(o.Settings.SourceOf("headless"));
    }

    [Fact]
    public void Folders_follow_the_xdg_variables_then_the_home_folder()
    {
        LaunchOptions plain = Run(LaunchParser.Parse([], Env()));
        Assert.Equal(Path.Combine(home, ".local", "share", "quorvane"), plain.DataDir);
        Assert.Equal(ConfigDir, plain.ConfigDir);
        Assert.Equal(Path.Combine(home, ".local", "state", "quorvane"), plain.LogDir);

        // XDG variables name shared parent folders, so the program's own folder name is added
        // below them. Folders given as options are used as they stand.
        LaunchOptions xdg = Run(LaunchParser.Parse([], Env(("XDG_DATA_HOME", "/x/data"), ("XDG_CONFIG_HOME", "/x/config"), ("XDG_STATE_HOME", "/x/state"))));
        Assert.Equal("/x/data/quorvane", xdg.DataDir);
        Assert.Equal("/x/config/quorvane", xdg.ConfigDir);
        Assert.Equal("/x/state/quorvane", xdg.LogDir);

        // The command line beats XDG_DATA_HOME, and ~ is replaced by the HOME of the environment
        // passed in.
        LaunchOptions given = Run(LaunchParser.Parse(["--data-dir", "/d", "--config-dir", "/c", "--log-dir", "~/logs"], Env(("XDG_DATA_HOME", "/x/data"))));
        Assert.Equal("/d", given.DataDir);
        Assert.Equal("/c", given.ConfigDir);
        Assert.Equal(Path.Combine(home, "logs"), given.LogDir);
    }

    [Fact]
    public void The_settings_file_is_read_from_the_config_folder_given_on_the_command_line()
    {
        string other = Path.Combine(home, "elsewhere");
        // Two files with different heights show which one was read. The config folder has to be
        // settled from the command line and environment before the file can be opened.
        WriteSettingsFile("""{ "height": 600 }""", other);
        WriteSettingsFile("""{ "height": 500 }""");

        Assert.Equal(600, Run(LaunchParser.Parse(["--config-dir", other], Env())).Height);
        Assert.Equal(600, Run(LaunchParser.Parse([], Env(("QUORVANE_CONFIG_DIR", other)))).Height);
        Assert.Equal(500, Run(LaunchParser.Parse([], Env())).Height);
    }

    [Fact]
    public void Game_settings_pass_through_every_layer_under_any_spelling()
    {
        WriteSettingsFile("""{ "economyAddress": "from-file", "saveKey": "k1", "volume": 0.5, "tutorial": false }""");
        // Keys match whatever their case and separators, so save-key here replaces saveKey from
        // the file. Only the first equals sign splits a --set pair: extra=a=b gives the value a=b.
        LaunchOptions o = Run(LaunchParser.Parse(["--set", "save-key=k3", "--set", "extra=a=b"], Env(("QUORVANE_ECONOMY_ADDRESS", "from-env"))));

        Assert.Equal("from-env", o.Settings.Get("economyAddress"));
        Assert.Equal("k3", o.Settings.Get("SAVE_KEY"));
        // JSON numbers and booleans are handed on as text.
        Assert.Equal("0.5", o.Settings.Get("volume"));
        Assert.Equal("false", o.Settings.Get("tutorial"));
        Assert.Equal("a=b", o.Settings.Get("extra"));
        Assert.Null(o.Settings.Get("missing"));
        // Secrets never reach the log in the clear.
        Assert.DoesNotContain(o.Settings.Describe(), line => line.Contains("k3", StringComparison.Ordinal));
        // The description also names the layer a value came from, which tells a user where to
        // change it.
        Assert.Contains(o.Settings.Describe(), line => line.EndsWith("= from-env (Environment)", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{ \"width\": 900,, }", "not valid JSON at line 1")]
    [InlineData("width = 900", "not valid JSON")]
    [InlineData("[1, 2]", "must be a JSON object")]
    [InlineData("", "not valid JSON")]
    public void A_bad_settings_file_is_one_warning_and_the_defaults(string content, string warning)
    {
        WriteSettingsFile(content);
        LaunchOptions o = Run(LaunchParser.Parse(["--height", "700"], Env()));

        // An unreadable file loses its own settings only: the width falls back to 1280 while the
        // height from the command line still counts.
        Assert.Equal(1280, o.Width);
        Assert.Equal(700, o.Height);
        string line = Assert.Single(o.Warnings);
        Assert.Contains(warning, line);
        // The log gets one line per warning, so a parser message with line breaks must be
        // flattened.
        Assert.DoesNotContain('\n', line);
    }

    [Theory]
    [InlineData("QUORVANE_WIDTH", "wide", "width")]
    [InlineData("QUORVANE_WIDTH", "99999", "width")]
    [InlineData("QUORVANE_MSAA", "maybe", "msaa")]
    [InlineData("QUORVANE_FPS", "0", "fps")]
    public void A_bad_value_from_the_environment_is_a_warning_and_the_default(string variable, string value, string key)
    {
        // Unlike the same mistake on the command line, this still launches. The warning starts
        // with the setting's key and also names the variable, so the user can find the source.
        LaunchOptions o = Run(LaunchParser.Parse([], Env((variable, value))));

        string line = Assert.Single(o.Warnings);
        Assert.StartsWith(key, line);
        Assert.Contains(variable, line);
        // All three defaults are checked in each row, so a bad value for one setting must not
        // disturb the others.
        Assert.Equal(1280, o.Width);
        Assert.Null(o.Msaa);
        Assert.Equal(60, o.TargetFps);
    }

    [Fact]
    public void Settings_of_the_wrong_shape_in_the_file_are_skipped_one_by_one()
    {
        // The good width survives its neighbours. A configDir inside the file has no effect, since
        // the file is itself found through that folder.
        WriteSettingsFile("""{ "width": 1000, "nested": { "a": 1 }, "configDir": "/nowhere", "height": null }""");
        LaunchOptions o = Run(LaunchParser.Parse([], Env()));

        Assert.Equal(1000, o.Width);
        Assert.Equal(720, o.Height);
        Assert.Equal(ConfigDir, o.ConfigDir);
        Assert.Equal(2, o.Warnings.Count);
    }

    /// <summary>
    /// Besides unknown or malformed options, these rows cover combinations: headless excludes a
    /// screenshot, drive and panel shortcuts need --debug, and --drive-view needs --drive as well.
    /// Each message must mention what the user has to change.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    [InlineData(new[] { "--width", "wide" }, "wide")]
    [InlineData(new[] { "--frames", "-5" }, "--frames")]
    [InlineData(new[] { "--set", "novalue" }, "KEY=VALUE")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--headless")]
    [InlineData(new[] { "stray" }, "stray")]
    [InlineData(new[] { "--drive" }, "--debug")]
    [InlineData(new[] { "--open-panel", "upgrades" }, "--debug")]
    [InlineData(new[] { "--debug", "--drive-view", "cab" }, "--debug --drive")]
    [InlineData(new[] { "--debug", "--drive", "--drive-view", "roof" }, "behind or cab")]
    [InlineData(new[] { "--debug", "--open-panel", "garage" }, "upgrades, personnel")]
    public void Bad_command_lines_fail_with_one_line_and_a_non_zero_code(string[] args, string mentions)
    {
        LaunchResult r = LaunchParser.Parse(args, Env());

        Assert.Equal(LaunchAction.Fail, r.Action);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains(mentions, r.Message);
        Assert.DoesNotContain('\n', r.Message);
    }

    [Fact]
    public void The_drive_shortcut_reaches_the_game_in_a_debug_run()
    {
        LaunchOptions o = Run(LaunchParser.Parse(["--debug", "--drive"], Env()));
        Assert.Equal("true", o.Settings.Get("drive"));
        // Debug alone must not start the drive; the setting stays absent, not false.
        Assert.Null(Run(LaunchParser.Parse(["--debug"], Env())).Settings.Get("drive"));
        Assert.Equal("cab", Run(LaunchParser.Parse(["--debug", "--drive", "--drive-view", "cab"], Env())).Settings.Get("drive-view"));
    }

    [Fact]
    public void The_panel_shortcut_reaches_the_game_in_a_debug_run_and_is_listed_in_the_help()
    {
        // Read back through the game's own key constant, so the launcher and the game cannot drift
        // apart on the name.
        LaunchOptions o = Run(LaunchParser.Parse(["--debug", "--open-panel", "upgrades"], Env()));
        Assert.Equal("upgrades", o.Settings.Get(Quorvane.Game.PanelShortcut.SettingKey));
        Assert.Contains("--open-panel NAME", LaunchParser.HelpText());
    }

    [Fact]
    public void Run_options_for_screenshots_and_headless_runs()
    {
        LaunchOptions shot = Run(LaunchParser.Parse(["--screenshot", "out/pic.png"], Env()));
        // A relative path is resolved against the current folder at parse time, so a later change
        // of folder would not move the picture.
        Assert.Equal(Path.GetFullPath("out/pic.png"), shot.ScreenshotPath);
        // A screenshot run without --frames gets 60 frames and so comes to an end; the ordinary
        // window run below has null, meaning no set count.
        Assert.Equal(60, shot.Frames);
        Assert.False(shot.Headless);

        LaunchOptions headless = Run(LaunchParser.Parse(["--headless", "--frames", "5"], Env()));
        Assert.True(headless.Headless);
        Assert.Equal(5, headless.Frames);
        Assert.Null(headless.ScreenshotPath);

        // Switches take a value as the next argument, with off accepted for false, while
        // --fullscreen may stand alone.
        LaunchOptions window = Run(LaunchParser.Parse(["--fullscreen", "--msaa", "false", "--static-layer", "off", "--level", "Main"], Env()));
        Assert.Null(window.Frames);
        Assert.Null(shot.Msaa);
        Assert.True(shot.StaticLayer);
        Assert.False(window.StaticLayer);
        Assert.True(window.Fullscreen);
        Assert.False(window.Msaa);
        Assert.Equal("Main", window.Level);
    }

    [Fact]
    public void Help_lists_every_option_with_its_variable_and_version_prints_the_version()
    {
        LaunchResult help = LaunchParser.Parse(["--help"], Env());
        Assert.Equal(LaunchAction.Help, help.Action);
        Assert.Equal(0, help.ExitCode);
        // A new option has to be added to these lists by hand to be covered here.
        foreach (string option in new[] { "--width", "--height", "--data-dir", "--config-dir", "--log-dir", "--screenshot", "--frames", "--headless", "--font", "--level", "--set", "--version", "--msaa", "--fps", "--fullscreen" })
            Assert.Contains(option, help.Message);
        foreach (string variable in new[] { "QUORVANE_WIDTH", "QUORVANE_DATA_DIR", "QUORVANE_CONFIG_DIR", "QUORVANE_LOG_DIR", "quorvane.json" })
            Assert.Contains(variable, help.Message);

        LaunchResult version = LaunchParser.Parse(["--version"], Env());
        Assert.Equal(LaunchAction.Version, version.Action);
        Assert.StartsWith("quorvane ", version.Message);
    }

    [Theory]
    [InlineData("file", "dataDir", "")]
    [InlineData("file", "logDir", "   ")]
    [InlineData("file", "dataDir", "/tmp/a\u0000b")]
    [InlineData("file", "font", "/tmp/a\u0000b.ttf")]
    [InlineData("environment", "QUORVANE_DATA_DIR", "")]
    [InlineData("environment", "QUORVANE_LOG_DIR", "")]
    [InlineData("environment", "QUORVANE_CONFIG_DIR", "")]
    public void An_empty_or_impossible_folder_from_the_file_or_environment_is_one_warning_and_the_default(string layer, string name, string value)
    {
        Dictionary<string, string> env = Env();
        // The serializer escapes the NUL, so the file itself is valid JSON and only the value is
        // at fault.
        if (layer == "file") WriteSettingsFile(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [name] = value }));
        else env[name] = value;

        LaunchOptions o = Run(LaunchParser.Parse([], env));

        Assert.Single(o.Warnings);
        Assert.Null(o.FontPath);
        // All folders are checked whichever one was bad: the faulty value falls back to its
        // default and the rest stay as they were.
        Assert.Equal(Path.Combine(home, ".local", "share", "quorvane"), o.DataDir);
        Assert.Equal(Path.Combine(home, ".local", "state", "quorvane"), o.LogDir);
        Assert.Equal(ConfigDir, o.ConfigDir);
    }

    /// <summary>
    /// Arguments and the wording each must bring back. On the command line such faults stop the
    /// launch, unlike in the file or environment. 8193 is the first height above the limit of 8192.
    /// </summary>
    public static TheoryData<string[], string> RefusedCommandLines => new()
    {
        { ["--data-dir", ""], "--data-dir needs a path" },
        { ["--log-dir", ""], "--log-dir needs a path" },
        { ["--config-dir", ""], "--config-dir needs a path" },
        { ["--data-dir", "/tmp/a\0b"], "--data-dir holds a NUL" },
        { ["--font", ""], "--font needs a path" },
        { ["--width", "abc"], "--width expects a whole number of pixels, not 'abc'" },
        { ["--height", "1.5"], "--height expects a whole number of pixels" },
        { ["--fps", "fast"], "--fps expects a whole number of frames a second" },
        { ["--frames", "many"], "--frames expects a whole number of frames" },
        { ["--msaa", "maybe"], "--msaa expects true or false, not 'maybe'" },
        { ["--static-layer", "sometimes"], "--static-layer expects true or false, not 'sometimes'" },
        { ["--width", "9000"], "above the limit of 8192 pixels" },
        { ["--height", "8193"], "above the limit of 8192 pixels" },
        { ["--width", "10"], "below the least of 160 pixels" },
    };

    [Theory]
    [MemberData(nameof(RefusedCommandLines))]
    public void A_refused_command_line_names_the_option_in_plain_words(string[] args, string message)
    {
        LaunchResult r = LaunchParser.Parse(args, Env());

        Assert.Equal(LaunchAction.Fail, r.Action);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Message);
        // Type names in a message would mean that raw exception text had reached the user.
        Assert.DoesNotContain("System.", r.Message);
        // Two dots in a row would betray a full stop doubled when sentences are joined.
        Assert.DoesNotContain("..", r.Message);
        Assert.DoesNotContain('\n', r.Message);
    }

    [Fact]
    public void A_window_above_the_limit_from_the_file_is_a_warning_naming_the_limit()
    {
        WriteSettingsFile("""{ "width": 20000, "msaa": "maybe" }""");
        LaunchOptions o = Run(LaunchParser.Parse([], Env()));

        Assert.Equal(1280, o.Width);
        // The file has two faults, so each warning is searched for among several. The size warning
        // must give the limit, and the msaa one the accepted words.
        Assert.Contains(o.Warnings, w => w.Contains("above the limit of 8192 pixels", StringComparison.Ordinal));
        Assert.Contains(o.Warnings, w => w.StartsWith("msaa", StringComparison.Ordinal) && w.Contains("true or false", StringComparison.Ordinal));
        Assert.All(o.Warnings, w => Assert.DoesNotContain("..", w));
    }

    /// <summary>
    /// Put in under several names by the tests below, which then search messages and log lines for
    /// it.
    /// </summary>
    private const string Secret = "org.vell.2810469";

    [Fact]
    public void A_misspelt_setting_is_warned_about_once_without_its_value()
    {
        WriteSettingsFile($$"""{ "save-kye": "{{Secret}}", "width": 1000 }""");
        // The same misspelt key comes from all three layers in three spellings. They count as one
        // key, hence one warning in total, not three.
        LaunchOptions o = Run(LaunchParser.Parse(["--set", "saveKye=" + Secret], Env(("QUORVANE_SAVE_KYE", Secret))));

        string warning = Assert.Single(o.Warnings);
        // Case is ignored because the warning may use any of the three spellings.
        Assert.Contains("kye", warning, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("not a setting of the game", warning);
        // A misspelt name may well hold the save key, so an unknown setting is reported by name
        // only, never with its value.
        Assert.DoesNotContain(Secret, warning);
        Assert.DoesNotContain(o.Settings.Describe(LaunchParser.KnownKeys), line => line.Contains(Secret, StringComparison.Ordinal));
        Assert.Contains(o.Settings.Describe(LaunchParser.KnownKeys), line => line.StartsWith("width = 1000", StringComparison.Ordinal));
    }

    /// <summary>
    /// A colon or a space in place of the equals sign, and an option that does not exist. In each
    /// case the text that cannot be parsed contains the secret, so the message must not quote it.
    /// </summary>
    [Theory]
    [InlineData("--set", "save-key:" + Secret)]
    [InlineData("--set", "save-key " + Secret)]
    [InlineData("--save-key", Secret)]
    public void A_secret_on_a_bad_command_line_is_never_echoed(string option, string value)
    {
        LaunchResult r = LaunchParser.Parse([option, value], Env());

        Assert.Equal(LaunchAction.Fail, r.Action);
        Assert.DoesNotContain(Secret, r.Message);
        // The number is searched for alone as well, since a message quoting only a piece of the
        // value would get past the check above.
        Assert.DoesNotContain("2810469", r.Message);
    }

    [Fact]
    public void The_save_keys_value_is_hidden_under_any_other_name()
    {
        // The same text stands under the save key, as the level and inside an address, so hiding
        // has to go by the value and not just by the key's name.
        WriteSettingsFile($$"""{ "save-key": "{{Secret}}", "level": "{{Secret}}", "economy-url": "https://x/{{Secret}}" }""");
        // The secret is known here only from the file, yet the refusal of --width must leave it
        // out. An ordinary bad value is quoted, as in the 'abc' row further up.
        LaunchResult refused = LaunchParser.Parse(["--width", Secret], Env());
        Assert.Equal(LaunchAction.Fail, refused.Action);
        Assert.DoesNotContain(Secret, refused.Message);
        Assert.Contains("--width expects a whole number", refused.Message);

        LaunchOptions o = Run(LaunchParser.Parse([], Env()));
        Assert.DoesNotContain(o.Settings.Describe(LaunchParser.KnownKeys), line => line.Contains(Secret, StringComparison.Ordinal));
        // Hiding touches only what is shown; the option itself keeps the real value.
        Assert.Equal(Secret, o.Level);
    }

    [Fact]
    public void A_frame_rate_that_is_set_beats_the_one_the_game_fixes()
    {
        // FpsFixed tells a chosen rate from the default, which the target rate alone could not.
        Assert.False(Run(LaunchParser.Parse([], Env())).FpsFixed);
        LaunchOptions o = Run(LaunchParser.Parse(["--fps", "240"], Env()));
        Assert.True(o.FpsFixed);

        var display = new DesktopDisplay { TargetFrameRate = o.TargetFps, FixedFrameRate = o.TargetFps };
        int? applied = null;
        // Attached after the rates are set, so it records only what the next assignment triggers.
        display.TargetChanged = v => applied = v;
        display.TargetFrameRate = 60; // what the game's registry asks for
        Assert.Equal(240, display.TargetFrameRate);
        // With a fixed rate, the game's request for 60 changes nothing and does not notify the
        // window either.
        Assert.Null(applied);

        // The contrast: with no fixed rate, the game's own choice is taken.
        var free = new DesktopDisplay();
        free.TargetFrameRate = 30;
        Assert.Equal(30, free.TargetFrameRate);

        // The screen-awake wish cannot be granted by the window library: said once, whatever the toggling.
        using var log = Quorvane.Engine.Log.Capture();
        free.KeepScreenAwake = true;
        free.KeepScreenAwake = false;
        free.KeepScreenAwake = true;
        Assert.Single(log.Lines, l => l.Message.Contains("screen saver", StringComparison.Ordinal));
    }

    public static TheoryData<string, byte[]> HostileSettingsFiles => new()
    {
        { "not UTF-8", [.. "{ \"width\": 1000, \"level\": \""u8, 0xC3, 0x28, .. "\" }"u8] },
        { "a lone surrogate", "{ \"width\": 1000, \"level\": \"\\uD800\" }"u8.ToArray() },
        { "over a megabyte", [.. "{ \"width\": 1000, \"level\": \""u8, .. Enumerable.Repeat((byte)'x', LaunchParser.MaxSettingsFileBytes), .. "\" }"u8] },
    };

    [Theory]
    [MemberData(nameof(HostileSettingsFiles))]
    public void A_settings_file_the_reader_chokes_on_is_one_warning_and_none_of_its_settings(string what, byte[] content)
    {
        Directory.CreateDirectory(ConfigDir);
        File.WriteAllBytes(Path.Combine(ConfigDir, "quorvane.json"), content);

        LaunchOptions o = Run(LaunchParser.Parse([], Env()));

        Assert.Single(o.Warnings);
        // The width of 1000 came before the fault, so 1280 here shows that nothing read up to that
        // point was kept.
        Assert.Equal(1280, o.Width);
        Assert.Null(o.Level);
        Assert.DoesNotContain("..", o.Warnings[0]);
        // The parameter only labels the case in the test list; this line gives it a use.
        Assert.NotEqual("", what);
    }

    [Fact]
    public void A_settings_file_with_a_byte_order_mark_is_read()
    {
        Directory.CreateDirectory(ConfigDir);
        // The three leading bytes are the UTF-8 byte order mark some editors write; it must be
        // skipped, not taken for broken JSON.
        File.WriteAllBytes(Path.Combine(ConfigDir, "quorvane.json"), [0xEF, 0xBB, 0xBF, .. "{ \"width\": 1000 }"u8]);

        LaunchOptions o = Run(LaunchParser.Parse([], Env()));

        Assert.Equal(1000, o.Width);
        Assert.Empty(o.Warnings);
    }

    /// <summary>
    /// Opening a pipe for reading waits for a writer, and /dev/zero never ends, so the kind of file
    /// has to be checked before any reading.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    public void A_pipe_or_device_as_the_settings_file_neither_blocks_nor_reads_forever(string what)
    {
        // On other systems this counts as passed, not skipped.
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(ConfigDir);
        string path = Path.Combine(ConfigDir, "quorvane.json");
        if (what == "fifo") SpecialFiles.MakeFifo(path);
        else File.CreateSymbolicLink(path, what);
        using IDisposable unblock = SpecialFiles.UnblockLater(path);

        LaunchOptions o = Run(LaunchParser.Parse([], Env()));

        Assert.Contains("not a regular file", Assert.Single(o.Warnings));
    }
}
