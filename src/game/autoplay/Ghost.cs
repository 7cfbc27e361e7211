using System.Numerics;
using Shopwright.Platform;

namespace Shopwright.Autoplay;

/// <summary>The kind of a move a child makes with one finger.</summary>
public enum Gesture { Tap, Hold, Drag }

/// <summary>
/// One move, as the showing hand shows it: where to press first and, for a drag, the path after it (canvas
/// units), and how long it lasts (how long to keep holding, how long the drag takes, a tap's short press).
/// </summary>
public sealed record GhostMove(Gesture Gesture, IReadOnlyList<Vector2> Points, double Seconds)
{
    /// <summary>The trace's name for the gesture: "tap", "hold" or "drag".</summary>
    public string GestureName => Gesture switch { Gesture.Hold => "hold", Gesture.Drag => "drag", _ => "tap" };
}

/// <summary>
/// Runs a scene's strategy as a ghost: a fresh run of it from the scene as it is now, in a play context that
/// writes its first gesture down instead of feeding the pointer. Nothing in the game is touched and no time
/// passes, so what it returns is the move the built-in player would make next, or null when there is none
/// to make now (the strategy waits for something, or its first gesture is for a grown-up).
/// </summary>
public static class Ghost
{
    /// <summary>Steps of the strategy looked at before its press, before giving up: its waits and re-checks of an unchanged scene.</summary>
    public const int MaxSteps = 64;
    /// <summary>Steps looked at once pressed (a drag steered a frame at a time): the gesture so far is the move.</summary>
    public const int MaxPressedSteps = 4000;

    public static GhostMove? NextMove(Engine engine, Func<PlayContext, IEnumerable<object?>> strategy) =>
        Run(engine, strategy, writeOut: true, out var move) ? move : null;

    /// <summary>
    /// Whether <see cref="NextMove(Engine, Func{PlayContext, IEnumerable{object?}})"/> would find a move now: the
    /// same look, without writing the move out (the showing hand asks this at every look and wants the move only
    /// when it shows).
    /// </summary>
    public static bool HasNextMove(Engine engine, Func<PlayContext, IEnumerable<object?>> strategy) =>
        Run(engine, strategy, writeOut: false, out _);

    private static bool Run(Engine engine, Func<PlayContext, IEnumerable<object?>> strategy, bool writeOut, out GhostMove? move)
    {
        // The showing hand looks several times a second: one recorder and play context per engine serve every
        // look, and a look makes nothing of its own (a look inside a look, which nothing does, gets its own).
        var kept = engine.GetService<GhostRun>();
        if (kept == null) engine.SetService(kept = new GhostRun(engine));
        var run = kept.Busy ? new GhostRun(engine) : kept;
        run.Busy = true;
        try
        {
            var found = Look(run, strategy);
            move = found && writeOut ? run.Recorder.Move : null;
            return found;
        }
        finally { run.Busy = false; }
    }

    private static bool Look(GhostRun run, Func<PlayContext, IEnumerable<object?>> strategy)
    {
        var recorder = run.Recorder;
        var play = run.Play;
        recorder.Restart();
        play.Restart();
        try
        {
            using var steps = strategy(play).GetEnumerator();
            for (int before = 0, pressed = 0; !recorder.Finished; )
            {
                if (recorder.Pressed ? ++pressed > MaxPressedSteps : ++before > MaxSteps) { recorder.CutShort(); break; }
                if (!steps.MoveNext()) break;
                recorder.Stepped();
            }
        }
        // The scene is not (yet) as the strategy expects it: nothing to show.
        catch (MissingObjectException) { return false; }
        return recorder.HasMove;
    }

    /// <summary>The next move of the built-in player's strategy for the current scene, if it has one.</summary>
    public static GhostMove? NextMove(Engine engine) =>
        Strategies.All.TryGetValue(engine.CurrentScene.Name, out var strategy) ? NextMove(engine, strategy) : null;

    /// <summary>Whether the built-in player's strategy for the current scene has a move now.</summary>
    public static bool HasNextMove(Engine engine) =>
        Strategies.All.TryGetValue(engine.CurrentScene.Name, out var strategy) && HasNextMove(engine, strategy);

    // A child's pace: the waits inside a tap and a drag are the ones a child's hand takes.
    private static readonly AutoplayOptions GhostOptions = new() { ChildPace = true };

    /// <summary>What a look needs, kept with its engine.</summary>
    private sealed class GhostRun
    {
        public readonly GhostRecorder Recorder;
        public readonly PlayContext Play;
        public bool Busy;

        public GhostRun(Engine engine)
        {
            Recorder = new GhostRecorder(engine);
            Play = new PlayContext(engine, GhostOptions, Recorder);
            // Every step of a look before its press may be a gesture of its own (a wait looked at again).
            Play.KeepSpares(MaxSteps + 8, 4);
        }
    }
}

