/*
 * Turns the arguments, the environment and the settings file into one LaunchResult. Parse first
 * settles the config folder, because the file lies in it, then fills one LayeredSettings from the
 * file, the environment and the command line, and last converts the stored texts into typed
 * LaunchOptions. Two lists carry the problems: warnings travel with the options, while an error
 * ends in Fail, which returns a message and no options. The small readers (Integer, Boolean,
 * Folder and so on) ask the settings which layer a bad value came from to choose between the two.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Quorvane.Desktop;

/// <summary>
/// Reads the command line (System.CommandLine), then layers quorvane.json, QUORVANE_* environment
/// variables and the command line into one set of settings. Bad input never throws: an unknown option
/// or a malformed value on the command line fails with one line; a bad file or environment value is a
/// warning and the default stands.
/// </summary>
public static class LaunchParser
{
    public const string SettingsFileName = "quorvane.json";

    /// <summary>A fresh set of options for one parse, since an option belongs to the command it was added to.</summary>
    private sealed class CommandLine
    {
        // Numbers and switches arrive as text and are read here, so that a bad one is named in the
        // player's terms rather than the parser's.
        public readonly Option<string?> WidthOption = new(HostOptions.Width.Option);
        public readonly Option<string?> HeightOption = new(HostOptions.Height.Option);
        public readonly Option<bool> FullscreenOption = new(HostOptions.Fullscreen.Option);
        /// <summary>
        /// ZeroOrOne lets a bare --msaa through without a parse error; its value is then null,
        /// which Parse turns into "true". The static-layer option works the same way.
        /// </summary>
        public readonly Option<string?> MsaaOption = new(HostOptions.Msaa.Option) { Arity = ArgumentArity.ZeroOrOne };
        public readonly Option<string?> StaticLayerOption = new(HostOptions.StaticLayer.Option) { Arity = ArgumentArity.ZeroOrOne };
        public readonly Option<string?> FpsOption = new(HostOptions.Fps.Option);
        public readonly Option<string?> DataDirOption = new(HostOptions.DataDir.Option);
        public readonly Option<string?> ConfigDirOption = new(HostOptions.ConfigDir.Option);
        public readonly Option<string?> LogDirOption = new(HostOptions.LogDir.Option);
        public readonly Option<string?> FontOption = new(HostOptions.Font.Option);
        public readonly Option<string?> LevelOption = new(HostOptions.Level.Option);
        public readonly Option<string?> ScreenshotOption = new(HostOptions.Screenshot.Option);
        public readonly Option<string?> FramesOption = new(HostOptions.Frames.Option);
        public readonly Option<bool> HeadlessOption = new(HostOptions.Headless.Option);
        public readonly Option<bool> VerboseOption = new(HostOptions.Verbose.Option);
        public readonly Option<bool> StatsOption = new(HostOptions.Stats.Option);
        public readonly Option<string?> GrantMoneyOption = new(HostOptions.GrantMoney.Option);
        public readonly Option<bool> DebugOption = new(HostOptions.Debug.Option);
        public readonly Option<bool> DriveOption = new(HostOptions.Drive.Option);
        public readonly Option<string?> DriveViewOption = new(HostOptions.DriveView.Option);
        public readonly Option<string?> OpenPanelOption = new(HostOptions.OpenPanel.Option);
        /// <summary>
        /// Each --set takes a single argument, and repeats gather in the array. In "--set a=1 b=2"
        /// the second pair is therefore left unmatched and reported as an unexpected argument.
        /// </summary>
        public readonly Option<string[]> SetOption = new(HostOptions.Set.Option) { AllowMultipleArgumentsPerToken = false };
        public readonly Option<bool> HelpOption = new("--help", "-h", "-?");
        public readonly Option<bool> VersionOption = new("--version");

        /// <summary>
        /// Parse registers the options from this list, so a field missing here is not recognised on
        /// the command line. The getter builds a new array at each call.
        /// </summary>
        public Option[] All => [WidthOption, HeightOption, FullscreenOption, MsaaOption, StaticLayerOption, FpsOption, DataDirOption, ConfigDirOption, LogDirOption,
            FontOption, LevelOption, ScreenshotOption, FramesOption, HeadlessOption, VerboseOption, StatsOption, GrantMoneyOption, DebugOption, DriveOption, DriveViewOption, OpenPanelOption, SetOption, HelpOption, VersionOption];
    }


    /// <summary>The program's version, from the assembly.</summary>
    public static string Version
    {
        get
        {
            // The informational version is preferred, then the assembly version, then "0".
            // Anything from a '+' on is build metadata and is cut, so "1.4.0+abc" gives "1.4.0".
            string? v = typeof(LaunchParser).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (string.IsNullOrEmpty(v)) v = typeof(LaunchParser).Assembly.GetName().Version?.ToString() ?? "0";
            int plus = v.IndexOf('+');
            return plus > 0 ? v[..plus] : v;
        }
    }

    /// <summary>Reads the process's command line and environment.</summary>
    public static LaunchResult Parse(string[] args) => Parse(args, ReadEnvironment());

    /// <summary>Reads <paramref name="args"/> against the given environment (for tests).</summary>
    public static LaunchResult Parse(string[] args, IReadOnlyDictionary<string, string> environment)
    {
        var root = new RootCommand("Quorvane, a trucking-tycoon game.");
        // RootCommand brings its own help and version options. They are removed so that the ones
        // in CommandLine take their place and Parse decides what is printed.
        root.Options.Clear();
        var cl = new CommandLine();
        foreach (Option o in cl.All) root.Options.Add(o);

        ParseResult parsed = root.Parse(args);
        // Help and version are answered before the errors are looked at, so --help still prints
        // the text when another argument is wrong. With both given, help wins.
        if (parsed.GetValue(cl.HelpOption)) return new LaunchResult(LaunchAction.Help, null, HelpText());
        if (parsed.GetValue(cl.VersionOption)) return new LaunchResult(LaunchAction.Version, null, "quorvane " + Version);
        // Below this line the parse result holds no errors, which the later GetValue calls rely
        // on.
        if (parsed.Errors.Count > 0) return Fail(DescribeError(parsed, args));

        var warnings = new List<string>();
        var settings = new LayeredSettings();

        // An empty variable counts as unset here, so an empty XDG_CONFIG_HOME leads to the .config
        // folder under the home folder instead of a relative path.
        string? Env(string name) => environment.TryGetValue(name, out string? v) && v.Length > 0 ? v : null;
        string home = Env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        // The config folder locates the settings file, so only the environment and the command line set it.
        string? configText = parsed.GetValue(cl.ConfigDirOption);
        // A bad folder typed by the player ends the run, while a bad one in the environment,
        // handled below, costs a warning and the default folder is used.
        if (configText is not null && PathProblem(configText) is { } configProblem)
            return Fail($"{HostOptions.ConfigDir.Option} {configProblem}. Try --help.");
        // The dictionary is asked directly and not through Env, so that a variable that is set but
        // empty reaches PathProblem and is warned about. It is not looked at when the command line
        // names a folder.
        if (configText is null && environment.TryGetValue(HostOptions.ConfigDir.EnvironmentVariable, out string? configEnv))
        {
            if (PathProblem(configEnv) is { } envProblem) warnings.Add($"{HostOptions.ConfigDir.EnvironmentVariable} {envProblem}; using the default folder.");
            else configText = configEnv;
        }
        // With HOME=/home/me and nothing else set this gives /home/me/.config/quorvane. A leading
        // "~" in a chosen folder is expanded here because no shell has done so for values from the
        // environment.
        string configDir = ExpandHome(configText ?? Path.Combine(Env("XDG_CONFIG_HOME") ?? Path.Combine(home, ".config"), "quorvane"), home);

        // The layers are applied from the weakest to the strongest: file, environment, command
        // line. The file reader adds its own warnings and never stops the run.
        ReadSettingsFile(Path.Combine(configDir, SettingsFileName), settings, warnings);
        foreach ((string name, string value) in environment)
        {
            // The length test drops a variable named by the bare prefix, which would leave an
            // empty key.
            if (!name.StartsWith(SettingKeys.EnvironmentPrefix, StringComparison.Ordinal) || name.Length <= SettingKeys.EnvironmentPrefix.Length) continue;
            string key = name[SettingKeys.EnvironmentPrefix.Length..];
            // The config folder was settled above and is stored below in its resolved form, so the
            // raw text is kept out of the settings.
            if (SettingKeys.Normalize(key) == SettingKeys.Normalize(HostOptions.ConfigDir.Key)) continue;
            // An empty value is not stored, so a value for the same key from the settings file
            // stays in force.
            if (value.Length == 0)
            {
                warnings.Add($"{name} is set but empty; it is treated as unset.");
                continue;
            }
            settings.Set(key, value, SettingSource.Environment);
        }

        // A local function cannot return from Parse, so the first problem is kept here and checked
        // after all the calls; ??= stops a later one from replacing it.
        string? badCommandLine = null;
        void FromCommandLine<T>(Option<T> option, HostOption host, Func<T, string?> text)
        {
            // An option left off the command line (its default only) must not hide the file and the environment.
            if (parsed.GetResult(option) is not OptionResult { Implicit: false }) return;
            string? value = text(parsed.GetValue(option)!);
            if (value is null) return;
            // Paths are refused here, before they are stored, so that a bad --font fails.
            // FontSetting further down can only warn, and counts on this check having run.
            if (host.ValueName is "DIR" or "FILE" && PathProblem(value) is { } problem)
            {
                badCommandLine ??= $"{host.Option} {problem}. Try --help.";
                return;
            }
            settings.Set(host.Key, value, SettingSource.CommandLine);
        }
        // Each call stores the option as text, since the file and the environment deliver text too
        // and one set of readers serves all three. Range and format are checked later, by Integer
        // and Boolean. The config folder, screenshot, frames, headless and --set are handled
        // separately.
        FromCommandLine(cl.WidthOption, HostOptions.Width, v => v);
        FromCommandLine(cl.HeightOption, HostOptions.Height, v => v);
        FromCommandLine(cl.FullscreenOption, HostOptions.Fullscreen, v => v ? "true" : "false");
        FromCommandLine(cl.MsaaOption, HostOptions.Msaa, v => v ?? "true");
        FromCommandLine(cl.StaticLayerOption, HostOptions.StaticLayer, v => v ?? "true");
        FromCommandLine(cl.FpsOption, HostOptions.Fps, v => v);
        FromCommandLine(cl.DataDirOption, HostOptions.DataDir, v => v);
        FromCommandLine(cl.LogDirOption, HostOptions.LogDir, v => v);
        FromCommandLine(cl.FontOption, HostOptions.Font, v => v);
        FromCommandLine(cl.LevelOption, HostOptions.Level, v => v);
        FromCommandLine(cl.VerboseOption, HostOptions.Verbose, v => v ? "true" : "false");
        FromCommandLine(cl.StatsOption, HostOptions.Stats, v => v ? "true" : "false");
        FromCommandLine(cl.GrantMoneyOption, HostOptions.GrantMoney, v => v);
        FromCommandLine(cl.DebugOption, HostOptions.Debug, v => v ? "true" : "false");
        FromCommandLine(cl.DriveOption, HostOptions.Drive, v => v ? "true" : "false");
        FromCommandLine(cl.DriveViewOption, HostOptions.DriveView, v => v);
        FromCommandLine(cl.OpenPanelOption, HostOptions.OpenPanel, v => v);
        if (badCommandLine is not null) return Fail(badCommandLine);
        foreach (string pair in parsed.GetValue(cl.SetOption) ?? [])
        {
            // The first '=' splits the pair, so "a=b=c" sets a to "b=c". An index of 0 means an
            // empty name and -1 means no '=' at all; both are refused.
            int eq = pair.IndexOf('=');
            // The argument is not repeated: it may well be a key and its secret value with the wrong separator.
            if (eq <= 0) return Fail("--set needs KEY=VALUE, and one of its arguments has no '=' after a name. Try --help.");
            settings.Set(pair[..eq].Trim(), pair[(eq + 1)..], SettingSource.CommandLine);
        }
        // Readers of the settings see the folder in use, with "~" expanded, even when it is the
        // default. It is stored with the rank of the command line wherever it came from.
        settings.Set(HostOptions.ConfigDir.Key, configDir, SettingSource.CommandLine);

        // Runs once all layers are in, so that a misspelt name is found in any of them. The
        // warning gives the name and the source but not the value.
        foreach ((string key, SettingSource source) in settings.UnknownKeys(KnownKeys))
            warnings.Add($"'{key}' ({DescribeSource(source, key)}) is not a setting of the game; it is ignored.");

        // A debugging shortcut into the driving scene is only for a debug run.
        if (parsed.GetValue(cl.DriveOption) && !IsTrue(settings.Get(HostOptions.Debug.Key)))
            return Fail("--drive is a debug option: use it together with --debug. Try --help.");
        // The view is read from the settings, so the rule holds for --set and the other layers as
        // well as for --drive-view. The two switches are checked first, and only then the view
        // itself.
        if (settings.Get(HostOptions.DriveView.Key) is { } view)
        {
            if (!IsTrue(settings.Get(HostOptions.Drive.Key)) || !IsTrue(settings.Get(HostOptions.Debug.Key)))
                return Fail("--drive-view is a debug option: use it together with --debug --drive. Try --help.");
            // Trimming and lower-casing happen only for the comparison, so case and outer blanks
            // do not matter. The text in the settings stays as it was given.
            if (!Quorvane.Game.DriveShortcut.Views.Contains(view.Trim().ToLowerInvariant()))
                return Fail($"--drive-view expects {string.Join(" or ", Quorvane.Game.DriveShortcut.Views)}, not '{settings.Mask(view)}'. Try --help.");
        }
        // The panel shortcut too, however it was set.
        if (settings.Get(HostOptions.OpenPanel.Key) is { } panelName)
        {
            if (!IsTrue(settings.Get(HostOptions.Debug.Key))) return Fail("--open-panel is a debug option: use it together with --debug. Try --help.");
            if (!Quorvane.Game.PanelShortcut.Names.Contains(panelName.Trim().ToLowerInvariant()))
                return Fail($"--open-panel expects one of {string.Join(", ", Quorvane.Game.PanelShortcut.Names)}, not '{settings.Mask(panelName)}'. Try --help.");
        }

        // Folder returns null both for an unset folder and for a refused one, so failure must be
        // checked after each call, before the defaults are filled in below.
        string? dataDir = Folder(settings, HostOptions.DataDir, warnings, home, out string? failure);
        if (failure is not null) return Fail(failure);
        string? logDir = Folder(settings, HostOptions.LogDir, warnings, home, out failure);
        if (failure is not null) return Fail(failure);
        dataDir ??= Path.Combine(Env("XDG_DATA_HOME") ?? Path.Combine(home, ".local", "share"), "quorvane");
        logDir ??= Path.Combine(Env("XDG_STATE_HOME") ?? Path.Combine(home, ".local", "state"), "quorvane");

        string? framesText = parsed.GetValue(cl.FramesOption);
        int? frames = null;
        if (framesText is not null)
        {
            // A number too large for an int, such as 3000000000, also fails to parse and gets this
            // message. Zero is accepted; a negative number has its own message below.
            if (!int.TryParse(framesText.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return Fail($"--frames expects a whole number of frames, not '{settings.Mask(framesText)}'. Try --help.");
            if (n < 0) return Fail("--frames must be zero or more. Try --help.");
            frames = n;
        }
        string? screenshot = parsed.GetValue(cl.ScreenshotOption);
        bool headless = parsed.GetValue(cl.HeadlessOption);
        if (screenshot is not null && headless) return Fail("--screenshot needs a window; it cannot be combined with --headless.");
        if (screenshot is not null)
        {
            if (PathProblem(screenshot) is { } problem) return Fail($"--screenshot {problem}. Try --help.");
            // Made absolute now, against the current folder, so the target does not move if the
            // working folder changes before the picture is written.
            screenshot = Path.GetFullPath(ExpandHome(screenshot, home));
        }
        // Without a limit a screenshot or headless run would have no frame at which to end. A
        // count that was given is kept, even zero: --headless --frames 5 runs 5.
        if (frames is null && (screenshot is not null || headless)) frames = 60;

        // The object initialiser below cannot return early, so the readers add to this list and
        // the outcome is decided once it has finished. The options hold the same warnings list
        // that the readers append to.
        var errors = new List<string>();
        var options = new LaunchOptions
        {
            Width = Integer(settings, HostOptions.Width, 1280, 160, MaxWindowSide, "pixels", warnings, errors),
            Height = Integer(settings, HostOptions.Height, 720, 120, MaxWindowSide, "pixels", warnings, errors),
            Fullscreen = Boolean(settings, HostOptions.Fullscreen, false, warnings),
            Msaa = settings.Get(HostOptions.Msaa.Key) is null ? null : BooleanOrNull(settings, HostOptions.Msaa, warnings, errors),
            TargetFps = Integer(settings, HostOptions.Fps, 60, 1, 1000, "frames a second", warnings, errors),
            FpsFixed = settings.Get(HostOptions.Fps.Key) is not null,
            DataDir = Path.GetFullPath(ExpandHome(dataDir, home)),
            ConfigDir = Path.GetFullPath(configDir),
            LogDir = Path.GetFullPath(ExpandHome(logDir, home)),
            FontPath = FontSetting(settings, warnings, home),
            Level = settings.Get(HostOptions.Level.Key) is { Length: > 0 } level ? level : null,
            ScreenshotPath = screenshot,
            Frames = frames,
            Headless = headless,
            Verbose = Boolean(settings, HostOptions.Verbose, false, warnings),
            Stats = Boolean(settings, HostOptions.Stats, false, warnings),
            StaticLayer = Boolean(settings, HostOptions.StaticLayer, true, warnings, errors),
            Settings = settings,
            Warnings = warnings,
        };
        // Only the first error is shown. The properties are filled in the order written, so with a
        // bad width and a bad height the width is named. The options and the warnings gathered so
        // far are dropped.
        if (errors.Count > 0) return Fail(errors[0]);
        return new LaunchResult(LaunchAction.Run, options, "");
    }

    /// <summary>
    /// Null, blanks and any other word count as false, without a warning; callers use this only to
    /// test whether a debug switch is on.
    /// </summary>
    private static bool IsTrue(string? text) => text?.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on";

    /// <summary>The largest window side accepted, in pixels, whatever the screen.</summary>
    public const int MaxWindowSide = 8192;

    /// <summary>Every setting name the game and the host read. Other names are warned about, their values hidden.</summary>
    internal static IEnumerable<string> KnownKeys => HostOptions.All.Select(o => o.Key).Concat(Quorvane.Game.SettingKeys.All);

    /// <summary>Why a path cannot be used, or null: an empty text, or one holding a NUL character.</summary>
    internal static string? PathProblem(string path)
    {
        // A blank text is refused as well as an empty one. Null means that these two checks
        // passed, not that the path exists.
        if (path.Trim().Length == 0) return "needs a path, not an empty text";
        if (path.Contains('\0')) return "holds a NUL character, which no path may";
        return null;
    }

    /// <summary>The font file asked for, or null; a path no file can have (from the file or the
    /// environment; the command line was refused already) is one warning.</summary>
    private static string? FontSetting(LayeredSettings settings, List<string> warnings, string home)
    {
        // Only the text is checked; whether the file exists is not tested here. Null covers both
        // an unset and a refused font, and either way the font is looked for.
        string? font = settings.Get(HostOptions.Font.Key);
        if (font is null) return null;
        if (PathProblem(font) is { } problem)
        {
            warnings.Add($"{HostOptions.Font.Key} ({Describe(settings, HostOptions.Font)}) {problem}; the font is looked for instead.");
            return null;
        }
        return ExpandHome(font, home);
    }

    /// <summary>A folder setting: null for the default. A bad value from the command line fails (the
    /// message in <paramref name="failure"/>); from the file or the environment it is one warning.</summary>
    private static string? Folder(LayeredSettings settings, HostOption option, List<string> warnings, string home, out string? failure)
    {
        failure = null;
        string? text = settings.Get(option.Key);
        if (text is null) return null;
        string? problem = PathProblem(text);
        if (problem is null)
        {
            try
            {
                // Called only to see whether it throws: Parse makes the same call later, inside
                // the initialiser, where nothing would catch it. The text is returned unexpanded
                // because Parse expands it there.
                _ = Path.GetFullPath(ExpandHome(text, home));
                return text;
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException)
            {
                problem = "is not a usable path";
            }
        }
        // The command-line case can still occur although --data-dir and --log-dir were checked
        // before: --set dataDir= stores an empty text without a path check, and GetFullPath may
        // refuse a path that PathProblem lets through.
        if (settings.SourceOf(option.Key) == SettingSource.CommandLine) failure = $"{option.Option} {problem}. Try --help.";
        else warnings.Add($"{option.Key} ({Describe(settings, option)}) {problem}; using the default folder.");
        return null;
    }

    /// <summary>One line for the first parse error, naming options but never repeating a value that
    /// may be a secret.</summary>
    private static string DescribeError(ParseResult parsed, string[] args)
    {
        // Unmatched tokens are described here rather than with the parser's own message, because
        // that message could repeat a token that should stay hidden.
        if (parsed.UnmatchedTokens.Count > 0)
        {
            string token = parsed.UnmatchedTokens[0];
            // The index is -1 when the token is not an argument in its own right, and 0 when
            // nothing stands before it; the at > 0 test covers both before args[at - 1] is read. A
            // token that follows a secret name may be the secret, so it is not printed.
            int at = Array.IndexOf(args, token);
            bool afterSecretName = at > 0 && SettingKeys.IsSecret(args[at - 1]);
            if (token.StartsWith('-')) return $"there is no option {(SettingKeys.IsSecret(token) ? "of that name" : "'" + token + "'")}. Try --help.";
            return afterSecretName
                ? "an argument follows a name that is not an option (values go with --set KEY=VALUE). Try --help."
                : $"unexpected argument '{token}'. Try --help.";
        }
        // The final dot is trimmed so that the added ". Try --help." does not double it.
        return parsed.Errors[0].Message.TrimEnd('.') + ". Try --help.";
    }

    /// <summary>
    /// With the Fail action the result's ExitCode is BadInputExitCode, and Options is null.
    /// </summary>
    private static LaunchResult Fail(string message) => new(LaunchAction.Fail, null, message);

    private static Dictionary<string, string> ReadEnvironment()
    {
        // Ordinal comparison makes names case-sensitive: a lower-case quorvane_width does not
        // match the prefix and is passed over without a warning.
        var env = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            if (e.Key is string k && e.Value is string v) env[k] = v;
        }
        return env;
    }

    /// <summary>
    /// Only "~" itself and "~/..." are expanded: "~/saves" becomes the saves folder under home,
    /// while "~other/saves" is returned unchanged.
    /// </summary>
    private static string ExpandHome(string path, string home) =>
        path == "~" ? home : path.StartsWith("~/", StringComparison.Ordinal) ? Path.Combine(home, path[2..]) : path;

    /// <summary>The largest settings file read.</summary>
    public const int MaxSettingsFileBytes = 1024 * 1024;

    /// <summary>Reads a flat JSON object of settings. A missing file is fine; anything else wrong (a pipe
    /// or device, too large, not UTF-8, not JSON) is one warning and the defaults stand.</summary>
    internal static void ReadSettingsFile(string path, LayeredSettings settings, List<string> warnings)
    {
        string text;
        try
        {
            byte[] bytes = Quorvane.Game.RegularFile.ReadAllBytes(path, MaxSettingsFileBytes);
            // The strict decoder throws on invalid bytes instead of putting replacement characters
            // into a setting unnoticed. The byte order mark survives decoding and is cut off next,
            // since the JSON parser does not accept it.
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            if (text.StartsWith('\uFEFF')) text = text[1..];
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // A missing file or folder is the normal case of a player who has set nothing, so it
            // gives no warning.
            return;
        }
        catch (DecoderFallbackException)
        {
            warnings.Add($"{path}: not UTF-8 text; using the defaults instead.");
            return;
        }
        catch (Exception e)
        {
            // Catches what the two cases above leave over, such as a denied read. It has to come
            // last, as the other exceptions derive from Exception.
            warnings.Add($"{path}: cannot be read ({e.Message.TrimEnd('.')}); using the defaults instead.");
            return;
        }
        // Applied only once the whole file has been read: a file refused half-way leaves all the defaults.
        var read = new List<(string Key, string Value)>();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                warnings.Add($"{path}: must be a JSON object of settings; using the defaults instead.");
                return;
            }
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                // Values become text like those of the other layers. A number keeps its spelling:
                // 1280 is stored as "1280", while 1e3 stays "1e3" and is later refused by Integer.
                string? value = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                // A JSON null means unset and is skipped without a word. The test must precede the
                // next one, because null also falls to the last arm of the switch and would be
                // warned about like an array or an object.
                if (p.Value.ValueKind == JsonValueKind.Null) continue;
                if (value is null)
                {
                    warnings.Add($"{path}: setting '{p.Name}' must be a string, number or true/false; ignored.");
                    continue;
                }
                // The file was found through the config folder, so it cannot name another one.
                // Normalised names are compared, which also catches spellings such as config-dir.
                if (SettingKeys.Normalize(p.Name) == SettingKeys.Normalize(HostOptions.ConfigDir.Key))
                {
                    warnings.Add($"{path}: '{p.Name}' cannot be set from the settings file itself; ignored.");
                    continue;
                }
                if (value.Length == 0)
                {
                    warnings.Add($"{path}: setting '{p.Name}' is empty; it is treated as unset.");
                    continue;
                }
                read.Add((p.Name, value));
            }
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, so one is added to match what an editor shows.
            string where = e.LineNumber is long line ? $" at line {line + 1}" : "";
            warnings.Add($"{path}: not valid JSON{where}; using the defaults instead.");
            return;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // A name or text the reader cannot turn into a string (a lone surrogate escape).
            warnings.Add($"{path}: holds a name or text that is not valid Unicode; using the defaults instead.");
            return;
        }
        // Reached only when the whole document could be read. Entries skipped above had their own
        // warning or were null; the rest of the file still applies.
        foreach ((string key, string value) in read) settings.Set(key, value, SettingSource.File);
    }

    /// <summary>A whole-number setting within [min, max]. A bad value on the command line is an error
    /// (the first goes to <paramref name="errors"/>); from the file or the environment, a warning and the fallback.</summary>
    private static int Integer(LayeredSettings settings, HostOption option, int fallback, int min, int max, string unit, List<string> warnings, List<string> errors)
    {
        string? text = settings.Get(option.Key);
        if (text is null) return fallback;
        string? problem = null;
        // Outer blanks are allowed, but "12.5", "0x10" and numbers beyond the range of int are
        // not. Both limits are inclusive: a width of 8192 passes, and 8193 gives "8193 is above
        // the limit of 8192 pixels".
        if (!int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            problem = $"expects a whole number of {unit}, not '{settings.Mask(text)}'";
        else if (value > max)
            problem = $"{value} is above the limit of {max} {unit}";
        else if (value < min)
            problem = $"{value} is below the least of {min} {unit}";
        if (problem is null) return value;
        // After an error the fallback is still returned so that the remaining options are read;
        // Parse then discards them all.
        if (settings.SourceOf(option.Key) == SettingSource.CommandLine) errors.Add($"{option.Option} {problem}. Try --help.");
        else warnings.Add($"{option.Key} ({Describe(settings, option)}) {problem}; using {fallback}.");
        return fallback;
    }

    private static bool? BooleanOrNull(LayeredSettings settings, HostOption option, List<string> warnings, List<string> errors)
    {
        // The key must be set, or the lookup yields null and Trim throws; Parse tests this first.
        // A null result means a bad value, and for Msaa it has the same effect as an unset one:
        // the machine decides.
        string text = settings.Get(option.Key)!.Trim().ToLowerInvariant();
        if (text is "true" or "1" or "yes" or "on") return true;
        if (text is "false" or "0" or "no" or "off") return false;
        string problem = $"expects true or false, not '{settings.Mask(text)}'";
        if (settings.SourceOf(option.Key) == SettingSource.CommandLine) errors.Add($"{option.Option} {problem}. Try --help.");
        else warnings.Add($"{option.Key} ({Describe(settings, option)}) {problem}; deciding by the machine.");
        return null;
    }

    /// <summary>A true or false setting; a bad value is a warning and <paramref name="fallback"/>, or, on
    /// the command line of an option taking a value, an error when <paramref name="errors"/> is given.</summary>
    private static bool Boolean(LayeredSettings settings, HostOption option, bool fallback, List<string> warnings, List<string>? errors = null)
    {
        string? text = settings.Get(option.Key)?.Trim();
        if (text is null) return fallback;
        switch (text.ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "on": return true;
            case "false" or "0" or "no" or "off": return false;
        }
        // Without an errors list even a bad command-line value is only a warning. That is the case
        // for the plain switches, where --set fullscreen=maybe can bring one in; --static-layer
        // takes a value and passes the list.
        if (errors is not null && settings.SourceOf(option.Key) == SettingSource.CommandLine)
            errors.Add($"{option.Option} expects true or false, not '{settings.Mask(text)}'. Try --help.");
        else warnings.Add($"{option.Key} ({Describe(settings, option)}) expects true or false, not '{settings.Mask(text)}'; using {(fallback ? "true" : "false")}.");
        return fallback;
    }

    private static string Describe(LayeredSettings settings, HostOption option) => DescribeSource(settings.SourceOf(option.Key), option.Key);

    /// <summary>
    /// The key matters only for the environment, where the variable's name is rebuilt from it. The
    /// last arm covers both the command line and a null source.
    /// </summary>
    private static string DescribeSource(SettingSource? source, string key) => source switch
    {
        SettingSource.File => "from " + SettingsFileName,
        SettingSource.Environment => "from " + SettingKeys.EnvironmentName(key),
        _ => "from the command line",
    };

    /// <summary>The text of --help: every option with its environment variable, settings-file key and default.</summary>
    public static string HelpText()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Quorvane " + Version + ", a trucking-tycoon game.");
        sb.AppendLine();
        sb.AppendLine("Usage: quorvane [options]");
        sb.AppendLine();
        sb.AppendLine("Options (each also read from quorvane.json as KEY and from the environment as VARIABLE,");
        sb.AppendLine("unless marked command line only; the command line wins over the environment, which wins");
        sb.AppendLine("over the file):");
        foreach (HostOption o in HostOptions.All)
        {
            string head = o.IsFlag ? o.Option : $"{o.Option} {o.ValueName}";
            // Two blanks and a head padded to 26 put the description in column 28, where the
            // second line, indented by 28, also starts. "--width PIXELS" has 14 characters and
            // gets 12 blanks; a head of more than 26 would push its description out of line.
            sb.Append("  ").Append(head.PadRight(26)).AppendLine(o.Description);
            string where = o.CommandLineOnly ? "command line only" : $"key {o.Key}, variable {o.EnvironmentVariable}";
            // An empty DefaultText, as --set has, leaves out the default part.
            sb.Append(' ', 28).AppendLine(o.DefaultText.Length > 0 ? $"{where}; default: {o.DefaultText}" : where);
        }
        // Help and version have no record in HostOptions, so the loop does not reach them and
        // their lines are written by hand.
        sb.Append("  ").Append("--help, -h".PadRight(26)).AppendLine("Print this text and exit.");
        sb.Append("  ").Append("--version".PadRight(26)).AppendLine("Print the version and exit.");
        sb.AppendLine();
        sb.AppendLine("Game settings (for example the save key or the economy address) are read the same way:");
        sb.AppendLine("a key in quorvane.json, QUORVANE_<KEY> in the environment, or --set KEY=VALUE. Names match");
        sb.AppendLine("without regard to case, '-' and '_' (saveKey, save-key and SAVE_KEY are one setting).");
        // The setting names are taken from the game's constants, so a renamed key shows up here by
        // itself; the descriptions around them do not follow.
        sb.AppendLine($"The game reads {Quorvane.Game.SettingKeys.SaveKey} (the save file's key, never logged), {Quorvane.Game.SettingKeys.EconomyUrl}, {Quorvane.Game.SettingKeys.EconomyFileId}");
        sb.AppendLine($"and {Quorvane.Game.SettingKeys.RecordingAids} (true: a hand follows the pointer and Y empties the money, for recordings).");
        sb.AppendLine();
        sb.AppendLine("Files: quorvane.json in the config folder; saves and screenshots (F12) in the data folder;");
        sb.AppendLine("quorvane.log in the log folder. Keys: F11 fullscreen, F12 screenshot.");
        return sb.ToString();
    }
}
