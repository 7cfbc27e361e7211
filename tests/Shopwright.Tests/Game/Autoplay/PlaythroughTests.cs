using Shopwright.Desktop.CommandLine;
using Shopwright.Desktop.Run;
using Shopwright.Platform;
using Shopwright.Platform.Services;

namespace Shopwright.Tests.Autoplay;

/// <summary>A headless run of the real game from a fresh settings folder, as the command line starts one.</summary>
internal sealed class HeadlessGame : IDisposable
{
    private readonly TempFolder _settings = new("play");

    public HeadlessGame(params string[] args)
    {
        Options = HostOptions.Parse(new[] { "--headless" }.Concat(args).ToArray());
        Engine = GameBoot.CreateEngine(new BootOptions { SettingsFolder = _settings.Path, Seed = Options.Seed ?? 7, HouseAds = false });
        Engine.LoadSceneNow(Options.Scene ?? GameBoot.FirstScene);
        Run = new GameRun(Engine, Options, childPace: false);
    }

    public HostOptions Options { get; }
    public Engine Engine { get; }
    public GameRun Run { get; }
    public IReadOnlyList<TraceEvent> Trace => Engine.Trace.Events;

    public IEnumerable<string> Scenes => Trace.Where(e => e.Kind == "scene").Select(e => e.Name!);

    public void Dispose()
    {
        Engine.Dispose();
        _settings.Dispose();
    }
}

[Collection(Shell.ShellCollection.Name)]
public class PlaythroughTests
{
    private static bool IsLevel(string scene) => scene.StartsWith("Sceen", StringComparison.Ordinal) || scene.StartsWith("Scene", StringComparison.Ordinal);

    /// <summary>
    /// The whole game as a child plays it on a first run: the menu and its privacy question, every level in
    /// order, the final scene, a replay from the loading screen round to the final scene again, and home.
    /// </summary>
    [Fact]
    public void Autoplay_plays_the_whole_game_twice_from_a_first_run_at_the_menu_and_goes_home()
    {
        // The final scene's advert count lives as long as the process, which a fresh game starts with.
        Shopwright.Shell.S7_FinalSceen.AdsCount = 0;
        using var game = new HeadlessGame("--autoplay");
        var player = game.Run.Player!;
        var finals = 0;
        game.Engine.SceneLoaded += scene =>
        {
            // The first visit to the final scene replays; the second goes home.
            if (scene.Name == "LastSceen") player.Options.ReplayAtEnd = ++finals == 1;
        };
        var limit = 3600 * 60;
        while (!(finals == 2 && game.Engine.CurrentScene.Name == GameBoot.FirstScene) && game.Engine.Frame < limit)
            game.Run.Step();

        var chain = GameBoot.Chain;
        Assert.Equal(chain.Concat(chain.Skip(1)).Append(GameBoot.FirstScene), game.Scenes);
        Assert.DoesNotContain(game.Trace, e => e.Kind is "error" or "missing");
        Assert.DoesNotContain(game.Trace, e => e.Kind == "warning" && e.Text!.Contains("gave up"));

        // The privacy question was asked and answered, once, before anything else was said.
        var lines = game.Trace.Where(e => e.Kind == "log").Select(e => e.Text!).ToList();
        Assert.Equal("InitializingAds", lines[0]);
        Assert.Equal(1, game.Engine.Settings.GetInt("InitailScene"));

        // Every level hands over to the level after it in the chain, once each time round;
        // level 4's line names level 5 by a spelling of its own.
        foreach (var level in chain.Where(IsLevel))
        {
            var next = GameBoot.Chain[Array.IndexOf(GameBoot.Chain, level) + 1];
            Assert.Equal(2, lines.Count(l => l == "Move to " + (next == "Scene5" ? "Sceen5" : next)));
        }

        // The loading screen's requests come in order, just before the first level, both times.
        var ads = game.Trace.Where(e => e.Kind == "ad").Select(e => (e.Op, e.Placement, e.Scene)).ToList();
        var hide = ads.IndexOf(("hide-native", 4, "LoadingSceen"));
        Assert.True(hide >= 0);
        Assert.Equal(("interstitial", (int?)1, "LoadingSceen"), ads[hide + 1]);
        // The final scene's interstitial alternates between its two placements.
        Assert.Equal(new int?[] { 1, 2 },
            ads.Where(a => a.Scene == "LastSceen" && a.Op == "interstitial").Select(a => a.Placement));
    }

    [Fact]
    public void Replaying_from_the_final_scene_goes_round_the_chain_again()
    {
        using var game = new HeadlessGame("--autoplay", "--scene", "LastSceen", "--until-scene", "LoadingSceen");
        game.Run.Player!.Options.ReplayAtEnd = true;
        game.Run.RunHeadless();
        Assert.Equal(new[] { "LastSceen", "LoadingSceen" }, game.Scenes);
    }

    public static TheoryData<int> Seeds => new() { 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_monkey_tapping_and_dragging_everywhere_breaks_nothing_and_the_game_still_finishes(int seed)
    {
        using var game = new HeadlessGame("--monkey", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        game.Run.RunHeadless();

        Assert.True(game.Run.Monkey!.Actions > 10);
        Assert.DoesNotContain(game.Trace, e => e.Kind == "error");
        // Every scene still reacted: the player finished each after the monkey, back home from the final scene.
        Assert.Subset(game.Scenes.ToHashSet(), GameBoot.Chain.ToHashSet());
        Assert.Equal(GameBoot.FirstScene, game.Engine.CurrentScene.Name);
    }
}
