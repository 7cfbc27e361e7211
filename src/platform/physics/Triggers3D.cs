using System.Runtime.CompilerServices;
namespace Shopwright.Platform.Physics;

/// <summary>
/// The scene's 3D trigger contacts, between <see cref="Box3DCollider"/>s (no rigid bodies: box against box).
/// </summary>
/// <remarks>
/// Made when a 3D box collider wakes in the scene; steps in the physics phase after the 2D world. Each step,
/// when the world bounds of two enabled 3D box colliders on active objects (not under a canvas, not on the
/// same object) begin to intersect (edges count) and at least one of them is a trigger, every enabled
/// <see cref="ITrigger3DHandler"/> component of both objects is called with the other collider, inside the
/// engine's guard: once per contact that begins; leaving and coming back counts again. A collider disabled
/// (or removed) inside a call counts no more hits from then on.
/// </remarks>
public sealed class Triggers3D : SceneSystem
{
    public override SystemPhase Phase => SystemPhase.Physics;
    public override int Order => 1;

    private readonly List<(Box3DCollider Collider, Bounds Bounds, int Serial)> _live = new();
    private readonly Dictionary<Box3DCollider, int> _serialOf = new();
    private readonly HashSet<Box3DCollider> _seen = new();
    // Kept for the steps in which colliders go, so those steps make nothing.
    private readonly List<Box3DCollider> _gone = new(16);
    private readonly BeginContacts<Collider> _contacts = new(
        static c => c is ITrigger3DHandler,
        static (h, other) => ((ITrigger3DHandler)h).OnTrigger3DEnter(other),
        nameof(ITrigger3DHandler.OnTrigger3DEnter));
    private Box[] _sorted = [];
    private readonly List<long> _pairs = new();
    private int _nextSerial;
    private int _triggers;
    private int _walkedVersion = -1;

    // The per-frame paths are compiled fully optimised at once (here and below): a fast headless run is over
    // before the runtime would get round to optimising them on its own.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void Step(float dt)
    {
        // The boxes in play change only with the tree: it is walked again only when it has changed.
        if (_walkedVersion != Engine.TreeVersion)
        {
            _walkedVersion = Engine.TreeVersion;
            _live.Clear();
            _seen.Clear();
            var roots = Engine.Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                var root = roots[i];
                if (root.ActiveSelf && !root.IsDestroyed && root.GetComponent<Canvas>() == null) Visit(root);
            }
            if (_serialOf.Count > _seen.Count)
            {
                _gone.Clear();
                foreach (var c in _serialOf.Keys)
                    if (!_seen.Contains(c)) _gone.Add(c);
                foreach (var gone in _gone) _serialOf.Remove(gone);
                _gone.Clear();
            }
        }
        _triggers = 0;
        for (var i = 0; i < _live.Count; i++)
            if (_live[i].Collider.IsTrigger) _triggers++;

        _contacts.BeginStep();
        // Only a pair with a trigger in it can touch; with no trigger about, no box is worked out at all.
        if (_triggers > 0) FindTouching();
        _contacts.EndStep();
        _contacts.CallHandlers(Engine);
    }

    private struct Box
    {
        public Bounds Bounds;
        public int Index;
        public bool Trigger;
    }

    // One delegate for every sort: a comparer object would be wrapped in a new one at each call.
    private static readonly Comparison<Box> ByLeftEdge = static (x, y) => x.Bounds.Min.X.CompareTo(y.Bounds.Min.X);

    /// <summary>
    /// Each trigger is tried only against the boxes that overlap it in x, found in a list sorted by left edge;
    /// the touching pairs are then reported in tree order, as a test of every pair would find them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindTouching()
    {
        if (_sorted.Length < _live.Count) _sorted = new Box[Math.Max(_live.Count, _sorted.Length * 2)];
        var n = 0;
        var widest = 0f;
        for (var i = 0; i < _live.Count; i++)
        {
            var (collider, _, serial) = _live[i];
            var bounds = collider.Bounds;
            _live[i] = (collider, bounds, serial);
            if (bounds.IsEmpty) continue;
            _sorted[n++] = new Box { Bounds = bounds, Index = i, Trigger = collider.IsTrigger };
            widest = MathF.Max(widest, bounds.Max.X - bounds.Min.X);
        }
        _sorted.AsSpan(0, n).Sort(ByLeftEdge);
        _pairs.Clear();
        for (var k = 0; k < n; k++)
        {
            var a = _sorted[k];
            if (!a.Trigger) continue;
            // Every box that overlaps this one in x starts at most the widest box's width to its left.
            var from = FirstWithLeftEdgeAtLeast(n, a.Bounds.Min.X - widest);
            for (var m = from; m < n; m++)
            {
                var b = _sorted[m];
                if (b.Bounds.Min.X > a.Bounds.Max.X) break;
                // Two triggers find each other from both sides: the earlier in the tree reports the pair.
                if (m == k || (b.Trigger && b.Index < a.Index) || !a.Bounds.Intersects(b.Bounds)) continue;
                if (_live[a.Index].Collider.Owner == _live[b.Index].Collider.Owner) continue;
                _pairs.Add(a.Index < b.Index ? ((long)a.Index << 32) | (uint)b.Index : ((long)b.Index << 32) | (uint)a.Index);
            }
        }
        _pairs.Sort();
        foreach (var pair in _pairs)
        {
            var a = _live[(int)(pair >> 32)];
            var b = _live[(int)(pair & 0xFFFFFFFF)];
            _contacts.Touch(a.Serial, a.Collider, b.Serial, b.Collider);
        }
    }

    private int FirstWithLeftEdgeAtLeast(int n, float x)
    {
        int lo = 0, hi = n;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_sorted[mid].Bounds.Min.X < x) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    protected internal override void Unloaded()
    {
        _live.Clear();
        _serialOf.Clear();
        _contacts.Clear();
        _walkedVersion = -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Visit(SceneObject o)
    {
        var list = o.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not Box3DCollider c || c.IsRemoved || !c.Enabled) continue;
            if (!_serialOf.TryGetValue(c, out var serial)) _serialOf.Add(c, serial = _nextSerial++);
            _seen.Add(c);
            _live.Add((c, default, serial));
        }
        for (var i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (child.ActiveSelf) Visit(child);
        }
    }
}
