/*
 * Runs the desktop game from command line to exit code. Main checks the options, the output files
 * and the font first, so those mistakes end the run before the log is opened or anything is built.
 * It then describes the engine in a callback handed to GameStart, and either RunHeadless or
 * RunWindow drives it. The failures caught here become one line on standard error and a non-zero
 * code.
 */
using Shopwright.Desktop.Audio;
using Shopwright.Desktop.CommandLine;
using Shopwright.Desktop.Rendering;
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
        // A headless run is given no font library, so a missing font must not stop it.
        if (!options.Headless)
        {
            try { FontFileCheck.Read(Path.Combine(FontLibrary.DefaultDirectory, FontLibrary.RegularFile)); }
            catch (FontFileException e)
            {
                Console.Error.WriteLine($"shopwright: {e.Message}");
                return FontExitCode;
            }
        }

        // Declared before the sound device and the start object, so it is disposed last and Say
        // still works while they shut down.
        using var log = LogFile.Open();
        void Say(string line) => log.Write(line);

        // Assigned inside the callback below but declared out here so that the finally block can
        // reach it. It stays null in a headless run, or when the callback never got as far as
        // making it.
        SoundDevice? sound = null;
        try
        {
            // The sound device, the engine and the first scene are made on a background thread while the window
            // opens; a headless run has no window to wait for (and no sound) and builds on this one.
            using var start = new GameStart(options, () => GameBoot.CreateEngine(new BootOptions
            {
                SettingsFolder = options.SettingsDir ?? StoredSettings.DefaultFolder(),
                Seed = options.Seed ?? Environment.TickCount,
                HouseAds = (options.Ads ?? (options.Headless ? AdsMode.Off : AdsMode.House)) == AdsMode.House,
                Audio = sound = options.Headless ? null : new SoundDevice(warn: Say),
                LinkLauncher = LinkOpener.SystemLauncher(Say),
                LogSink = Say,
                TracePath = options.TracePath,
                SwitchPlay = options.Switch,
            }), sprites: options.Headless ? null : new SvgRasterizer(GameStart.SpritesFolder, diskCache: RasterDiskCache.ForUser()),
                fonts: options.Headless ? null : () => new FontLibrary());
            // The exit code is worked out first, then start is disposed on leaving the try block,
            // and only then does finally dispose the sound device.
            return options.Headless ? RunHeadless(start) : RunWindow(start, options);
        }
        catch (GameStartException e)
        {
            Console.Error.WriteLine($"shopwright: {e.Message}");
            return e.ExitCode;
        }
        finally
        {
            sound?.Dispose();
        }
    }

    private static int RunHeadless(GameStart start)
    {
        // Built outside the try, so an InvalidOperationException from building is not reported as
        // a failed run; a GameStartException goes up to Main.
        var run = start.BuildHere().Run;
        try { run.RunHeadless(); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"shopwright: {e.Message}");
            return 2;
        }
        return 0;
    }

    private static int RunWindow(GameStart start, HostOptions options)
    {
        // Comes before the window is made, so that building and opening overlap.
        start.Begin();
        try
        {
            // Disposed before either handler below prints its message.
            using var host = new GameWindowHost(start, options);
            host.Run();
        }
        catch (Exception e) when (DemoRunner.IsNoWindow(e))
        {
            Console.Error.WriteLine($"shopwright: cannot open a window: {e.Message}");
            return DemoRunner.NoWindowExitCode;
        }
        catch (FontFileException e)
        {
            // Main's early check reads only the regular font file, and the library itself is made
            // later, so a font failure can still arrive here.
            Console.Error.WriteLine($"shopwright: {e.Message}");
            return FontExitCode;
        }
        return 0;
    }
}
