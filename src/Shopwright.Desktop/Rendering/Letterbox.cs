using Microsoft.Xna.Framework;

namespace Shopwright.Desktop.Rendering;

/// <summary>
/// The game is always shown as a 3:2 view, as large as fits the window, centred, with black bars on the
/// other two sides. View pixels are window pixels shifted by the view's corner: the view is drawn 1:1 so
/// sprites rasterised for it stay crisp.
/// </summary>
public readonly struct Letterbox
{
    /// <summary>Width over height of the view.</summary>
    public const int AspectWidth = 3;
    public const int AspectHeight = 2;

    public Letterbox(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(0, windowWidth);
        WindowHeight = Math.Max(0, windowHeight);
        View = Fit(WindowWidth, WindowHeight);
    }

    public int WindowWidth { get; }
    public int WindowHeight { get; }

    /// <summary>The view rectangle in window pixels (empty only when the window has no area).</summary>
    public Rectangle View { get; }

    public bool IsEmpty => View.Width <= 0 || View.Height <= 0;

    /// <summary>The largest 3:2 rectangle that fits a window of this size, centred in it.</summary>
    public static Rectangle Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return Rectangle.Empty;
        int width, height;
        // Wider than 3:2 (or exactly 3:2): the height decides and the bars are left and right.
        if ((long)windowWidth * AspectHeight >= (long)windowHeight * AspectWidth)
        {
            height = windowHeight;
            width = (int)((long)windowHeight * AspectWidth / AspectHeight);
        }
        else
        {
            width = windowWidth;
            height = (int)((long)windowWidth * AspectHeight / AspectWidth);
        }
        // A window too thin for a whole 3:2 view (1 x 800) still shows one pixel of it rather than nothing.
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        return new Rectangle((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>Maps a window pixel to a view pixel; the result may lie outside the view.</summary>
    public Vector2 WindowToView(Vector2 windowPixel) => new(windowPixel.X - View.X, windowPixel.Y - View.Y);

    public Vector2 ViewToWindow(Vector2 viewPixel) => new(viewPixel.X + View.X, viewPixel.Y + View.Y);

    /// <summary>True when the window pixel lies on the view (not on a bar).</summary>
    public bool Contains(Vector2 windowPixel) =>
        !IsEmpty && windowPixel.X >= View.Left && windowPixel.X < View.Right
                 && windowPixel.Y >= View.Top && windowPixel.Y < View.Bottom;

    /// <summary>Maps a window pixel to a view pixel, or returns false for a pixel on a bar.</summary>
    public bool TryWindowToView(Vector2 windowPixel, out Vector2 viewPixel)
    {
        viewPixel = WindowToView(windowPixel);
        return Contains(windowPixel);
    }

    /// <summary>Clamps a view pixel into the view (a drag that leaves the view keeps its last edge point).</summary>
    public Vector2 ClampToView(Vector2 viewPixel) =>
        new(Math.Clamp(viewPixel.X, 0f, Math.Max(0, View.Width - 1)),
            Math.Clamp(viewPixel.Y, 0f, Math.Max(0, View.Height - 1)));
}
