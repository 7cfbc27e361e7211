using System.Numerics;

namespace Shopwright.Platform;

/// <summary>
/// Turns the latched pointer into calls: on-screen buttons first (click, down, up), then the world object whose
/// collider lies under the pointer and is drawn on top (press, drag on every frame of the hold, release).
/// </summary>
internal sealed class PointerDispatcher
{
    private readonly Engine _engine;
    private readonly List<IPointerHandler> _handlers = new(4);
    private readonly List<(Collider Collider, int Order)> _candidates = new();
    private SceneObject? _held;
    private Button? _heldButton;

    public PointerDispatcher(Engine engine) => _engine = engine;

    /// <summary>The world object being held, if any.</summary>
    public SceneObject? Held => _held;

    public void Reset()
    {
        _held = null;
        _heldButton = null;
    }

    /// <summary>
    /// Ends a hold that something over the game took (an advert card, the grown-up check, any modal) exactly as
    /// a release away from the object: a held button's pointer-up bindings run (no click), a held handle gets
    /// its release. The player's finger is still down, but the game sees no more of that press.
    /// </summary>
    public void Interrupt()
    {
        if (_heldButton != null)
        {
            var b = _heldButton;
            _heldButton = null;
            b.IsPressed = false;
            b.RaiseUp();
        }
        if (_held != null)
        {
            var o = _held;
            _held = null;
            Call(o, Phase.Release);
        }
    }

    public void Dispatch()
    {
        var input = _engine.Input;
        if (input.WentDown)
        {
            var blocked = PickCanvas(input.Position, out var button);
            input.TappedWorld = !blocked;
            if (button != null)
            {
                _heldButton = button;
                button.IsPressed = true;
                button.RaiseDown();
            }
            else if (!blocked)
            {
                var target = PickWorld(input.Position);
                if (target != null)
                {
                    _held = target;
                    Call(target, Phase.Press);
                    Call(target, Phase.Drag);
                }
            }
            return;
        }

        if (input.Held)
        {
            if (_held != null) Call(_held, Phase.Drag);
            return;
        }

        if (input.WentUp)
        {
            if (_heldButton != null)
            {
                var b = _heldButton;
                _heldButton = null;
                b.IsPressed = false;
                b.RaiseUp();
                PickCanvas(input.Position, out var over);
                if (over == b && b.Interactable)
                {
                    if (!string.IsNullOrEmpty(b.ClickSound)) _engine.GetService<IClickSound>()?.Play(b.ClickSound);
                    b.RaiseClick();
                }
            }
            if (_held != null)
            {
                var o = _held;
                _held = null;
                Call(o, Phase.Release);
            }
        }
    }

    private enum Phase { Press, Drag, Release }

    private void Call(SceneObject target, Phase phase)
    {
        // An object destroyed or deactivated during the hold has let go of the pointer: no more drags and no
        // release, as for a handle removed during the hold.
        if (!target.ActiveInHierarchy) { if (_held == target) _held = null; return; }
        // Snapshot: a handler may add or remove components during the call. A handler removed (or disabled)
        // earlier in the hold, even by another handler in this same call, gets no more calls.
        _handlers.Clear();
        foreach (var c in target.ComponentList)
            if (c is IPointerHandler h && !c.IsRemoved && c.Enabled) _handlers.Add(h);
        foreach (var h in _handlers)
        {
            var c = (Component)h;
            if (c.IsRemoved || !c.IsActiveAndEnabled) continue;
            switch (phase)
            {
                case Phase.Press: _engine.Guard(static x => x.OnPointerPress(), h, c, "press"); break;
                case Phase.Drag: _engine.GuardEachFrame(static x => x.OnPointerDrag(), h, c, "drag"); break;
                default: _engine.Guard(static x => x.OnPointerRelease(), h, c, "release"); break;
            }
        }
    }

