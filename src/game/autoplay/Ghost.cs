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

    public static GhostMove? NextMove(Engine engine, Func<PlayContext, IEnumerable<object?>> strategy)
    {
        var recorder = new GhostRecorder(engine);
        var play = new PlayContext(engine, GhostOptions, recorder);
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
        catch (MissingObjectException) { return null; }
        return recorder.Move;
    }

    /// <summary>The next move of the built-in player's strategy for the current scene, if it has one.</summary>
    public static GhostMove? NextMove(Engine engine) =>
        Strategies.All.TryGetValue(engine.CurrentScene.Name, out var strategy) ? NextMove(engine, strategy) : null;

    // A child's pace: the waits inside a tap and a drag are the ones a child's hand takes.
    private static readonly AutoplayOptions GhostOptions = new() { ChildPace = true };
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
    private readonly List<Vector2> _points = new();
    private Vector2 _pointer;
    private bool _pressed;
    private bool _acted;
    private int _bareSteps;
    private double _held;
    private bool _givenUp;

    public GhostRecorder(Engine engine)
    {
        _engine = engine;
        _pointer = new Vector2(engine.Screen.Width / 2f, engine.Screen.Height / 2f);
    }

    public bool Finished { get; private set; }
    public bool Pressed => _pressed;
    public GhostMove? Move { get; private set; }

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
        Move = null;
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
        var points = _points.ToArray();
        if (points.Length > 1)
        {
            var length = 0f;
            for (var i = 1; i < points.Length; i++) length += Vector2.Distance(points[i - 1], points[i]);
            Move = new GhostMove(Gesture.Drag, points, Math.Round(Math.Max(1.0, length / DragSpeed), 2));
        }
        else if (_held >= HoldFrom) Move = new GhostMove(Gesture.Hold, points, Math.Round(_held, 2));
        else Move = new GhostMove(Gesture.Tap, points, Math.Round(_held, 2));
    }
}
