using System.Runtime.InteropServices;

namespace Shopwright.Desktop.Rendering;

/// <summary>
/// A sprite of one colour all over (a dimming veil, a black fade) looks the same drawn from a few pixels stretched
/// as from a view's worth: its image goes on a page that small, at a density as many times lower, so the region
/// draws it at the same size (a window-sized veil is then a few bytes of texture instead of ten megabytes).
/// </summary>
public static class FlatImage
{
    /// <summary>A flat image is made this many times smaller at least, or kept as it is.</summary>
    public const int MinShrink = 4;

    /// <summary>
    /// The image itself when its pixels are not all alike (or it cannot be made smaller by a whole factor on both
    /// sides); otherwise the same colour at the smallest size of the same proportions.
    /// </summary>
    public static RasterImage Shrink(RasterImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return ShrinkPixels(image.Pixels.AsSpan(0, image.ByteCount), image.Width, image.Height, image.PixelsPerUnit, image.SvgSize)
               ?? image;
    }

    /// <summary>The smallest image of these pixels when they are all alike (and shrink by a whole factor), else null.</summary>
    public static RasterImage? ShrinkPixels(ReadOnlySpan<byte> rgba, int imageWidth, int imageHeight, float pixelsPerUnit,
        System.Numerics.Vector2 svgSize)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        uint colour = pixels[0];
        if (pixels.IndexOfAnyExcept(colour) >= 0) return null;
        // Both sides shrink by the same whole factor, so the density stays one number for both.
        int factor = Gcd(imageWidth, imageHeight);
        if (factor < MinShrink) return null;
        int width = imageWidth / factor, height = imageHeight / factor;
        var small = new byte[width * height * 4];
        MemoryMarshal.Cast<byte, uint>(small.AsSpan()).Fill(colour);
        return new RasterImage(width, height, small, pixelsPerUnit / factor, svgSize);
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }
}
