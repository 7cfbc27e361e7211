using System.Numerics;
using Shopwright.Autoplay;
using Shopwright.Platform;
using Shopwright.Platform.Rendering;

namespace Shopwright.Shell;

/// <summary>
/// The showing hand: when a child has not touched the screen for 3 s while a move waits for them (and again
/// every 6 s after), a ghost hand shows that move in the child's own gesture. It drags the waiting object to
/// its outline while the outline pulses, presses a hold-to-drive button while a ring grows round it ("keep
/// holding"), or taps. The move comes from the built-in player's strategy for the scene, run as a ghost
/// (<see cref="Ghost"/>), so a level that teaches the player teaches the hand. It goes at the first touch.
/// </summary>
/// <remarks>
/// An overlay that never takes the pointer and never pauses the scene; it counts its own frames, and stays
/// away while a modal overlay (an advert card, the grown-up check, the pause card) is up. Each showing writes
/// one "hint" trace line.
/// </remarks>
public sealed class ShowingHand : IOverlay
{
    public const double QuietSeconds = 3;
    public const double RepeatSeconds = 6;
    /// <summary>How often the strategy is asked, in frames: the move does not change from frame to frame.</summary>
    public const int CheckEveryFrames = 15;
    /// <summary>The hand's size on the canvas (the sprite is 120 x 140).</summary>
    public const float HandScale = 0.8f;

    private readonly Engine _engine;
    private Scene? _scene;
    /// <summary>Frames since the last touch (or scene start, or card closing).</summary>
    private long _frames;
    /// <summary>The frame since which a move has waited, or -1.</summary>
    private long _readyFrom = -1;
    /// <summary>The frame the hand last showed at, or -1.</summary>
    private long _shownAt = -1;
    private GhostMove? _showing;
    private double _showFor;
    private double _shownFor;
    private WorldSprite? _target;
    private WorldSprite? _carried;

    public ShowingHand(Engine engine, Func<Engine, GhostMove?>? nextMove = null)
    {
        _engine = engine;
        _nextMove = nextMove ?? Ghost.NextMove;
        if (nextMove == null) MoveWaits = Ghost.HasNextMove;
    }

    private Func<Engine, GhostMove?> _nextMove;

    /// <summary>Where the move comes from (the scene's strategy as a ghost; a test may give its own). Setting it
    /// drops <see cref="MoveWaits"/>, so the hand then asks this one at every look.</summary>
    public Func<Engine, GhostMove?> NextMove
    {
        get => _nextMove;
        set
        {
            _nextMove = value;
            MoveWaits = null;
        }
    }

    /// <summary>
    /// Whether <see cref="NextMove"/> would find a move now, asked at every look instead of it: the same look
    /// without writing the move out, so looking makes nothing; the move itself is asked for when the hand shows.
    /// </summary>
    public Func<Engine, bool>? MoveWaits { get; set; }

    /// <summary>Switch play: the hand shows the next move at once, and again as soon as a showing ends.</summary>
    public Func<bool>? AlwaysUp { get; init; }

    /// <summary>The move being shown, or null.</summary>
    public GhostMove? Showing => _showing;

    public bool IsVisible => _showing != null;
    public bool IsModal => false;

    public bool HandleInput(PointerInput input, Screen screen) => false;

    public void Step(float dt)
    {
        if (_engine.CurrentScene != _scene || _engine.Input.WentDown || _engine.Input.Held || _engine.Paused)
        {
            // A new scene, a touch, or something modal in front: start counting again.
            _scene = _engine.CurrentScene;
            Hide();
            _readyFrom = _shownAt = -1;
            _frames = 0;
            return;
        }
        _frames++;
        if (_showing != null)
        {
            _shownFor += dt;
            if (_shownFor >= _showFor) Hide();
            return;
        }
        if (_frames % CheckEveryFrames != 0) return;
        GhostMove? move = null;
        var waits = MoveWaits is { } looks ? looks(_engine) : (move = NextMove(_engine)) != null;
        if (!waits) { _readyFrom = -1; return; }
        // A move found at the first look after a touch has waited since the touch; one found later, since this look.
        if (_readyFrom < 0) _readyFrom = _frames <= CheckEveryFrames ? 0 : _frames;
        var always = AlwaysUp?.Invoke() == true;
        var perSecond = 1.0 / dt;
        if (!always && (_frames - _readyFrom < Math.Round(QuietSeconds * perSecond)
                        || (_shownAt >= 0 && _frames - _shownAt < Math.Round(RepeatSeconds * perSecond))))
            return;
        // The same look again: nothing has moved since.
        move ??= NextMove(_engine);
        if (move == null) { _readyFrom = -1; return; }
        Show(move);
    }

    private void Show(GhostMove move)
    {
        _showing = move;
        _shownFor = 0;
        _shownAt = _frames;
        _showFor = move.Gesture switch
        {
            Gesture.Tap => 1.6,
            Gesture.Hold => 0.3 + RingSeconds(move) + 0.5,
            _ => PressSeconds + move.Seconds + 0.6,
        };
        _carried = move.Gesture == Gesture.Drag ? SpriteAt(move.Points[0], grabbable: true) : null;
        _target = move.Gesture == Gesture.Drag ? SpriteAt(move.Points[^1], grabbable: false) : null;
        _engine.Trace.Hint(move.GestureName, move.Points, move.Seconds);
    }

    private void Hide()
    {
        _showing = null;
        _target = _carried = null;
    }