    /// <summary>
    /// The top-most canvas element under the point. Returns whether something on a canvas is there (which
    /// keeps the press from the world) and the interactable button, if that is what it is.
    /// </summary>
    internal bool PickCanvas(Vector2 screen, out Button? button)
    {
        button = null;
        var canvasPoint = _engine.Screen.ToCanvas(screen);
        var roots = _engine.CanvasRootsInOrder();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var hit = PickIn(roots[i], canvasPoint);
            if (hit == null) continue;
            var b = ButtonOf(hit);
            if (b is { Interactable: true, Enabled: true }) button = b;
            return true;
        }
        return false;
    }

    private static Button? ButtonOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetLiveComponent<Button>() is { } b) return b;
        return null;
    }

    /// <summary>The last-drawn active element under the point (children draw after their parents).</summary>
    private static SceneObject? PickIn(SceneObject o, Vector2 p)
    {
        for (var i = o.ChildCount - 1; i >= 0; i--)
        {
            var c = o.GetChild(i);
            if (!c.ActiveSelf) continue;
            var hit = PickIn(c, p);
            if (hit != null) return hit;
        }
        return Covers(o, p) ? o : null;
    }

    private static bool Covers(SceneObject o, Vector2 p)
    {
        if (!Matrix4x4.Invert(o.LocalToWorld, out var inv)) return false;
        var local = Vector3.Transform(new Vector3(p, 0f), inv);
        var l = new Vector2(local.X, local.Y);
        var button = o.GetLiveComponent<Button>();
        if (button is { Enabled: true } && button.Size != Vector2.Zero)
            return MathF.Abs(l.X) <= button.Size.X / 2 && MathF.Abs(l.Y) <= button.Size.Y / 2;
        var sprite = o.GetLiveComponent<SpriteRenderer>();
        if (sprite is not { Enabled: true, BlocksPointer: true } || string.IsNullOrEmpty(sprite.Sprite) || sprite.Color.W <= 0.01f) return false;
        var (centre, size) = sprite.LocalRect(Rendering.DrawSpace.Canvas);
        // A button drawn on a square is a round button: it is hit where its circle is, not in its box's corners.
        if (button is { Enabled: true } && size.X == size.Y) return Vector2.Distance(l, centre) <= size.X / 2;
        return MathF.Abs(l.X - centre.X) <= size.X / 2 && MathF.Abs(l.Y - centre.Y) <= size.Y / 2;
    }

    /// <summary>The object with a pointer handler whose collider is under the point and drawn on top.</summary>
    private SceneObject? PickWorld(Vector2 screen)
    {
        var cam = _engine.MainCamera;
        if (cam == null) return null;
        var w = cam.ScreenToWorld(new Vector3(screen, 0f));
        var point = new Vector2(w.X, w.Y);
        SceneObject? best = null;
        int bestSort = int.MinValue, bestOrder = -1;
        float bestZ = float.MaxValue;
        var order = 0;
        foreach (var root in _engine.Roots)
        {
            if (!root.ActiveSelf || root.GetComponent<Canvas>() != null) continue;
            Visit(root);
        }
        return best;

        void Visit(SceneObject o)
        {
            order++;
            if (HasHandler(o))
            {
                foreach (var c in o.ComponentList)
                {
                    if (c is not Collider col || col.IsRemoved || !col.OverlapsPoint(point)) continue;
                    var sort = o.GetComponent<Renderer>()?.SortingOrder ?? 0;
                    var z = o.Position.Z;
                    // Drawn on top: higher sorting order, then nearer the camera (smaller z), then later in the tree.
                    if (best == null || sort > bestSort || (sort == bestSort && (z < bestZ || (z == bestZ && order > bestOrder))))
                    {
                        best = o; bestSort = sort; bestZ = z; bestOrder = order;
                    }
                    break;
                }
            }
            for (var i = 0; i < o.ChildCount; i++)
            {
                var child = o.GetChild(i);
                if (child.ActiveSelf) Visit(child);
            }
        }
    }

    private static bool HasHandler(SceneObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is IPointerHandler && !c.IsRemoved) return true;
        return false;
    }
}
