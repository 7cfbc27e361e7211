using System.Numerics;
using Shopwright.Desktop.Rendering;

namespace Shopwright.Tests.Desktop;

/// <summary>A sprite of one colour all over goes on a page a few pixels big and still covers what it covered.</summary>
public class FlatImageTests
{
    private static RasterImage Image(int w, int h, uint colour, (int X, int Y)? odd = null)
    {
        var px = new byte[w * h * 4];
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(px.AsSpan());
        words.Fill(colour);
        if (odd is { } at) words[at.Y * w + at.X] = colour ^ 1;
        return new RasterImage(w, h, px, 2f, new Vector2(w / 2f, h / 2f));
    }

    /// <summary>A window-sized veil, a square, and a strip: each shrinks by the largest factor of both sides.</summary>
    [Theory]
    [InlineData(1920, 1280, 3, 2)]
    [InlineData(64, 64, 1, 1)]
    [InlineData(400, 8, 50, 1)]
    public void A_flat_image_shrinks_to_the_same_colour_and_the_same_cover(int w, int h, int smallW, int smallH)
    {
        const uint veil = 0x8c2e261f; // premultiplied, partly see-through
        var image = Image(w, h, veil);

        var small = FlatImage.Shrink(image);

        Assert.Equal((smallW, smallH), (small.Width, small.Height));
        Assert.All(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(small.Pixels.AsSpan()).ToArray(),
            p => Assert.Equal(veil, p));
        // Drawn at its own density it spans the same sprite units, so it covers the same view pixels.
        Assert.Equal(image.Width / image.PixelsPerUnit, small.Width / small.PixelsPerUnit, 3);
        Assert.Equal(image.Height / image.PixelsPerUnit, small.Height / small.PixelsPerUnit, 3);
        Assert.Equal(image.SvgSize, small.SvgSize);
    }

    /// <summary>One pixel off anywhere (the first, the last), or sides that share no factor of 4 or more: kept whole.</summary>
    [Theory]
    [InlineData(1920, 1280, 0, 0)]
    [InlineData(1920, 1280, 1919, 1279)]
    [InlineData(1920, 1280, 960, 1)]
    [InlineData(961, 640, -1, -1)]
    [InlineData(6, 9, -1, -1)]
    public void An_image_that_is_not_flat_or_cannot_shrink_evenly_is_kept_as_it_is(int w, int h, int oddX, int oddY)
    {
        var image = Image(w, h, 0xff336699, oddX >= 0 ? (oddX, oddY) : null);

        Assert.Same(image, FlatImage.Shrink(image));
    }
}
