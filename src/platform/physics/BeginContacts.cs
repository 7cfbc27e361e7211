namespace Shopwright.Platform.Physics;

/// <summary>
/// Which trigger contacts begin in a step, and the calls that follow: the one bookkeeping that the 2D world
/// and the 3D boxes share. A step reports every pair it finds touching (<see cref="Touch"/>), between
/// <see cref="BeginStep"/> and <see cref="EndStep"/>; a pair that did not touch in the step before has begun,
/// and <see cref="CallHandlers"/> then calls every enabled handler component of both objects with the other
/// collider, inside the engine's guard.
/// </summary>
/// <remarks>
/// Pairs are known by the two colliders' serial numbers, which the caller keeps stable while a collider lives,
/// so no pair allocates. Leaving and coming back begins a contact again. A collider disabled or removed by an
/// earlier call of the same step counts no more.
/// </remarks>
internal sealed class BeginContacts<TCollider>(Func<Component, bool> isHandler, Action<Component, TCollider> enter, string what)
    where TCollider : Collider
{
    // Made with room for the touches of a busy scene, so a step in which more pairs touch than ever before
    // does not have to make room then.
    private HashSet<long> _touching = new(Room, LongKeyHash.Instance);
    private HashSet<long> _touchingNext = new(Room, LongKeyHash.Instance);
    private readonly List<(TCollider A, TCollider B)> _began = new(Room);
    private readonly List<Component> _handlers = new(8);
    private const int Room = 64;

    public void BeginStep()
    {
        _began.Clear();
        _touchingNext.Clear();
    }

    /// <summary>
    /// The two colliders touch in this step; false when the pair was reported already in this step. A contact
    /// that begins calls <paramref name="a"/>'s object first.
    /// </summary>
    public bool Touch(int serialA, TCollider a, int serialB, TCollider b)
    {
        var key = KeyOf(serialA, serialB);
        if (!_touchingNext.Add(key)) return false;
        if (!_touching.Contains(key)) _began.Add((a, b));
        return true;
    }

    public void EndStep() => (_touching, _touchingNext) = (_touchingNext, _touching);

    /// <summary>The pairs that touched in the step before, by their key (see <see cref="KeyOf"/>).</summary>
    public HashSet<long> TouchingBefore => _touching;

    /// <summary>A pair that touched in the step before still touches (nothing of it moved): it has not begun.</summary>
    public void StillTouching(long key) => _touchingNext.Add(key);

    /// <summary>The key of a pair: the two serial numbers, the lower one first.</summary>
    public static long KeyOf(int serialA, int serialB) =>
        serialA < serialB ? ((long)serialA << 32) | (uint)serialB : ((long)serialB << 32) | (uint)serialA;

    /// <summary>Calls the handlers of the contacts that began in this step, in the order they were found.</summary>
    public void CallHandlers(Engine engine)
    {
        foreach (var (a, b) in _began)
        {
            if (!Live(a) || !Live(b)) continue;
            Notify(engine, a.Owner, b);
            Notify(engine, b.Owner, a);
        }
        _began.Clear();
    }

    public void Clear()
    {
        _touching.Clear();
        _touchingNext.Clear();
        _began.Clear();
    }

    private static bool Live(Collider c) => !c.IsRemoved && c.IsActiveAndEnabled;

    private void Notify(Engine engine, SceneObject o, TCollider other)
    {
        // The handlers are listed first: a call may add or remove components of the object.
        _handlers.Clear();
        foreach (var c in o.ComponentList)
            if (isHandler(c)) _handlers.Add(c);
        foreach (var c in _handlers)
            if (!c.IsRemoved && c.IsActiveAndEnabled) engine.Guard(enter, c, other, c, what);
        _handlers.Clear();
    }
}
