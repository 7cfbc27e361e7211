using System.Numerics;
using Shopwright.Platform;

namespace Shopwright.Autoplay;

/// <summary>How the built-in player behaves.</summary>
public sealed class AutoplayOptions
{
    /// <summary>Move the pointer at a child's pace (the window's demo mode) or jump straight to targets (headless).</summary>
    public bool ChildPace;
    /// <summary>Accept the privacy choice on the first run (false declines).</summary>
    public bool AcceptConsent = true;
    /// <summary>On the final scene: replay (true) or go home (false).</summary>
    public bool ReplayAtEnd;
    /// <summary>Give up on a scene that makes no progress for this many game seconds.</summary>
    public double StallSeconds = 120;
}

/// <summary>
/// A built-in player that plays the game as a child would, only through the engine's pointer and keys: it
/// reads the scene just to know where things are. One small strategy per scene; call <see cref="BeforeStep"/>
/// before every engine step.
/// </summary>
public sealed class Autoplayer
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Func<PlayContext, IEnumerable<object?>>> _strategies;
    private IEnumerator<object?>? _current;
    private Scene? _playing;
    private double _startedAt;
    private IEnumerator<object?>? _interruption;

    public Autoplayer(Engine engine, AutoplayOptions? options = null,
                      IReadOnlyDictionary<string, Func<PlayContext, IEnumerable<object?>>>? strategies = null)
    {
        _engine = engine;
        Options = options ?? new AutoplayOptions();
        _strategies = new Dictionary<string, Func<PlayContext, IEnumerable<object?>>>(strategies ?? Strategies.All);
        Context = new PlayContext(engine, Options);
    }

    public AutoplayOptions Options { get; }
    public PlayContext Context { get; }

    /// <summary>Where the player's pointer is, in window pixels (for drawing a visible pointer).</summary>
    public Vector2 Pointer => Context.Pointer;

    /// <summary>Scenes the player has finished its strategy for, in order.</summary>
    public List<string> Finished { get; } = new();

    public void BeforeStep()
    {
        var scene = _engine.CurrentScene;
        if (scene != _playing)
        {
            _playing = scene;
            _startedAt = _engine.Time;
            Context.Reset();
            _current = _strategies.TryGetValue(scene.Name, out var make) ? make(Context).GetEnumerator() : null;
        }
        if (_current == null) return;
        if (_engine.Time - _startedAt > Options.StallSeconds)
        {
            _engine.Trace.Warning($"autoplay gave up on {scene.Name} after {Options.StallSeconds} s");
            _current = null;
            return;
        }
        Context.Tick();
        if (_interruption != null)
        {
            if (Context.Waiting) return;
            if (!_interruption.MoveNext()) _interruption = null;
            return;
        }
        if (_engine.GetService<Shell.HouseAds>() is { CardVisible: true })
        {
            // An advert card holds the game paused: close it as a grown-up would, then carry on.
            _interruption = Context.TapCanvas(Shell.HouseAds.CloseButtonCentre).GetEnumerator();
            return;
        }
        if (Context.Waiting) return;
        bool more;
        try { more = _current.MoveNext(); }
        catch (MissingObjectException e)
        {
            // The scene is not where the strategy expects it: wait a frame and look again.
            _engine.Trace.Warning($"autoplay waits for '{e.MissingName}' in {scene.Name}");
            more = true;
        }
        if (!more)
        {
            Finished.Add(scene.Name);
            _current = null;
        }
    }
}

/// <summary>What a strategy can do: look at the scene, and move, press and release the pointer.</summary>
public sealed class PlayContext
{
    private readonly Engine _engine;
    private readonly AutoplayOptions _options;
    private Vector2 _target;
    private int _waitFrames;
    private float _speed;

    internal PlayContext(Engine engine, AutoplayOptions options)
    {
        _engine = engine;
        _options = options;
        Pointer = new Vector2(engine.Screen.Width / 2f, engine.Screen.Height / 2f);
        _target = Pointer;
    }

    public Engine Engine => _engine;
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
        _waitFrames = Math.Max(1, (int)Math.Round(seconds * _engine.Options.StepsPerSecond));
        yield return null;
    }

    /// <summary>Waits until a condition holds (checked once a frame).</summary>
    public IEnumerable<object?> Until(Func<bool> condition)
    {
        while (!condition()) yield return null;
    }

    /// <summary>Moves the pointer to a window pixel (at a child's pace in the window).</summary>
    public IEnumerable<object?> MoveTo(Vector2 screen, float pixelsPerFrame = 14f)
    {
        _target = screen;
        _speed = pixelsPerFrame;
        if (!_options.ChildPace) { Pointer = screen; _engine.Input.MoveTo(screen); }
        yield return null;
    }

    public IEnumerable<object?> Press()
    {
        _engine.Input.Press();
        yield return null;
    }

    public IEnumerable<object?> Release()
    {
        _engine.Input.Release();
        yield return null;
    }

    /// <summary>Moves to an object and taps it (press, a short hold, release).</summary>
    public IEnumerable<object?> Tap(string name)
    {
        foreach (var s in MoveTo(ScreenOf(name))) yield return s;
        foreach (var s in Press()) yield return s;
        foreach (var s in Wait(_options.ChildPace ? 0.15 : 2 / 60.0)) yield return s;
        foreach (var s in MoveTo(ScreenOf(name))) yield return s;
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

    /// <summary>Holds a button down until a condition holds, then lets go.</summary>
    public IEnumerable<object?> HoldUntil(string button, Func<bool> done)
    {
        foreach (var s in MoveTo(ScreenOf(button))) yield return s;
        foreach (var s in Press()) yield return s;
        while (!done()) yield return null;
        foreach (var s in Release()) yield return s;
    }

    /// <summary>A back-key tap.</summary>
    public IEnumerable<object?> Back()
    {
        _engine.Input.TapBack();
        yield return null;
    }
}
