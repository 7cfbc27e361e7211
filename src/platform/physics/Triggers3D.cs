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
    private int _nextSerial;
    private int _triggers;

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
        if (_triggers > 0)
            for (var i = 0; i < _live.Count; i++)
                _live[i] = (_live[i].Collider, _live[i].Collider.Bounds, _live[i].Serial);
        for (var i = 0; _triggers > 0 && i < _live.Count; i++)
        {
            var a = _live[i];
            for (var j = i + 1; j < _live.Count; j++)
            {
                var b = _live[j];
                if (!a.Collider.IsTrigger && !b.Collider.IsTrigger) continue;
                if (a.Collider.Owner == b.Collider.Owner || !a.Bounds.Intersects(b.Bounds)) continue;
                _contacts.Touch(a.Serial, a.Collider, b.Serial, b.Collider);
            }
        }
        _contacts.EndStep();
        _contacts.CallHandlers(Engine);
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
