using Shopwright.Autoplay;
using Shopwright.Platform;
using Shopwright.Platform.Services;
using Shopwright.Shell;

namespace Shopwright.Tests.Shell;

/// <summary>The real game headless with switch play on, and a child's one switch.</summary>
internal sealed class SwitchGame : IDisposable
{
    private readonly TempFolder? _ownSettings;

    public SwitchGame(string scene, string? settingsFolder = null, bool on = true, Action<Engine>? before = null)
    {
        _ownSettings = settingsFolder == null ? new TempFolder("switch") : null;
        Engine = GameBoot.CreateEngine(new BootOptions { SettingsFolder = settingsFolder ?? _ownSettings!.Path, Seed = 7, HouseAds = false });
        Shell = Engine.GetService<ShellOverlays>()!;
        if (on) Switch.OnForThisRun();
        before?.Invoke(Engine);
        Engine.LoadSceneNow(scene);
    }

    public Engine Engine { get; }
    public ShellOverlays Shell { get; }
    public SwitchPlay Switch => Shell.Switch!;

    public IEnumerable<string> DebugLines => Engine.Trace.Events.Where(e => e.Kind == "log").Select(e => e.Text!);

    public void Frames(int n) { for (var i = 0; i < n; i++) Engine.Step(); }

    /// <summary>A press of the switch, held for some frames.</summary>
    public void Press(int heldFrames = 6)
    {
        Switch.Press();
        Frames(heldFrames);
        Switch.Release();
    }

    /// <summary>Presses the switch once every <paramref name="every"/> seconds until the scene changes; returns the presses.</summary>
    public int PressUntilNextScene(double every, double limit)
    {
        var start = Engine.CurrentScene;
        var presses = 0;
        var step = (int)Math.Round(every * 60);
        for (long f = 0; f < limit * 60 && Engine.CurrentScene == start; f++)
        {
            if (f % step == step - 1) { Switch.Press(); presses++; }
            Engine.Step();
            if (f % step == 5) Switch.Release();
        }
        return presses;
    }

    /// <summary>A tap of a finger on a canvas point.</summary>
    public void TapCanvas(System.Numerics.Vector2 canvas)
    {
        Engine.Input.MoveTo(Engine.Screen.FromCanvas(canvas));
        Engine.Input.Press();
        Frames(3);
        Engine.Input.Release();
        Frames(2);
    }

    public void Dispose()
    {
        Engine.Dispose();
        _ownSettings?.Dispose();
    }
}

[Collection(ShellCollection.Name)]
public class SwitchPlayTests
{
    /// <summary>Every level whose scene exists, so the table grows as the levels are built.</summary>
    public static TheoryData<string> BuiltLevels()
    {
        var data = new TheoryData<string>();
        foreach (var scene in GameBoot.Chain)
            if (Strategies.All.ContainsKey(scene) && scene.StartsWith("Sce", StringComparison.Ordinal)
                && File.Exists(Path.Combine(Repo.Content, "scenes", scene + ".yaml")))
                data.Add(scene);
        return data;
    }

    /// <summary>The debug lines of the built-in player's run of a level, up to the next scene.</summary>
    private static List<string> FingerLines(string scene)
    {
        using var settings = new TempFolder("finger");
        using var engine = GameBoot.CreateEngine(new BootOptions { SettingsFolder = settings.Path, Seed = 7, HouseAds = false });
        engine.LoadSceneNow(scene);
        var level = engine.CurrentScene;
        var player = new Autoplayer(engine);
        for (var f = 0; f < 600 * 60 && engine.CurrentScene == level; f++)
        {
            player.BeforeStep();
            engine.Step();
        }
        Assert.NotSame(level, engine.CurrentScene);
        return engine.Trace.Events.Where(e => e.Kind == "log").Select(e => e.Text!).ToList();
    }

