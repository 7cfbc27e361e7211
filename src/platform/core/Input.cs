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
    // Presses (true) and releases (false) fed and not yet read, oldest first. One reaches the game each frame,
    // so a quick second tap (a release and a new press between two frames) is two changes, not one long hold.
    private readonly Queue<bool> _changes = new();
    private bool _nextBackHeld;
    private bool _backQueued;

    // ----- feeding ------------------------------------------------------------------------------------

    /// <summary>Moves the pointer to a window pixel.</summary>
    public void MoveTo(Vector2 screen) => _nextPosition = screen;

    /// <summary>The primary button goes down (at the current position).</summary>
    public void Press()
    {
        if (_nextHeld) return;
        _nextHeld = true;
        _changes.Enqueue(true);
    }

    /// <summary>The primary button comes up.</summary>
    public void Release()
    {
        if (!_nextHeld) return;
        _nextHeld = false;
        _changes.Enqueue(false);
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
        // Fed changes reach the game one a frame, in order: a press and its release between two frames still
        // make one full click, the press in this frame and the release in the next.
        if (_changes.TryDequeue(out var down))
        {
            WentDown = down;
            WentUp = !down;
            Held = down;
        }
        else WentDown = WentUp = false;

        BackWentDown = _backQueued;
        BackHeld = _nextBackHeld || _backQueued;
        _backQueued = false;
    }

    /// <summary>Forgets any held button (focus lost, scene changed under a hold).</summary>
    internal void Reset()
    {
        _nextHeld = false;
        _changes.Clear();
        Held = WentDown = WentUp = TappedWorld = false;
    }
}
