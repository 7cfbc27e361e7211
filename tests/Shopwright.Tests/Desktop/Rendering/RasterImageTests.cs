using System.Numerics;
using Shopwright.Desktop.Rendering;

namespace Shopwright.Tests.Desktop;

public class RasterImageTests
{
    /// <summary>Flat runs with a tag in every row, so it deflates well and two images never look alike.</summary>
    private static RasterImage Image(int w, int h, byte tag)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            px[i] = tag;
            px[i + 1] = (byte)(x < w / 2 ? y : 0);
            px[i + 2] = (byte)(x == 0 ? 255 : 0);
            px[i + 3] = 255;
        }
        return new RasterImage(w, h, px, 2f, new Vector2(w / 2f, h / 2f));
    }

    /// <summary>Every row different (its number in two channels), so a band unpacked into another's rows shows.</summary>
    internal static RasterImage Rows(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = ((byte)y, (byte)(y >> 8), (byte)(x < 8 ? 255 : 0), 255);
        }
        return new RasterImage(w, h, px, 2f, new Vector2(w / 2f, h / 2f));
    }

    [Fact]
    public void ALargeImageIsPackedInBandsOfRowsThatUnpackIntoTheirOwnPlaces()
    {
        // Rows of 2 KB: a band holds 512 of them, so 1,500 rows make two full bands and a short one.
        var plain = Rows(512, 1500);
        var packed = RasterImage.Pack(plain);
        var small = RasterImage.Pack(Image(30, 20, 3));
        Assert.Equal((3, 1), (packed.BandCount, small.BandCount));

        Assert.Equal(plain.Pixels, packed.Pixels); // read: unpacked band after band into a buffer of its own
        packed.Repack();
        // In a batch: every band of both images at once.
        var seen = new List<int>();
        RasterImage.UnpackInBatches([packed, small], long.MaxValue, k =>
        {
            seen.Add(k);
            var want = k == 0 ? plain : Image(30, 20, 3);
            Assert.Equal(want.Pixels, (k == 0 ? packed : small).Pixels.AsSpan(0, want.ByteCount).ToArray());
        });
        Assert.Equal([0, 1], seen);
    }

    [Fact]
    public void APackedImageUnpacksToItsOwnPixelsIntoALongerBufferAndLetsThemGoAgain()
    {
        var plain = Image(64, 32, 7);
        var packed = RasterImage.Pack(plain);

        Assert.True(packed.IsPacked);
        Assert.True(packed.HeldBytes < plain.ByteCount / 4, $"{packed.HeldBytes} bytes held for {plain.ByteCount}");
        Assert.Equal((64, 32, 2f, plain.SvgSize), (packed.Width, packed.Height, packed.PixelsPerUnit, packed.SvgSize));

        var buffer = Enumerable.Repeat((byte)0xAB, plain.ByteCount + 100).ToArray();
        packed.UnpackInto(buffer);
        Assert.False(packed.IsPacked);
        Assert.Same(buffer, packed.Pixels);
        Assert.Equal(plain.Pixels, buffer.AsSpan(0, plain.ByteCount).ToArray());

        packed.Repack();
        Assert.True(packed.IsPacked);
        // Read again without a buffer: unpacked into one of its own, exactly its size.
        Assert.Equal(plain.Pixels, packed.Pixels);
        Assert.Throws<ArgumentException>(() => RasterImage.Pack(plain).UnpackInto(new byte[plain.ByteCount - 1]));
        Assert.Throws<InvalidOperationException>(() => plain.UnpackInto(new byte[plain.ByteCount]));
    }

    [Theory]
    [InlineData(1, 2, true)]                // one image a batch, one after another
    [InlineData(400_000, 2, true)]          // a few at once
    [InlineData(400_000, 3, null)]          // a few at once, as many batches ahead as there are (reused if used up in time)
    [InlineData(1, 99, null)]               // one image a batch, as many ahead as there are
    [InlineData(long.MaxValue, 2, false)]   // all in one batch, in parallel
    public void BatchesHandEachImageOverOnceWithItsOwnPixelsAndReuseTheirBuffers(long batchBytes, int atOnce, bool? reused)
    {
        // Large enough that the next batch is being unpacked while one is looked at.
        var sizes = new[] { (140, 130), (290, 160), (10, 10), (290, 160), (125, 170), (164, 164), (5, 3), (290, 161) };
        var plain = sizes.Select((s, i) => Image(s.Item1, s.Item2, (byte)(i + 1))).ToList();
        var packed = plain.Select(RasterImage.Pack).ToList();
        var seen = new int[packed.Count];
        int meanwhileRuns = 0, seenBeforeMeanwhile = -1;

        long made = RasterImage.UnpackInBatches(packed, batchBytes, k =>
        {
            seen[k]++;
            // Its pixels are there and no other image of its batch wrote over them.
            Assert.False(packed[k].IsPacked);
            Assert.Equal(plain[k].Pixels, packed[k].Pixels.AsSpan(0, plain[k].ByteCount).ToArray());
        }, meanwhile: () => { meanwhileRuns++; seenBeforeMeanwhile = seen.Sum(); }, batchesAtOnce: atOnce);

        Assert.All(seen, n => Assert.Equal(1, n));
        // The work done meanwhile (the page textures) runs once, before any image is handed over.
        Assert.Equal((1, 0), (meanwhileRuns, seenBeforeMeanwhile));
        Assert.All(packed, p => Assert.True(p.IsPacked));
        long total = plain.Sum(p => (long)p.ByteCount);
        if (reused == true) Assert.True(made < total, $"{made} bytes of buffers made for {total} bytes of images");
        else if (reused == false) Assert.Equal(total, made);
        else Assert.InRange(made, 1, total);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void BatchesAheadOfTheOneUsedAreUnpackedUpToTheirNumberButNeverIntoItsBuffer(int atOnce)
    {
        var plain = Enumerable.Range(0, 6).Select(i => Image(200 - 20 * i, 100, (byte)(i + 1))).ToArray(); // largest first
        var packed = plain.Select(RasterImage.Pack).ToList();
        var order = new List<int>();

        RasterImage.UnpackInBatches(packed, batchBytes: 1, k =>
        {
            order.Add(k);
            // Those after it up to the number at once are unpacked meanwhile, and the next one waits for this one.
            int last = Math.Min(k + atOnce - 1, packed.Count - 1);
            Assert.True(SpinWait.SpinUntil(() => !packed[last].IsPacked, TimeSpan.FromSeconds(10)), $"{last} still packed while {k} is used");
            if (last + 1 < packed.Count) Assert.False(SpinWait.SpinUntil(() => !packed[last + 1].IsPacked, TimeSpan.FromMilliseconds(50)));
            // Once they are, this one's pixels must still be its own.
            Assert.Equal(plain[k].Pixels, packed[k].Pixels.AsSpan(0, plain[k].ByteCount).ToArray());
        }, batchesAtOnce: atOnce);

        Assert.Equal(Enumerable.Range(0, 6), order);
    }

    [Fact]
    public void AFailureToUseAnImageIsThrownToTheCallerOnceNothingIsLeftUnpacking()
    {
        var images = Enumerable.Range(0, 6).Select(i => RasterImage.Pack(Image(60, 40, (byte)i))).ToList();
        Assert.Throws<TimeoutException>(() => RasterImage.UnpackInBatches(images, batchBytes: 1, k =>
        {
            if (k == 1) throw new TimeoutException("the page went away");
        }));
    }
}
