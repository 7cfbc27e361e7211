using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Rendering;
using Shopwright.Platform.Services;

namespace Shopwright.Shell;

/// <summary>
/// The grown-up check that stands before every link out and every change of the privacy choice: a card over
/// the paused game with a question in words ("Tap the numbers four, one, eight") and ten round number keys in
/// random places. A child who cannot read yet cannot pass it; a grown-up does in a few seconds. Every
/// question is new; three wrong taps close it, as does the close button, and the game goes on as it was.
/// </summary>
/// <remarks>
/// Wire it in as the engine's gate (<see cref="EngineOptions.ParentalGate"/>) and as an overlay
/// (<see cref="Engine.AddOverlay"/>, after the house ads so it draws over them); <see cref="ShellOverlays"/>
/// does both. It draws its questions from its own seeded random numbers, so asking never changes the game's.
/// </remarks>
public sealed class ParentalGate : IParentalGate, IOverlay
{
    /// <summary>Digits a question asks for, in order.</summary>
    public const int AnswerLength = 3;
    /// <summary>Wrong taps that close the check.</summary>
    public const int WrongTapsAllowed = 3;

    public static readonly string[] NumberWords = { "zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine" };

    // Layout, canvas units: ten keys in two rows of five.
    public const float KeyRadius = 46f;
    private static readonly float[] KeyColumns = { -232f, -116f, 0f, 116f, 232f };
    private static readonly float[] KeyRows = { -30f, -142f };
    public static readonly Vector2 CloseButtonCentre = new(336f, 216f);
    public const float CloseButtonHalfSize = 48f;

    private readonly GameRandom _random;
    private readonly int[] _answer = new int[AnswerLength];
    /// <summary>Which digit sits on each of the ten places.</summary>
    private readonly int[] _keyAt = new int[10];
    private Action? _passed;
    private Action? _cancelled;
    private int _right;
    private int _pressedKey = -1;
    private bool _closePressed;

    public ParentalGate(long seed = 1) => _random = new GameRandom(seed);

    /// <summary>True while the question is up.</summary>
    public bool Asking => _passed != null;

    /// <summary>The digits asked for now, in order.</summary>
    public IReadOnlyList<int> Answer => _answer;

    /// <summary>How many of the asked digits have been tapped, in order.</summary>
    public int RightTaps => _right;

    public int WrongTaps { get; private set; }

    /// <summary>The question as written on the card.</summary>
    public string Question { get; private set; } = "";

    public bool IsVisible => Asking;
    public bool IsModal => Asking;

    /// <summary>Where the key of a digit sits now, on the canvas.</summary>
    public Vector2 KeyCentre(int digit)
    {
        var place = Array.IndexOf(_keyAt, digit);
        return new Vector2(KeyColumns[place % 5], KeyRows[place / 5]);
    }

    public void Ask(Action passed, Action cancelled)
    {
        ArgumentNullException.ThrowIfNull(passed);
        ArgumentNullException.ThrowIfNull(cancelled);
        if (Asking) Finish(passedCheck: false); // a new question replaces one still up
        _passed = passed;
        _cancelled = cancelled;
        NewQuestion();
    }

    private void NewQuestion()
    {
        var before = _answer.ToArray();
        do
        {
            // Three different digits, and never the question just asked.
            for (var i = 0; i < AnswerLength; i++)
            {
                int d;
                do d = _random.Range(0, 10); while (Array.IndexOf(_answer, d, 0, i) >= 0);
                _answer[i] = d;
            }
        } while (_answer.SequenceEqual(before));
        for (var i = 0; i < 10; i++) _keyAt[i] = i;
        for (var i = 9; i > 0; i--)
        {
            var j = _random.Range(0, i + 1);
            (_keyAt[i], _keyAt[j]) = (_keyAt[j], _keyAt[i]);
        }
        // Written once per question: the card is drawn every frame.
        Question = "For grown-ups: tap the numbers " + string.Join(", ", _answer.Select(d => NumberWords[d]));
        _right = 0;
        WrongTaps = 0;
        _pressedKey = -1;
        _closePressed = false;
    }

    public bool HandleInput(PointerInput input, Screen screen)
    {
        if (!Asking) return false;
        var p = screen.ToCanvas(input.Position);
        var key = KeyUnder(p);
        var overClose = OverlayDrawing.InBox(p, CloseButtonCentre.X, CloseButtonCentre.Y, CloseButtonHalfSize, CloseButtonHalfSize);
        if (input.WentDown)
        {
            _pressedKey = key;
            _closePressed = key < 0 && overClose;
        }
        else if (input.WentUp)
        {
            // A tap is a press and a release on the same key.
            var tapped = _pressedKey >= 0 && key == _pressedKey ? key : -1;
            var closing = _closePressed && overClose;
            _pressedKey = -1;
            _closePressed = false;
            if (closing) Finish(passedCheck: false);
            else if (tapped >= 0) Tap(tapped);
        }
        return true;
    }

    private void Tap(int digit)
    {
        if (digit == _answer[_right])
        {
            if (++_right == AnswerLength) Finish(passedCheck: true);
            return;
        }
        if (++WrongTaps >= WrongTapsAllowed) Finish(passedCheck: false);
    }

    /// <summary>The digit whose round key is under a canvas point, or -1.</summary>
    private int KeyUnder(Vector2 p)
    {
        for (var place = 0; place < 10; place++)
            if (Vector2.Distance(p, new Vector2(KeyColumns[place % 5], KeyRows[place / 5])) <= KeyRadius) return _keyAt[place];
        return -1;
    }

    public void Step(float dt) { }

    public void Emit(List<DrawItem> items)
    {
        if (!Asking) return;
        OverlayDrawing.Sprite(items, "shell/popup_bg.svg", 0f, 0f);
        OverlayDrawing.Sprite(items, "shell/panel.svg", 0f, 0f, 1.2f);
        OverlayDrawing.Text(items, Question, 0f, 150f, 30f, OverlayDrawing.Ink, wrap: 600f);
        // One dot for each digit asked for, filled as it is tapped, and one cross for each wrong tap.
        for (var i = 0; i < AnswerLength; i++)
            OverlayDrawing.Sprite(items, "common/p_star.svg", (i - 1) * 56f, 72f, 0.7f, 0.7f,
                i < _right ? new Vector4(1f, 0.78f, 0.24f, 1f) : new Vector4(0.55f, 0.55f, 0.6f, 0.45f));
        for (var place = 0; place < 10; place++)
        {
            var digit = _keyAt[place];
            var x = KeyColumns[place % 5];
            var y = KeyRows[place / 5];
            var s = _pressedKey == digit ? 0.92f : 1f;
            OverlayDrawing.Sprite(items, "shell/gate_key.svg", x, y, s);
            OverlayDrawing.Text(items, digit.ToString(System.Globalization.CultureInfo.InvariantCulture), x, y + 4f * s, 44f * s, OverlayDrawing.Ink);
        }
        OverlayDrawing.Sprite(items, "common/btn_close.svg", CloseButtonCentre.X, CloseButtonCentre.Y, _closePressed ? 0.74f : 0.8f);
    }

    private void Finish(bool passedCheck)
    {
        var then = passedCheck ? _passed : _cancelled;
        _passed = null;
        _cancelled = null;
        _pressedKey = -1;
        _closePressed = false;
        then?.Invoke();
    }
}
