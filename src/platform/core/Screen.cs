using System.Numerics;

namespace Shopwright.Platform;

/// <summary>A rectangle in pixels.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>The window the game is shown in, and the letterboxed 3:2 view inside it.</summary>
public sealed class Screen
{
    /// <summary>The game view's width over height; the view is letterboxed to it.</summary>
    public const float ViewAspect = 1.5f;
    /// <summary>The on-screen canvas in canvas units.</summary>
    public const float CanvasWidth = 960f, CanvasHeight = 640f;

    public int Width { get; private set; } = 960;
    public int Height { get; private set; } = 640;

    /// <summary>The largest 3:2 rectangle centred in the window.</summary>
    public PixelRect View { get; private set; } = new(0, 0, 960, 640);

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        float w = Width, h = Height;
        if (w / h > ViewAspect) w = h * ViewAspect;
        else h = w / ViewAspect;
        View = new PixelRect(MathF.Floor((Width - w) / 2f), MathF.Floor((Height - h) / 2f), w, h);
    }

    /// <summary>Asks for landscape-left orientation; a desktop window is always landscape.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Scripts ask the screen they are shown on, as every scene does each frame.")]
    public void RequestLandscapeLeft() { }

    /// <summary>Window pixel to the view's 0..1 coordinates (x right, y down).</summary>
    public Vector2 ToViewFraction(Vector2 screen) =>
        new((screen.X - View.X) / View.Width, (screen.Y - View.Y) / View.Height);

    /// <summary>Window pixel to canvas units (origin at the centre of the view, y up).</summary>
    public Vector2 ToCanvas(Vector2 screen)
    {
        var f = ToViewFraction(screen);
        return new Vector2((f.X - 0.5f) * CanvasWidth, (0.5f - f.Y) * CanvasHeight);
    }

    /// <summary>Canvas units to a window pixel.</summary>
    public Vector2 FromCanvas(Vector2 canvas) =>
        new(View.X + (canvas.X / CanvasWidth + 0.5f) * View.Width, View.Y + (0.5f - canvas.Y / CanvasHeight) * View.Height);
}
