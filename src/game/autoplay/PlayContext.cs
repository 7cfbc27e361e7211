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
        Restart();
    }

    /// <summary>As made: the pointer in the middle of the window, nothing to wait for.</summary>
    internal void Restart()
    {
        Pointer = new Vector2(_engine.Screen.Width / 2f, _engine.Screen.Height / 2f);
        _target = Pointer;
        _waitFrames = 0;
        _speed = 0;
        // A ghost's steps of the last look are done with: the next look uses them again.
        foreach (var acts in _lentSteps) acts.PutAside();
        _spareSteps.AddRange(_lentSteps);
        _lentSteps.Clear();
        foreach (var loop in _lentLoops) loop.PutAside();
        _spareLoops.AddRange(_lentLoops);
        _lentLoops.Clear();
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
    //
    // A ghost (the showing hand's look ahead, several times a second) takes the same steps as the player, one
    // gesture a step, but writes them down: nothing moves and no time passes while it looks, so each gesture's
    // points are worked out when it is asked for, and its steps come from kept step lists (GhostSteps) rather
    // than new iterators. The player's own steps below are untouched by that.

    internal bool IsGhost => Ghost != null;

    private double ChildOr(double child, double fast) => _options.ChildPace ? child : fast;

    /// <summary>Waits some game seconds.</summary>
    public IEnumerable<object?> Wait(double seconds) => Ghost != null ? GhostActs().Wait(seconds) : WaitFrames(seconds);

    private IEnumerable<object?> WaitFrames(double seconds)
    {
        _waitFrames = Math.Max(1, (int)Math.Round(seconds * _engine.Options.StepsPerSecond));
        yield return null;
    }

    /// <summary>Waits until a condition holds (checked once a frame).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "One of the strategies' verbs, called on the context like the rest.")]
    public IEnumerable<object?> Until(Func<bool> condition)
    {
        while (!condition()) yield return null;
    }

    /// <summary>One step in which nothing is done (a strategy that looks again next frame).</summary>
    internal IEnumerable<object?> Bare() => Ghost != null ? GhostActs().Bare() : BareStep();

    private static IEnumerable<object?> BareStep()
    {
        yield return null;
    }

    /// <summary>Moves the pointer to a window pixel (at a child's pace in the window).</summary>
    public IEnumerable<object?> MoveTo(Vector2 screen, float pixelsPerFrame = 14f) =>
        Ghost != null ? GhostActs().MoveTo(screen) : MovePointer(screen, pixelsPerFrame);

    private IEnumerable<object?> MovePointer(Vector2 screen, float pixelsPerFrame)
    {
        _target = screen;
        _speed = pixelsPerFrame;
        if (!_options.ChildPace) { Pointer = screen; _engine.Input.MoveTo(screen); }
        yield return null;
    }

    public IEnumerable<object?> Press() => Ghost != null ? GhostActs().Press() : PressPointer();

    private IEnumerable<object?> PressPointer()
    {
        while (PressGate?.Invoke() == false) yield return null;
        _engine.Input.Press();
        yield return null;
    }

    public IEnumerable<object?> Release() => Ghost != null ? GhostActs().Release() : ReleasePointer();

    private IEnumerable<object?> ReleasePointer()
    {
        _engine.Input.Release();
        yield return null;
    }

    /// <summary>Moves to an object and taps it (press, a short hold, release).</summary>
    public IEnumerable<object?> Tap(string name) => Ghost != null ? GhostTap(name, 0) : TapSteps(name);

    /// <summary>Waits, then taps an object.</summary>
    internal IEnumerable<object?> TapAfter(double seconds, string name) => Ghost != null ? GhostTap(name, seconds) : TapAfterSteps(seconds, name);

    private IEnumerable<object?> TapAfterSteps(double seconds, string name)
    {
        foreach (var s in Wait(seconds)) yield return s;
        foreach (var s in Tap(name)) yield return s;
    }

    private GhostSteps GhostTap(string name, double waitFirst)
    {
        var at = ScreenOf(name);
        var letGo = TryFind(name) is { } still ? ScreenOf(still) : Pointer;
        var acts = GhostActs();
        if (waitFirst > 0) acts.Wait(waitFirst);
        return acts.MoveTo(at).Press().Wait(ChildOr(0.15, 2 / 60.0)).MoveTo(letGo).Release().Wait(ChildOr(0.4, 2 / 60.0));
    }

    private IEnumerable<object?> TapSteps(string name)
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
        if (Ghost != null) return GhostActs().MoveTo(at).Press().Bare().Release().Bare();
        return TapCanvasSteps(at);
    }

    private IEnumerable<object?> TapCanvasSteps(Vector2 at)
    {
        foreach (var s in MoveTo(at)) yield return s;
        foreach (var s in Press()) yield return s;
        yield return null;
        foreach (var s in Release()) yield return s;
        yield return null;
    }

    /// <summary>Presses on an object, drags the grabbed point to a window pixel, and releases there.</summary>
    public IEnumerable<object?> Drag(SceneObject what, Func<Vector2> to, float pixelsPerFrame = 10f) =>
        Ghost != null ? GhostDrag(what, to()) : DragSteps(what, to, pixelsPerFrame);

    /// <summary>A ghost's drag of an object to a window pixel.</summary>
    internal GhostSteps GhostDrag(SceneObject what, Vector2 to)
    {
        var from = ScreenOf(what);
        return GhostActs().MoveTo(from).Press().Wait(ChildOr(0.2, 2 / 60.0)).MoveTo(to).Wait(ChildOr(0.2, 3 / 60.0))
            .Release().Wait(ChildOr(0.3, 2 / 60.0));
    }

    private IEnumerable<object?> DragSteps(SceneObject what, Func<Vector2> to, float pixelsPerFrame)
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
                                         Func<bool>? done = null, float pixelsPerFrame = 12f) =>
        Ghost != null ? GhostSweep(what, path(), passes) : DragPathSteps(what, path, passes, done, pixelsPerFrame);

    /// <summary>Points a strategy may fill for one <see cref="GhostSweep"/> (copied by it).</summary>
    internal List<Vector2> GhostPoints()
    {
        _ghostPoints.Clear();
        return _ghostPoints;
    }

    private readonly List<Vector2> _ghostPoints = new();

    /// <summary>
    /// A ghost's brushing: it brushes the whole path, back and forth, in the step after its wait, without
    /// waiting for it to be done, and lets go in that same step.
    /// </summary>
    internal GhostSteps GhostSweep(SceneObject what, IReadOnlyList<Vector2> points, int passes)
    {
        var from = ScreenOf(what);
        return GhostActs().MoveTo(from).Press().Wait(ChildOr(0.2, 2 / 60.0)).Sweep(points, passes).Release()
            .Wait(ChildOr(0.3, 2 / 60.0));
    }

    /// <summary>A pointer's step towards a point, at most <paramref name="step"/> pixels.</summary>
    internal static Vector2 StepToward(Vector2 pointer, Vector2 to, float step)
    {
        var d = to - pointer;
        return d.Length() <= step ? to : pointer + Vector2.Normalize(d) * step;
    }

    private IEnumerable<object?> DragPathSteps(SceneObject what, Func<IReadOnlyList<Vector2>> path, int passes,
                                               Func<bool>? done, float pixelsPerFrame)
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
        if (Ghost == null) return TapColliderSteps(name);
        var at = ColliderPoint(Find(name));
        return GhostActs().MoveTo(at).Press().Wait(ChildOr(0.15, 2 / 60.0)).Release().Wait(ChildOr(0.4, 2 / 60.0));
    }

    private Vector2 ColliderPoint(SceneObject o) =>
        o.GetComponent<Box2DCollider>() is { Bounds.IsEmpty: false } box ? ScreenOfWorld(box.Bounds.Centre) : ScreenOf(o);

    private IEnumerable<object?> TapColliderSteps(string name)
    {
        var at = ColliderPoint(Find(name));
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
    public IEnumerable<object?> HoldUntil(string button, Func<bool> done, Func<double>? seconds = null) =>
        Ghost != null ? HoldFor(button, seconds?.Invoke() ?? GhostRecorder.UnknownHoldSeconds) : HoldSteps(button, done);

    /// <summary>A ghost's hold of a button for as long as it says, let go in the same step.</summary>
    internal GhostSteps HoldFor(string button, double seconds)
    {
        var at = ScreenOf(button);
        return GhostActs().MoveTo(at).Press().Wait(seconds, withNext: true).Release();
    }

    private IEnumerable<object?> HoldSteps(string button, Func<bool> done)
    {
        foreach (var s in MoveTo(ScreenOf(button))) yield return s;
        foreach (var s in Press()) yield return s;
        while (!done()) yield return null;
        foreach (var s in Release()) yield return s;
    }

    /// <summary>A back-key tap.</summary>
    public IEnumerable<object?> Back() => Ghost != null ? GhostActs().GiveUp() : TapBack();

    private IEnumerable<object?> TapBack()
    {
        _engine.Input.TapBack();
        yield return null;
    }

    /// <summary>
    /// The steps of a scene: <paramref name="first"/> (if any), then <paramref name="step"/> again and again
    /// until <paramref name="ready"/> holds when a step is over (or before the first), then <paramref name="last"/>.
    /// Each step is worked out afresh from the scene as it is then (a ghost counts on it: an unchanged scene gives
    /// the same step again).
    /// </summary>
    public IEnumerable<object?> Loop(Func<PlayContext, IEnumerable<object?>>? first, Func<PlayContext, bool> ready,
                                       Func<PlayContext, IEnumerable<object?>> step, Func<PlayContext, IEnumerable<object?>> last)
    {
        if (Ghost == null) return LoopSteps(first, ready, step, last);
        var loop = Take(_spareLoops) ?? new GhostLoop();
        _lentLoops.Add(loop);
        loop.Set(this, first, ready, step, last);
        return loop;
    }

    private IEnumerable<object?> LoopSteps(Func<PlayContext, IEnumerable<object?>>? first, Func<PlayContext, bool> ready,
                                           Func<PlayContext, IEnumerable<object?>> step, Func<PlayContext, IEnumerable<object?>> last)
    {
        if (first != null)
            foreach (var s in first(this)) yield return s;
        while (!ready(this))
            foreach (var s in step(this)) yield return s;
        foreach (var s in last(this)) yield return s;
    }

    // ----- a ghost's kept steps ---------------------------------------------------------------------------------

    // Lent out during a look, and taken back all at once when the next look starts (never during one), so a
    // strategy may hold on to its steps, or go through them twice, as it could an iterator's.
    private readonly List<GhostSteps> _spareSteps = new(), _lentSteps = new();
    private readonly List<GhostLoop> _spareLoops = new(), _lentLoops = new();

    private static T? Take<T>(List<T> spare) where T : class
    {
        if (spare.Count == 0) return null;
        var last = spare[^1];
        spare.RemoveAt(spare.Count - 1);
        return last;
    }

    /// <summary>An empty step list for a ghost's gesture, kept from an earlier look when there is one.</summary>
    internal GhostSteps GhostActs()
    {
        var acts = Take(_spareSteps) ?? new GhostSteps();
        _lentSteps.Add(acts);
        acts.Begin(this);
        return acts;
    }

    /// <summary>Makes the step lists and loops a look of up to <paramref name="steps"/> steps takes, before any look.</summary>
    internal void KeepSpares(int steps, int loops)
    {
        while (_spareSteps.Count < steps) _spareSteps.Add(new GhostSteps());
        while (_spareLoops.Count < loops) _spareLoops.Add(new GhostLoop());
    }

    internal enum GhostVerb { Bare, Wait, MoveTo, Press, Release, GiveUp, Glide, Sweep }

    /// <summary>One act: for a glide, <see cref="From"/> to <see cref="At"/> in steps of <see cref="Seconds"/> pixels.</summary>
    private readonly record struct GhostAct(GhostVerb Verb, Vector2 At, double Seconds, bool WithNext, Vector2 From = default);

    /// <summary>
    /// A ghost's gesture as a list of steps, each written down to the recorder when the strategy takes it: one
    /// act a step, or several when an act goes with the next (a brush's whole sweep and its release). Like an
    /// iterator it is its own first enumerator, and gives a fresh one if enumerated again.
    /// </summary>
    internal sealed class GhostSteps : IEnumerable<object?>, IEnumerator<object?>
    {
        // Room for the longest gesture (a drag: seven acts) and a sweep's points, so a look makes nothing.
        private readonly List<GhostAct> _acts = new(8);
        private readonly List<Vector2> _sweep = new(8);
        private PlayContext? _play;
        private bool _walked;
        private int _next;
        private bool _gliding;
        private Vector2 _glide;

        public void Begin(PlayContext play)
        {
            _play = play;
            _acts.Clear();
            _sweep.Clear();
            _walked = false;
            _next = 0;
            _gliding = false;
        }

        /// <summary>Back with the spares: no longer the steps of any gesture.</summary>
        public void PutAside()
        {
            _play = null;
            _acts.Clear();
            _sweep.Clear();
        }

        private GhostSteps Add(GhostVerb verb, Vector2 at = default, double seconds = 0, bool withNext = false, Vector2 from = default)
        {
            _acts.Add(new GhostAct(verb, at, seconds, withNext, from));
            return this;
        }

        /// <summary>From a window pixel to another, one pointer move a step of at most <paramref name="step"/> pixels, as a hand steers.</summary>
        public GhostSteps Glide(Vector2 from, Vector2 to, float step) => Add(GhostVerb.Glide, to, step, from: from);

        /// <summary>
        /// Through the points in order, then back, for <paramref name="passes"/> sweeps, all in one step, which the
        /// next act shares (the release).
        /// </summary>
        public GhostSteps Sweep(IReadOnlyList<Vector2> points, int passes)
        {
            _sweep.Clear();
            for (var i = 0; i < points.Count; i++) _sweep.Add(points[i]);
            return Add(GhostVerb.Sweep, seconds: passes, withNext: true);
        }

        public GhostSteps Bare() => Add(GhostVerb.Bare);
        public GhostSteps Wait(double seconds, bool withNext = false) => Add(GhostVerb.Wait, seconds: seconds, withNext: withNext);
        public GhostSteps MoveTo(Vector2 screen, bool withNext = false) => Add(GhostVerb.MoveTo, screen, withNext: withNext);
        public GhostSteps Press() => Add(GhostVerb.Press);
        public GhostSteps Release() => Add(GhostVerb.Release);
        public GhostSteps GiveUp() => Add(GhostVerb.GiveUp);

        public IEnumerator<object?> GetEnumerator()
        {
            if (_play == null) throw new InvalidOperationException("a ghost's steps were enumerated after their look");
            if (!_walked) { _walked = true; return this; }
            var again = new GhostSteps();
            again.Begin(_play);
            again._acts.AddRange(_acts);
            again._sweep.AddRange(_sweep);
            again._walked = true;
            return again;
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public object? Current => null;

        public bool MoveNext()
        {
            if (_play?.Ghost is not { } ghost) return false;
            var acted = false;
            while (_next < _acts.Count)
            {
                var act = _acts[_next];
                if (act.Verb == GhostVerb.Glide)
                {
                    if (acted) return true;
                    if (!_gliding) { _glide = act.From; _gliding = true; }
                    if (_glide != act.At)
                    {
                        _glide = StepToward(_glide, act.At, (float)act.Seconds);
                        ghost.MoveTo(_glide);
                        return true;
                    }
                    // Arrived: the act after the glide takes this step.
                    _gliding = false;
                    _next++;
                    continue;
                }
                _next++;
                acted = true;
                switch (act.Verb)
                {
                    case GhostVerb.Wait: ghost.Wait(act.Seconds); break;
                    case GhostVerb.MoveTo: ghost.MoveTo(act.At); break;
                    case GhostVerb.Press: ghost.Press(); break;
                    case GhostVerb.Release: ghost.Release(); break;
                    case GhostVerb.GiveUp: ghost.GiveUp(); break;
                    case GhostVerb.Sweep:
                        for (var pass = 0; pass < (int)act.Seconds && _sweep.Count > 0; pass++)
                            for (var i = 0; i < _sweep.Count; i++)
                                ghost.MoveTo(_sweep[pass % 2 == 0 ? i : _sweep.Count - 1 - i]);
                        break;
                }
                if (!act.WithNext) return true;
            }
            return acted;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose() { }
    }

    /// <summary>A ghost's <see cref="Loop"/>: the same steps in the same order, kept for the next look.</summary>
    private sealed class GhostLoop : IEnumerable<object?>, IEnumerator<object?>
    {
        private PlayContext? _play;
        private Func<PlayContext, IEnumerable<object?>>? _first, _step, _last;
        private Func<PlayContext, bool>? _ready;
        private IEnumerator<object?>? _current;
        private Part _part;
        // Where the unpressed pointer was when the step under way began (null if pressed then).
        private Vector2? _idleFrom;

        private enum Part { Made, First, Steps, Last, Ended }

        public void Set(PlayContext play, Func<PlayContext, IEnumerable<object?>>? first, Func<PlayContext, bool> ready,
                        Func<PlayContext, IEnumerable<object?>> step, Func<PlayContext, IEnumerable<object?>> last)
        {
            (_play, _first, _ready, _step, _last) = (play, first, ready, step, last);
            _current = null;
            _part = Part.Made;
            _idleFrom = null;
        }

        public void PutAside() => Set(null!, null, null!, null!, null!);

        public IEnumerator<object?> GetEnumerator()
        {
            if (_play == null) throw new InvalidOperationException("a ghost's loop was enumerated after its look");
            if (_part == Part.Made) { _part = Part.First; return this; }
            var again = new GhostLoop();
            again.Set(_play, _first, _ready!, _step!, _last!);
            again._part = Part.First;
            return again;
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public object? Current => null;

        public bool MoveNext()
        {
            var play = _play;
            if (play == null) return false;
            while (true)
            {
                if (_current != null)
                {
                    if (_current.MoveNext()) return true;
                    _current.Dispose();
                    _current = null;
                    if (_part == Part.Last) { _part = Part.Ended; return false; }
                    if (_part == Part.First) _part = Part.Steps;
                    else if (_idleFrom is { } from && play.Ghost!.IdlePointer == from)
                    {
                        // A step that left the unpressed pointer where it was: nothing moves while a ghost looks,
                        // so every step after it would find the scene as this one did and do the same, and the
                        // press never comes. The look ends here with no move, as it would once out of steps.
                        play.Ghost.GiveUp();
                        return true;
                    }
                }
                switch (_part)
                {
                    case Part.First:
                        if (_first == null) _part = Part.Steps;
                        else _current = _first(play).GetEnumerator();
                        break;
                    case Part.Steps:
                        if (_ready!(play)) { _part = Part.Last; _current = _last!(play).GetEnumerator(); }
                        else
                        {
                            _idleFrom = play.Ghost!.IdlePointer;
                            _current = _step!(play).GetEnumerator();
                        }
                        break;
                    default:
                        return false;
                }
            }
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            _current?.Dispose();
            _current = null;
            if (_part != Part.Made) _part = Part.Ended;
        }
    }
}
