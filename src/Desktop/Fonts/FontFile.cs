using System.Buffers.Binary;

namespace Quorvane.Desktop;

/// <summary>
/// Checks a font file before the window library's loader sees it. That loader trusts every offset in
/// the file, so a damaged or hostile font would crash the game natively; here the same look-ups it will
/// make are walked first with every read bounds-checked: the sfnt header (TrueType, or the first font
/// of a collection), the table directory, the metrics tables, the character map lookup of each glyph
/// the interface needs, and each of those glyphs' outlines (composite glyphs included, without cycles).
/// Outlines in the PostScript (CFF) form cannot be walked this way and are refused.
/// </summary>
public static class FontFile
{
    /// <summary>The largest font file read; interface fonts are far smaller.</summary>
    public const int MaxBytes = 32 * 1024 * 1024;

    /// <summary>The largest glyph, in pixels of the atlas, that the loader is allowed to draw.</summary>
    public const int MaxGlyphPixels = 1024;

    /// <summary>At least this share of the printable ASCII characters must be in the font.</summary>
    private const int MinAsciiGlyphs = 80;

    private const int MaxComponentDepth = 8;

    /// <summary>Reads <paramref name="path"/> (a regular file of at most <see cref="MaxBytes"/>) and checks
    /// it for <paramref name="codepoints"/> at <paramref name="pixelSize"/>. On success,
    /// <paramref name="data"/> holds bytes the loader can take as they are (the first font of a
    /// collection is moved to the front).</summary>
    public static bool TryRead(string path, IReadOnlyList<int> codepoints, int pixelSize, out byte[] data, out string problem)
    {
        data = [];
        byte[] bytes;
        try
        {
            bytes = Quorvane.Game.RegularFile.ReadAllBytes(path, MaxBytes);
        }
        catch (Exception e)
        {
            problem = e is FileNotFoundException ? "it does not exist" : e.Message.TrimEnd('.');
            return false;
        }
        return TryCheck(bytes, codepoints, pixelSize, out data, out problem);
    }

    /// <summary>Checks font bytes; see <see cref="TryRead"/>.</summary>
    public static bool TryCheck(byte[] bytes, IReadOnlyList<int> codepoints, int pixelSize, out byte[] data, out string problem)
    {
        data = [];
        try
        {
            problem = Check(bytes, codepoints, pixelSize, out data) ?? "";
        }
        catch (BadFont e)
        {
            problem = e.Message;
        }
        return problem.Length == 0;
    }

    private sealed class BadFont(string message) : Exception(message);

    /// <summary>Big-endian reads that fail on any byte outside the file.</summary>
    private readonly struct Bytes(byte[] data)
    {
        public int Length => data.Length;

        public ushort U16(long at) => BinaryPrimitives.ReadUInt16BigEndian(Span(at, 2));

        public short S16(long at) => BinaryPrimitives.ReadInt16BigEndian(Span(at, 2));

        public uint U32(long at) => BinaryPrimitives.ReadUInt32BigEndian(Span(at, 4));

        public byte U8(long at) => Span(at, 1)[0];

        public void Require(long at, long count, string what)
        {
            if (at < 0 || count < 0 || at + count > data.Length) throw new BadFont($"{what} lies outside the file");
        }

        private ReadOnlySpan<byte> Span(long at, int count)
        {
            Require(at, count, "a value");
            return data.AsSpan((int)at, count);
        }
    }

    private readonly record struct Table(long Offset, long Length);

