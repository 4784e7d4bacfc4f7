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
        public readonly Option<int?> WidthOption = new(HostOptions.Width.Option);
        public readonly Option<int?> HeightOption = new(HostOptions.Height.Option);
        public readonly Option<bool> FullscreenOption = new(HostOptions.Fullscreen.Option);
        public readonly Option<bool?> MsaaOption = new(HostOptions.Msaa.Option);
        public readonly Option<int?> FpsOption = new(HostOptions.Fps.Option);
        public readonly Option<string?> DataDirOption = new(HostOptions.DataDir.Option);
        public readonly Option<string?> ConfigDirOption = new(HostOptions.ConfigDir.Option);
        public readonly Option<string?> LogDirOption = new(HostOptions.LogDir.Option);
        public readonly Option<string?> FontOption = new(HostOptions.Font.Option);
        public readonly Option<string?> LevelOption = new(HostOptions.Level.Option);
        public readonly Option<string?> ScreenshotOption = new(HostOptions.Screenshot.Option);
        public readonly Option<int?> FramesOption = new(HostOptions.Frames.Option);
        public readonly Option<bool> HeadlessOption = new(HostOptions.Headless.Option);
        public readonly Option<string?> GrantMoneyOption = new(HostOptions.GrantMoney.Option);
        public readonly Option<bool> DebugOption = new(HostOptions.Debug.Option);
        public readonly Option<bool> DriveOption = new(HostOptions.Drive.Option);
        public readonly Option<string[]> SetOption = new(HostOptions.Set.Option) { AllowMultipleArgumentsPerToken = false };
        public readonly Option<bool> HelpOption = new("--help", "-h", "-?");
        public readonly Option<bool> VersionOption = new("--version");

        public Option[] All => [WidthOption, HeightOption, FullscreenOption, MsaaOption, FpsOption, DataDirOption, ConfigDirOption, LogDirOption,
            FontOption, LevelOption, ScreenshotOption, FramesOption, HeadlessOption, GrantMoneyOption, DebugOption, DriveOption, SetOption, HelpOption, VersionOption];
    }


    /// <summary>The program's version, from the assembly.</summary>
    public static string Version
    {
        get
        {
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
        root.Options.Clear();
        var cl = new CommandLine();
        foreach (Option o in cl.All) root.Options.Add(o);

        ParseResult parsed = root.Parse(args);
        if (parsed.GetValue(cl.HelpOption)) return new LaunchResult(LaunchAction.Help, null, HelpText());
        if (parsed.GetValue(cl.VersionOption)) return new LaunchResult(LaunchAction.Version, null, "quorvane " + Version);
        if (parsed.Errors.Count > 0)
            return Fail(parsed.Errors[0].Message.TrimEnd('.') + ". Try --help.");

        var warnings = new List<string>();
        var settings = new LayeredSettings();

        string? Env(string name) => environment.TryGetValue(name, out string? v) && v.Length > 0 ? v : null;
        string home = Env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        // The config folder locates the settings file, so only the environment and the command line set it.
        string configDir = parsed.GetValue(cl.ConfigDirOption)
            ?? Env(HostOptions.ConfigDir.EnvironmentVariable)
            ?? Path.Combine(Env("XDG_CONFIG_HOME") ?? Path.Combine(home, ".config"), "quorvane");
        configDir = ExpandHome(configDir, home);

        ReadSettingsFile(Path.Combine(configDir, SettingsFileName), settings, warnings);
        foreach ((string name, string value) in environment)
        {
            if (name.StartsWith(SettingKeys.EnvironmentPrefix, StringComparison.Ordinal) && name.Length > SettingKeys.EnvironmentPrefix.Length)
                settings.Set(name[SettingKeys.EnvironmentPrefix.Length..], value, SettingSource.Environment);
        }

        void FromCommandLine<T>(Option<T> option, HostOption host, Func<T, string?> text)
        {
            // An option left off the command line (its default only) must not hide the file and the environment.
            if (parsed.GetResult(option) is not OptionResult { Implicit: false }) return;
            string? value = text(parsed.GetValue(option)!);
            if (value is not null) settings.Set(host.Key, value, SettingSource.CommandLine);
        }
        FromCommandLine(cl.WidthOption, HostOptions.Width, v => v?.ToString(CultureInfo.InvariantCulture));
        FromCommandLine(cl.HeightOption, HostOptions.Height, v => v?.ToString(CultureInfo.InvariantCulture));
        FromCommandLine(cl.FullscreenOption, HostOptions.Fullscreen, v => v ? "true" : "false");
        FromCommandLine(cl.MsaaOption, HostOptions.Msaa, v => v is null ? "true" : v.Value ? "true" : "false");
        FromCommandLine(cl.FpsOption, HostOptions.Fps, v => v?.ToString(CultureInfo.InvariantCulture));
        FromCommandLine(cl.DataDirOption, HostOptions.DataDir, v => v);
        FromCommandLine(cl.LogDirOption, HostOptions.LogDir, v => v);
        FromCommandLine(cl.FontOption, HostOptions.Font, v => v);
        FromCommandLine(cl.LevelOption, HostOptions.Level, v => v);
        FromCommandLine(cl.GrantMoneyOption, HostOptions.GrantMoney, v => v);
        FromCommandLine(cl.DebugOption, HostOptions.Debug, v => v ? "true" : "false");
        FromCommandLine(cl.DriveOption, HostOptions.Drive, v => v ? "true" : "false");
        foreach (string pair in parsed.GetValue(cl.SetOption) ?? [])
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0) return Fail($"--set needs KEY=VALUE, not '{pair}'. Try --help.");
            settings.Set(pair[..eq].Trim(), pair[(eq + 1)..], SettingSource.CommandLine);
        }
        settings.Set(HostOptions.ConfigDir.Key, configDir, SettingSource.CommandLine);

        string dataDir = ExpandHome(settings.Get(HostOptions.DataDir.Key)
            ?? Path.Combine(Env("XDG_DATA_HOME") ?? Path.Combine(home, ".local", "share"), "quorvane"), home);
        string logDir = ExpandHome(settings.Get(HostOptions.LogDir.Key)
            ?? Path.Combine(Env("XDG_STATE_HOME") ?? Path.Combine(home, ".local", "state"), "quorvane"), home);

        // A debugging shortcut into the driving scene is only for a debug run.
        if (parsed.GetValue(cl.DriveOption) && !IsTrue(settings.Get(HostOptions.Debug.Key)))
            return Fail("--drive is a debug option: use it together with --debug. Try --help.");

        int? frames = parsed.GetValue(cl.FramesOption);
        if (frames is < 0) return Fail("--frames must be zero or more. Try --help.");
        string? screenshot = parsed.GetValue(cl.ScreenshotOption);
        bool headless = parsed.GetValue(cl.HeadlessOption);
        if (screenshot is not null && headless) return Fail("--screenshot needs a window; it cannot be combined with --headless.");
        if (screenshot is not null) screenshot = Path.GetFullPath(ExpandHome(screenshot, home));
        if (frames is null && (screenshot is not null || headless)) frames = 60;

        var options = new LaunchOptions
        {
            Width = Integer(settings, HostOptions.Width, 1280, 160, 16384, warnings),
            Height = Integer(settings, HostOptions.Height, 720, 120, 16384, warnings),
            Fullscreen = Boolean(settings, HostOptions.Fullscreen, false, warnings),
            Msaa = settings.Get(HostOptions.Msaa.Key) is null ? null : BooleanOrNull(settings, HostOptions.Msaa, warnings),
            TargetFps = Integer(settings, HostOptions.Fps, 60, 1, 1000, warnings),
            DataDir = Path.GetFullPath(dataDir),
            ConfigDir = Path.GetFullPath(configDir),
            LogDir = Path.GetFullPath(logDir),
            FontPath = settings.Get(HostOptions.Font.Key) is { Length: > 0 } font ? ExpandHome(font, home) : null,
            Level = settings.Get(HostOptions.Level.Key) is { Length: > 0 } level ? level : null,
            ScreenshotPath = screenshot,
            Frames = frames,
            Headless = headless,
            Settings = settings,
            Warnings = warnings,
        };
        return new LaunchResult(LaunchAction.Run, options, "");
    }

    private static bool IsTrue(string? text) => text?.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on";

    private static LaunchResult Fail(string message) => new(LaunchAction.Fail, null, message);

    private static Dictionary<string, string> ReadEnvironment()
    {
        var env = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            if (e.Key is string k && e.Value is string v) env[k] = v;
        }
        return env;
    }

    private static string ExpandHome(string path, string home) =>
        path == "~" ? home : path.StartsWith("~/", StringComparison.Ordinal) ? Path.Combine(home, path[2..]) : path;

    /// <summary>Reads a flat JSON object of settings. A missing file is fine; anything else wrong is one warning.</summary>
    internal static void ReadSettingsFile(string path, LayeredSettings settings, List<string> warnings)
    {
        if (!File.Exists(path)) return;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.Add($"{path}: cannot be read ({e.Message}); using the defaults instead.");
            return;
        }
        if (text.Length > 1_000_000)
        {
            warnings.Add($"{path}: larger than 1 MB; using the defaults instead.");
            return;
        }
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
                string? value = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (p.Value.ValueKind == JsonValueKind.Null) continue;
                if (value is null)
                {
                    warnings.Add($"{path}: setting '{p.Name}' must be a string, number or true/false; ignored.");
                    continue;
                }
                if (SettingKeys.Normalize(p.Name) == SettingKeys.Normalize(HostOptions.ConfigDir.Key))
                {
                    warnings.Add($"{path}: '{p.Name}' cannot be set from the settings file itself; ignored.");
                    continue;
                }
                settings.Set(p.Name, value, SettingSource.File);
            }
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" at line {line + 1}" : "";
            warnings.Add($"{path}: not valid JSON{where}; using the defaults instead.");
        }
    }

    private static int Integer(LayeredSettings settings, HostOption option, int fallback, int min, int max, List<string> warnings)
    {
        string? text = settings.Get(option.Key);
        if (text is null) return fallback;
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max) return value;
        warnings.Add($"{option.Key} '{text}' ({Describe(settings, option)}) is not a whole number from {min} to {max}; using {fallback}.");
        return fallback;
    }

    private static bool? BooleanOrNull(LayeredSettings settings, HostOption option, List<string> warnings)
    {
        string text = settings.Get(option.Key)!.Trim().ToLowerInvariant();
        if (text is "true" or "1" or "yes" or "on") return true;
        if (text is "false" or "0" or "no" or "off") return false;
        warnings.Add($"{option.Key} '{text}' ({Describe(settings, option)}) is not true or false; deciding by the machine.");
        return null;
    }

    private static bool Boolean(LayeredSettings settings, HostOption option, bool fallback, List<string> warnings)
    {
        string? text = settings.Get(option.Key)?.Trim();
        if (text is null) return fallback;
        switch (text.ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "on": return true;
            case "false" or "0" or "no" or "off": return false;
        }
        warnings.Add($"{option.Key} '{text}' ({Describe(settings, option)}) is not true or false; using {(fallback ? "true" : "false")}.");
        return fallback;
    }

    private static string Describe(LayeredSettings settings, HostOption option) => settings.SourceOf(option.Key) switch
    {
        SettingSource.File => "from " + SettingsFileName,
        SettingSource.Environment => "from " + option.EnvironmentVariable,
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
            sb.Append("  ").Append(head.PadRight(26)).AppendLine(o.Description);
            string where = o.CommandLineOnly ? "command line only" : $"key {o.Key}, variable {o.EnvironmentVariable}";
            sb.Append(' ', 28).AppendLine(o.DefaultText.Length > 0 ? $"{where}; default: {o.DefaultText}" : where);
        }
        sb.Append("  ").Append("--help, -h".PadRight(26)).AppendLine("Print this text and exit.");
        sb.Append("  ").Append("--version".PadRight(26)).AppendLine("Print the version and exit.");
        sb.AppendLine();
        sb.AppendLine("Game settings (for example the save key or the economy address) are read the same way:");
        sb.AppendLine("a key in quorvane.json, QUORVANE_<KEY> in the environment, or --set KEY=VALUE. Names match");
        sb.AppendLine("without regard to case, '-' and '_' (saveKey, save-key and SAVE_KEY are one setting).");
        sb.AppendLine($"The game reads {Quorvane.Game.SettingKeys.SaveKey} (the save file's key, never logged), {Quorvane.Game.SettingKeys.EconomyUrl}, {Quorvane.Game.SettingKeys.EconomyFileId}");
        sb.AppendLine($"and {Quorvane.Game.SettingKeys.RecordingAids} (true: a hand follows the pointer and Y empties the money, for recordings).");
        sb.AppendLine();
        sb.AppendLine("Files: quorvane.json in the config folder; saves and screenshots (F12) in the data folder;");
        sb.AppendLine("quorvane.log in the log folder. Keys: F11 fullscreen, F12 screenshot.");
        return sb.ToString();
    }
}
