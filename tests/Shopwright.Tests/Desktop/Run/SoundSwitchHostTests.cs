/*
 * Runs a headless game on its main menu and flips the sound from both sides: through the frame
 * source, as the window's key does, and by a click on the menu's corner switch. After each flip
 * the switch and the stored setting must agree, and the frame source must report the click's
 * result back to the window.
 */
using Shopwright.Desktop.CommandLine;
using Shopwright.Desktop.Run;
using Shopwright.Shell;
using Shopwright.Tests.TestKit;

namespace Shopwright.Tests.Desktop;

/// <summary>The window's M key and the game's on-screen sound switch are one choice, whichever turns it.</summary>
[Collection(Shell.ShellCollection.Name)]
public sealed class SoundSwitchHostTests : IDisposable
{
    private readonly TempFolder _settings = new("sound-host");
    private readonly Platform.Engine _engine;
    private readonly EngineFrameSource _frames;
    private readonly SoundSwitch _switch;

    public SoundSwitchHostTests()
    {
        _engine = GameBoot.CreateEngine(new BootOptions { SettingsFolder = _settings.Path, HouseAds = false });
        _engine.LoadSceneNow("0-MainMenu");
        _frames = new EngineFrameSource(new GameRun(_engine, HostOptions.Parse(new[] { "--headless" }), childPace: false));
        _switch = _engine.GetService<ShellOverlays>()!.Sound!;
    }

    public void Dispose()
    {
        // The engine closes before the settings folder it was given is deleted.
        _engine.Dispose();
        _settings.Dispose();
    }

    [Fact]
    public void The_M_key_turns_the_switch_and_the_switch_is_what_the_window_is_told()
    {
        Assert.False(_frames.WantsMuted);
        _frames.OnMuteChanged(true); // M
        Assert.True(_switch.Muted);
        // The choice is written to the settings at once, 1 for muted and 0 for not.
        Assert.Equal(1, _engine.Settings.GetInt(SoundSwitch.MutedKey));

        // The corner switch on the menu: the window reads the new choice after the step.
        _engine.Input.MoveTo(_engine.Screen.FromCanvas(PauseCard.CornerCentre));
        _engine.Input.Press();
        // Press and release each get a step of their own, so the game sees both halves of the
        // click.
        _engine.Step();
        _engine.Input.Release();
        _engine.Step();
        Assert.False(_switch.Muted);
        Assert.False(_frames.WantsMuted);
        Assert.Equal(0, _engine.Settings.GetInt(SoundSwitch.MutedKey));
    }
}
