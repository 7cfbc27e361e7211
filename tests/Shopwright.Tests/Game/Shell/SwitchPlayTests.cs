using Shopwright.Autoplay;
using Shopwright.Platform;
using Shopwright.Platform.Services;
using Shopwright.Shell;

namespace Shopwright.Tests.Shell;

/// <summary>The real game headless with switch play on, and a child's one switch.</summary>
internal sealed class SwitchGame : IDisposable
{
    private readonly TempFolder? _ownSettings;

    public SwitchGame(string scene, string? settingsFolder = null, bool on = true)
    {
        _ownSettings = settingsFolder == null ? new TempFolder("switch") : null;
        Engine = GameBoot.CreateEngine(new BootOptions { SettingsFolder = settingsFolder ?? _ownSettings!.Path, Seed = 7, HouseAds = false });
        Shell = Engine.GetService<ShellOverlays>()!;
        if (on) Switch.OnForThisRun();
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
}
