/*
 * Feeds the font checker damaged, valid and odd files, and expects a refusal with a reason instead
 * of an exception. The damaged fonts are built in memory: the helpers find a table or glyph in a
 * fresh copy of the shipped font and overwrite a few bytes there. The file tests go through
 * TryRead or FontLocator instead, with files put in a temporary folder or found on the machine.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quorvane.Desktop.Tests;

/// <summary>Fonts that would crash the native loader are refused before it sees them; the damaged files
/// are made here from the game's own font.</summary>
public sealed class FontFileTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvane-fontfile-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each test case, so each has its own folder and Dispose
    /// clears it.
    /// </summary>
    public FontFileTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    private static readonly int[] Codepoints = FontLocator.InterfaceCodepoints();

    /// <summary>
    /// Reads the file again on each call, so a test may overwrite the bytes without spoiling
    /// another's copy.
    /// </summary>
    private static byte[] Good() => File.ReadAllBytes(FontLocator.ShippedFont());

    /// <summary>
    /// Walks the font's table directory. The count stands at byte 4 and the 16-byte records start
    /// at byte 12, each with its tag first, the table's offset at +8 and its length at +12. The
    /// third record (i = 2) is thus at byte 44. Numbers in the format are big-endian.
    /// </summary>
    private static (int Offset, int Length) Table(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int record = 12 + 16 * i;
            if (Encoding.ASCII.GetString(font, record, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 12)));
        }
        throw new InvalidOperationException("no table " + tag);
    }

    private static void U16(byte[] font, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at), (ushort)value);

    private static void U32(byte[] font, int at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(at), value);

    private static int NumGlyphs(byte[] font) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(Table(font, "maxp").Offset + 4));

    /// <summary>
    /// This field of the head table tells how loca stores its offsets: 1 means 32-bit values, 0
    /// means 16-bit ones.
    /// </summary>
    private static bool LongLoca(byte[] font) => BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(Table(font, "head").Offset + 50)) == 1;

    /// <summary>
    /// Gives a glyph's offset within the glyf table. The short form stores half the offset, so a
    /// stored 150 means byte 300. The glyph may equal the glyph count, because loca has one extra
    /// entry that marks the end of the last glyph.
    /// </summary>
    private static int GlyphStart(byte[] font, int glyph)
    {
        int loca = Table(font, "loca").Offset;
        return LongLoca(font) ? (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + 4 * glyph)) : BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + 2 * glyph)) * 2;
    }

    /// <summary>Changes every glyph of at least <paramref name="minLength"/> bytes.</summary>
    private static byte[] EachGlyph(int minLength, Action<byte[], int, int> change)
    {
        byte[] font = Good();
        int glyf = Table(font, "glyf").Offset;
        for (int g = 0; g < NumGlyphs(font); g++)
        {
            int start = GlyphStart(font, g), end = GlyphStart(font, g + 1);
            // A glyph without an outline, such as a space, has equal start and end and is passed
            // over. The minimum also keeps the bytes that change writes inside the glyph.
            if (end - start >= minLength) change(font, glyf + start, g);
        }
        return font;
    }

    private static byte[] Spoil(Action<byte[]> change)
    {
        byte[] font = Good();
        change(font);
        return font;
    }

    /// <summary>
    /// Each entry has a name, a function that makes the bytes when the test calls it, and words the
    /// refusal must contain. For no line height, the ascent is copied over the descent, so their
    /// difference is 0. Glyphs that contain themselves get the contour count 0xFFFF, which is -1
    /// and marks a composite, and their own index as component; such a glyph takes at least 16
    /// bytes, 10 of header and 6 for one component. For instructions past the glyph, the length
    /// after the contour end points, at 10 + 2 * contours, becomes 65535.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Damaged => new()
    {
        { "random bytes", () => { var b = new byte[4096]; new Random(12).NextBytes(b); return b; }, "not a TrueType font" },
        { "empty", () => [], "too short" },
        { "cut to 2 KB", () => Good()[..2048], "outside the file" },
        { "cut in half", () => Good()[..(Good().Length / 2)], "outside the file" },
        { "PostScript outlines", () => Spoil(f => U32(f, 0, 0x4F54544F)), "PostScript" },
        { "a web font", () => Spoil(f => U32(f, 0, 0x774F4646)), "web font" },
        { "no tables", () => Spoil(f => U16(f, 4, 0)), "0 tables" },
        { "a table past the end", () => Spoil(f => { int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4)); U32(f, 12 + 16 * (n - 1) + 8, (uint)f.Length); }), "outside the file" },
        { "no line height", () => Spoil(f => { int hhea = Table(f, "hhea").Offset; U16(f, hhea + 6, BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(hhea + 4))); }), "line height" },
        { "no glyphs", () => Spoil(f => U16(f, Table(f, "maxp").Offset + 4, 0)), "no glyphs" },
        { "a tiny em", () => Spoil(f => U16(f, Table(f, "head").Offset + 18, 1)), "em size" },
        { "a character map past the end", () => Spoil(f => { int cmap = Table(f, "cmap").Offset; int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2)); for (int i = 0; i < n; i++) U32(f, cmap + 4 + 8 * i + 4, 0x7FFF0000); }), "outside the file" },
        { "glyphs past their table", () => Spoil(f => { int loca = Table(f, "loca").Offset, end = Table(f, "glyf").Length; bool wide = LongLoca(f); for (int g = 1; g <= NumGlyphs(f); g++) { if (wide) U32(f, loca + 4 * g, (uint)(end + 2 * g)); else U16(f, loca + 2 * g, end / 2 + g); } }), "outside the 'glyf' table" },
        { "glyphs that contain themselves", () => EachGlyph(16, (f, at, g) => { U16(f, at, 0xFFFF); U16(f, at + 10, 0x0002); U16(f, at + 12, g); }), "nest too deeply" },
        { "glyphs of part matching", () => EachGlyph(16, (f, at, _) => { U16(f, at, 0xFFFF); U16(f, at + 10, 0x0000); U16(f, at + 12, 0); }), "point matching" },
        { "huge glyphs", () => EachGlyph(10, (f, at, _) => { U16(f, at + 2, 0x8000); U16(f, at + 6, 0x7FFF); }), "too large" },
        { "instructions past the glyph", () => EachGlyph(12, (f, at, _) => { int contours = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(at)); if (contours > 0) U16(f, at + 10 + 2 * contours, 0xFFFF); }), "ends inside" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_font_is_refused_with_its_reason_and_never_throws(string what, Func<byte[]> make, string reason)
    {
        Assert.False(FontFile.TryCheck(make(), Codepoints, TextPainter.AtlasSize, out _, out string problem), what);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void The_games_own_font_passes_and_so_does_a_collection_holding_it()
    {
        byte[] good = Good();
        Assert.True(FontFile.TryCheck(good, Codepoints, TextPainter.AtlasSize, out byte[] same, out string problem), problem);
        // A plain font must come back as the very same array, not as a copy.
        Assert.Same(good, same);

        // A collection of one font: its header, then the font with every table moved along.
        const int Header = 16;
        byte[] ttc = new byte[Header + good.Length];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(ttc, 0);
        U32(ttc, 4, 0x00010000);
        U32(ttc, 8, 1);
        U32(ttc, 12, Header);
        good.CopyTo(ttc, Header);
        int n = BinaryPrimitives.ReadUInt16BigEndian(good.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            int record = Header + 12 + 16 * i;
            // Table offsets in a collection count from the start of the whole file, so a table at
            // 300 in the font is at 316 here.
            U32(ttc, record + 8, BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(record + 8)) + Header);
        }

        Assert.True(FontFile.TryCheck(ttc, Codepoints, TextPainter.AtlasSize, out byte[] loadable, out problem), problem);
        // The font's own directory, with the collection's offsets, now stands at the front.
        Assert.Equal(ttc.AsSpan(Header, 12 + 16 * n).ToArray(), loadable.AsSpan(0, 12 + 16 * n).ToArray());
    }

    [Fact]
    public void The_fonts_of_this_machine_are_judged_without_throwing()
    {
        // Folders that do not exist are dropped first, so a machine without them passes with
        // nothing judged. A refusal is accepted if it gives a reason; only DejaVuSans.ttf has to
        // pass.
        foreach (string path in new[] { "/usr/share/fonts", "/usr/local/share/fonts" }.Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*.ttf", SearchOption.AllDirectories)).Take(40))
        {
            bool ok = FontFile.TryRead(path, Codepoints, TextPainter.AtlasSize, out _, out string problem);
            Assert.True(ok || problem.Length > 0, path);
            if (Path.GetFileName(path) == "DejaVuSans.ttf") Assert.True(ok, problem);
        }
    }

    [Theory]
    [InlineData("/dev/zero", "not a regular file")]
    [InlineData("fifo", "not a regular file")]
    [InlineData("folder", "")]
    [InlineData("missing", "does not exist")]
    [InlineData("oversized", "larger than")]
    public void Only_a_regular_file_of_a_bounded_size_is_read(string what, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = what.StartsWith('/') ? what : Path.Combine(root, what + ".ttf");
        // Cases without a branch need no set-up: /dev/zero is there already, and the missing file
        // must stay absent.
        switch (what)
        {
            case "fifo":
                SpecialFiles.MakeFifo(path);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "oversized":
                // SetLength gives the file its size, one byte over the limit, without the test
                // writing that much content.
                using (var s = File.Create(path)) s.SetLength(FontFile.MaxBytes + 1L);
                break;
        }
        using IDisposable unblock = SpecialFiles.UnblockLater(path);

        Assert.False(FontFile.TryRead(path, Codepoints, TextPainter.AtlasSize, out _, out string problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void A_bad_named_font_gives_one_warning_and_the_next_good_font()
    {
        string bad = Path.Combine(root, "bad.ttf");
        File.WriteAllBytes(bad, Good()[..2048]);
        // The capture opens before the search so that it collects the warning; Single below then
        // fails on none or on a second one.
        using var log = Quorvane.Engine.Log.Capture();

        string? chosen = FontLocator.FindChecked(bad, root);

        Assert.Equal(FontLocator.ShippedFont(), chosen);
        var warning = Assert.Single(log.Lines);
        Assert.Contains("bad.ttf cannot be used", warning.Message);
    }
}
