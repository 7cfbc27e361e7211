using System.Buffers.Binary;

namespace Shopwright.Desktop.Text;

/// <summary>The game's font is missing, unreadable or damaged. The message is one line naming the file.</summary>
public sealed class FontFileException(string message) : Exception(message);

/// <summary>
/// Reads a TrueType or OpenType file and checks its table directory before the font parser sees it: the
/// parser trusts every offset and length it reads, so a file cut short or full of noise would crash the whole
/// process instead of failing.
/// </summary>
/// <remarks>
/// Checked: the header, every table record lying inside the file, the tables the parser needs (cmap, head,
/// hhea, hmtx, maxp, and glyf with loca or a CFF table), the sizes those tables must have for the glyph count
/// they declare, the glyph locations lying inside glyf, and the character maps lying inside cmap.
/// </remarks>
public static class FontFileCheck
{
    private const uint TrueType = 0x00010000, AppleTrueType = 0x74727565 /* true */, OpenTypeCff = 0x4F54544F /* OTTO */;
    private const uint HeadMagic = 0x5F0F3CF5;

    /// <summary>The file's bytes, once they pass the check.</summary>
    public static byte[] Read(string path)
    {
        byte[] data;
        try
        {
            if (Directory.Exists(path)) throw new FontFileException($"the game's font {path} is a folder, not a font file");
            if (!File.Exists(path)) throw new FontFileException($"the game's font {path} is missing (it ships in the fonts folder beside the program)");
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FontFileException($"the game's font {path} cannot be read: {e.Message}");
        }
        Check(data, path);
        return data;
    }

    /// <summary>Throws <see cref="FontFileException"/> naming <paramref name="path"/> when the data is not a whole font.</summary>
    public static void Check(ReadOnlySpan<byte> data, string path)
    {
        var why = Problem(data);
        if (why != null) throw new FontFileException($"the game's font {path} is damaged: {why}");
    }

    private static string? Problem(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12) return $"{d.Length} bytes is too short for a font";
        var version = U32(d, 0);
        if (version is not (TrueType or AppleTrueType or OpenTypeCff)) return "it is not a TrueType or OpenType font";
        int count = U16(d, 4);
        if (count == 0) return "it has no tables";
        if (12L + 16L * count > d.Length) return $"its directory of {count} tables runs past the end of the file";

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var at = 12 + 16 * i;
            var tag = Tag(d, at);
            long offset = U32(d, at + 8), length = U32(d, at + 12);
            if (offset + length > d.Length) return $"its '{tag}' table runs past the end of the file";
            tables.TryAdd(tag, ((int)offset, (int)length));
        }

        foreach (var need in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!tables.ContainsKey(need)) return $"it has no '{need}' table";
        var hasGlyf = tables.ContainsKey("glyf") && tables.ContainsKey("loca");
        if (!hasGlyf && !tables.ContainsKey("CFF ")) return "it has no glyph outlines (no 'glyf' and 'loca', nor 'CFF ')";

        var head = tables["head"];
        if (head.Length < 54) return "its 'head' table is too short";
        if (U32(d, head.Offset + 12) != HeadMagic) return "its 'head' table is damaged";
        int locaFormat = (short)U16(d, head.Offset + 50);
        if (locaFormat is not (0 or 1)) return "its 'head' table names an unknown glyph location format";

        var maxp = tables["maxp"];
        if (maxp.Length < 6) return "its 'maxp' table is too short";
        int glyphs = U16(d, maxp.Offset + 4);
        if (glyphs == 0) return "it has no glyphs";

        var hhea = tables["hhea"];
        if (hhea.Length < 36) return "its 'hhea' table is too short";
        int metrics = U16(d, hhea.Offset + 34);
        if (metrics == 0 || metrics > glyphs) return "its 'hhea' table counts the glyph widths wrongly";
        if (tables["hmtx"].Length < 4L * metrics + 2L * (glyphs - metrics)) return "its 'hmtx' table is too short for its glyphs";

        if (hasGlyf)
        {
            var (loca, glyf) = (tables["loca"], tables["glyf"]);
            var entry = locaFormat == 0 ? 2 : 4;
            if (loca.Length < (long)(glyphs + 1) * entry) return "its 'loca' table is too short for its glyphs";
            long last = 0;
            for (var g = 0; g <= glyphs; g++)
            {
                long at = locaFormat == 0 ? 2L * U16(d, loca.Offset + 2 * g) : U32(d, loca.Offset + 4 * g);
                if (at < last || at > glyf.Length) return $"its glyph {g} lies outside the 'glyf' table";
                last = at;
            }
        }

        var cmap = tables["cmap"];
        if (cmap.Length < 4) return "its 'cmap' table is too short";
        int maps = U16(d, cmap.Offset + 2);
        if (maps == 0 || 4L + 8L * maps > cmap.Length) return "its 'cmap' table is damaged";
        for (var i = 0; i < maps; i++)
        {
            long at = U32(d, cmap.Offset + 4 + 8 * i + 4);
            if (at + 4 > cmap.Length) return "a character map lies outside its 'cmap' table";
            long length = U16(d, cmap.Offset + (int)at) switch
            {
                0 or 2 or 4 or 6 => U16(d, cmap.Offset + (int)at + 2),
                14 when at + 6 <= cmap.Length => U32(d, cmap.Offset + (int)at + 2),
                _ when at + 8 <= cmap.Length => U32(d, cmap.Offset + (int)at + 4),
                _ => long.MaxValue,
            };
            if (at + length > cmap.Length) return "a character map runs past the end of its 'cmap' table";
        }
        return null;
    }

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));

    private static string Tag(ReadOnlySpan<byte> d, int at)
    {
        Span<char> c = stackalloc char[4];
        for (var i = 0; i < 4; i++) c[i] = d[at + i] is >= 0x20 and < 0x7F ? (char)d[at + i] : '?';
        return new string(c);
    }
}
