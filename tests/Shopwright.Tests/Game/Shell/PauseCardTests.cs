/*
 * Tests the pause card on an engine made by GameBoot.CreateEngine, and so with the overlays the
 * game itself sets up, which are fetched from the engine as a service. Each scene test loads a
 * scene, opens the card by its corner button or the back key, and compares clock, positions, sound
 * or stored settings before and after. Input is only queued by the calls on Input; a Step has to
 * follow for the game to act on it. The settings folder belongs to the test, so a second engine
 * can be started on the same one.
 */
using System.Numerics;
using Shopwright.Levels.Demolition;
using Shopwright.Platform;
using Shopwright.Platform.Tweens;
using Shopwright.Shell;
using Shopwright.Tests.Demolition;
using Shopwright.Tests.TestKit;

namespace Shopwright.Tests.Shell;

/// <summary>The pause button and card, on the game as it boots (its overlays, its sound switch).</summary>
[Collection(DemolitionCollection.Name)]
public sealed class PauseCardTests : IDisposable
{
    private readonly TempFolder _settings = new("pause");
    private readonly Engine _engine;
    private readonly ShellOverlays _shell;

    public PauseCardTests()
    {
        _engine = GameBoot.CreateEngine(new BootOptions { SettingsFolder = _settings.Path, HouseAds = false });
        _shell = _engine.GetService<ShellOverlays>()!;
    }

    public void Dispose()
    {
        // The engine goes first, so that it is not left running on a settings folder that has
        // already been disposed.
        _engine.Dispose();
        _settings.Dispose();
    }

    private void Run(double seconds) => _engine.RunFor(seconds);

    /// <summary>
    /// Press and release each get a frame of their own, so the game sees the pointer go down and
    /// then come up.
    /// </summary>
    private void Tap(Vector2 canvas)
    {
        _engine.Input.MoveTo(_engine.Screen.FromCanvas(canvas));
        _engine.Input.Press();
        _engine.Step();
        _engine.Input.Release();
        _engine.Step();
    }

    /// <summary>
    /// Leaves the pointer down on the button's present position. The caller has to release it
    /// before another press can begin.
    /// </summary>
    private void Hold(string button)
    {
        var p = _engine.Find(button).Position;
        _engine.Input.MoveTo(_engine.Screen.FromCanvas(new Vector2(p.X, p.Y)));
        _engine.Input.Press();
        _engine.Step();
    }

    public enum Opener { Button, BackKey }

    [Theory]
    [InlineData(Opener.Button)]
    [InlineData(Opener.BackKey)]
    public void Opening_the_card_ends_the_drive_in_progress_and_stops_the_scene_clock_until_go_on(Opener opener)
    {
        _engine.LoadSceneNow("Sceen1");
        Run(0.5);
        _engine.Find("Demolish Shop").Require<S1_DemolishShop>().Truck1IN();
        Run(0.1);
        var crane = _engine.Find("crane");
        Hold("RightBtn1");
        Run(1);
        // Makes sure the drive is really held; otherwise finding it not pressed later would prove
        // nothing.
        Assert.True(_engine.Find("RightBtn1").Require<Button>().IsPressed);

        // The finger stays on the drive button while the other hand opens the card.
        if (opener == Opener.BackKey) _engine.Input.TapBack();
        else
        {
            // A second finger is the same pointer here: let go of the drive, press the pause button.
            _engine.Input.Release();
            _engine.Step();
            _engine.Input.MoveTo(_engine.Screen.FromCanvas(PauseCard.CornerCentre + new Vector2(25, 25)));
            _engine.Input.Press();
            _engine.Step();
            _engine.Input.Release();
        }
        // Serves both ways in: it is the frame that handles either the back key or the release on
        // the pause button.
        _engine.Step();
        Assert.True(_shell.Pause!.Open);
        // This matters most in the back key case, where the pointer is still down on the button:
        // opening the card has to end the press by itself.
        Assert.False(_engine.Find("RightBtn1").Require<Button>().IsPressed);
        var clock = _engine.CurrentScene.Clock.Time;
        var at = crane.Position;
        Run(2);
        Assert.Equal(clock, _engine.CurrentScene.Clock.Time);
        Assert.Equal(at, crane.Position);

        // Going on: the clock runs again, and the crane stands until its button is pressed again.
        if (opener == Opener.BackKey)
        {
            // The pointer is still down from Hold in this case, and has to come up before the tap
            // on the continue button can start a new press.
            _engine.Input.Release();
            _engine.Step();
        }
        Tap(PauseCard.ContinueCentre);
        Assert.False(_shell.Pause.Open);
        Run(1);
        // One second was run, and 0.9 leaves some slack for the frames around the closing of the
        // card.
        Assert.True(_engine.CurrentScene.Clock.Time > clock + 0.9);
        Assert.Equal(at, crane.Position);
        Assert.DoesNotContain(_engine.Trace.Events, e => e.Kind is "error" or "missing");
    }

    [Fact]
    public void Home_leads_to_the_menu_whose_corner_switch_and_the_card_turn_one_sound_choice()
    {
        _engine.LoadSceneNow("LastSceen");
        Run(0.5);
        _engine.Input.TapBack();
        _engine.Step();
        Tap(PauseCard.SoundCentre);
        Assert.True(_shell.Sound!.Muted);
        // The one choice has to show in three places: the switch, the engine's audio and the
        // stored setting, 1 for muted and 0 for not.
        Assert.True(_engine.Audio.Muted);
        Assert.Equal(1, _engine.Settings.GetInt(SoundSwitch.MutedKey));

        Tap(PauseCard.HomeCentre);
        Run(0.1);
        Assert.Equal("0-MainMenu", _engine.CurrentScene.Name);
        Assert.False(_shell.Pause!.Open);

        // On the menu the corner is the switch itself, and the back key is the menu's own (the exit box).
        Tap(PauseCard.CornerCentre);
        // The same corner point that holds the pause button in other scenes turns the sound back
        // on here, which undoes the choice made on the card.
        Assert.False(_shell.Sound.Muted);
        Assert.Equal(0, _engine.Settings.GetInt(SoundSwitch.MutedKey));
        _engine.Input.TapBack();
        _engine.Step();
        Assert.False(_shell.Pause.Open);
    }

    [Fact]
    public void The_sound_choice_is_remembered_by_the_next_start()
    {
        _shell.Sound!.Muted = true;
        // The first engine is still running, so the choice must reach the settings folder when it
        // is set and not only at shutdown.
        using var again = GameBoot.CreateEngine(new BootOptions { SettingsFolder = _settings.Path, HouseAds = false });
        Assert.True(again.GetService<ShellOverlays>()!.Sound!.Muted);
        Assert.True(again.Audio.Muted);
    }
}
