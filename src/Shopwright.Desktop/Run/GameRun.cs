using Shopwright.Autoplay;
using Shopwright.Desktop.CommandLine;
using Shopwright.Platform;

namespace Shopwright.Desktop.Run;

/// <summary>
/// One run of the game as the command line asks for it: the engine, the built-in player or the monkey, and the
/// conditions that end the run (game seconds, a scene reached, quitting).
/// </summary>
public sealed class GameRun
{
    private readonly HostOptions _options;
    private readonly long _stopAtFrame;
    private bool _reachedScene;
    private bool _sawFinalScene, _backHome;

    public GameRun(Engine engine, HostOptions options, bool childPace)
    {
        Engine = engine;
        _options = options;
        _stopAtFrame = options.Seconds is { } s ? (long)Math.Round(s * engine.Options.StepsPerSecond) : long.MaxValue;
        if (options.Autoplay || options.MonkeySeed != null)
            Player = new Autoplayer(engine, new AutoplayOptions { ChildPace = childPace });
        if (options.MonkeySeed is { } seed) Monkey = new Monkey(engine, Player!, seed);
        if (options.UntilScene is { } until)
            engine.SceneLoaded += scene => { if (scene.Name == until) _reachedScene = true; };
        engine.SceneLoaded += scene =>
        {
            if (scene.Name == "LastSceen") _sawFinalScene = true;
            else if (_sawFinalScene && scene.Name == GameBoot.FirstScene) _backHome = true;
        };
    }

    public Engine Engine { get; }
    /// <summary>What counts as a press of the switch in switch play.</summary>
    public IReadOnlySet<string> SwitchKeys => _options.SwitchKeys;
    public Autoplayer? Player { get; }
    public Monkey? Monkey { get; }

    /// <summary>True once the run should end.</summary>
    public bool Done => Engine.QuitRequested || _reachedScene || Engine.Frame >= _stopAtFrame;

    public void Step()
    {
        if (Monkey != null) Monkey.BeforeStep();
        else Player?.BeforeStep();
        Engine.Step();
        Monkey?.AfterStep();
    }

    /// <summary>Runs without a window as fast as the machine allows.</summary>
    public void RunHeadless()
    {
        if (_options.UntilScene == null && _options.Seconds == null && !_options.Autoplay && _options.MonkeySeed == null)
            throw new InvalidOperationException("a headless run needs --seconds, --until-scene, --autoplay or --monkey to know when to stop");
        // An autoplay run with no other limit stops when the player is back at the menu after the final scene,
        // or after an hour of game time at the latest.
        var limit = _options.Seconds == null ? (long)(3600 * Engine.Options.StepsPerSecond) : long.MaxValue;
        while (!Done && Engine.Frame < limit)
        {
            Step();
            if (_options.Seconds == null && _options.UntilScene == null && _backHome) break;
        }
    }
}