    [Theory]
    [MemberData(nameof(BuiltLevels))]
    public void A_press_of_the_switch_every_two_seconds_plays_the_level_as_a_finger_does(string scene)
    {
        var finger = FingerLines(scene);
        using var game = new SwitchGame(scene);
        var next = GameBoot.Chain[Array.IndexOf(GameBoot.Chain, scene) + 1];

        // Without a press the hand shows the move and nothing is pressed.
        for (var f = 0; f < 20 * 60; f++)
        {
            game.Engine.Step();
            Assert.False(game.Engine.Input.WentDown, $"a press nobody made at frame {f}");
        }
        Assert.Contains(game.Engine.Trace.Events, e => e.Kind == "hint");

        game.PressUntilNextScene(every: 2, limit: 900);

        Assert.NotEqual(scene, game.Engine.CurrentScene.Name);
        Assert.Equal(next, game.Engine.CurrentScene.Name);
        Assert.Equal(finger, game.DebugLines);
        Assert.DoesNotContain(game.Engine.Trace.Events, e => e.Kind is "error" or "missing");
    }

    [Fact]
    public void The_second_switch_moves_the_hand_to_the_next_brick_and_the_switch_takes_that_one()
    {
        using var game = new SwitchGame("Sceen2");
        // The truck drives in first; then six bricks wait on the pallet, the top one the built-in player's.
        for (var i = 0; i < 60 && game.Switch.Choices.Count < 2; i++)
        {
            game.Press();
            game.Frames(114);
        }
        Assert.InRange(game.Switch.Choices.Count, 2, 6);
        var first = game.Switch.Choices[0];
        Assert.Same(first, game.Switch.Chosen);

        game.Switch.Next();
        game.Frames(2);
        var chosen = game.Switch.Chosen!;
        Assert.NotSame(first, chosen);
        Assert.Same(game.Switch.Choices[1], chosen);
        // The hand shows the chosen brick's move, to the same slot.
        var shown = game.Switch.ShownMove(game.Engine)!;
        var ghost = Shopwright.Autoplay.Ghost.NextMove(game.Engine)!;
        Assert.Equal(ghost.Points[^1], shown.Points[^1]);
        Assert.NotEqual(ghost.Points[0], shown.Points[0]);

        game.Press();
        game.Frames(180);
        Assert.Null(chosen.GetComponent<Shopwright.Levels.Warehouse.S2_BricksDrag>());
        Assert.NotNull(first.GetComponent<Shopwright.Levels.Warehouse.S2_BricksDrag>());
        Assert.Equal(2, Shopwright.Levels.Warehouse.S2_WareHouse.BrickCount);

        // Round the choices and back to the first: the switch takes the built-in player's brick again.
        for (var i = 0; i < game.Switch.Choices.Count; i++) { game.Switch.Next(); game.Frames(2); }
        Assert.Same(first, game.Switch.Chosen);
        game.Press();
        game.Frames(180);
        Assert.Null(first.GetComponent<Shopwright.Levels.Warehouse.S2_BricksDrag>());
    }

