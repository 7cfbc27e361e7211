using Shopwright.Desktop.Audio;
using Shopwright.Desktop.CommandLine;
using Shopwright.Desktop.Run;
using Shopwright.Desktop.Text;
using Shopwright.Desktop.Window;
using Shopwright.Platform;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Services;

namespace Shopwright.Desktop;

public static class Program
{
    /// <summary>The game's font is missing or damaged.</summary>
    public const int FontExitCode = 3;

    public static int Main(string[] args)
    {
        // The host's stand-in frame source, for checking the window on its own.
        if (Environment.GetEnvironmentVariable(DemoRunner.DemoVariable) is { Length: > 0 } demo)
            return DemoRunner.Run(args, demo);

        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"shopwright: {e.Message} (try --help)");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (options.Headless && options.ScreenshotPath != null)
        {
            Console.Error.WriteLine("shopwright: --screenshot needs the window; leave out --headless (SDL_VIDEODRIVER=offscreen draws without a display)");
            return 2;
        }

        // What the run will write, and the font the window draws with, are checked before anything starts.
        if (OutputPaths.Problem(options) is { } output)
        {
            Console.Error.WriteLine($"shopwright: {output}");
            return 2;
        }
        if (!options.Headless)
        {
            try { FontFileCheck.Read(Path.Combine(FontLibrary.DefaultDirectory, FontLibrary.RegularFile)); }
            catch (FontFileException e)
            {
                Console.Error.WriteLine($"shopwright: {e.Message}");
                return FontExitCode;
            }
        }

        using var log = LogFile.Open();
        void Say(string line) => log.Write(line);

        SoundDevice? sound = options.Headless ? null : new SoundDevice(warn: Say);
        Engine engine;
        try
        {
            engine = GameBoot.CreateEngine(new BootOptions
            {
                SettingsFolder = options.SettingsDir ?? StoredSettings.DefaultFolder(),
                Seed = options.Seed ?? Environment.TickCount,
                HouseAds = (options.Ads ?? (options.Headless ? AdsMode.Off : AdsMode.House)) == AdsMode.House,
                Audio = sound,
                LinkLauncher = LinkOpener.SystemLauncher(Say),
                LogSink = Say,
                TracePath = options.TracePath,
                SwitchPlay = options.Switch,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"shopwright: cannot start: {e.Message}");
            sound?.Dispose();
            return 1;
        }

        using (engine)
        {
            // Sound recipes take a while to render: make them all on background threads from now on, so that
            // neither the first scene's build nor any frame of play waits for one. A headless run plays nothing
            // and needs only each clip's length, which is known without rendering.
            if (!options.Headless)
            {
                var sounds = AudioSource.LibraryFor(engine);
                sounds.Prefetch(sounds.Names());
            }

            foreach (var (flag, name) in new[] { ("--scene", options.Scene), ("--until-scene", options.UntilScene) })
            {
                if (name == null || engine.Content.SceneFile(name) != null) continue;
                Console.Error.WriteLine($"shopwright: {flag} {name}: no such scene (the scenes are {string.Join(", ", GameBoot.Chain)}) (try --help)");
                sound?.Dispose();
                return 2;
            }

            var first = options.Scene ?? GameBoot.FirstScene;
            try { engine.LoadSceneNow(first); }
            catch (SceneFileException e)
            {
                Console.Error.WriteLine($"shopwright: {e.Message}");
                sound?.Dispose();
                return 1;
            }

            var run = new GameRun(engine, options, childPace: !options.Headless);
            if (options.Headless)
            {
                try { run.RunHeadless(); }
                catch (InvalidOperationException e)
                {
                    Console.Error.WriteLine($"shopwright: {e.Message}");
                    return 2;
                }
                return 0;
            }

            var muted = engine.Settings.GetInt(EngineFrameSource.MutedKey) == 1;
            engine.Audio.Muted = muted;
            var frames = new EngineFrameSource(run);
            try
            {
                using var host = new GameWindowHost(frames, options, engine.Content.SpritesFolder, sound, muted);
                host.Run();
            }
            catch (Exception e) when (DemoRunner.IsNoWindow(e))
            {
                Console.Error.WriteLine($"shopwright: cannot open a window: {e.Message}");
                return DemoRunner.NoWindowExitCode;
            }
            catch (FontFileException e)
            {
                Console.Error.WriteLine($"shopwright: {e.Message}");
                return FontExitCode;
            }
            finally
            {
                sound?.Dispose();
            }
        }
        return 0;
    }
}
