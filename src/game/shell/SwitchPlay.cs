using System.Numerics;
using Shopwright.Autoplay;
using Shopwright.Interaction;
using Shopwright.Platform;
using Shopwright.Platform.Rendering;

namespace Shopwright.Shell;

/// <summary>
/// Play with one switch, for a child who cannot drag or hold: the showing hand is always up, and each press
/// of the switch (a key, or a click anywhere) makes the hand do its move for real, at a child's pace, through
/// the ordinary pointer: it drags the waiting object to its outline, holds a drive button until the vehicle
/// arrives, brushes a wall, taps. The moves are the built-in player's, whose presses each wait for the switch,
/// so the level sees exactly what a finger doing those moves would give it. Where several objects wait alike
/// (bricks on a pallet, the materials), a second switch moves the hand on to the next of them, which is
/// highlighted. The menu, the final scene and the pause card are scanned instead: each short press moves a
/// ring to the next button, and a long press taps the ringed one.
/// </summary>
/// <remarks>
/// An overlay after the pause card (<see cref="ShellOverlays"/> adds it). It takes the pointer only for its own
/// button on the pause card, where a grown-up turns switch play on and off behind the grown-up check.
/// </remarks>
public sealed class SwitchPlay : IOverlay
{
    /// <summary>The stored setting: 1 switch play on.</summary>
    public const string SettingKey = "SwitchPlay";
    /// <summary>Held this long, a press of the switch taps the ringed button.</summary>
    public const double LongPressSeconds = 1.0;
    /// <summary>How long a tap made from the switch keeps the button down, in frames.</summary>
    public const int TapFrames = 9;
    /// <summary>The switch-play button on the pause card, under its row of three.</summary>
    public static readonly Vector2 CardButtonCentre = new(0f, -132f);
    public const float CardButtonRadius = 46f;

    // The switch drives the built-in player's moves at a child's pace, also headless.
    private static readonly AutoplayOptions Pace = new() { ChildPace = true };

    private readonly Engine _engine;
    private readonly ParentalGate _gate;
    private Scene? _scene;
    private PlayContext? _play;
    private IEnumerator<object?>? _moves;
    private IEnumerator<object?>? _tap;
    /// <summary>A press of the switch waiting for the next move.</summary>
    private bool _pressWaiting;
    private bool _atGate;
    private bool _nextAsked;
    private long _passedAt = -1;
    private bool _down;
    private double _downFor;
    private bool _longPressDone;
    private int _choice;
    private List<SceneObject> _choices = new();
    private Vector2 _choiceTo;
    private string? _focus;
    private bool _cardButtonPressed;

    public SwitchPlay(Engine engine, ParentalGate gate)
    {
        _engine = engine;
        _gate = gate;
        On = engine.Settings.GetInt(SettingKey) == 1;
    }

    /// <summary>True while switch play is on.</summary>
    public bool On { get; private set; }

    /// <summary>
    /// Turns switch play on or off and remembers it; a write the disk refuses is one warning and the choice
    /// holds for the run.
    /// </summary>
    public void Set(bool on)
    {
        On = on;
        Reset();
        _engine.Settings.SetInt(SettingKey, on ? 1 : 0);
    }

    /// <summary>Turns switch play on for this run only (the command line's <c>--switch</c>).</summary>
    public void OnForThisRun()
    {
        On = true;
        Reset();
    }

    // ----- the switch -------------------------------------------------------------------------------------

    /// <summary>The switch went down.</summary>
    public void Press()
    {
        if (!On || _down) return;
        _down = true;
        _downFor = 0;
        _longPressDone = false;
        if (Scanning) return;
        // A press while the hand is still doing a move is not kept for another.
        if (!Performing) _pressWaiting = true;
    }

    /// <summary>The switch came up.</summary>
    public void Release()
    {
        if (!On || !_down) return;
        _down = false;
        if (Scanning && !_longPressDone) MoveRing();
    }

    /// <summary>The second switch: the hand (or the ring) goes on to the next choice.</summary>
    public void Next()
    {
        if (!On) return;
        if (Scanning) MoveRing();
        else _nextAsked = true;
    }

    /// <summary>The object the hand will take now, when a choice is offered.</summary>
    public SceneObject? Chosen => On && _choices.Count > 1 ? _choices[_choice] : null;

    /// <summary>The objects waiting alike, the built-in player's first.</summary>
    public IReadOnlyList<SceneObject> Choices => _choices;

    /// <summary>The button the ring is on (its name), while scanning.</summary>
    public string? Ringed => Scanning ? Current()?.Name : null;

    // ----- what is on ---------------------------------------------------------------------------------------

