/*
 * Exercises the disk cache of drawn sprites mainly through SvgRasterizer, with one rasterizer
 * standing for one run of the program. A typical test lets a first rasterizer draw and store an
 * entry, changes the entry or the SVG on disk, then opens a second rasterizer and sees whether it
 * read or drew. Entries are found by SVG path and content, scale and largest image side, so direct
 * cache calls must pass the same three arguments as the rasterizer. The tests share one temporary
 * folder layout, built in the constructor.
 */
using System.Numerics;
using Shopwright.Desktop.Rendering;

namespace Shopwright.Tests.Desktop;

public sealed class RasterDiskCacheTests : IDisposable
{
    private const string Sprite = "scaled_viewbox.svg";
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder and damage done
    /// in one case can't reach another.
    /// </summary>
    private readonly TempFolder _temp = new("raster-cache");
    private readonly string _sprites;
    private readonly RasterDiskCache _cache;

    public RasterDiskCacheTests()
    {
        _sprites = Path.Combine(_temp.Path, "sprites");
        Directory.CreateDirectory(_sprites);
        // A copy, because one test overwrites the SVG and the fixture itself must stay as it is.
        File.Copy(Path.Combine(DesktopFixtures.Raster, Sprite), Path.Combine(_sprites, Sprite));
        _cache = new RasterDiskCache(Path.Combine(_temp.Path, "cache"));
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Passing null gives a rasterizer that works without a disk cache, which the damage tests use
    /// for their reference pixels.
    /// </summary>
    private SvgRasterizer Rasterizer(RasterDiskCache? cache) => new(_sprites, diskCache: cache);

    private string SvgPath => Path.Combine(_sprites, Sprite);

    /// <summary>
    /// The size limit is a page less its padding on both sides. It is part of the key, so it has to
    /// match what the rasterizer uses or the path names no stored file.
    /// </summary>
    private string EntryPath(float scale) =>
        _cache.EntryPath(SvgPath, scale, AtlasPacker.DefaultMaxPageSize - 2 * AtlasPacker.DefaultPadding)!;

    [Fact]
    public void ALaterRunTakesTheStoredImageAndAnEditedSvgIsDrawnAfresh()
    {
        // Disposing the first rasterizer before the second opens means the second can only get the
        // image from disk, not from the first one's memory.
        RasterImage drawn;
        using (var first = Rasterizer(_cache)) drawn = first.RasterizeExact(Sprite, 2f);
        Assert.True(File.Exists(EntryPath(2f)));

        // Put a different image under the same key: a later run that shows it did not draw the SVG.
        var stand = new RasterImage(drawn.Width, drawn.Height, Enumerable.Repeat((byte)7, drawn.ByteCount).ToArray(),
            drawn.PixelsPerUnit, drawn.SvgSize);
        _cache.Write(SvgPath, 2f, AtlasPacker.DefaultMaxPageSize - 2 * AtlasPacker.DefaultPadding, stand);
        using (var second = Rasterizer(_cache))
        {
            var kept = second.RasterizeExact(Sprite, 2f);
            Assert.Equal(stand.Pixels, kept.Pixels);
            Assert.Equal((drawn.PixelsPerUnit, drawn.SvgSize), (kept.PixelsPerUnit, kept.SvgSize));
            // Another scale is another entry.
            Assert.Equal((100, 50), (second.RasterizeExact(Sprite, 1f).Width, second.RasterizeExact(Sprite, 1f).Height));
        }

        // The art changes (now all red): its new content is a new key.
        File.WriteAllText(SvgPath, "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 100 50\"><rect width=\"100\" height=\"50\" fill=\"#ff0000\"/></svg>");
        using var third = Rasterizer(_cache);
        var redrawn = third.RasterizeExact(Sprite, 2f);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, redrawn.Pixels[..4]);
    }

