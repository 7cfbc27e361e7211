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
    private readonly BeginContacts<Collider> _contacts = new(
        static c => c is ITrigger3DHandler,
        static (h, other) => ((ITrigger3DHandler)h).OnTrigger3DEnter(other),
        nameof(ITrigger3DHandler.OnTrigger3DEnter));
    private readonly List<int> _byLeft = new();
    private readonly List<long> _pairs = new();
    private readonly Comparison<int> _leftEdgeOrder;
    private int _nextSerial;
    private int _triggers;

    public Triggers3D() => _leftEdgeOrder = (x, y) => _live[x].Bounds.Min.X.CompareTo(_live[y].Bounds.Min.X);

    // The per-frame paths are compiled fully optimised at once (here and below): a fast headless run is over
    // before the runtime would get round to optimising them on its own.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void Step(float dt)
    {
        _live.Clear();
        _seen.Clear();
        _triggers = 0;
        var roots = Engine.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.ActiveSelf && !root.IsDestroyed && root.GetComponent<Canvas>() == null) Visit(root);
        }
        if (_serialOf.Count > _seen.Count)
            foreach (var gone in _serialOf.Keys.Where(c => !_seen.Contains(c)).ToList()) _serialOf.Remove(gone);

        _contacts.BeginStep();
        // Only a pair with a trigger in it can touch; with no trigger about, no box is worked out at all.
        if (_triggers > 0) FindTouching();
        _contacts.EndStep();
        _contacts.CallHandlers(Engine);
    }

    /// <summary>
    /// Sweeps the boxes in order of their left edges, so each is tried only against those that overlap it in x;
    /// the touching pairs are then reported in tree order, as a test of every pair would find them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindTouching()
    {
        _byLeft.Clear();
        for (var i = 0; i < _live.Count; i++)
        {
            var bounds = _live[i].Collider.Bounds;
            _live[i] = (_live[i].Collider, bounds, _live[i].Serial);
            if (!bounds.IsEmpty) _byLeft.Add(i);
        }
        _byLeft.Sort(_leftEdgeOrder);
        _pairs.Clear();
        for (var k = 0; k < _byLeft.Count; k++)
        {
            var ia = _byLeft[k];
            var a = _live[ia];
            for (var m = k + 1; m < _byLeft.Count; m++)
            {
                var ib = _byLeft[m];
                var b = _live[ib];
                if (b.Bounds.Min.X > a.Bounds.Max.X) break;
                if (!a.Collider.IsTrigger && !b.Collider.IsTrigger) continue;
                if (a.Collider.Owner == b.Collider.Owner || !a.Bounds.Intersects(b.Bounds)) continue;
                _pairs.Add(ia < ib ? ((long)ia << 32) | (uint)ib : ((long)ib << 32) | (uint)ia);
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

    protected internal override void Unloaded()
    {
        _live.Clear();
        _serialOf.Clear();
        _contacts.Clear();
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
            if (c.IsTrigger) _triggers++;
        }
        for (var i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (child.ActiveSelf) Visit(child);
        }
    }
}
