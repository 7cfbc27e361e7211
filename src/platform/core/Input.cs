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
