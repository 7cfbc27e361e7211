namespace Shopwright.Desktop.Window;

/// <summary>A press or release of the primary button, where it happened (window pixels).</summary>
public readonly record struct PointerChange(bool Down, int X, int Y);

/// <summary>
/// The primary button's presses and releases in the order the window's events brought them, handed to the
/// game one change per step: a press and a release within one frame become a press in this step and a release
/// in the next, and a release followed at once by a new press is never taken for one long hold.
/// </summary>
/// <remarks>
/// A change that would not change anything (a second press while down, a release while up) is dropped. The
/// queue holds at most <see cref="Capacity"/> changes; past that a press is dropped together with its release,
/// so the button is never left down. Adding may come from the window's event pump, taking from the frame.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "It is a queue of pointer changes, first in first out.")]
public sealed class PointerQueue
{
    public const int Capacity = 256;
    private readonly Queue<PointerChange> _changes = new();
    private readonly object _gate = new();
    private bool _queuedDown;   // the button's state after the last change queued
    private bool _givenDown;    // the button's state after the last change handed out
    private bool _droppedPress; // a press was dropped for want of room: drop its release too

    public int Count { get { lock (_gate) return _changes.Count; } }

    public void Add(PointerChange change)
    {
        lock (_gate)
        {
            if (_droppedPress)
            {
                if (!change.Down) _droppedPress = false;
                return;
            }
            if (change.Down == _queuedDown) return;
            if (change.Down && _changes.Count >= Capacity) { _droppedPress = true; return; }
            _changes.Enqueue(change);
            _queuedDown = change.Down;
        }
    }

    /// <summary>The next change for this step, or null when nothing is waiting.</summary>
    public PointerChange? Next()
    {
        lock (_gate)
        {
            while (_changes.TryDequeue(out var c))
            {
                if (c.Down == _givenDown) continue;
                _givenDown = c.Down;
                return c;
            }
            return null;
        }
    }

    /// <summary>Forgets everything waiting (focus lost): the button counts as up.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _changes.Clear();
            _queuedDown = _givenDown = _droppedPress = false;
        }
    }
}
