using System.Numerics;
using Shopwright.Platform;

namespace Shopwright.Autoplay;

/// <summary>What a strategy can do: look at the scene, and move, press and release the pointer.</summary>
public sealed class PlayContext
{
    private readonly Engine _engine;
    private readonly AutoplayOptions _options;
    private Vector2 _target;
    private int _waitFrames;
    private float _speed;

    internal PlayContext(Engine engine, AutoplayOptions options, GhostRecorder? ghost = null)
    {
        Ghost = ghost;
        _engine = engine;
        _options = options;
        Pointer = new Vector2(engine.Screen.Width / 2f, engine.Screen.Height / 2f);
        _target = Pointer;
    }

    public Engine Engine => _engine;
    /// <summary>Set when the strategy runs as a ghost: its gestures are written down, never fed to the game.</summary>
    internal GhostRecorder? Ghost { get; }
    /// <summary>Set in switch play: every press waits until the child presses the switch.</summary>
    internal Func<bool>? PressGate { get; init; }
    public AutoplayOptions Options => _options;
    public Vector2 Pointer { get; private set; }
    internal bool Waiting => _waitFrames > 0 || (_options.ChildPace && Vector2.Distance(Pointer, _target) > 0.5f);

    internal void Reset() { _waitFrames = 0; }

    internal void Tick()
    {
        if (_waitFrames > 0) _waitFrames--;
        if (Pointer != _target)
        {
            if (!_options.ChildPace) Pointer = _target;
            else
            {
                var d = _target - Pointer;
                var step = MathF.Max(_speed, 2f);
                Pointer = d.Length() <= step ? _target : Pointer + Vector2.Normalize(d) * step;
            }
            _engine.Input.MoveTo(Pointer);
        }
    }

    // ----- looking ----------------------------------------------------------------------------------------

    public SceneObject Find(string name) => _engine.Find(name);
    public SceneObject? TryFind(string name) => _engine.TryFind(name);
    public bool IsActive(string name) => _engine.TryFind(name) != null;

    /// <summary>The window pixel over an object: canvas objects through the canvas, world objects through the camera.</summary>
    public Vector2 ScreenOf(SceneObject o)
    {
        var p = o.Position;
        if (o.IsOnCanvas()) return _engine.Screen.FromCanvas(new Vector2(p.X, p.Y));
        return _engine.MainCamera?.WorldToScreen(p) ?? Pointer;
    }

    public Vector2 ScreenOfWorld(Vector3 world) => _engine.MainCamera?.WorldToScreen(world) ?? Pointer;

    public Vector2 ScreenOf(string name) => ScreenOf(Find(name));

    /// <summary>An on-screen button that can be pressed now.</summary>
    public bool ButtonReady(string name) =>
        TryFind(name) is { } o && o.GetComponent<Button>() is { Interactable: true, Enabled: true } b
        && OnScreen(ScreenOf(o)) && _engine.ButtonAt(ScreenOf(o)) == b;

    public bool OnScreen(Vector2 p) => _engine.Screen.View.Contains(p);

    // ----- acting: each returns steps for the strategy to yield from ------------------------------------------

    /// <summary>Waits some game seconds.</summary>
    public IEnumerable<object?> Wait(double seconds)
    {
        if (Ghost != null) Ghost.Wait(seconds);
        else _waitFrames = Math.Max(1, (int)Math.Round(seconds * _engine.Options.StepsPerSecond));
        yield return null;
    }

    /// <summary>Waits until a condition holds (checked once a frame).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "One of the strategies' verbs, called on the context like the rest.")]
    public IEnumerable<object?> Until(Func<bool> condition)
    {
        while (!condition()) yield return null;
    }

    /// <summary>Moves the pointer to a window pixel (at a child's pace in the window).</summary>
    public IEnumerable<object?> MoveTo(Vector2 screen, float pixelsPerFrame = 14f)
    {
        if (Ghost != null) { Ghost.MoveTo(screen); yield return null; yield break; }
        _target = screen;
        _speed = pixelsPerFrame;
        if (!_options.ChildPace) { Pointer = screen; _engine.Input.MoveTo(screen); }
        yield return null;
    }

    public IEnumerable<object?> Press()
    {
        if (Ghost != null) Ghost.Press();
        else
        {
            while (PressGate?.Invoke() == false) yield return null;
            _engine.Input.Press();
        }
        yield return null;
    }

    public IEnumerable<object?> Release()
    {
        if (Ghost != null) Ghost.Release();
        else _engine.Input.Release();
        yield return null;
    }

    /// <summary>Moves to an object and taps it (press, a short hold, release).</summary>
    public IEnumerable<object?> Tap(string name)
    {
        foreach (var s in MoveTo(ScreenOf(name))) yield return s;
        foreach (var s in Press()) yield return s;
        foreach (var s in Wait(_options.ChildPace ? 0.15 : 2 / 60.0)) yield return s;
        // A button may go away under the finger (the last smash takes its own button): let go where it is.
        foreach (var s in MoveTo(TryFind(name) is { } still ? ScreenOf(still) : Pointer)) yield return s;
        foreach (var s in Release()) yield return s;
        foreach (var s in Wait(_options.ChildPace ? 0.4 : 2 / 60.0)) yield return s;
    }

