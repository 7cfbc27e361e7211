/*
 * Checks that sprites asked for ahead of time are rasterised in the background and handed over
 * once by TryTake. A request is keyed by sprite name and scale bucket, the scale being 2 to the
 * power of bucket / 4, so bucket 0 is 1 pixel a unit and bucket 4 is 2. Tests that need a finished
 * sprite first spin on IsReady for up to ten seconds. The others call TryTake at once and still
 * expect the image or the failure, so taking cannot depend on a worker having finished.
 */
using Shopwright.Desktop.Rendering;

namespace Shopwright.Tests.Desktop;

public sealed class SpritePrefetcherTests : IDisposable
{
    private readonly SvgRasterizer _raster = new(DesktopFixtures.Raster);
    private readonly SpritePrefetcher _prefetch;

    public SpritePrefetcherTests() => _prefetch = new SpritePrefetcher(_raster, workers: 2);

    public void Dispose()
    {
        // The prefetcher goes first, since its workers draw through the rasteriser.
        _prefetch.Dispose();
        _raster.Dispose();
    }

    [Fact]
    public void ARequestedSpriteIsMadeInTheBackgroundAndTakenOnce()
    {
        _prefetch.Request("half_red.svg", bucket: 4); // 2 pixels a unit

        Assert.True(SpinWait.SpinUntil(() => _prefetch.IsReady("half_red.svg", 4), TimeSpan.FromSeconds(10)));
        // Work done ahead stays out of the rasteriser's own image cache until something takes it.
        Assert.Equal(0, _raster.CachedImageCount);
        Assert.True(_prefetch.TryTake("half_red.svg", 4, out var image));
        // The sprite is 40 x 20 units, so 2 pixels a unit gives 80 x 40.
        Assert.Equal((80, 40, 2f), (image.Width, image.Height, image.PixelsPerUnit));
        // Taken: the prefetcher holds it no more, and another size was never asked for.
        Assert.False(_prefetch.TryTake("half_red.svg", 4, out _));
        Assert.False(_prefetch.TryTake("half_red.svg", 0, out _));
        Assert.Equal(0, _prefetch.Count);
    }

    [Fact]
    public void KeepLetsGoOfEveryRequestAPlanNoLongerWants()
    {
        // This overload takes scales, not buckets: scale 1 is bucket 0, the key used below.
        _prefetch.Request([("half_red.svg", 1f), ("viewbox_only.svg", 1f), ("scaled_viewbox.svg", 1f)]);

        _prefetch.Keep(new HashSet<(string, int)> { ("viewbox_only.svg", 0) });

        Assert.Equal(1, _prefetch.Count);
        Assert.False(_prefetch.TryTake("half_red.svg", 0, out _));
        Assert.True(_prefetch.TryTake("viewbox_only.svg", 0, out var kept));
        Assert.Equal((30, 12), (kept.Width, kept.Height));
    }

    [Fact]
    public void ABrokenSpriteFailsWhenItIsTakenNotWhenItIsAskedFor()
    {
        _prefetch.Request("broken.svg", 0);
        _prefetch.Request("missing.svg", 0);

        Assert.Contains("broken.svg", Assert.Throws<SpriteLoadException>(() => _prefetch.TryTake("broken.svg", 0, out _)).Message);
        Assert.Throws<SpriteLoadException>(() => _prefetch.TryTake("missing.svg", 0, out _));
        // A take that throws uses up its request too, so neither failure is left behind.
        Assert.Equal(0, _prefetch.Count);
    }

    [Fact]
    public void ManyRequestsWithFewWorkersAreAllMadeAndEachIsTheSizeAskedFor()
    {
        // Buckets -4 to 7, scales 0.5 to about 3.36: twelve requests for two workers, so some may
        // still be queued when they are taken.
        var keys = Enumerable.Range(-4, 12).Select(b => ("scaled_viewbox.svg", b)).ToList();
        foreach (var (sprite, bucket) in keys) _prefetch.Request(sprite, bucket);

        foreach (var (sprite, bucket) in keys)
        {
            Assert.True(_prefetch.TryTake(sprite, bucket, out var image));
            Assert.Equal(ScaleBuckets.ScaleOf(bucket), image.PixelsPerUnit, 4);
        }
    }

    [Fact]
    public void APackedRequestIsHeldPackedAndUnpacksToTheSpriteItWouldHaveMade()
    {
        _prefetch.Request("half_red.svg", bucket: 4, pack: true);

        Assert.True(SpinWait.SpinUntil(() => _prefetch.IsReady("half_red.svg", 4), TimeSpan.FromSeconds(10)));
        Assert.True(_prefetch.TryTake("half_red.svg", 4, out var image));
        var made = _raster.RasterizeExact("half_red.svg", ScaleBuckets.ScaleOf(4));
        Assert.True(image.IsPacked);
        Assert.Equal((made.Width, made.Height, made.PixelsPerUnit), (image.Width, image.Height, image.PixelsPerUnit));
        // Packing must lose nothing: the pixels equal those of a direct draw, byte for byte.
        Assert.Equal(made.Pixels, image.Pixels);
    }

    [Theory]
    [InlineData(true, false, false)]  // held packed for a coming scene, then wanted by the one playing: made unpacked
    [InlineData(false, true, false)]  // wanted unpacked first: a later packed request leaves it so
    [InlineData(true, true, true)]
    public void ASizeWantedByTheScenePlayingIsTakenUnpackedWhateverWasAskedBefore(bool first, bool second, bool packed)
    {
        _prefetch.Request("half_red.svg", bucket: 4, pack: first);
        Assert.True(SpinWait.SpinUntil(() => _prefetch.IsReady("half_red.svg", 4), TimeSpan.FromSeconds(10)));
        _prefetch.Request("half_red.svg", bucket: 4, pack: second);

        // The second request may have the image made anew, so readiness is awaited again.
        Assert.True(SpinWait.SpinUntil(() => _prefetch.IsReady("half_red.svg", 4), TimeSpan.FromSeconds(10)));
        Assert.True(_prefetch.TryTake("half_red.svg", 4, out var image));
        Assert.Equal(packed, image.IsPacked);
        Assert.Equal((80, 40), (image.Width, image.Height));
        // Two requests for one key leave one image to take, not two.
        Assert.False(_prefetch.TryTake("half_red.svg", 4, out _));
    }
}
