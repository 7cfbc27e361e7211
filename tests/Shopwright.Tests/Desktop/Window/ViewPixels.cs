using Shopwright.Desktop.Rendering;
using Shopwright.Platform;
using SkiaSharp;

namespace Shopwright.Tests.Window;

/// <summary>
/// Where the game's view sits in a window, worked out here on its own (3:2, as large as fits, centred), and
/// where a canvas point (960 x 640 units, origin at the centre, y up) lands in it.
/// </summary>
internal static class ViewGeometry
{
    public const float CanvasWidth = 960f;
    public const float CanvasHeight = 640f;

    public static SKRectI ExpectedView(int windowWidth, int windowHeight)
    {
        int w = windowWidth, h = windowHeight;
        if (w * 2 > h * 3) w = h * 3 / 2; // wider than 3:2: bars left and right
        else h = w * 2 / 3;               // taller: bars above and below
        return SKRectI.Create((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>View pixels per canvas unit.</summary>
    public static float Scale(SKRectI view) => view.Height / CanvasHeight;

    /// <summary>The view pixel (from the view's top left, y down) of a canvas point.</summary>
    public static SKPoint CanvasToView(SKRectI view, float x, float y) =>
        new((x + CanvasWidth / 2) * Scale(view), (CanvasHeight / 2 - y) * Scale(view));

    /// <summary>The screen pixel of a canvas point, for a window at <paramref name="window"/> on the screen.</summary>
    public static (int X, int Y) CanvasToScreen(SKRectI window, float x, float y)
    {
        var view = ExpectedView(window.Width, window.Height);
        var p = CanvasToView(view, x, y);
        return ((int)MathF.Round(window.Left + view.Left + p.X), (int)MathF.Round(window.Top + view.Top + p.Y));
    }

    public static string SpritesFolder { get; } = new ContentLibrary(ContentLibrary.FindDefaultRoot()).SpritesFolder;
}

/// <summary>Colour comparisons between screenshots and the game's own sprites drawn here.</summary>
internal static class Pixels
{
    public static bool Near(SKColor a, SKColor b, int tolerance) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;

    public static bool IsBlack(SKColor c, int tolerance = 8) => c.Red <= tolerance && c.Green <= tolerance && c.Blue <= tolerance;

    /// <summary>The sprite's pixel, or null where it is not fully opaque.</summary>
    public static SKColor? Opaque(RasterImage image, int x, int y)
    {
        if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) return null;
        int i = (y * image.Width + x) * 4;
        if (image.Pixels[i + 3] != 255) return null;
        return new SKColor(image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    /// <summary>
    /// The sprite's colour at a point whose whole neighbourhood has that colour (opaque, within 2 of it), else
    /// null: such a point keeps its colour whatever resampling or sub-pixel placing the renderer does.
    /// </summary>
    public static SKColor? Solid(RasterImage image, int x, int y, int radius)
    {
        if (Opaque(image, x, y) is not { } centre) return null;
        for (int dy = -radius; dy <= radius; dy++)
        for (int dx = -radius; dx <= radius; dx++)
            if (Opaque(image, x + dx, y + dy) is not { } c || !Near(c, centre, 2))
                return null;
        return centre;
    }
}
