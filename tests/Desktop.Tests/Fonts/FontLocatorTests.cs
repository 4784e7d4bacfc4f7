/*
 * Checks how a font file is picked, by folder search, by name or as the shipped default, and that
 * the atlas has the characters the interface draws. The selection tests work on files that Touch
 * makes in a temporary folder. The atlas test loads the map level headless and compares its labels
 * and the help text with the codepoint list.
 */
using Quorvane.Desktop;
using Quorvane.Engine;
using Quorvane.Game;

namespace Quorvane.Desktop.Tests;

public sealed class FontLocatorTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvane-fonts-" + Guid.NewGuid().ToString("N"));

    public FontLocatorTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Touch(string relative)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "");
        return path;
    }

    [Fact]
    public void Folder_search_prefers_the_earlier_name_and_looks_in_subfolders()
    {
        string noto = Touch("a/noto/NotoSans-Regular.ttf");
        string dejavu = Touch("b/deep/er/DejaVuSans.ttf");

        string[] folders = [Path.Combine(root, "missing"), Path.Combine(root, "a"), Path.Combine(root, "b")];
        // The folder with the Noto font comes earlier in the list, yet DejaVu wins: the order of
        // the names counts before the order of the folders. The missing folder is passed over
        // without an exception.
        Assert.Equal(dejavu, FontLocator.SearchFolders(folders, FontLocator.KnownFiles));
        Assert.Equal(noto, FontLocator.SearchFolders(folders, ["NotoSans-Regular.ttf"]));
        Assert.Null(FontLocator.SearchFolders(folders, ["Nothing.ttf"]));
    }

    [Theory]
    [InlineData("f.ttf", true)]
    [InlineData("f.OTF", true)]
    [InlineData("f.pcf.gz", false)]
    [InlineData("f.ttc", false)]
    public void Only_truetype_and_opentype_files_are_usable(string name, bool usable)
    {
        // The extension is compared without regard to case, and a name alone is not enough: the
        // file must exist.
        Assert.Equal(usable, FontLocator.IsUsable(Touch(name)));
        Assert.False(FontLocator.IsUsable(Path.Combine(root, "absent.ttf")));
    }

    [Fact]
    public void A_named_font_wins_and_a_bad_one_falls_back_to_the_search()
    {
        string mine = Touch("mine.ttf");
        Assert.Equal(mine, FontLocator.Find(mine, root));
        Assert.NotEqual(Path.Combine(root, "nope.ttf"), FontLocator.Find(Path.Combine(root, "nope.ttf"), root));
    }

    [Fact]
    public void Without_a_named_font_the_shipped_one_is_used_and_its_licence_travels_with_it()
    {
        string shipped = FontLocator.ShippedFont();
        Assert.Equal(shipped, FontLocator.Find(null, root));
        Assert.True(new FileInfo(shipped).Length > 10_000, shipped);
        // The licence is looked for in the font's own folder, so the two must reach the output
        // together.
        Assert.Contains("Open Font License", File.ReadAllText(Path.Combine(Path.GetDirectoryName(shipped)!, "OFL.txt")));
    }

    [Fact]
    public void Every_character_the_map_screen_and_its_help_show_is_in_the_font_atlas()
    {
        // A character outside the atlas is drawn as '?', as the help's minus sign once was.
        var cps = new HashSet<int>(FontLocator.InterfaceCodepoints());
        var host = new HeadlessHost(new World(PlatformServices.Headless(dataFolder: Path.Combine(root, "data"))));
        MainLevel.Register(host.World);
        host.World.LoadLevelNow(MainLevel.Name);
        host.Run(2);
        // Inactive labels are included because a closed panel may be opened later and needs its
        // characters too.
        var texts = host.World.FindComponents<UILabel>(includeInactive: true).Select(l => l.Text).ToList();
        texts.AddRange(HelpPanel.Sections.SelectMany(s => new[] { s.Heading, s.Text }));
        // Proves that the help was gathered; without it, the loop could pass with little or
        // nothing to check.
        Assert.Contains("How to play", texts);
        foreach (string text in texts)
        {
            foreach (char c in text) Assert.True(cps.Contains(c), $"'{c}' (U+{(int)c:X4}) of \"{text}\" is not in the atlas");
        }
    }

    [Fact]
    public void The_interface_codepoints_cover_accents_currency_and_arrows()
    {
        int[] cps = FontLocator.InterfaceCodepoints();
        foreach (char c in "Aa0 $€é ñÉüçłő→←↑↓…–•×") Assert.Contains((int)c, cps);
        // A codepoint may be listed only once, so overlapping ranges would fail here.
        Assert.Equal(cps.Length, cps.Distinct().Count());
    }
}
