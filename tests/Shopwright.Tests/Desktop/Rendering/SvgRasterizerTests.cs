/*
 * Checks how SVG files become premultiplied RGBA images: their size, colours, scale, caching and
 * errors. RasterizeExact draws at the scale given, while Rasterize first rounds the scale up to a
 * bucket and keeps one image for each. Sizes and scales are in viewBox units, so an image measures
 * units times scale unless the page limit shrinks it. A file that fails to load keeps its
 * exception, and later calls throw that same object, from whichever thread they come.
 */
using System.Numerics;
using Shopwright.Desktop.Rendering;

namespace Shopwright.Tests.Desktop;

public sealed class SvgRasterizerTests : IDisposable
{
    private readonly SvgRasterizer _raster = new(DesktopFixtures.Raster);

    public void Dispose() => _raster.Dispose();

    private static (byte R, byte G, byte B, byte A) Pixel(RasterImage image, int x, int y)
    {
        // Four bytes a pixel and no padding between rows: in a 40 pixel wide image, (5, 10) starts
        // at byte (10 * 40 + 5) * 4 = 1620.
        int i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]);
    }

    [Fact]
    public void HalfTransparentRedComesOutPremultiplied()
    {
        var image = _raster.RasterizeExact("half_red.svg", 1f);

        Assert.Equal((40, 20), (image.Width, image.Height));
        var (r, g, b, a) = Pixel(image, 5, 10);
        // Full red at half alpha is stored as about 127, not 255, because colour is already
        // multiplied by alpha; the range allows for rounding.
        Assert.InRange(r, 126, 129);
        Assert.Equal(0, g);
        Assert.Equal(0, b);
        Assert.InRange(a, 126, 129);
        // Outside the shape every channel is zero, not just alpha.
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)0), Pixel(image, 30, 10));
    }

    [Theory]
    [InlineData("viewbox_only.svg", 30f, 12f)]
    [InlineData("scaled_viewbox.svg", 100f, 50f)] // the viewBox, not the 200 x 100 width and height
    [InlineData("half_red.svg", 40f, 20f)]
    public void ReportsTheSvgsOwnSizeInItsUnits(string sprite, float w, float h)
    {
        Assert.Equal(new Vector2(w, h), _raster.GetSize(sprite));
    }

    [Fact]
    public void DrawsInViewBoxUnitsWhateverTheWidthAndHeightSay()
    {
        // The blue rectangle covers the left half of the viewBox.
        var image = _raster.RasterizeExact("scaled_viewbox.svg", 2f);

        Assert.Equal((200, 100), (image.Width, image.Height));
        // The blue ends at x = 100, half of 200; 98 and 102 keep clear of any blending at the
        // edge.
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), Pixel(image, 98, 50));
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)0), Pixel(image, 102, 50));
        Assert.Equal(2f, image.PixelsPerUnit);
    }

    [Theory]
    [InlineData("broken.svg")]
    [InlineData("not_svg.svg")]
    [InlineData("no_size.svg")]
    [InlineData("missing.svg")]
    [InlineData("folder/missing.svg")]
    public void ABrokenOrMissingSvgIsReportedByItsFileName(string sprite)
    {
        var e = Assert.Throws<SpriteLoadException>(() => _raster.Rasterize(sprite, 1f));

        Assert.Contains(sprite, e.Message);
        Assert.Equal(Path.Combine(DesktopFixtures.Raster, sprite), e.FilePath);
        // The message has to stay on one line, even when a parser's error text would span several.
        Assert.DoesNotContain('\n', e.Message);
        // Asking again gives the same answer without another attempt at the file.
        Assert.Same(e, Assert.Throws<SpriteLoadException>(() => _raster.GetSize(sprite)));
    }

    [Fact]
    public void CachesOneImagePerScaleBucket()
    {
        var atOne = _raster.Rasterize("viewbox_only.svg", 1f);
        var nearOne = _raster.Rasterize("viewbox_only.svg", 0.9f);   // rounds up to the same bucket
        var aboveOne = _raster.Rasterize("viewbox_only.svg", 1.05f); // the next bucket up

        Assert.Same(atOne, nearOne);
        Assert.Equal(1f, atOne.PixelsPerUnit, 4);
        Assert.NotSame(atOne, aboveOne);
        // One bucket up is a factor of 2 to the power 1/4, about 1.189, which is where 1.05 lands.
        Assert.Equal(MathF.Pow(2f, 0.25f), aboveOne.PixelsPerUnit, 4);
        Assert.Equal(2, _raster.CachedImageCount);

        _raster.ClearImages();
        Assert.NotSame(atOne, _raster.Rasterize("viewbox_only.svg", 1f));
    }

    [Fact]
    public void RasterisesFromManyThreadsAtOnceAsFromOne()
    {
        string[] good = ["half_red.svg", "viewbox_only.svg", "scaled_viewbox.svg"];
        float[] scales = [0.5f, 1f, 3f];
        // 8 repeats of 4 sprites at 3 scales make 96 jobs, 24 of them for the broken file.
        var jobs = (from rep in Enumerable.Range(0, 8) from sprite in good.Append("broken.svg") from scale in scales
                    select (sprite, scale)).ToArray();
        // A fresh rasteriser, so the first parse of every file races too.
        using var shared = new SvgRasterizer(DesktopFixtures.Raster);
        // Each job writes only its own slot, so the array needs no lock.
        var results = new object[jobs.Length];

        Parallel.For(0, jobs.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            try
            {
                results[i] = shared.RasterizeExact(jobs[i].sprite, jobs[i].scale);
            }
            catch (SpriteLoadException e)
            {
                results[i] = e;
            }
        });

        var broken = results.Where((_, i) => jobs[i].sprite == "broken.svg").ToList();
        // However the threads race, the broken file must yield one exception object shared by all
        // its jobs.
        Assert.All(broken, r => Assert.Same(broken[0], Assert.IsType<SpriteLoadException>(r)));
        for (int i = 0; i < jobs.Length; i++)
        {
            if (jobs[i].sprite == "broken.svg") continue;
            // The reference image comes from the other rasteriser, drawn on this thread alone.
            var expected = _raster.RasterizeExact(jobs[i].sprite, jobs[i].scale);
            var got = Assert.IsType<RasterImage>(results[i]);
            Assert.Equal((expected.Width, expected.Height), (got.Width, got.Height));
            Assert.True(expected.Pixels.AsSpan().SequenceEqual(got.Pixels), $"{jobs[i]} drawn on a worker differs");
        }
    }

    [Fact]
    public void ASpriteTooLargeForAPageIsRasterisedSmallerToFit()
    {
        using var small = new SvgRasterizer(DesktopFixtures.Raster, maxPixelSize: 64);

        var image = small.RasterizeExact("scaled_viewbox.svg", 4f); // would be 400 x 200

        Assert.Equal((64, 32), (image.Width, image.Height));
        // The longer side sets the scale: 64 / 100 units = 0.64, which makes the height 50 * 0.64
        // = 32. The image reports this scale, not the 4 asked for.
        Assert.Equal(0.64f, image.PixelsPerUnit, 4);
    }

    [Theory]
    [InlineData(0.021f)]
    [InlineData(0.37f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(1.0001f)]
    [InlineData(2.9f)]
    [InlineData(7.77f)]
    public void BucketsRoundUpByLessThanOneStep(float needed)
    {
        float bucket = ScaleBuckets.RoundUp(needed);

        // The bucket may not fall below the need, nor exceed it by more than one step; the 0.01%
        // slack absorbs float rounding. For 0.37 the bucket is about 0.42, under the limit of
        // about 0.44.
        Assert.InRange(bucket, needed * 0.9999f, needed * MathF.Pow(2f, 1f / ScaleBuckets.StepsPerOctave) * 1.0001f);
    }
}