    private ShellOverlays? Shell => _engine.GetService<ShellOverlays>();
    private bool PauseOpen => Shell?.Pause is { Open: true };

    /// <summary>The menu, the final scene and the pause card are scanned with a ring; the levels are played.</summary>
    private bool Scanning => PauseOpen || _engine.CurrentScene.Name is GameBoot.FirstScene or "LastSceen";

    private bool Performing => _passedAt >= 0 && (_engine.Frame - _passedAt < 3 || _engine.Input.Held);

    private void Reset()
    {
        _pressWaiting = false;
        _atGate = false;
        _passedAt = -1;
        _choice = 0;
        _choices.Clear();
        _focus = null;
        _tap = null;
        _scene = null;
    }

    /// <summary>The gate every press of the built-in player's moves goes through: open once per switch press.</summary>
    private bool MayPress()
    {
        // A press for another of the waiting objects is kept for it (see Step).
        if (!_pressWaiting || (_choice > 0 && _choice < _choices.Count))
        {
            _atGate = true;
            return false;
        }
        _pressWaiting = false;
        _atGate = false;
        _passedAt = _engine.Frame;
        _choice = 0;
        _choices.Clear();
        return true;
    }

    // ----- each frame -----------------------------------------------------------------------------------------

    public bool IsVisible => On || PauseOpen;
    public bool IsModal => false;

    public void Step(float dt)
    {
        if (!On) return;
        if (_engine.CurrentScene != _scene)
        {
            _scene = _engine.CurrentScene;
            _play = new PlayContext(_engine, Pace) { PressGate = MayPress };
            _moves = Restart();
            _pressWaiting = _atGate = _nextAsked = false;
            _passedAt = -1;
            _choice = 0;
            _choices.Clear();
            _focus = null;
            _tap = null;
        }
        if (_down) _downFor += dt;
        if (_engine.Paused && Performing)
        {
            // Something modal came up in the middle of a move (the pause card, an advert): the hand lets go, and
            // the move starts again from the scene as it is when play goes on.
            _engine.Input.Release();
            _passedAt = -1;
            _moves = Restart();
        }

        if (_tap != null)
        {
            if (!_tap.MoveNext()) _tap = null;
            return;
        }
        if (_gate.Asking) return; // a grown-up answers the check with the mouse
        if (_engine.GetService<HouseAds>() is { CardVisible: true })
        {
            // An advert card: the switch closes it.
            if (_down && !_longPressDone) { _longPressDone = true; _tap = TapAt(HouseAds.CloseButtonCentre); }
            return;
        }
        if (Scanning)
        {
            if (_down && !_longPressDone && _downFor + 1e-6 >= LongPressSeconds && Current() is { } target)
            {
                _longPressDone = true;
                _tap = TapAt(target.Centre);
            }
            return;
        }
        if (_engine.Paused || _play == null || _moves == null) return;

        _play.Tick();
        if (!Performing && (_nextAsked || _engine.Frame % ShowingHand.CheckEveryFrames == 0)) UpdateChoices();
        if (_nextAsked)
        {
            _nextAsked = false;
            if (_choices.Count > 1) _choice = (_choice + 1) % _choices.Count;
        }
        if (_play.Waiting) return;
        if (_pressWaiting && _atGate && _choice > 0 && _choice < _choices.Count)
        {
            // The child chose another of the waiting objects: it goes where the built-in player's would have.
            _moves = TakeChosen(_choices[_choice], _choiceTo).GetEnumerator();
            _atGate = false;
            _choice = 0;
            _choices.Clear();
        }
        try
        {
            if (!_moves.MoveNext()) _moves = null;
        }
        catch (MissingObjectException)
        {
            // The scene is not yet as the built-in player expects it: let go, and look again from the start next
            // frame (a finger left down would keep every later press from reaching a button).
            if (_engine.Input.Held) _engine.Input.Release();
            _moves = Restart();
        }
    }

    private IEnumerator<object?>? Restart()
    {
        _atGate = false;
        return _play != null && Strategies.All.TryGetValue(_engine.CurrentScene.Name, out var strategy)
            ? strategy(_play).GetEnumerator()
            : null;
    }

    private IEnumerable<object?> TakeChosen(SceneObject what, Vector2 to)
    {
        foreach (var s in _play!.Drag(what, () => to)) yield return s;
        // Then the built-in player carries on from the scene as it is now.
        var next = Restart();
        while (next != null && next.MoveNext()) yield return next.Current;
    }

