namespace Shopwright.Interaction;

/// <summary>
/// The listeners of one drag-handle event: callables without arguments, kept in the order they were added.
/// The same listener may be in the list more than once and is then called once per occurrence.
/// </summary>
/// <remarks>
/// The list is an immutable array swapped whole: adding and removing build a new array and install it with a
/// compare-and-swap, retried until no other change came in between, so a listener added from another thread
/// is never lost. Raising reads the array once and calls that snapshot, so a listener that adds or removes
/// listeners while it runs changes the next raise, not this one.
/// </remarks>
public sealed class ListenerList
{
    private Action[] _listeners = Array.Empty<Action>();

    /// <summary>The listeners as they stand now (a snapshot).</summary>
    public IReadOnlyList<Action> Snapshot => Array.AsReadOnly(Volatile.Read(ref _listeners));

    public bool HasListeners => Volatile.Read(ref _listeners).Length > 0;

    /// <summary>Appends a listener.</summary>
    public void Add(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        while (true)
        {
            var old = Volatile.Read(ref _listeners);
            var next = new Action[old.Length + 1];
            Array.Copy(old, next, old.Length);
            next[old.Length] = listener;
            if (ReferenceEquals(Interlocked.CompareExchange(ref _listeners, next, old), old)) return;
        }
    }

    /// <summary>Takes out the most recently added occurrence of the listener; nothing when it is absent.</summary>
    public void Remove(Action listener)
    {
        if (listener == null) return;
        while (true)
        {
            var old = Volatile.Read(ref _listeners);
            var at = Array.LastIndexOf(old, listener);
            if (at < 0) return;
            var next = new Action[old.Length - 1];
            Array.Copy(old, 0, next, 0, at);
            Array.Copy(old, at + 1, next, at, old.Length - at - 1);
            if (ReferenceEquals(Interlocked.CompareExchange(ref _listeners, next, old), old)) return;
        }
    }

    /// <summary>Calls every listener of the list as it stands now, in order.</summary>
    public void Raise()
    {
        var snapshot = Volatile.Read(ref _listeners);
        for (var i = 0; i < snapshot.Length; i++) snapshot[i]();
    }
}
