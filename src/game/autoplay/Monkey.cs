using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Services;
using Shopwright.Shell;

namespace Shopwright.Autoplay;

/// <summary>
/// A test monkey: in each scene it first taps, drags, holds and presses back at random places for a while,
/// then lets the built-in player finish the scene, so a whole run visits every scene. Seeded, so a run can be
/// repeated exactly.
/// </summary>
public sealed class Monkey
{
    private readonly Engine _engine;
    private readonly Autoplayer _player;
    private readonly GameRandom _random;
    private readonly double _secondsPerScene;
    private Scene? _scene;
    private double _sceneStart;
    private int _busyFrames;
    private Vector2 _dragTo;
    private bool _holding;

    public Monkey(Engine engine, Autoplayer player, long seed, double secondsPerScene = 8)
    {
        _engine = engine;
        _player = player;
        _random = new GameRandom(seed);
        _secondsPerScene = secondsPerScene;
    }

    /// <summary>Random actions taken so far (for reports).</summary>
    public int Actions { get; private set; }

    public void BeforeStep()
    {
        if (_engine.CurrentScene != _scene)
        {
            _scene = _engine.CurrentScene;
            _sceneStart = _engine.Time;
            if (_holding) { _engine.Input.Release(); _holding = false; }
        }
        if (_engine.Time - _sceneStart >= _secondsPerScene)
        {
            if (_holding) { _engine.Input.Release(); _holding = false; return; }
            _player.BeforeStep();
            return;
        }
        Act();
    }

    /// <summary>Call after every engine step.</summary>
    public void AfterStep()
    {
        if (!_engine.QuitRequested) return;
        // "Yes, leave" on the exit box: a monkey is not a player who wants to go.
        _engine.CancelQuit();
        _engine.Trace.Log("monkey pressed quit");
    }

    private void Act()
    {
        var view = _engine.Screen.View;
        if (_busyFrames > 0)
        {
            _busyFrames--;
            if (_holding)
            {
                var p = _engine.Input.Position;
                _engine.Input.MoveTo(p + (_dragTo - p) * 0.2f);
                if (_busyFrames == 0) { _engine.Input.Release(); _holding = false; _busyFrames = 2; }
            }
            return;
        }
        // A grown-up check that a monkey opened: close it again.
        if (_engine.GetService<ShellOverlays>()?.Gate is { Asking: true })
        {
            Tap(_engine.Screen.FromCanvas(ParentalGate.CloseButtonCentre));
            return;
        }
        // The pause card that a monkey opened: go on playing (its home button would leave the scene).
        if (_engine.GetService<ShellOverlays>()?.Pause is { Open: true })
        {
            Tap(_engine.Screen.FromCanvas(PauseCard.ContinueCentre));
            return;
        }
        Actions++;
        var at = new Vector2(view.X + _random.Range(0f, view.Width), view.Y + _random.Range(0f, view.Height));
        switch (_random.Range(0, 10))
        {
            case 0:
                _engine.Input.TapBack();
                _busyFrames = 3;
                break;
            case < 5:
                Tap(at);
                break;
            default:
                // A drag or a hold: press, wander towards another point, release.
                _engine.Input.MoveTo(at);
                _engine.Input.Press();
                _holding = true;
                _dragTo = new Vector2(view.X + _random.Range(0f, view.Width), view.Y + _random.Range(0f, view.Height));
                _busyFrames = _random.Range(3, 90);
                break;
        }
    }

    private void Tap(Vector2 at)
    {
        _engine.Input.MoveTo(at);
        _engine.Input.Press();
        _engine.Input.Release();
        _busyFrames = 3;
    }
}
