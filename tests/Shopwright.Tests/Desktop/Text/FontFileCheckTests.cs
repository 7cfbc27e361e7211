/*
 * Checks that a broken font file is refused with a readable error and that an intact one is handed
 * back unchanged. The real font is loaded once and shared; each damaged case works on a copy,
 * which is written under the regular font's name into a temporary folder. Damaged copies go in
 * through the FontLibrary constructor, while the missing, folder and intact cases call
 * FontFileCheck.Read directly.
 */
using System.Buffers.Binary;
using Shopwright.Desktop.Text;

namespace Shopwright.Tests.Desktop;

public sealed class FontFileCheckTests : IDisposable
{
    private static readonly byte[] Real = File.ReadAllBytes(Path.Combine(FontLibrary.DefaultDirectory, FontLibrary.RegularFile));
    private readonly TempFolder _folder = new("font");

    public void Dispose() => _folder.Dispose();

    /// <summary>The table record of a tag in the real font: where its offset and length are written.</summary>
    private static int RecordOf(string tag)
    {
        // The table count is a big-endian 16-bit number at byte 4. Records start at byte 12 and
        // take 16 bytes each: tag, checksum, offset at +8, length at +12. The third record
        // therefore starts at 12 + 16 * 2 = 44.
        int count = BinaryPrimitives.ReadUInt16BigEndian(Real.AsSpan(4));
        for (var i = 0; i < count; i++)
            if (System.Text.Encoding.ASCII.GetString(Real, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new InvalidOperationException(tag);
    }

    private static int TableOf(string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(Real.AsSpan(RecordOf(tag) + 8));

    private static byte[] Damaged(string how)
    {
        // Real is shared by the tests, so damage goes into a copy. RecordOf and TableOf still read
        // Real, whose directory matches the copy's until it is changed.
        var d = (byte[])Real.Clone();
        switch (how)
        {
            case "empty": return [];
            case "cut to 11 bytes": return d[..11];
            case "cut inside the directory": return d[..100];
            case "cut in half": return d[..(d.Length / 2)];
            case "the last table one byte short":
                int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
                // Directory order need not be file order, so the last table is the one with the
                // largest offset plus length. Cutting at that end, not at the file's, removes a
                // byte of table data even if padding follows.
                var end = Enumerable.Range(0, n).Max(i => (long)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(12 + 16 * i + 8))
                                                          + BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(12 + 16 * i + 12)));
                return d[..(int)(end - 1)];
            // A fixed seed keeps the damage the same on each run.
            case "random bytes": new Random(7).NextBytes(d); return d;
            case "noise after the directory":
                var keep = 12 + 16 * BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
                new Random(8).NextBytes(d.AsSpan(keep));
                return d;
            case "a table past the end":
                // The offset itself still lies inside the file; only offset plus length runs over.
                BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(RecordOf("glyf") + 8), (uint)d.Length - 10);
                return d;
            case "a length past the end":
                // This is the largest signed 32-bit value, so adding any offset to it in int
                // arithmetic would overflow.
                BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(RecordOf("cmap") + 12), 0x7FFFFFFF);
                return d;
            case "no head":
                // The tag becomes "xead", while its offset and length stay valid.
                d[RecordOf("head")] = (byte)'x';
                return d;
            case "head overwritten":
                Array.Clear(d, TableOf("head"), 54);
                return d;
            case "a glyph outside glyf":
                var loca = TableOf("loca");
                // Bytes 8 to 11 hold entries 4 and 5 of a short loca table, or entry 2 of a long
                // one.
                d.AsSpan(loca + 8, 4).Fill(0xFF);
                return d;
            case "a character map outside cmap":
                // Byte 8 holds the first encoding record's subtable offset, after the 4-byte
                // header and two 2-byte ids.
                BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(TableOf("cmap") + 8), 0x00FFFFFF);
                return d;
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("cut to 11 bytes")]
    [InlineData("cut inside the directory")]
    [InlineData("cut in half")]
    [InlineData("the last table one byte short")]
    [InlineData("random bytes")]
    [InlineData("noise after the directory")]
    [InlineData("a table past the end")]
    [InlineData("a length past the end")]
    [InlineData("no head")]
    [InlineData("head overwritten")]
    [InlineData("a glyph outside glyf")]
    [InlineData("a character map outside cmap")]
    public void A_damaged_font_is_one_line_naming_the_file_before_the_parser_sees_it(string how)
    {
        var path = _folder.File(FontLibrary.RegularFile);
        File.WriteAllBytes(path, Damaged(how));
        var e = Assert.Throws<FontFileException>(() => new FontLibrary(_folder.Path));
        Assert.StartsWith($"the game's font {path} ", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("a folder")]
    public void A_missing_font_is_one_line_naming_the_file(string how)
    {
        var path = _folder.File(FontLibrary.RegularFile);
        // For "missing" nothing is created, so the path does not exist.
        if (how == "a folder") Directory.CreateDirectory(path);
        var e = Assert.Throws<FontFileException>(() => FontFileCheck.Read(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(how == "missing" ? "missing" : "folder", e.Message);
    }

    [Fact]
    public void The_real_font_passes()
    {
        var path = _folder.File(FontLibrary.RegularFile);
        File.WriteAllBytes(path, Real);
        Assert.Equal(Real, FontFileCheck.Read(path));
    }
}
