using System.Numerics;

namespace Shopwright.Desktop.Rendering;

/// <summary>A rasterised sprite: premultiplied RGBA8 pixels, rows top to bottom, four bytes a pixel.</summary>
public sealed class RasterImage
{
    public RasterImage(int width, int height, byte[] pixels, float pixelsPerUnit, Vector2 svgSize)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A raster image needs a positive size.");
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width} x {height} RGBA pixels, got {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        PixelsPerUnit = pixelsPerUnit;
        SvgSize = svgSize;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    /// <summary>Pixels per SVG unit this image was drawn at.</summary>
    public float PixelsPerUnit { get; }
    /// <summary>The SVG's own size in SVG units.</summary>
    public Vector2 SvgSize { get; }
    public int ByteCount => Pixels.Length;
}
