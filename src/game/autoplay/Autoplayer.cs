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
    /// <summary>
    /// Give up on a scene after this many game seconds without progress: no debug line and no scene load
    /// since the last one (or since the scene started).
    /// </summary>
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
    private Func<PlayContext, IEnumerable<object?>>? _strategy;
    private Scene? _playing;
    private double _progressAt;
    private IEnumerator<object?>? _interruption;

    public Autoplayer(Engine engine, AutoplayOptions? options = null,
                      IReadOnlyDictionary<string, Func<PlayContext, IEnumerable<object?>>>? strategies = null)
    {
        _engine = engine;
        Options = options ?? new AutoplayOptions();
        _strategies = new Dictionary<string, Func<PlayContext, IEnumerable<object?>>>(strategies ?? Strategies.All);
        Context = new PlayContext(engine, Options);
        engine.Trace.Written += e =>
        {
            if (e.Kind is "log" or "scene") _progressAt = _engine.Time;
        };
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
            _progressAt = _engine.Time;
            Context.Reset();
            _strategy = _strategies.GetValueOrDefault(scene.Name);
            _current = _strategy?.Invoke(Context).GetEnumerator();
        }
        if (_current == null) return;
        if (_engine.Time - _progressAt > Options.StallSeconds)
        {
            _engine.Trace.Warning($"autoplay gave up on {scene.Name} after {Options.StallSeconds} s without progress");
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
        if (_engine.GetService<Shell.ShellOverlays>()?.Pause is { Open: true })
        {
            _interruption = Context.TapCanvas(Shell.PauseCard.ContinueCentre).GetEnumerator();
            return;
        }
        if (_engine.GetService<Shell.ShellOverlays>()?.Gate is { Asking: true } gate)
        {
            // The grown-up check: read the question and tap its numbers, as a grown-up would.
            _interruption = AnswerGate(gate).GetEnumerator();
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
            // The scene is not where the strategy expects it: let go (a finger left down would keep every later
            // press from reaching a button), wait a frame and look again from the start.
            _engine.Trace.Warning($"autoplay waits for '{e.MissingName}' in {scene.Name}");
            if (_engine.Input.Held) _engine.Input.Release();
            _current = _strategy!(Context).GetEnumerator();
            more = true;
        }
        if (!more)
        {
            Finished.Add(scene.Name);
            _current = null;
        }
    }

    private IEnumerable<object?> AnswerGate(Shell.ParentalGate gate)
    {
        foreach (var digit in gate.Answer.ToArray())
            foreach (var s in Context.TapCanvas(gate.KeyCentre(digit))) yield return s;
    }
}