    private static string? Check(byte[] raw, IReadOnlyList<int> codepoints, int pixelSize, out byte[] data)
    {
        data = raw;
        var f = new Bytes(raw);
        if (raw.Length < 12) return "it is too short to be a font";
        uint tag = f.U32(0);
        long start = 0;
        switch (tag)
        {
            case 0x00010000 or 0x74727565: // TrueType: 1.0 or 'true'
                break;
            case 0x4F54544F: // 'OTTO'
                return "its outlines are PostScript (CFF), which cannot be checked before loading; use a TrueType font";
            case 0x74746366: // 'ttcf'
                if (f.U32(8) == 0) return "it is a font collection without fonts";
                start = f.U32(12);
                break;
            case 0x774F4646 or 0x774F4632: // 'wOFF', 'wOF2'
                return "it is a compressed web font, not a TrueType file";
            default:
                return "it is not a TrueType font: its first bytes are no font signature";
        }

        uint inner = f.U32(start);
        if (start != 0 && inner == 0x4F54544F) return "its first font's outlines are PostScript (CFF), which cannot be checked before loading; use a TrueType font";
        if (start != 0 && inner is not (0x00010000 or 0x74727565)) return "the first font of the collection is not a TrueType font";
        int numTables = f.U16(start + 4);
        if (numTables is 0 or > 200) return $"its table directory holds {numTables} tables";
        long directoryEnd = start + 12 + 16L * numTables;
        f.Require(start, directoryEnd - start, "the table directory");

        var tables = new Dictionary<string, Table>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            long record = start + 12 + 16L * i;
            string name = TagText(f.U32(record));
            var table = new Table(f.U32(record + 8), f.U32(record + 12));
            f.Require(table.Offset, table.Length, $"the '{name.Trim()}' table");
            tables.TryAdd(name, table);
        }
        foreach (string required in (string[])["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"])
        {
            if (!tables.ContainsKey(required)) return $"it has no '{required}' table";
        }

        if (start != 0)
        {
            // The loader reads the font at the start of the data: its directory is put there, which is
            // safe only when no table of that font lies where the directory goes.
            long size = directoryEnd - start;
            foreach (Table t in tables.Values)
            {
                if (t.Offset < size) return "the collection's first font cannot be read on its own";
            }
            data = (byte[])raw.Clone();
            Array.Copy(raw, start, data, 0, size);
        }

        Table head = tables["head"], hhea = tables["hhea"], maxp = tables["maxp"], hmtx = tables["hmtx"], loca = tables["loca"], glyf = tables["glyf"];
        if (head.Length < 54) return "its 'head' table is too short";
        int unitsPerEm = f.U16(head.Offset + 18);
        if (unitsPerEm is < 16 or > 16384) return $"its em size of {unitsPerEm} units is out of range";
        int locFormat = f.S16(head.Offset + 50);
        if (locFormat is not (0 or 1)) return "its glyph index format is unknown";
        if (maxp.Length < 6) return "its 'maxp' table is too short";
        int numGlyphs = f.U16(maxp.Offset + 4);
        if (numGlyphs == 0) return "it holds no glyphs";
        if (hhea.Length < 36) return "its 'hhea' table is too short";
        int lineHeight = f.S16(hhea.Offset + 4) - f.S16(hhea.Offset + 6);
        if (lineHeight <= 0) return "its ascent and descent leave no line height";
        int longMetrics = f.U16(hhea.Offset + 34);
        if (longMetrics == 0 || longMetrics > numGlyphs) return "its horizontal metrics count is out of range";
        if (hmtx.Length < 4L * longMetrics + 2L * (numGlyphs - longMetrics)) return "its 'hmtx' table is too short";
        long locaEntry = locFormat == 0 ? 2 : 4;
        if (loca.Length < locaEntry * (numGlyphs + 1L)) return "its 'loca' table is too short";

        var font = new TrueType(f, glyf, loca.Offset, locFormat, numGlyphs, pixelSize / (float)lineHeight);
        long map = CharacterMap(f, tables["cmap"]) ?? throw new BadFont("it has no Unicode character map");

