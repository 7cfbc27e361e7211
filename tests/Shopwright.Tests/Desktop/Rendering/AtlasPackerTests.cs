using System.Numerics;
using Shopwright.Desktop.Rendering;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Shopwright.Tests.Desktop;

public class AtlasPackerTests
{
    /// <summary>An image whose every pixel is different, so a misplaced copy shows.</summary>
    private static RasterImage Image(int w, int h, byte tag = 1)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            px[i] = (byte)x;
            px[i + 1] = (byte)y;
            px[i + 2] = tag;
            px[i + 3] = 255;
        }
        return new RasterImage(w, h, px, 1f, new Vector2(w, h));
    }

    private static byte[] PixelAt(AtlasPage page, int x, int y) => page.Pixels.AsSpan((y * page.Width + x) * 4, 4).ToArray();

    private static byte[] PixelAt(RasterImage image, int x, int y) => image.Pixels.AsSpan((y * image.Width + x) * 4, 4).ToArray();

    [Theory]
    [InlineData(4096, 2)] // all on one page
    [InlineData(512, 2)]  // spread over several pages
    [InlineData(512, 0)]
    [InlineData(1024, 5)]
    public void PlacesEverySpriteWithoutOverlapInsideItsPage(int maxPage, int padding)
    {
        var random = new Random(1234);
        var images = new List<RasterImage>();
        for (int i = 0; i < 160; i++)
            images.Add(Image(random.Next(1, 200), random.Next(1, 200), (byte)i));
        images.Add(Image(maxPage - 2 * padding, 7)); // exactly a page wide

        var packer = new AtlasPacker(maxPage, padding);
        var placed = packer.AddRange(images);

        Assert.Equal(images.Count, placed.Length);
        var slots = new List<(int Page, Rectangle Slot)>();
        for (int i = 0; i < placed.Length; i++)
        {
            var p = placed[i];
            var page = packer.Pages[p.Page];
            Assert.Equal(images[i].Width, p.Source.Width);
            Assert.Equal(images[i].Height, p.Source.Height);
            var slot = p.Source;
            slot.Inflate(padding, padding);
            Assert.True(slot.Left >= 0 && slot.Top >= 0 && slot.Right <= page.Width && slot.Bottom <= page.Height,
                $"sprite {i} slot {slot} leaves its {page.Width} x {page.Height} page");
            Assert.True(page.Width <= maxPage && page.Height <= maxPage);
            foreach (var other in slots)
                Assert.False(other.Page == p.Page && other.Slot.Intersects(slot), $"sprite {i} {slot} overlaps {other.Slot}");
            slots.Add((p.Page, slot));
            // The sprite's own pixels arrived intact.
            Assert.Equal(PixelAt(images[i], images[i].Width - 1, images[i].Height - 1),
                PixelAt(page, p.Source.Right - 1, p.Source.Bottom - 1));
        }
    }

    [Fact]
    public void SmallSpritesShareOnePageAndFillItBeforeOpeningAnother()
    {
        var packer = new AtlasPacker(maxPageSize: 256, padding: 2);

        // Each slot is 124 x 124: four to a 256 page.
        var placed = packer.AddRange(Enumerable.Range(0, 9).Select(i => Image(120, 120, (byte)i)).ToList());

        Assert.Equal(3, packer.Pages.Count);
        Assert.Equal(new[] { 4, 4, 1 }, packer.Pages.Select(p => p.SpriteCount));
        Assert.All(placed.Take(4), p => Assert.Equal(placed[0].Page, p.Page));
    }

    [Fact]
    public void RingsEachSpriteWithCopiesOfItsEdgePixels()
    {
        var packer = new AtlasPacker(maxPageSize: 256, padding: 2);
        var image = Image(3, 2);

        var p = packer.Add(image);
        var page = packer.Pages[p.Page];
        int x0 = p.Source.X, y0 = p.Source.Y;

        for (int dy = -2; dy < 2 + 2; dy++)
        for (int dx = -2; dx < 3 + 2; dx++)
        {
            int sx = Math.Clamp(dx, 0, 2), sy = Math.Clamp(dy, 0, 1);
            Assert.True(PixelAt(image, sx, sy).SequenceEqual(PixelAt(page, x0 + dx, y0 + dy)),
                $"page pixel at offset ({dx}, {dy}) should repeat sprite pixel ({sx}, {sy})");
        }
        // Beyond the padding the page is still empty.
        Assert.Equal(new byte[4], PixelAt(page, x0 + 3 + 2, y0));
    }

    [Fact]
    public void ASpriteLargerThanAPageGetsAPageOfItsOwn()
    {
        var packer = new AtlasPacker(maxPageSize: 256, padding: 2);
        var small = packer.Add(Image(10, 10));

        var huge = packer.Add(Image(300, 100));
        var after = packer.Add(Image(10, 10));

        var own = packer.Pages[huge.Page];
        Assert.NotEqual(small.Page, huge.Page);
        Assert.True(own.Solo);
        Assert.Equal((304, 104), (own.Width, own.Height));
        Assert.Equal(new Rectangle(2, 2, 300, 100), huge.Source);
        Assert.Equal(1, own.SpriteCount);
        Assert.Equal(small.Page, after.Page); // later sprites go back to the shared page
    }

    [Fact]
    public void AGrowingPageKeepsEarlierSpritesWhereTheyWereAndMarksItselfForANewTexture()
    {
        var packer = new AtlasPacker(maxPageSize: 1024, padding: 2);
        var first = Image(100, 100, 7);
        var placedFirst = packer.Add(first);
        var page = packer.Pages[0];
        Assert.Equal((256, 256), (page.Width, page.Height));
        page.MarkUploaded();

        var next = packer.Add(Image(200, 200, 8)); // does not fit beside the first in 256 x 256

        Assert.Equal(0, next.Page);
        Assert.True(page.Resized);
        Assert.True(page.Width > 256 || page.Height > 256);
        Assert.Equal(PixelAt(first, 0, 0), PixelAt(page, placedFirst.Source.X, placedFirst.Source.Y));
        Assert.Equal(PixelAt(first, 99, 99), PixelAt(page, placedFirst.Source.Right - 1, placedFirst.Source.Bottom - 1));

        page.MarkUploaded();
        var third = packer.Add(Image(20, 20, 9));
        Assert.False(page.Resized);
        var slot = third.Source;
        slot.Inflate(2, 2);
        Assert.Equal(slot, page.Dirty); // only the new slot needs uploading
    }

    [Fact]
    public void ALayoutOnlyPackerPlacesAsTheOtherDoesAndExtrudeFillsASlotAsThePageHoldsIt()
    {
        var random = new Random(99);
        var images = Enumerable.Range(0, 40).Select(i => Image(random.Next(1, 150), random.Next(1, 150), (byte)i)).ToList();
        var full = new AtlasPacker(maxPageSize: 512, padding: 2);
        var layout = new AtlasPacker(maxPageSize: 512, padding: 2, keepPixels: false);

        var withPixels = full.AddRange(images);
        var placed = layout.AddRange(images);

        Assert.Equal(withPixels, placed);
        Assert.All(layout.Pages, p => Assert.Empty(p.Pixels));
        Assert.Equal(full.Pages.Select(p => (p.Width, p.Height, p.Resized)), layout.Pages.Select(p => (p.Width, p.Height, p.Resized)));
        // What an uploader copies into one slot is exactly that slot of the pixel-keeping page.
        for (int i = 0; i < images.Count; i += 7)
        {
            var slot = placed[i].Source;
            slot.Inflate(2, 2);
            var buffer = new byte[slot.Width * slot.Height * 4];
            AtlasPacker.Extrude(images[i], 2, buffer, slot.Width, 0, 0);
            var page = full.Pages[placed[i].Page];
            for (int y = 0; y < slot.Height; y++)
                Assert.True(buffer.AsSpan(y * slot.Width * 4, slot.Width * 4)
                        .SequenceEqual(page.Pixels.AsSpan(((slot.Y + y) * page.Width + slot.X) * 4, slot.Width * 4)),
                    $"sprite {i}, slot row {y}");
        }
    }

    [Fact]
    public void ASealedPageIsTrimmedToItsSpritesAndNeverGrowsAgain()
    {
        var packer = new AtlasPacker(maxPageSize: 1024, padding: 2, keepPixels: false);
        var placed = packer.AddRange([Image(300, 90), Image(200, 260), Image(40, 40)]);
        var page = packer.Pages[0];
        Assert.Equal((512, 512), (page.Width, page.Height)); // grown by doubling to hold them

        page.Seal(round: 16);

        // 200 + 300 + padding wide, 260 + padding high: rounded up to 16 pixels.
        Assert.Equal((512, 272), (page.Width, page.Height));
        foreach (var p in placed)
            Assert.True(new Rectangle(0, 0, page.Width, page.Height).Contains(p.Source), $"{p.Source} is off the trimmed page");
        page.MarkUploaded();

        var small = packer.Add(Image(50, 50));   // fits in the free space beside the short sprite
        var large = packer.Add(Image(400, 400)); // would need the page to grow: a page of its own instead

        Assert.Equal(0, small.Page);
        Assert.False(page.Resized);
        Assert.Equal(1, large.Page);
        Assert.Equal((512, 272), (page.Width, page.Height));
        Assert.True(new Rectangle(0, 0, page.Width, page.Height).Contains(small.Source));
    }

    [Theory]
    [InlineData(100, 100, false)] // 104 x 104 slot: 10,816 pixels, under the line
    [InlineData(110, 110, true)]  // 114 x 114 slot: 12,996 pixels
    [InlineData(400, 30, true)]   // long and thin counts by its area too: 404 x 34
    public void ASpriteAsLargeAsTheSoloLineGetsAPageOfItsOwnSizedToIt(int w, int h, bool solo)
    {
        var packer = new AtlasPacker(maxPageSize: 512, padding: 2, keepPixels: false, soloPixels: 12_000);
        packer.Add(Image(20, 20));

        var placed = packer.Add(Image(w, h));

        Assert.Equal(solo ? 1 : 0, placed.Page);
        var page = packer.Pages[placed.Page];
        Assert.Equal(solo, page.Solo);
        if (solo) Assert.Equal((w + 4, h + 4), (page.Width, page.Height));
        // Nothing else goes on a sprite's own page.
        Assert.Equal(0, packer.Add(Image(10, 10)).Page);
    }

    [Theory]
    [InlineData(10, false)] // looked up exactly the allowed number of frames ago: kept
    [InlineData(11, true)]  // one frame more: idle
    public void APageIsIdleOnlyOnceNoneOfItsSpritesWasLookedUpForLongerThanAllowed(int sinceUse, bool idle)
    {
        var packer = new AtlasPacker(maxPageSize: 256, padding: 2, keepPixels: false);
        packer.AddRange(Enumerable.Range(0, 5).Select(_ => Image(120, 120)).ToList()); // pages 0 and 1
        packer.Pages[0].Touch(100);
        packer.Pages[1].Touch(100 - sinceUse);

        var found = new List<int>();
        packer.FindIdle(100, idleFrames: 10, found);

        Assert.Equal(idle ? new[] { 1 } : [], found);
    }

    [Fact]
    public void ARetiredPageKeepsItsPlaceTakesNoMoreSpritesAndIsNotFoundIdleAgain()
    {
        var packer = new AtlasPacker(maxPageSize: 256, padding: 2, keepPixels: false);
        var first = packer.AddRange(Enumerable.Range(0, 6).Select(_ => Image(120, 120)).ToList()); // 4 + 2
        Assert.Equal(1, first[5].Page);

        packer.Retire(1); // half empty: its free space must not be used any more
        var found = new List<int>();
        packer.FindIdle(1000, idleFrames: 10, found);
        var next = packer.Add(Image(120, 120));

        Assert.Equal(new[] { 0 }, found); // the retired page is gone, the other one is idle
        Assert.True(packer.Pages[1].Retired);
        Assert.Equal(0, packer.Pages[1].SpriteCount);
        Assert.Equal(2, packer.LivePageCount); // the first and the new one
        Assert.Equal(2, next.Page); // a new page: the first is full and the retired one takes nothing
    }
}