    /// <summary>A tap on a canvas point, as a finger makes it.</summary>
    private IEnumerator<object?> TapAt(Vector2 canvas)
    {
        var at = _engine.Screen.FromCanvas(canvas);
        _engine.Input.MoveTo(at);
        yield return null;
        _engine.Input.Press();
        for (var i = 0; i < TapFrames; i++) yield return null;
        _engine.Input.Release();
        yield return null;
        // The hand's own moves go on from where its finger was.
        if (_play != null) _engine.Input.MoveTo(_play.Pointer);
    }

    // ----- choices ---------------------------------------------------------------------------------------------

    /// <summary>
    /// The objects that wait alike for the move the hand shows: the one it drags and every other object with
    /// the same kind of drag handle still on it, left to right. Each of them goes where the shown one would.
    /// </summary>
    private void UpdateChoices()
    {
        var move = Ghost.NextMove(_engine);
        var first = move is { Gesture: Gesture.Drag } ? Grabbed(move) : null;
        if (first == null)
        {
            _choices.Clear();
            _choice = 0;
            return;
        }
        var kind = first.Components.OfType<DragHandle>().First(h => !h.IsDestroyed && h.Enabled).GetType();
        var chosen = _choice < _choices.Count ? _choices[_choice] : null;
        _choices.Clear();
        _choices.Add(first);
        _choices.AddRange(Everything().Where(o => o != first && o.Components.Any(c => c.GetType() == kind && !c.IsDestroyed && c.Enabled)
                                              && _engine.Screen.View.Contains(_play!.ScreenOf(o)))
                                      .OrderBy(o => _play!.ScreenOf(o).X));
        _choice = chosen == null ? 0 : Math.Max(0, _choices.IndexOf(chosen));
        _choiceTo = _engine.Screen.FromCanvas(move!.Points[^1]);
    }

    /// <summary>The object under the press of a drag move.</summary>
    private SceneObject? Grabbed(GhostMove move)
    {
        var press = _engine.Screen.FromCanvas(move.Points[0]);
        SceneObject? best = null;
        var nearest = 8f;
        foreach (var o in Everything())
        {
            if (!o.Components.OfType<DragHandle>().Any(h => !h.IsDestroyed && h.Enabled)) continue;
            var d = Vector2.Distance(_play!.ScreenOf(o), press);
            if (d < nearest) { nearest = d; best = o; }
        }
        return best;
    }