        int ascii = 0;
        foreach (int cp in codepoints)
        {
            int glyph = GlyphIndex(f, map, cp);
            if (glyph == 0) continue;
            if (glyph >= numGlyphs) return $"its character map points past its {numGlyphs} glyphs";
            if (cp is > 32 and < 127) ascii++;
            font.CheckGlyph(glyph, 0);
        }
        if (ascii < MinAsciiGlyphs) return $"it has only {ascii} of the 94 visible ASCII characters";
        return null;
    }

    private static string TagText(uint tag) =>
        new([(char)(byte)(tag >> 24), (char)(byte)(tag >> 16), (char)(byte)(tag >> 8), (char)(byte)tag]);

    /// <summary>The character map the loader will use: like it, the last Unicode or Windows Unicode
    /// encoding record wins. Null when there is none.</summary>
    private static long? CharacterMap(Bytes f, Table cmap)
    {
        int records = f.U16(cmap.Offset + 2);
        f.Require(cmap.Offset + 4, 8L * records, "the character map's records");
        long? chosen = null;
        for (int i = 0; i < records; i++)
        {
            long record = cmap.Offset + 4 + 8L * i;
            int platform = f.U16(record), encoding = f.U16(record + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) chosen = cmap.Offset + f.U32(record + 4);
        }
        return chosen;
    }

    /// <summary>The glyph of <paramref name="codepoint"/>, looked up exactly as the loader does, every read checked.</summary>
    private static int GlyphIndex(Bytes f, long map, int codepoint)
    {
        int format = f.U16(map);
        switch (format)
        {
            case 0:
                {
                    int bytes = f.U16(map + 2);
                    if (codepoint < bytes - 6) return f.U8(map + 6 + codepoint);
                    return 0;
                }
            case 6:
                {
                    int first = f.U16(map + 6), count = f.U16(map + 8);
                    if ((uint)codepoint >= first && (uint)codepoint < first + count) return f.U16(map + 10 + (codepoint - first) * 2L);
                    return 0;
                }
            case 4:
                return Format4(f, map, codepoint);
            case 12 or 13:
                {
                    long groups = f.U32(map + 12);
                    f.Require(map + 16, 12 * groups, "the character map's groups");
                    long low = 0, high = groups;
                    while (low < high)
                    {
                        long mid = low + ((high - low) >> 1);
                        long group = map + 16 + 12 * mid;
                        long startChar = f.U32(group), endChar = f.U32(group + 4);
                        if (codepoint < startChar) high = mid;
                        else if (codepoint > endChar) low = mid + 1;
                        else
                        {
                            long startGlyph = f.U32(group + 8);
                            long glyph = format == 12 ? startGlyph + codepoint - startChar : startGlyph;
                            return glyph > int.MaxValue ? int.MaxValue : (int)glyph;
                        }
                    }
                    return 0;
                }
            default:
                // The loader finds no glyph in other formats and draws none.
                return 0;
        }
    }

    private static int Format4(Bytes f, long map, int codepoint)
    {
        if (codepoint > 0xFFFF) return 0;
        int segCount = f.U16(map + 6) >> 1;
        int searchRange = f.U16(map + 8) >> 1;
        int entrySelector = f.U16(map + 10);
        int rangeShift = f.U16(map + 12) >> 1;
        long endCount = map + 14;
        long search = endCount;
        // The loader's binary search trusts these header values; its steps are followed read by read.
        if (codepoint >= f.U16(search + rangeShift * 2L)) search += rangeShift * 2L;
        search -= 2;
        while (entrySelector != 0)
        {
            searchRange >>= 1;
            if (codepoint > f.U16(search + searchRange * 2L)) search += searchRange * 2L;
            entrySelector--;
        }
        search += 2;
        int item = (ushort)((search - endCount) >> 1);
        int start = f.U16(map + 14 + segCount * 2L + 2 + 2L * item);
        int last = f.U16(endCount + 2L * item);
        if (codepoint < start || codepoint > last) return 0;
        int offset = f.U16(map + 14 + segCount * 6L + 2 + 2L * item);
        if (offset == 0) return (ushort)(codepoint + f.S16(map + 14 + segCount * 4L + 2 + 2L * item));
        return f.U16(offset + (codepoint - start) * 2L + map + 14 + segCount * 6L + 2 + 2L * item);
    }

    /// <summary>Walks glyph outlines as the loader will draw them.</summary>
    private sealed class TrueType(Bytes f, Table glyf, long loca, int locFormat, int numGlyphs, float scale)
    {
        private readonly HashSet<int> checkedGlyphs = new();

        public void CheckGlyph(int glyph, int depth)
        {
            if (depth > MaxComponentDepth) throw new BadFont("its composite glyphs nest too deeply or in a cycle");
            if (glyph >= numGlyphs) throw new BadFont("a composite glyph names a glyph the font does not have");
            if (depth == 0 && !checkedGlyphs.Add(glyph)) return;
            long g1 = Location(glyph), g2 = Location(glyph + 1);
            if (g1 == g2) return; // an empty glyph: nothing is drawn
            if (g2 < g1 || g2 > glyf.Length) throw new BadFont($"glyph {glyph} lies outside the 'glyf' table");
            long at = glyf.Offset + g1, end = glyf.Offset + g2;
            if (end - at < 10) throw new BadFont($"glyph {glyph} is too short");

            int width = f.S16(at + 6) - f.S16(at + 2), height = f.S16(at + 8) - f.S16(at + 4);
            if (width < 0 || height < 0) throw new BadFont($"glyph {glyph} has an inverted box");
            if (width * scale > MaxGlyphPixels || height * scale > MaxGlyphPixels) throw new BadFont($"glyph {glyph} is far too large to draw");

            int contours = f.S16(at);
            if (contours > 0) CheckSimple(glyph, at, end, contours);
            else if (contours < 0) CheckComposite(glyph, at, end, depth);
        }

        private long Location(int glyph) => locFormat == 0 ? f.U16(loca + 2L * glyph) * 2L : f.U32(loca + 4L * glyph);

        private void CheckSimple(int glyph, long at, long end, int contours)
        {
            long endPoints = at + 10;
            int previous = -1;
            for (int c = 0; c < contours; c++)
            {
                int point = f.U16(endPoints + 2L * c);
                if (point <= previous) throw new BadFont($"glyph {glyph} has contours out of order");
                previous = point;
            }
            int points = previous + 1;
            long instructions = endPoints + 2L * contours;
            long cursor = instructions + 2 + f.U16(instructions);
            // Flags with their repeats, then the x and y coordinates they describe.
            long xBytes = 0, yBytes = 0;
            for (int p = 0; p < points;)
            {
                if (cursor >= end) throw new BadFont($"glyph {glyph} ends inside its flags");
                byte flag = f.U8(cursor++);
                int repeat = 1;
                if ((flag & 8) != 0)
                {
                    if (cursor >= end) throw new BadFont($"glyph {glyph} ends inside its flags");
                    repeat += f.U8(cursor++);
                }
                repeat = Math.Min(repeat, points - p);
                xBytes += repeat * ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2);
                yBytes += repeat * ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
                p += repeat;
            }
            if (cursor + xBytes + yBytes > end) throw new BadFont($"glyph {glyph} ends inside its coordinates");
        }

        private void CheckComposite(int glyph, long at, long end, int depth)
        {
            long cursor = at + 10;
            while (true)
            {
                if (cursor + 4 > end) throw new BadFont($"composite glyph {glyph} ends inside a component");
                int flags = f.U16(cursor);
                int component = f.U16(cursor + 2);
                // The loader reads the index as signed and only knows offsets, not point matching.
                if (component > short.MaxValue) throw new BadFont($"composite glyph {glyph} names a glyph beyond the loader's reach");
                if ((flags & 2) == 0) throw new BadFont($"composite glyph {glyph} places a part by point matching, which the loader cannot draw");
                cursor += 4;
                cursor += (flags & 1) != 0 ? 4 : 2;
                if ((flags & 8) != 0) cursor += 2;
                else if ((flags & 64) != 0) cursor += 4;
                else if ((flags & 128) != 0) cursor += 8;
                if (cursor > end) throw new BadFont($"composite glyph {glyph} ends inside a component");
                CheckGlyph(component, depth + 1);
                if ((flags & 32) == 0) return;
            }
        }
    }
}
