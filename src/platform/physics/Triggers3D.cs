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

    /// <summary>A box covering more grid cells than this is tried against the triggers directly.</summary>
    internal const int MostCellsPerBox = 64;

    // The grid: for each cell (x and y of the world bounds) a chain of the boxes that reach into it, kept
    // between steps so a step makes nothing once the scene has settled.
    private readonly Dictionary<long, int> _cellHead = new(LongKeyHash.Instance);
    private int[] _entryBox = [];
    private int[] _entryNext = [];
    private int _entries;
    private readonly List<int> _oversize = new();
    private float _cell;
    private float[] _sizes = [];

    /// <summary>
    /// Each trigger is tried only against the boxes that share a grid cell with it (cells about a box's size),
    /// so the work grows with the boxes and their neighbours rather than with a strip of the scene; a pair is
    /// taken in the one cell where its overlap begins. The touching pairs are then reported in tree order, as a
    /// test of every pair would find them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindTouching()
    {
        if (_sorted.Length < _live.Count) _sorted = new Box[Math.Max(_live.Count, _sorted.Length * 2)];
        if (_sizes.Length < _live.Count) _sizes = new float[_sorted.Length];
        var n = 0;
        for (var i = 0; i < _live.Count; i++)
        {
            var (collider, _, serial) = _live[i];
            var bounds = collider.Bounds;
            _live[i] = (collider, bounds, serial);
            if (bounds.IsEmpty) continue;
            _sorted[n++] = new Box { Bounds = bounds, Index = i, Trigger = collider.IsTrigger };
            _sizes[n - 1] = MathF.Max(bounds.Max.X - bounds.Min.X, bounds.Max.Y - bounds.Min.Y);
        }
        // Cells the size of the middle box: most boxes cover a few of them, a cell holds a few boxes, and a
        // few very large boxes do not make every cell large.
        var sizes = _sizes.AsSpan(0, n);
        sizes.Sort();
        var cell = n > 0 ? sizes[n / 2] : 1f;
        _cell = cell > 1e-3f && float.IsFinite(cell) ? cell : 1f;

        _cellHead.Clear();
        _oversize.Clear();
        _entries = 0;
        for (var k = 0; k < n; k++)
        {
            ref readonly var box = ref _sorted[k];
            var (x0, y0, x1, y1) = Cells(box.Bounds);
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > MostCellsPerBox) { _oversize.Add(k); continue; }
            for (long cx = x0; cx <= x1; cx++)
                for (long cy = y0; cy <= y1; cy++)
                    Enter(Key(cx, cy), k);
        }

        _pairs.Clear();
        for (var k = 0; k < n; k++)
        {
            if (!_sorted[k].Trigger) continue;
            var (x0, y0, x1, y1) = Cells(_sorted[k].Bounds);
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > MostCellsPerBox)
            {
                // A trigger too big for the grid meets every box directly.
                for (var m = 0; m < n; m++) TryPair(k, m);
                continue;
            }
            for (long cx = x0; cx <= x1; cx++)
                for (long cy = y0; cy <= y1; cy++)
                {
                    if (!_cellHead.TryGetValue(Key(cx, cy), out var e)) continue;
                    for (; e >= 0; e = _entryNext[e])
                    {
                        var m = _entryBox[e];
                        // Found again in every cell the two share: only the cell where their overlap begins counts.
                        ref readonly var a = ref _sorted[k].Bounds;
                        ref readonly var b = ref _sorted[m].Bounds;
                        if (CellOf(MathF.Max(a.Min.X, b.Min.X)) != cx || CellOf(MathF.Max(a.Min.Y, b.Min.Y)) != cy) continue;
                        TryPair(k, m);
                    }
                }
            foreach (var m in _oversize) TryPair(k, m);
        }
        _pairs.Sort();
        foreach (var pair in _pairs)
        {
            var a = _live[(int)(pair >> 32)];
            var b = _live[(int)(pair & 0xFFFFFFFF)];
            _contacts.Touch(a.Serial, a.Collider, b.Serial, b.Collider);
        }
    }

    /// <summary>Notes the pair of sorted boxes k (a trigger) and m when they touch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TryPair(int k, int m)
    {
        if (m == k) return;
        ref readonly var a = ref _sorted[k];
        ref readonly var b = ref _sorted[m];
        // Two triggers find each other from both sides: the earlier in the tree reports the pair.
        if ((b.Trigger && b.Index < a.Index) || !a.Bounds.Intersects(b.Bounds)) return;
        if (_live[a.Index].Collider.Owner == _live[b.Index].Collider.Owner) return;
        _pairs.Add(a.Index < b.Index ? ((long)a.Index << 32) | (uint)b.Index : ((long)b.Index << 32) | (uint)a.Index);
    }

    private void Enter(long key, int box)
    {
        if (_entries == _entryBox.Length)
        {
            var size = Math.Max(64, _entryBox.Length * 2);
            Array.Resize(ref _entryBox, size);
            Array.Resize(ref _entryNext, size);
        }
        _entryBox[_entries] = box;
        _entryNext[_entries] = _cellHead.TryGetValue(key, out var head) ? head : -1;
        _cellHead[key] = _entries++;
    }

    private int CellOf(float v)
    {
        var c = MathF.Floor(v / _cell);
        // Far-off or broken coordinates share the edge cells rather than wrapping round.
        return c >= int.MaxValue ? int.MaxValue : c <= int.MinValue ? int.MinValue : float.IsNaN(c) ? 0 : (int)c;
    }

    private (int X0, int Y0, int X1, int Y1) Cells(in Bounds b) =>
        (CellOf(b.Min.X), CellOf(b.Min.Y), CellOf(b.Max.X), CellOf(b.Max.Y));

    private static long Key(long cx, long cy) => (cx << 32) | (uint)cy;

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
