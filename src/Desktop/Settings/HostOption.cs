/*
 * Describes the options of the desktop host as a table of records, each tying a command-line name
 * to a settings key, an environment variable and its help text. The parser names its options after
 * the Option texts, stores and looks up values under the Key texts, and prints the help by walking
 * All. The records hold no values: DefaultText is wording for the help, while the working defaults
 * are passed in where the parser reads each setting, so a changed default must be changed in both
 * places.
 */
namespace Quorvane.Desktop;

/// <summary>
/// One setting the desktop host understands: its command-line option, its key in quorvane.json and its
/// environment variable (QUORVANE_ and the key in upper case with underscores).
/// </summary>
internal sealed record HostOption(string Option, string Key, string? ValueName, string Description, string DefaultText, bool CommandLineOnly = false)
{
    /// <summary>
    /// A null ValueName marks a switch, which the help prints bare, as in --fullscreen; otherwise
    /// the placeholder follows, as in --width PIXELS. The placeholders DIR and FILE also make the
    /// parser check the value as a path, so rewording them changes behaviour.
    /// </summary>
    public bool IsFlag => ValueName is null;

    /// <summary>QUORVANE_DATA_DIR for the key "dataDir".</summary>
    public string EnvironmentVariable => SettingKeys.EnvironmentName(Key);
}

/// <summary>The table of host options; <c>--help</c> is printed from it.</summary>
internal static class HostOptions
{
    public static readonly HostOption Width = new("--width", "width", "PIXELS", "Window width.", "1280");
    public static readonly HostOption Height = new("--height", "height", "PIXELS", "Window height.", "720");
    public static readonly HostOption Fullscreen = new("--fullscreen", "fullscreen", null, "Start in fullscreen (F11 switches).", "false");
    public static readonly HostOption Msaa = new("--msaa", "msaa", "BOOL", "Multi-sample anti-aliasing.", "on with a GPU, off on software OpenGL (no /dev/dri, or LIBGL_ALWAYS_SOFTWARE)");
    public static readonly HostOption StaticLayer = new("--static-layer", "static-layer", "BOOL", "Keep the picture of the map between frames while neither it nor the camera moves; off draws it every frame.", "on");
    /// <summary>
    /// Setting 60 by hand differs from leaving the option out: the parser marks the rate as fixed
    /// as soon as any layer holds this key, whatever the number.
    /// </summary>
    public static readonly HostOption Fps = new("--fps", "fps", "N", "Frame rate the window aims for; when set, it also overrides the rate the game fixes.", "60");
    public static readonly HostOption DataDir = new("--data-dir", "dataDir", "DIR", "Saves and screenshots.", "$XDG_DATA_HOME/quorvane, else ~/.local/share/quorvane");
    public static readonly HostOption ConfigDir = new("--config-dir", "configDir", "DIR", "Where quorvane.json and the preferences live (not read from quorvane.json).", "$XDG_CONFIG_HOME/quorvane, else ~/.config/quorvane");
    public static readonly HostOption LogDir = new("--log-dir", "logDir", "DIR", "Rotating log file quorvane.log.", "$XDG_STATE_HOME/quorvane, else ~/.local/state/quorvane");
    public static readonly HostOption Font = new("--font", "font", "FILE", "TrueType font for the interface.", "the game's own Nunito Bold (content/fonts), else fc-match (DejaVu Sans, Noto Sans), else the library's own");
    public static readonly HostOption Level = new("--level", "level", "NAME", "Level to load first.", "Startup when the game registers it, else Demo");
    /// <summary>
    /// Screenshot, Frames and Headless are read straight from the parsed command line and are not
    /// copied into the layered settings.
    /// </summary>
    public static readonly HostOption Screenshot = new("--screenshot", "screenshot", "FILE", "Save a PNG of the window after --frames frames, then exit.", "none", CommandLineOnly: true);
    public static readonly HostOption Frames = new("--frames", "frames", "N", "Run N frames, then exit.", "run until closed (60 with --screenshot or --headless)", CommandLineOnly: true);
    public static readonly HostOption Headless = new("--headless", "headless", null, "No window: run the same loop through the headless host.", "false", CommandLineOnly: true);
    public static readonly HostOption Verbose = new("--verbose", "verbose", null, "Also log the window library's information lines.", "false");
    public static readonly HostOption Stats = new("--stats", "stats", null, "Show the frame budget in a corner: frame time, world step and drawing, draw calls, bytes allocated a frame (F3 switches it).", "false");
    public static readonly HostOption GrantMoney = new("--grant-money", "grant-money", "AMOUNT", "Debug: add AMOUNT to the player's money once the map is up.", "none", CommandLineOnly: true);
    public static readonly HostOption Debug = new("--debug", "debug", null, "Debug: F9 shows a panel to set the level, the money and upgrades.", "false", CommandLineOnly: true);
    public static readonly HostOption Drive = new("--drive", "drive", null, "Debug (with --debug): take the first company truck on the road into the driving scene.", "false", CommandLineOnly: true);
    /// <summary>
    /// The key and the list of views come from the game's own class, which the parser also checks
    /// the value against, so the help and the check cannot drift apart.
    /// </summary>
    public static readonly HostOption DriveView = new("--drive-view", Quorvane.Game.DriveShortcut.ViewSettingKey, "VIEW", "Debug (with --debug --drive): the view that drive switches to once it runs: " + string.Join(" or ", Quorvane.Game.DriveShortcut.Views) + ".", "behind", CommandLineOnly: true);
    public static readonly HostOption OpenPanel = new("--open-panel", Quorvane.Game.PanelShortcut.SettingKey, "NAME", "Debug (with --debug): open a panel once the map is up: " + string.Join(", ", Quorvane.Game.PanelShortcut.Names) + ".", "none", CommandLineOnly: true);
    public static readonly HostOption Set = new("--set", "set", "KEY=VALUE", "Any other setting, for example a game setting; repeatable.", "", CommandLineOnly: true);

    /// <summary>
    /// Must stay below the records: static fields are initialised in the order they are written,
    /// and an array built earlier would hold nulls. The order here is the order of the help, and a
    /// record left out would also have its key reported as unknown.
    /// </summary>
    public static readonly HostOption[] All = [Width, Height, Fullscreen, Msaa, StaticLayer, Fps, DataDir, ConfigDir, LogDir, Font, Level, Screenshot, Frames, Headless, Verbose, Stats, GrantMoney, Debug, Drive, DriveView, OpenPanel, Set];
}
