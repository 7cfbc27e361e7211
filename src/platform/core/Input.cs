using System.Numerics;

namespace Shopwright.Platform;

/// <summary>
/// The pointer and keys as the engine sees them in one frame. The desktop host, the tests and the autoplayer
/// all feed it through the same calls; the engine latches it at the start of each frame.
/// </summary>
/// <remarks>Screen points are window pixels, origin at the top left, y down.</remarks>
public sealed class PointerInput
{
    private Vector2 _nextPosition;
    private bool _nextHeld;
    private bool _pressQueued;
    private bool _releaseQueued;
    private bool _nextBackHeld;
    private bool _backQueued;

    // ----- feeding ------------------------------------------------------------------------------------

    /// <summary>Moves the pointer to a window pixel.</summary>
    public void MoveTo(Vector2 screen) => _nextPosition = screen;

    /// <summary>The primary button goes down (at the current position).</summary>
    public void Press()
    {
        if (!_nextHeld) _pressQueued = true;
        _nextHeld = true;
    }

    /// <summary>The primary button comes up.</summary>
    public void Release()
    {
        if (_nextHeld) _releaseQueued = true;
        _nextHeld = false;
    }

    public void SetBackKey(bool held)
    {
        if (held && !_nextBackHeld) _backQueued = true;
        _nextBackHeld = held;
    }

    /// <summary>A back-key tap: down this frame, up by the next.</summary>
    public void TapBack() { _backQueued = true; }

    // ----- reading (this frame) -------------------------------------------------------------------------

    public Vector2 Position { get; private set; }
    /// <summary>The primary button is down in this frame.</summary>
    public bool Held { get; private set; }
    /// <summary>The primary button went down in this frame.</summary>
    public bool WentDown { get; private set; }
    /// <summary>The primary button came up in this frame.</summary>
    public bool WentUp { get; private set; }
    /// <summary>
    /// The primary button went down in this frame on the world: no overlay (an advert card, the banner, the
    /// grown-up check) and no on-screen element took the press. Tap tests in <c>Update</c> read this, not
    /// <see cref="WentDown"/>, so a tap on the banner over the mixer is not a tap on the mixer.
    /// </summary>
    public bool TappedWorld { get; internal set; }
    /// <summary>The back key is held down in this frame.</summary>
    public bool BackHeld { get; private set; }
    /// <summary>The back key went down in this frame.</summary>
    public bool BackWentDown { get; private set; }
    /// <summary>Whether the platform's pointer cursor is shown.</summary>
    public bool CursorVisible { get; set; } = true;

    internal void Latch()
    {
        Position = _nextPosition;
        TappedWorld = false; // the engine sets it once overlays and the canvas have had the press
        // A press and a release queued between two frames still make one full click: the press frame, then
        // the release on the following frame.
        if (_pressQueued)
        {
            WentDown = true;
            Held = true;
            WentUp = false;
            _pressQueued = false;
            if (_releaseQueued && !_nextHeld) { _pendingRelease = true; _releaseQueued = false; }
        }
        else if (_releaseQueued || _pendingRelease)
        {
            WentDown = false;
            WentUp = Held;
            Held = false;
            _releaseQueued = false;
            _pendingRelease = false;
        }
        else
        {
            WentDown = false;
            WentUp = false;
            Held = _nextHeld;
        }

        BackWentDown = _backQueued;
        BackHeld = _nextBackHeld || _backQueued;
        _backQueued = false;
    }

    private bool _pendingRelease;

    /// <summary>Forgets any held button (focus lost, scene changed under a hold).</summary>
    internal void Reset()
    {
        _nextHeld = false;
        _pressQueued = _releaseQueued = _pendingRelease = false;
        Held = WentDown = WentUp = TappedWorld = false;
    }
}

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
