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
    [InlineData(1)]                // one image a batch, one after another
    [InlineData(400_000)]          // a few at once
    [InlineData(long.MaxValue)]    // all in one batch, in parallel
    public void BatchesHandEachImageOverOnceWithItsOwnPixelsAndReuseTheirBuffers(long batchBytes)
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
        }, meanwhile: () => { meanwhileRuns++; seenBeforeMeanwhile = seen.Sum(); });

        Assert.All(seen, n => Assert.Equal(1, n));
        // The work done meanwhile (the page textures) runs once, before any image is handed over.
        Assert.Equal((1, 0), (meanwhileRuns, seenBeforeMeanwhile));
        Assert.All(packed, p => Assert.True(p.IsPacked));
        long total = plain.Sum(p => (long)p.ByteCount);
        if (batchBytes < total) Assert.True(made < total, $"{made} bytes of buffers made for {total} bytes of images");
        else Assert.Equal(total, made);
    }

    [Fact]
    public void TheNextBatchIsUnpackedWhileOneIsUsedButNeverIntoItsBuffer()
    {
        var plain = new[] { Image(200, 100, 1), Image(150, 100, 2), Image(100, 100, 3) }; // largest first
        var packed = plain.Select(RasterImage.Pack).ToList();
        var order = new List<int>();

        RasterImage.UnpackInBatches(packed, batchBytes: 1, k =>
        {
            order.Add(k);
            // The one after is unpacked meanwhile: once it is, this one's pixels must still be its own.
            if (k + 1 < packed.Count) Assert.True(SpinWait.SpinUntil(() => !packed[k + 1].IsPacked, TimeSpan.FromSeconds(10)));
            Assert.Equal(plain[k].Pixels, packed[k].Pixels.AsSpan(0, plain[k].ByteCount).ToArray());
        });

        Assert.Equal(new[] { 0, 1, 2 }, order);
    }
}