    /// <summary>Taps a point given in canvas units.</summary>
    public IEnumerable<object?> TapCanvas(Vector2 canvas)
    {
        var at = _engine.Screen.FromCanvas(canvas);
        foreach (var s in MoveTo(at)) yield return s;
        foreach (var s in Press()) yield return s;
        yield return null;
        foreach (var s in Release()) yield return s;
        yield return null;
    }

    /// <summary>Presses on an object, drags the grabbed point to a window pixel, and releases there.</summary>
    public IEnumerable<object?> Drag(SceneObject what, Func<Vector2> to, float pixelsPerFrame = 10f)
    {
        foreach (var s in MoveTo(ScreenOf(what))) yield return s;
        foreach (var s in Press()) yield return s;
        foreach (var s in Wait(_options.ChildPace ? 0.2 : 2 / 60.0)) yield return s;
        foreach (var s in MoveTo(to(), pixelsPerFrame)) yield return s;
        foreach (var s in Wait(_options.ChildPace ? 0.2 : 3 / 60.0)) yield return s;
        foreach (var s in Release()) yield return s;
        foreach (var s in Wait(_options.ChildPace ? 0.3 : 2 / 60.0)) yield return s;
    }

    /// <summary>
    /// Presses on an object and brushes it back and forth along screen points: through the points in order,
    /// then back through them, and so on for <paramref name="passes"/> sweeps (or until <paramref name="done"/>
    /// holds), then releases. The pointer moves at most <paramref name="pixelsPerFrame"/> a frame, also headless,
    /// so whatever is dragged moves in every frame of the sweep. The points are read after the press, once.
    /// </summary>
    public IEnumerable<object?> DragPath(SceneObject what, Func<IReadOnlyList<Vector2>> path, int passes = 6,
                                         Func<bool>? done = null, float pixelsPerFrame = 12f)
    {
        foreach (var s in MoveTo(ScreenOf(what))) yield return s;
        foreach (var s in Press()) yield return s;
        foreach (var s in Wait(_options.ChildPace ? 0.2 : 2 / 60.0)) yield return s;
        var points = path();
        for (var pass = 0; pass < passes && points.Count > 0; pass++)
        {
            for (var i = 0; i < points.Count; i++)
            {
                var to = points[pass % 2 == 0 ? i : points.Count - 1 - i];
                // A ghost brushes the whole path, back and forth, without waiting for it to be done.
                if (Ghost != null) { Ghost.MoveTo(to); continue; }
                while (Pointer != to)
                {
                    if (done?.Invoke() == true) goto Release;
                    var d = to - Pointer;
                    var next = d.Length() <= pixelsPerFrame ? to : Pointer + Vector2.Normalize(d) * pixelsPerFrame;
                    _target = next;
                    Pointer = next;
                    _engine.Input.MoveTo(next);
                    yield return null;
                }
            }
        }
    Release:
        foreach (var s in Release()) yield return s;
        foreach (var s in Wait(_options.ChildPace ? 0.3 : 2 / 60.0)) yield return s;
    }

    /// <summary>
    /// Taps the middle of an object's 2D box collider, where a director's own tap test looks (its sprite may
    /// sit elsewhere on the object); an object without one, or with a disabled one, is tapped at its position.
    /// </summary>
    public IEnumerable<object?> TapCollider(string name)
    {
        var o = Find(name);
        var at = o.GetComponent<Box2DCollider>() is { Bounds.IsEmpty: false } box ? ScreenOfWorld(box.Bounds.Centre) : ScreenOf(o);
        foreach (var s in MoveTo(at)) yield return s;
        foreach (var s in Press()) yield return s;
        foreach (var s in Wait(_options.ChildPace ? 0.15 : 2 / 60.0)) yield return s;
        foreach (var s in Release()) yield return s;
        foreach (var s in Wait(_options.ChildPace ? 0.4 : 2 / 60.0)) yield return s;
    }

    /// <summary>
    /// Holds a button down until a condition holds, then lets go. <paramref name="seconds"/> tells how long that
    /// will take from now, for the showing hand's "keep holding" ring.
    /// </summary>
    public IEnumerable<object?> HoldUntil(string button, Func<bool> done, Func<double>? seconds = null)
    {
        foreach (var s in MoveTo(ScreenOf(button))) yield return s;
        foreach (var s in Press()) yield return s;
        if (Ghost != null) Ghost.Wait(seconds?.Invoke() ?? GhostRecorder.UnknownHoldSeconds);
        else while (!done()) yield return null;
        foreach (var s in Release()) yield return s;
    }

    /// <summary>A back-key tap.</summary>
    public IEnumerable<object?> Back()
    {
        if (Ghost != null) Ghost.GiveUp();
        else _engine.Input.TapBack();
        yield return null;
    }
}
