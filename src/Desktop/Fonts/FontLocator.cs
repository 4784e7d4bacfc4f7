using System.Diagnostics;
using Quorvane.Engine;

namespace Quorvane.Desktop;

/// <summary>
/// Finds a TrueType or OpenType font for the interface: a file the user named, else the font the game
/// ships in content/, else fontconfig's choice (<c>fc-match</c>) for a few well-known families, else the
/// usual font folders. Null means none was found and the window library's own font is used.
/// </summary>
public static class FontLocator
{
    /// <summary>Families asked of fontconfig, best first.</summary>
    public static readonly string[] Families = ["DejaVu Sans", "Noto Sans", "Liberation Sans", "sans-serif"];

    /// <summary>File names looked for in the font folders when fontconfig is missing.</summary>
    public static readonly string[] KnownFiles = ["DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf"];

    public static string? Find(string? requested, string home) => Candidates(requested, home).FirstOrDefault();

    /// <summary>
    /// The first font that passes the checks of <see cref="FontFile"/>, in the order of <see cref="Find"/>:
    /// a named font that is damaged, empty, a device or not a font at all gives one warning with the
    /// reason, and the next font is taken. Null when none passes (the library's own font is used).
    /// </summary>
    public static string? FindChecked(string? requested, string home)
    {
        int[] codepoints = InterfaceCodepoints();
        bool refused = false;
        foreach (string candidate in Candidates(requested, home))
        {
            if (FontFile.TryRead(candidate, codepoints, TextPainter.AtlasSize, out _, out string problem)) return candidate;
            Log.Warn("Fonts", $"The font {candidate} cannot be used ({problem}); looking for another.");
            refused = true;
        }
        if (refused) Log.Warn("Fonts", "No usable TrueType font is left; using the built-in font.");
        return null;
    }

    /// <summary>Fonts to try, best first: the named one, the game's own, fontconfig's choices, then the
    /// font folders. Only the extension and the file's presence are looked at here.</summary>
    public static IEnumerable<string> Candidates(string? requested, string home)
    {
        if (requested is not null)
        {
            if (IsUsable(requested)) yield return Path.GetFullPath(requested);
            else Log.Warn("Fonts", $"Font '{requested}' is not a readable .ttf or .otf file; looking for another.");
        }
        string shipped = ShippedFont();
        if (IsUsable(shipped)) yield return shipped;
        else Log.Warn("Fonts", $"The game's own font is missing ({shipped}); looking for one on this machine.");
        foreach (string family in Families)
        {
            string? file = AskFontconfig(family);
            if (file is not null) yield return file;
        }
        string? found = SearchFolders(FontFolders(home), KnownFiles);
        if (found is not null) yield return found;
        else Log.Warn("Fonts", "No TrueType font found (install fonts-dejavu-core or pass --font); using the built-in font.");
    }

    /// <summary>Where the font the game ships lies beside the executable.</summary>
    public static string ShippedFont() => Path.Combine(AppContext.BaseDirectory, "content", Quorvane.Game.Theme.FontFile);

    /// <summary>A font file the window library can load.</summary>
    public static bool IsUsable(string path)
    {
        string ext = Path.GetExtension(path).ToLowerInvariant();
        return ext is ".ttf" or ".otf" && File.Exists(path);
    }

    internal static IEnumerable<string> FontFolders(string home)
    {
        yield return Path.Combine(home, ".local", "share", "fonts");
        yield return Path.Combine(home, ".fonts");
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
        yield return @"C:\Windows\Fonts";
    }

    /// <summary>The first of <paramref name="names"/> found below any of the folders, in the order of the names.</summary>
    internal static string? SearchFolders(IEnumerable<string> folders, IReadOnlyList<string> names)
    {
        var existing = folders.Where(Directory.Exists).ToList();
        foreach (string name in names)
        {
            foreach (string folder in existing)
            {
                try
                {
                    string? hit = Directory.EnumerateFiles(folder, name, new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 }).FirstOrDefault();
                    if (hit is not null) return hit;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // An unreadable folder is skipped.
                }
            }
        }
        return null;
    }

    private static string? AskFontconfig(string family)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--format=%{file}");
            start.ArgumentList.Add(family);
            using Process? p = Process.Start(start);
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            // fontconfig always answers with its best match; a bitmap font will not do.
            return p.ExitCode == 0 && IsUsable(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Every character the interface may show: ASCII, Latin-1 and Latin Extended-A (accented
    /// place names), currency signs, arrows, dashes, the minus sign, quotes and a few symbols.</summary>
    public static int[] InterfaceCodepoints()
    {
        var list = new List<int>(512);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2713, 0x2715, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2605, 0x00D7, 0x2212]);
        return list.Distinct().ToArray();
    }
}