    public static TheoryData<string> Damage => new() { "empty", "truncated", "header", "pixel", "garbage" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedEntryIsDrawnAgainAndReplaced(string damage)
    {
        RasterImage expected;
        // Drawn without the cache, so the reference can't come from the entry that is about to be
        // damaged.
        using (var plain = Rasterizer(null)) expected = plain.RasterizeExact(Sprite, 2f);
        using (var first = Rasterizer(_cache)) first.RasterizeExact(Sprite, 2f);
        DamageEntry(damage);

        using var second = Rasterizer(_cache);
        var image = second.RasterizeExact(Sprite, 2f);

        Assert.Equal((expected.Width, expected.Height), (image.Width, image.Height));
        Assert.Equal(expected.Pixels, image.Pixels);
        // Reads the entry directly: had the redrawn image not been written back, this would give
        // null or other pixels.
        Assert.Equal(expected.Pixels, _cache.TryRead(SvgPath, 2f, AtlasPacker.DefaultMaxPageSize - 2 * AtlasPacker.DefaultPadding)?.Pixels);
    }

    /// <summary>
    /// Works on the scale 2 entry only, so the caller must have drawn the sprite at that scale
    /// first; otherwise there is no file to read.
    /// </summary>
    private void DamageEntry(string damage)
    {
        string entry = EntryPath(2f);
        var bytes = File.ReadAllBytes(entry);
        switch (damage)
        {
            case "empty": bytes = []; break;
            case "truncated": bytes = bytes[..(bytes.Length - 100)]; break;
            case "header": bytes[8] ^= 0x40; break;                   // the width
            case "pixel": bytes[^17] ^= 0x01; break;                  // one channel of one pixel
            // The fixed seed gives the same bytes on every run, and the file keeps its length, so
            // only its content can give it away.
            case "garbage": new Random(5).NextBytes(bytes); break;
        }
        File.WriteAllBytes(entry, bytes);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void APackedReadChecksTheEntryWholeAndADamagedOneIsDrawnAgain(string damage)
    {
        RasterImage expected;
        using (var plain = Rasterizer(null)) expected = plain.RasterizeExact(Sprite, 2f);
        using (var first = Rasterizer(_cache)) first.RasterizeExact(Sprite, 2f);
        DamageEntry(damage);

        using var second = Rasterizer(_cache);
        var image = second.RasterizePacked(Sprite, 2f);

        Assert.True(image.IsPacked);
        Assert.Equal(expected.Pixels, image.Pixels);
        // The right pixels alone would not show where they came from; a count of one shows that
        // the damaged entry was refused and the SVG drawn.
        Assert.Equal(1, second.DrawnCount);
        // Replaced: the next packed read takes it from the cache, held as it is stored there.
        var kept = _cache.TryReadPacked(SvgPath, 2f, AtlasPacker.DefaultMaxPageSize - 2 * AtlasPacker.DefaultPadding);
        Assert.True(kept!.IsPacked);
        // Holding less than a quarter of the raw size shows that the pixels are still compressed
        // in memory.
        Assert.True(kept.HeldBytes < expected.ByteCount / 4);
        Assert.Equal(expected.Pixels, kept.Pixels);
    }

    [Fact]
    public void APackedReadOfALargeEntryHoldsItInBandsThatUnpackToItsPixels()
    {
        const int max = AtlasPacker.DefaultMaxPageSize - 2 * AtlasPacker.DefaultPadding;
        // An odd width: a band's rows are not a whole number of 8-byte words unless there is an even number of them.
        var large = RasterImageTests.Rows(515, 1500);
        _cache.Write(SvgPath, 2f, max, large);

        var kept = _cache.TryReadPacked(SvgPath, 2f, max)!;

        Assert.True(kept.IsPacked);
        Assert.True(kept.BandCount > 1, $"{kept.BandCount} band(s)");
        Assert.Equal(large.Pixels, kept.Pixels);

        // Checked band by band against the checksum of the whole: one that does not match is a damaged entry.
        var entry = Directory.GetFiles(_cache.Folder, "*.px").Single();
        var bytes = File.ReadAllBytes(entry);
        bytes[32] ^= 0x01;
        File.WriteAllBytes(entry, bytes);
        Assert.Null(_cache.TryReadPacked(SvgPath, 2f, max));
    }

    [Fact]
    public void APackedReadOfAnEntryOfOneColourGivesItAtItsSmallest()
    {
        const int max = AtlasPacker.DefaultMaxPageSize - 2 * AtlasPacker.DefaultPadding;
        var colour = new byte[] { 10, 20, 30, 255 };
        // Both sides divide by 100, so 200 x 100 becomes 2 x 1 and the density drops from 2 to
        // 0.02; 2 / 0.02 is still 100 units wide.
        var flat = new RasterImage(200, 100, Enumerable.Range(0, 200 * 100 * 4).Select(i => colour[i % 4]).ToArray(), 2f, new Vector2(100, 50));
        _cache.Write(SvgPath, 2f, max, flat);

        var small = _cache.TryReadPacked(SvgPath, 2f, max);

        Assert.False(small!.IsPacked);
        Assert.Equal((2, 1, 0.02f, new Vector2(100, 50)), (small.Width, small.Height, small.PixelsPerUnit, small.SvgSize));
        Assert.Equal(colour, small.Pixels[..4]);
    }

    [Fact]
    public void ACacheThatCannotBeWrittenOnlyCostsTheDrawing()
    {
        // A file already has the folder's name, so the folder can't be created and the write
        // fails; the rasterizer must still return its image.
        string blocked = Path.Combine(_temp.Path, "blocked");
        File.WriteAllText(blocked, "a file where the cache folder should be");
        using var rasterizer = Rasterizer(new RasterDiskCache(blocked));

        var image = rasterizer.RasterizeExact(Sprite, 1f);

        Assert.Equal((100, 50), (image.Width, image.Height));
        Assert.Equal(new Vector2(100, 50), image.SvgSize);
    }

    [Fact]
    public void TheFirstWriteOfARunTrimsTheOldestEntriesToTheBudget()
    {
        string folder = Path.Combine(_temp.Path, "small");
        Directory.CreateDirectory(folder);
        // Three days old is well short of the age limit, so only the budget can remove these. A
        // higher number means a later write, which makes old0 and old1 the first to go.
        var old = DateTime.UtcNow.AddDays(-3);
        for (int i = 0; i < 4; i++)
        {
            string f = Path.Combine(folder, $"old{i}.px");
            File.WriteAllBytes(f, new byte[10_000]);
            File.SetLastWriteTimeUtc(f, old.AddHours(i));
        }
        // Room for the new 100 x 50 image (its 20 KB of pixels, which is what a write sets aside, and its header) and two of the old entries.
        var cache = new RasterDiskCache(folder, budgetBytes: 20_044 + 20_000);
        using var rasterizer = Rasterizer(cache);

        rasterizer.RasterizeExact(Sprite, 1f);

        var left = Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(["old2.px", "old3.px"], left.Where(n => n!.StartsWith("old", StringComparison.Ordinal)));
        // The two old files that stay, plus the entry just written.
        Assert.Equal(3, left.Count);
    }

    [Fact]
    public void EntriesAreStoredSmallAndOnesUnusedForAMonthGoWhateverTheBudget()
    {
        using (var first = Rasterizer(_cache)) first.RasterizeExact(Sprite, 2f);
        string used = EntryPath(2f);
        var image = _cache.TryRead(SvgPath, 2f, AtlasPacker.DefaultMaxPageSize - 2 * AtlasPacker.DefaultPadding)!;
        Assert.True(new FileInfo(used).Length < image.ByteCount / 4, "the entry is stored as raw pixels");

        string forgotten = Path.Combine(_cache.Folder, "forgotten.px");
        File.WriteAllBytes(forgotten, new byte[100]);
        // One day past the limit, so the age rule applies to both files until the read below
        // renews one of them.
        var monthAgo = DateTime.UtcNow.AddDays(-RasterDiskCache.MaxAgeDays - 1);
        File.SetLastWriteTimeUtc(forgotten, monthAgo);
        File.SetLastWriteTimeUtc(used, monthAgo);
        Assert.NotNull(_cache.TryRead(SvgPath, 2f, AtlasPacker.DefaultMaxPageSize - 2 * AtlasPacker.DefaultPadding)); // a read marks it used

        // Trimming comes with a cache object's first write, and _cache has already made its own,
        // so a new object is needed. Drawing at scale 1, which isn't stored yet, then causes that
        // write.
        var nextRun = new RasterDiskCache(_cache.Folder);
        using (var rasterizer = Rasterizer(nextRun)) rasterizer.RasterizeExact(Sprite, 1f);

        Assert.False(File.Exists(forgotten));
        Assert.True(File.Exists(used));
    }

    [Fact]
    public void AMissingSvgIsStillReportedByItsFileName()
    {
        // With a cache the file is needed for the key before any drawing starts, and its absence
        // must still surface as a SpriteLoadException.
        using var rasterizer = Rasterizer(_cache);

        var e = Assert.Throws<SpriteLoadException>(() => rasterizer.RasterizeExact("gone.svg", 1f));

        Assert.Contains("gone.svg", e.Message);
    }
}