    /// <summary>Where switch play comes from: the stored setting, the command line, neither.</summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, true, true)]
    [InlineData(0, false, false)]
    public void Switch_play_is_on_from_the_stored_setting_or_for_one_run_from_the_command_line(int stored, bool commandLine, bool on)
    {
        using var settings = new TempFolder("switch-setting");
        if (stored == 1) new StoredSettings(settings.Path).SetInt(SwitchPlay.SettingKey, 1);
        var options = Shopwright.Desktop.CommandLine.HostOptions.Parse(commandLine ? ["--headless", "--switch"] : ["--headless"]);
        using var engine = GameBoot.CreateEngine(new BootOptions { SettingsFolder = settings.Path, HouseAds = false, SwitchPlay = options.Switch });
        Assert.Equal(on, engine.GetService<ShellOverlays>()!.Switch!.On);
        // The command line's switch play is for the run only.
        Assert.Equal(stored, new StoredSettings(settings.Path).GetInt(SwitchPlay.SettingKey));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_grown_up_turns_switch_play_on_from_the_pause_card_and_it_is_remembered_even_if_the_write_fails(bool writeFails)
    {
        using var settings = new TempFolder("switch-card");
        using (var game = new SwitchGame("Sceen1", settings.Path, on: false))
        {
            if (writeFails) game.Engine.Settings.OpenTemp = _ => throw new IOException("the disk is full");
            game.Frames(10);
            game.Engine.Input.TapBack();
            game.Frames(2);
            Assert.True(game.Shell.Pause!.Open);

            // A child's tap only asks the grown-up question; three wrong answers leave it off.
            game.TapCanvas(SwitchPlay.CardButtonCentre);
            Assert.True(game.Shell.Gate.Asking);
            var wrong = Enumerable.Range(0, 10).First(d => !game.Shell.Gate.Answer.Contains(d));
            for (var i = 0; i < ParentalGate.WrongTapsAllowed; i++) game.TapCanvas(game.Shell.Gate.KeyCentre(wrong));
            Assert.False(game.Shell.Gate.Asking);
            Assert.False(game.Switch.On);

            game.TapCanvas(SwitchPlay.CardButtonCentre);
            foreach (var digit in game.Shell.Gate.Answer.ToArray()) game.TapCanvas(game.Shell.Gate.KeyCentre(digit));
            Assert.True(game.Switch.On);
            Assert.Equal(1, game.Engine.Settings.GetInt(SwitchPlay.SettingKey));
            Assert.Equal(writeFails, game.Engine.Trace.Events.Any(e => e.Kind == "warning" && e.Text!.Contains(SwitchPlay.SettingKey)));
        }
        Assert.Equal(writeFails ? 0 : 1, new StoredSettings(settings.Path).GetInt(SwitchPlay.SettingKey));
    }

    [Fact]
    public void On_the_menu_the_ring_starts_on_play_a_short_press_moves_it_and_a_long_press_taps_the_ringed_button()
    {
        using var game = new SwitchGame(GameBoot.FirstScene, before: e => e.Settings.SetInt("InitailScene", 1));
        game.Frames(90); // Play has slid in
        Assert.Equal("PlayBtn", game.Switch.Ringed);

        game.Press();
        game.Frames(2);
        Assert.NotEqual("PlayBtn", game.Switch.Ringed);
        var seen = new List<string?> { "PlayBtn", game.Switch.Ringed };
        for (var i = 0; i < 6 && game.Switch.Ringed != "PlayBtn"; i++)
        {
            game.Press();
            game.Frames(2);
            seen.Add(game.Switch.Ringed);
        }
        Assert.Equal("PlayBtn", game.Switch.Ringed);
        Assert.Contains("sound", seen);

        // Held just short of the long press, it only moves the ring; held for it, it taps Play.
        game.Press(heldFrames: (int)(SwitchPlay.LongPressSeconds * 60) - 1);
        Assert.NotEqual("PlayBtn", game.Switch.Ringed);
        while (game.Switch.Ringed != "PlayBtn") { game.Press(); game.Frames(2); }
        game.Press(heldFrames: (int)(SwitchPlay.LongPressSeconds * 60));
        game.Frames(90);
        Assert.Equal("LoadingSceen", game.Engine.CurrentScene.Name);
    }

    [Fact]
    public void The_pause_card_is_scanned_too_and_a_long_press_on_home_goes_home()
    {
        using var game = new SwitchGame("Sceen1");
        game.Frames(30);
        game.Engine.Input.TapBack();
        game.Frames(2);
        Assert.Equal("continue", game.Switch.Ringed);
        game.Press();
        game.Frames(2);
        Assert.Equal("home", game.Switch.Ringed);
        game.Press(heldFrames: (int)(SwitchPlay.LongPressSeconds * 60) + 1);
        game.Frames(30);
        Assert.Equal(GameBoot.FirstScene, game.Engine.CurrentScene.Name);
    }

    /// <summary>Presses the switch every two seconds until the condition holds at some frame.</summary>
    private static void PressUntil(SwitchGame game, Func<bool> condition, double limit = 120)
    {
        for (var f = 0; f < limit * 60; f++)
        {
            if (condition()) return;
            if (f % 120 == 0) game.Switch.Press();
            game.Engine.Step();
            if (f % 120 == 5) game.Switch.Release();
        }
        Assert.Fail($"not there after {limit} s of presses");
    }

    private static bool CraneDriving(SwitchGame game) => game.Engine.TryFind("RightBtn1")?.GetComponent<Button>() is { IsPressed: true };

    [Fact]
    public void A_press_while_the_hand_holds_the_drive_is_not_kept_for_another_move()
    {
        using var game = new SwitchGame("Sceen1");
        PressUntil(game, () => CraneDriving(game));
        game.Press();
        for (var f = 0; f < 20 * 60 && game.Engine.TryFind("RightBtn1") != null; f++) game.Engine.Step();
        Assert.Null(game.Engine.TryFind("RightBtn1"));

        // The crane has arrived: the hand shows the next move and waits for a press of its own.
        for (var f = 0; f < 10 * 60; f++)
        {
            game.Engine.Step();
            Assert.False(game.Engine.Input.WentDown, $"a move made from a press during the last one, {f} frames after it");
        }
    }

    [Fact]
    public void A_drive_cut_short_by_the_pause_card_is_let_go_and_driven_on_after_it()
    {
        using var game = new SwitchGame("Sceen1");
        PressUntil(game, () => CraneDriving(game));
        game.Frames(30);
        game.Engine.Input.TapBack();
        game.Frames(2);
        Assert.True(game.Shell.Pause!.Open);
        Assert.False(game.Engine.Input.Held);
        Assert.Equal("continue", game.Switch.Ringed);
        game.Press(heldFrames: (int)(SwitchPlay.LongPressSeconds * 60));
        game.Frames(20);
        Assert.False(game.Shell.Pause.Open);
        Assert.False(CraneDriving(game));

        PressUntil(game, () => game.Engine.TryFind("RightBtn1") == null, limit: 30);
    }

    /// <summary>
    /// The whole built game from the menu with the one switch, held a little over a second every two seconds: in the
    /// levels a press does the hand's move, on the menu and the final scene the long press taps the ringed
    /// button, which starts on the one the hand shows (play, then home). Other paces meet the moves at other
    /// moments: at 2.5 s the last smash's tap lands just as its button goes away.
    /// </summary>
    [Theory]
    [InlineData(2.0, 12)]
    [InlineData(2.5, 20)]
    [InlineData(3.8, 30)]
    public void Holding_the_switch_now_and_then_plays_the_whole_game_from_the_menu_and_back(double every, int extraHeldFrames)
    {
        using var game = new SwitchGame(GameBoot.FirstScene, before: e => e.Settings.SetInt("InitailScene", 1));
        var scenes = new List<string>();
        game.Engine.SceneLoaded += s => scenes.Add(s.Name);
        var period = (int)Math.Round(every * 60);
        var held = (int)(SwitchPlay.LongPressSeconds * 60) + extraHeldFrames;
        for (var f = 0; f < 3600 * 60 && !(scenes.Count > 1 && game.Engine.CurrentScene.Name == GameBoot.FirstScene); f++)
        {
            if (f % period == 0) game.Switch.Press();
            game.Engine.Step();
            if (f % period == held) game.Switch.Release();
        }
        var built = GameBoot.Chain.Where(s => game.Engine.Content.SceneFile(s) != null).Skip(1);
        Assert.Equal(built.Append(GameBoot.FirstScene), scenes);
        Assert.DoesNotContain(game.Engine.Trace.Events, e => e.Kind is "error" or "missing");
    }
}