/// <summary>
/// Writes down one gesture of a ghost run: the press, every move while pressed, the time held, the release.
/// </summary>
internal sealed class GhostRecorder
{
    /// <summary>A hold whose strategy does not say how long it takes.</summary>
    public const double UnknownHoldSeconds = 3;
    /// <summary>Held at least this long without moving, a press is a hold rather than a tap.</summary>
    public const double HoldFrom = 0.5;
    /// <summary>Bare steps while pressed (a wait for something to happen) that make a press a hold.</summary>
    private const int BareStepsForHold = 3;
    /// <summary>A move shorter than this (window pixels) is the same point.</summary>
    private const float SamePoint = 4f;
    /// <summary>How fast the hand drags: canvas units a second.</summary>
    public const float DragSpeed = 300f;

    private readonly Engine _engine;
    // Room for a long steered drag, so a look makes nothing.
    private readonly List<Vector2> _points = new(1024);
    private Vector2 _pointer;
    private bool _pressed;
    private bool _acted;
    private int _bareSteps;
    private double _held;
    private bool _givenUp;

    public GhostRecorder(Engine engine)
    {
        _engine = engine;
        Restart();
    }

    /// <summary>Ready for a fresh look: nothing written down, the pointer in the middle of the window.</summary>
    public void Restart()
    {
        _points.Clear();
        _pointer = new Vector2(_engine.Screen.Width / 2f, _engine.Screen.Height / 2f);
        _pressed = _acted = _givenUp = false;
        _bareSteps = 0;
        _held = 0;
        Finished = false;
        HasMove = false;
    }

    public bool Finished { get; private set; }
    public bool Pressed => _pressed;
    /// <summary>Where the pointer is while nothing is pressed and the look goes on; null otherwise.</summary>
    public Vector2? IdlePointer => _pressed || Finished ? null : _pointer;
    /// <summary>Whether the look found a move (written out by <see cref="Move"/>).</summary>
    public bool HasMove { get; private set; }

    /// <summary>The move found, or null: the last look's own object when it is the same move again.</summary>
    public GhostMove? Move
    {
        get
        {
            if (!HasMove) return null;
            if (_last is { } last && last.Gesture == _gesture && last.Seconds.Equals(_seconds) && SamePoints(last.Points)) return last;
            return _last = new GhostMove(_gesture, _points.ToArray(), _seconds);
        }
    }

    private Gesture _gesture;
    private double _seconds;

    public void MoveTo(Vector2 screen)
    {
        _acted = true;
        _pointer = screen;
        if (_pressed && Vector2.Distance(_engine.Screen.FromCanvas(_points[^1]), screen) > SamePoint)
            _points.Add(_engine.Screen.ToCanvas(screen));
    }

    public void Press()
    {
        _acted = true;
        if (_pressed) return;
        // A grown-up's choice (the privacy question, a link) is not a child's next move.
        if (_engine.ButtonAt(_pointer)?.Owner.GetComponent<Shell.GrownUpButton>() != null) { GiveUp(); return; }
        _pressed = true;
        _points.Clear();
        _points.Add(_engine.Screen.ToCanvas(_pointer));
    }

    public void Wait(double seconds)
    {
        _acted = true;
        if (_pressed) _held += seconds;
    }

    public void Release()
    {
        _acted = true;
        if (_pressed) Finish();
    }

    /// <summary>The strategy did something a child's hand cannot show (the back key): no move.</summary>
    public void GiveUp()
    {
        _givenUp = true;
        Finished = true;
        HasMove = false;
    }

    /// <summary>The strategy goes on pressed for longer than is looked at: what it did so far is the move.</summary>
    public void CutShort()
    {
        if (_pressed && !Finished) Finish();
    }

    /// <summary>Called after each step of the strategy.</summary>
    public void Stepped()
    {
        if (_pressed && !_acted && ++_bareSteps >= BareStepsForHold)
        {
            // Pressed and waiting for something to happen: a hold, for as long as the strategy cannot say.
            _held = Math.Max(_held, UnknownHoldSeconds);
            Finish();
        }
        _acted = false;
    }

    private void Finish()
    {
        if (_givenUp) return;
        Finished = true;
        HasMove = true;
        if (_points.Count > 1)
        {
            var length = 0f;
            for (var i = 1; i < _points.Count; i++) length += Vector2.Distance(_points[i - 1], _points[i]);
            (_gesture, _seconds) = (Gesture.Drag, Math.Round(Math.Max(1.0, length / DragSpeed), 2));
        }
        else (_gesture, _seconds) = (_held >= HoldFrom ? Gesture.Hold : Gesture.Tap, Math.Round(_held, 2));
    }

    private GhostMove? _last;

    private bool SamePoints(IReadOnlyList<Vector2> points)
    {
        if (points.Count != _points.Count) return false;
        for (var i = 0; i < points.Count; i++)
            if (points[i] != _points[i]) return false;
        return true;
    }
}
