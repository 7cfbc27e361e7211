using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Rendering;
using Shopwright.Platform.Services;

namespace Shopwright.Shell;

/// <summary>
/// The grown-up check that stands before every link: a card over the paused game asking a grown-up to press
/// and hold a big button for 3 seconds while a ring of stars around it fills. Letting go early empties the
/// ring; the close button cancels and the game goes on as it was.
/// </summary>
/// <remarks>
/// Wire it in as the engine's gate (<see cref="EngineOptions.ParentalGate"/>) and as an overlay
/// (<see cref="Engine.AddOverlay"/>, after the house ads so it draws over them); <see cref="ShellOverlays"/>
/// does both. The hold is counted in the overlay's own steps, so it takes 3 s of frames whatever the scene does.
/// </remarks>
public sealed class ParentalGate : IParentalGate, IOverlay
{
    public const float HoldSeconds = 3f;
    public const string Question = "For grown-ups: press and hold the button for 3 seconds";
    /// <summary>Stars in the ring around the hold button.</summary>
    public const int RingDots = 24;

    // Layout, canvas units.
    public static readonly Vector2 HoldButtonCentre = new(0f, -80f);
    public const float HoldButtonRadius = 75f;
    public static readonly Vector2 CloseButtonCentre = new(336f, 216f);
    public const float CloseButtonHalfSize = 48f;
    private const float RingRadius = 95f;

    private Action? _passed;
    private Action? _cancelled;
    private bool _holding;
    private bool _closePressed;
    private double _heldFor;

    /// <summary>True while the question is up.</summary>
    public bool Asking => _passed != null;

    /// <summary>How full the ring is, 0 to 1.</summary>
    public float Progress => (float)Math.Clamp(_heldFor / HoldSeconds, 0.0, 1.0);

    /// <summary>True while the hold button is held.</summary>
    public bool Holding => _holding;

    public bool IsVisible => Asking;
    public bool IsModal => Asking;

    public void Ask(Action passed, Action cancelled)
    {
        ArgumentNullException.ThrowIfNull(passed);
        ArgumentNullException.ThrowIfNull(cancelled);
        if (Asking) Finish(passedCheck: false); // a new question replaces one still up
        _passed = passed;
        _cancelled = cancelled;
        ResetHold();
        _closePressed = false;
    }

    public bool HandleInput(PointerInput input, Screen screen)
    {
        if (!Asking) return false;
        var p = screen.ToCanvas(input.Position);
        var overHold = Vector2.Distance(p, HoldButtonCentre) <= HoldButtonRadius;
        var overClose = OverlayDrawing.InBox(p, CloseButtonCentre.X, CloseButtonCentre.Y, CloseButtonHalfSize, CloseButtonHalfSize);

        if (input.WentDown)
        {
            if (overHold) { _holding = true; _heldFor = 0; }
            else if (overClose) _closePressed = true;
        }
        else if (input.Held)
        {
            // Sliding off the button counts as letting go.
            if (_holding && !overHold) ResetHold();
        }
        else if (input.WentUp)
        {
            if (_holding) ResetHold();
            if (_closePressed && overClose) { _closePressed = false; Finish(passedCheck: false); return true; }
            _closePressed = false;
        }
        return true;
    }

    public void Step(float dt)
    {
        if (!Asking || !_holding) return;
        _heldFor += dt;
        // A hair of slack so 180 steps of 1/60 s make the full 3 s despite rounding.
        if (_heldFor >= HoldSeconds - 1e-4) Finish(passedCheck: true);
    }

    public void Emit(List<DrawItem> items)
    {
        if (!Asking) return;
        OverlayDrawing.Sprite(items, "shell/popup_bg.svg", 0f, 0f);
        OverlayDrawing.Sprite(items, "shell/panel.svg", 0f, 0f, 1.2f);
        OverlayDrawing.Text(items, Question, 0f, 68f, 28f, OverlayDrawing.Ink, wrap: 560f);

        var lit = (int)MathF.Floor(Progress * RingDots + 1e-4f);
        for (var i = 0; i < RingDots; i++)
        {
            // Clockwise from the top, like a clock hand.
            var a = MathF.PI / 2f - i * (2f * MathF.PI / RingDots);
            var x = HoldButtonCentre.X + RingRadius * MathF.Cos(a);
            var y = HoldButtonCentre.Y + RingRadius * MathF.Sin(a);
            var colour = i < lit ? OverlayDrawing.White : new Vector4(0.55f, 0.55f, 0.6f, 0.45f);
            OverlayDrawing.Sprite(items, "common/p_star.svg", x, y, 0.55f, 0.55f, colour);
        }
        var press = _holding ? 0.92f : 1f;
        OverlayDrawing.Sprite(items, "shell/btn_privacy.svg", HoldButtonCentre.X, HoldButtonCentre.Y, 1.4f * press);
        OverlayDrawing.Sprite(items, "common/btn_close.svg", CloseButtonCentre.X, CloseButtonCentre.Y, 0.8f);
    }

    private void ResetHold()
    {
        _holding = false;
        _heldFor = 0;
    }

    private void Finish(bool passedCheck)
    {
        var then = passedCheck ? _passed : _cancelled;
        _passed = null;
        _cancelled = null;
        ResetHold();
        _closePressed = false;
        then?.Invoke();
    }
}
