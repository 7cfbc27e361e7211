using Shopwright.Autoplay;
using Shopwright.Platform;
using Shopwright.Platform.Audio;
using Shopwright.Shell;

namespace Shopwright;

/// <summary>How to start one run of the game (the desktop window, a headless run, a test).</summary>
public sealed class BootOptions
{
    public string? ContentRoot;
    public string? SettingsFolder;
    public long Seed = 1;
    /// <summary>The house ads (drawn, modal interstitials) or only recorded requests.</summary>
    public bool HouseAds = true;
    public IAudioOutput? Audio;
    public Action<Uri>? LinkLauncher;
    public Action<string>? LogSink;
    public string? TracePath;
    /// <summary>Switch play for this run (not stored).</summary>
    public bool SwitchPlay;
}

/// <summary>Makes an engine set up for the game: its scripts, its overlays, its trace.</summary>
public static class GameBoot
{
    public const string FirstScene = "0-MainMenu";

    /// <summary>The scenes in the order the game plays them.</summary>
    public static readonly string[] Chain =
        { "0-MainMenu", "LoadingSceen", "Sceen1", "Sceen2", "Sceen3", "Sceen4", "Scene5", "Sceen6", "LastSceen" };

    public static Engine CreateEngine(BootOptions boot)
    {
        var shell = new ShellOverlays(houseAds: boot.HouseAds, seed: boot.Seed);
        var options = shell.Configure(new EngineOptions
        {
            ContentRoot = boot.ContentRoot,
            SettingsFolder = boot.SettingsFolder,
            Seed = boot.Seed,
            Audio = boot.Audio,
            LinkLauncher = boot.LinkLauncher,
            LogSink = boot.LogSink,
            TracePath = boot.TracePath,
            ComponentAssemblies = { typeof(GameBoot).Assembly },
        });
        var engine = new Engine(options);
        shell.Attach(engine);
        if (boot.SwitchPlay) shell.Switch!.OnForThisRun();
        engine.SetService(shell);
        if (shell.Ads is HouseAds house) engine.SetService(house);
        return engine;
    }
}