    private const double PressSeconds = 0.4;
    private static double RingSeconds(GhostMove m) => Math.Clamp(m.Seconds, 1, 4);

    // ----- drawing ------------------------------------------------------------------------------------

    public void Emit(List<DrawItem> items)
    {
        if (_showing is not { } m) return;
        var t = (float)_shownFor;
        switch (m.Gesture)
        {
            case Gesture.Tap:
            {
                // Two taps: down over 0.3 s, a beat pressed, up again.
                var phase = t % 0.8f;
                var down = phase < 0.3f ? phase / 0.3f : phase < 0.5f ? 1f : 1f - (phase - 0.5f) / 0.3f;
                if (phase is >= 0.3f and < 0.5f) Ring(items, m.Points[0], 1f, (phase - 0.3f) / 0.2f);
                Hand(items, m.Points[0] + new Vector2(0, 36f * (1f - down)), down > 0.95f);
                break;
            }
            case Gesture.Hold:
            {
                var held = MathF.Max(0f, t - 0.3f);
                var fill = (float)Math.Clamp(held / RingSeconds(m), 0, 1);
                var approach = MathF.Min(1f, t / 0.3f);
                if (t >= 0.3f) Ring(items, m.Points[0], fill, 0f);
                Hand(items, m.Points[0] + new Vector2(0, 36f * (1f - approach)), t >= 0.3f);
                break;
            }
            default:
            {
                var pulse = 0.5f + 0.5f * MathF.Sin(t * MathF.PI * 3f);
                _target?.Emit(items, _target.At, 1f + 0.08f * pulse, new Vector4(1f, 1f, 1f, 0.55f + 0.45f * pulse));
                var along = (float)Math.Clamp((t - PressSeconds) / m.Seconds, 0, 1);
                var at = Along(m.Points, Ease(along));
                // The object the hand drags goes with it, a ghost of itself.
                _carried?.Emit(items, at + (_carried.At - m.Points[0]), 1f, new Vector4(1f, 1f, 1f, 0.6f));
                Hand(items, at, t >= 0.15f);
                break;
            }
        }
    }

    private static float Ease(float x) => x * x * (3f - 2f * x);

    /// <summary>A point a fraction of the way along a path of points, by length.</summary>
    public static Vector2 Along(IReadOnlyList<Vector2> points, float fraction)
    {
        if (points.Count == 1) return points[0];
        var total = 0f;
        for (var i = 1; i < points.Count; i++) total += Vector2.Distance(points[i - 1], points[i]);
        var left = fraction * total;
        for (var i = 1; i < points.Count; i++)
        {
            var d = Vector2.Distance(points[i - 1], points[i]);
            if (left <= d && d > 0) return Vector2.Lerp(points[i - 1], points[i], left / d);
            left -= d;
        }
        return points[^1];
    }

    /// <summary>The hand with its fingertip on a canvas point; pressed, it is a little smaller.</summary>
    private static void Hand(List<DrawItem> items, Vector2 tip, bool pressed)
    {
        var s = HandScale * (pressed ? 0.92f : 1f);
        // The fingertip sits 21 units left of and 66 units below the sprite's centre.
        var centre = tip + new Vector2(21f, 66f) * s;
        OverlayDrawing.Sprite(items, "common/hand_pointer.svg", centre.X, centre.Y, s, s, new Vector4(1f, 1f, 1f, 0.92f));
    }

    /// <summary>A ring of dots round a point; the first <paramref name="fill"/> of them lit, clockwise from the top.</summary>
    private static void Ring(List<DrawItem> items, Vector2 c, float fill, float burst)
    {
        const int dots = 16;
        var r = 62f + 14f * burst;
        var lit = (int)MathF.Round(fill * dots);
        for (var i = 0; i < dots; i++)
        {
            var a = MathF.PI / 2f - i * (2f * MathF.PI / dots);
            var colour = i < lit ? new Vector4(1f, 0.86f, 0.3f, 1f) : new Vector4(1f, 1f, 1f, 0.45f);
            OverlayDrawing.Sprite(items, "common/p_star.svg", c.X + r * MathF.Cos(a), c.Y + r * MathF.Sin(a), 0.5f, 0.5f, colour);
        }
    }

    // ----- the objects a drag moves and aims at -----------------------------------------------------------

    /// <summary>
    /// The world sprite under a canvas point: the grabbable object there (one with a pointer handler), or the
    /// hidden outline there (a sprite that is not shown until something is held).
    /// </summary>
    private WorldSprite? SpriteAt(Vector2 canvas, bool grabbable)
    {
        // Only the nearest is made into a sprite: looking at the others makes nothing.
        SceneObject? best = null;
        var bestDistance = grabbable ? 60f : 24f;
        var roots = _engine.Roots;
        for (var i = 0; i < roots.Count; i++)
            if (roots[i].ActiveSelf && roots[i].GetComponent<Canvas>() == null) Visit(roots[i]);
        return best == null ? null : WorldSprite.Of(_engine, best);

        void Visit(SceneObject o)
        {
            if (o.GetComponent<SpriteRenderer>() is { } r && r.Enabled == grabbable
                && (!grabbable || o.GetComponent<IPointerHandler>() != null) && WorldSprite.TryAt(_engine, o, out var at))
            {
                var d = Vector2.Distance(at, canvas);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = o;
                }
            }
            for (var i = 0; i < o.ChildCount; i++)
                if (o.GetChild(i).ActiveSelf) Visit(o.GetChild(i));
        }
    }
}