    private IEnumerable<SceneObject> Everything()
    {
        var stack = new Stack<SceneObject>(_engine.Roots.Where(r => r.ActiveSelf).Reverse());
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (var i = o.ChildCount - 1; i >= 0; i--)
                if (o.GetChild(i).ActiveSelf) stack.Push(o.GetChild(i));
        }
    }

    /// <summary>Whether <see cref="ShownMove"/> would give a move now (a look that writes nothing out).</summary>
    public bool HasShownMove(Engine engine) => !(On && Scanning) && Ghost.HasNextMove(engine);

    /// <summary>The move the showing hand shows: the built-in player's, or the same move from the chosen object.</summary>
    public GhostMove? ShownMove(Engine engine)
    {
        // Where the ring is the guide, a hand pointing elsewhere would only confuse.
        if (On && Scanning) return null;
        var move = Ghost.NextMove(engine);
        if (move is not { Gesture: Gesture.Drag } || Chosen is not { } chosen || _choice == 0 || _play == null) return move;
        var points = move.Points.ToArray();
        points[0] = engine.Screen.ToCanvas(_play.ScreenOf(chosen));
        return move with { Points = points };
    }

    // ----- scanning --------------------------------------------------------------------------------------------

    private readonly record struct Target(string Name, Vector2 Centre, float Radius);

    /// <summary>What the ring moves between now, in a fixed order.</summary>
    private List<Target> Targets()
    {
        var list = new List<Target>();
        if (PauseOpen)
        {
            list.Add(new Target("continue", PauseCard.ContinueCentre, PauseCard.CardButtonRadius));
            list.Add(new Target("home", PauseCard.HomeCentre, PauseCard.CardButtonRadius));
            list.Add(new Target("sound", PauseCard.SoundCentre, PauseCard.CardButtonRadius));
            list.Add(new Target("switch", CardButtonCentre, CardButtonRadius));
            return list;
        }
        foreach (var o in Everything())
        {
            if (o.GetComponent<Button>() is not { Interactable: true, Enabled: true } b || _play == null) continue;
            var at = _play.ScreenOf(o);
            if (!_engine.Screen.View.Contains(at) || _engine.ButtonAt(at) != b) continue;
            var size = b.Size * new Vector2(MathF.Abs(o.WorldScale.X), MathF.Abs(o.WorldScale.Y));
            list.Add(new Target(o.Name, _engine.Screen.ToCanvas(at), MathF.Max(40f, MathF.Max(size.X, size.Y) / 2f)));
        }
        list.Sort((a, b) => a.Centre.X != b.Centre.X ? a.Centre.X.CompareTo(b.Centre.X) : b.Centre.Y.CompareTo(a.Centre.Y));
        // On the menu the corner holds the sound switch.
        if (_engine.CurrentScene.Name == GameBoot.FirstScene)
            list.Add(new Target("sound", PauseCard.CornerCentre, PauseCard.CornerRadius));
        return list;
    }

    /// <summary>The ringed target: the one the ring was on, or else the one the hand shows, or else the first.</summary>
    private Target? Current()
    {
        var targets = Targets();
        if (targets.Count == 0) return null;
        var at = targets.FindIndex(t => t.Name == _focus);
        if (at < 0)
        {
            at = 0;
            // On the pause card the ring starts on "go on"; on a scene, on the button the built-in player would tap.
            if (!PauseOpen && Ghost.NextMove(_engine) is { } move)
            {
                var nearest = float.MaxValue;
                for (var i = 0; i < targets.Count; i++)
                {
                    var d = Vector2.Distance(targets[i].Centre, move.Points[0]);
                    if (d < nearest) { nearest = d; at = i; }
                }
            }
            _focus = targets[at].Name;
        }
        return targets[at];
    }

    private void MoveRing()
    {
        var targets = Targets();
        if (targets.Count == 0) return;
        var at = Current() is { } now ? targets.FindIndex(t => t.Name == now.Name) : -1;
        _focus = targets[(at + 1) % targets.Count].Name;
    }

    // ----- its own button on the pause card ------------------------------------------------------------------------

    public bool HandleInput(PointerInput input, Screen screen)
    {
        if (!PauseOpen) { _cardButtonPressed = false; return false; }
        var over = Vector2.Distance(screen.ToCanvas(input.Position), CardButtonCentre) <= CardButtonRadius;
        if (input.WentDown && over) { _cardButtonPressed = true; return true; }
        if (!_cardButtonPressed) return false;
        if (input.WentUp)
        {
            _cardButtonPressed = false;
            // Switch play is a grown-up's choice.
            if (over) _gate.Ask(() => Set(!On), () => { });
        }
        return true;
    }

    // ----- drawing ---------------------------------------------------------------------------------------------------

    public void Emit(List<DrawItem> items)
    {
        if (PauseOpen)
        {
            var s = 2f * CardButtonRadius / 96f * (_cardButtonPressed ? 0.9f : 1f);
            OverlayDrawing.Sprite(items, "shell/btn_switch.svg", CardButtonCentre.X, CardButtonCentre.Y, s, s,
                On ? OverlayDrawing.White : new Vector4(1f, 1f, 1f, 0.55f));
        }
        if (!On || _gate.Asking) return;
        if (Scanning)
        {
            if (Current() is { } t)
                Ring(items, t.Centre, t.Radius + 14f, _down && !_longPressDone ? (float)Math.Clamp(_downFor / LongPressSeconds, 0, 1) : 0f);
            return;
        }
        if (Chosen is { } chosen && _play != null)
            Ring(items, _engine.Screen.ToCanvas(_play.ScreenOf(chosen)), 70f, 1f);
        if (Performing && _play != null)
        {
            // The hand doing the move, its fingertip on the pointer.
            var tip = _engine.Screen.ToCanvas(_play.Pointer);
            var scale = ShowingHand.HandScale * (_engine.Input.Held ? 0.92f : 1f);
            OverlayDrawing.Sprite(items, "common/hand_pointer.svg", tip.X + 21f * scale, tip.Y + 66f * scale, scale, scale, OverlayDrawing.White);
        }
    }

    /// <summary>A ring of stars round a point; the first <paramref name="fill"/> of them lit, clockwise from the top.</summary>
    private static void Ring(List<DrawItem> items, Vector2 c, float radius, float fill)
    {
        var dots = Math.Clamp((int)(radius / 5f), 14, 28);
        var lit = (int)MathF.Round(fill * dots);
        for (var i = 0; i < dots; i++)
        {
            var a = MathF.PI / 2f - i * (2f * MathF.PI / dots);
            var colour = i < lit ? new Vector4(1f, 0.86f, 0.3f, 1f) : new Vector4(1f, 1f, 1f, 0.9f);
            OverlayDrawing.Sprite(items, "common/p_star.svg", c.X + radius * MathF.Cos(a), c.Y + radius * MathF.Sin(a), 0.55f, 0.55f, colour);
        }
    }
}
