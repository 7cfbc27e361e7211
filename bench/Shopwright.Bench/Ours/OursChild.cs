using System.Diagnostics;
using Shopwright.Bench.Measure;
using Shopwright.Desktop.Audio;
using Shopwright.Desktop.CommandLine;
using Shopwright.Desktop.Rendering;
using Shopwright.Desktop.Run;
using Shopwright.Desktop.Text;
using Shopwright.Desktop.Window;
using Shopwright.Platform;
using Shopwright.Platform.Audio;

namespace Shopwright.Bench.Ours;

/// <summary>
/// The game as its own program starts it (sound device, engine, first scene, window), with the probe between
/// the window and the game. Start mode runs at the window's own 60 Hz pace; play mode lets the window go as
/// fast as it can (one engine step and one draw per frame), so every frame's own cost is seen.
/// </summary>
internal static class OursChild
{
    public const int Width = 1920, Height = 1280;

    /// <param name="spriteCache">The sprite disk cache's folder; the player's own when null.</param>
    public static int Run(GameProbe.Mode mode, string? untilScene, string? outDir, double visitCapSeconds, string? spriteCache = null)
    {
        var settings = Directory.CreateTempSubdirectory("shopwright-bench-settings-").FullName;
        var log = outDir != null ? new StreamWriter(Path.Combine(outDir, $"game-{mode.ToString().ToLowerInvariant()}.log")) { AutoFlush = true } : null;
        void Say(string line) => log?.WriteLine(line);
        try
        {
            // A start is the game as a player starts it; only a start that goes on to a scene, and play, need the
            // built-in player.
            bool autoplay = mode == GameProbe.Mode.Play || untilScene != null;
            var options = HostOptions.Parse(["--settings-dir", settings, .. autoplay ? ["--autoplay"] : Array.Empty<string>(),
                "--size", $"{Width}x{Height}", "--seed", "1"]);
            if (mode == GameProbe.Mode.Start) Stamp("runtime");
            SoundDevice? sound = null;
            try
            {
                // As the game's own program does: the sound device, the engine and the first scene made on a
                // background thread while the window opens, the first frame's sprites read ahead for its view.
                GameProbe? probe = null;
                GameStart? start = null;
                GameWindowHost? window = null;
                start = new GameStart(options, () =>
                {
                    var engine = GameBoot.CreateEngine(new BootOptions
                    {
                        SettingsFolder = settings,
                        Seed = 1,
                        HouseAds = true,
                        Audio = sound = new SoundDevice(warn: Say),
                        LinkLauncher = _ => { },
                        LogSink = Say,
                    });
                    if (mode == GameProbe.Mode.Start) Stamp("engine");
                    return engine;
                }, new SvgRasterizer(GameStart.SpritesFolder,
                    diskCache: spriteCache != null ? new RasterDiskCache(spriteCache) : RasterDiskCache.ForUser()), run =>
                {
                    if (mode == GameProbe.Mode.Start) Stamp("scene");
                    return probe = new GameProbe(new EngineFrameSource(run), run, () => window, mode, untilScene, start!.SceneBuildMs, visitCapSeconds);
                }, () => new FontLibrary());
                using (start)
                {
                    start.Begin();
                    var started = Stopwatch.StartNew();
                    using var host = new GameWindowHost(start, options);
                    window = host;
                    host.Components.Add(new DrawnHook(host, () => probe!.OnDrawn()));
                    if (mode == GameProbe.Mode.Play) host.IsFixedTimeStep = false;
                    host.Run();
                    if (mode == GameProbe.Mode.Play && outDir != null)
                    {
                        var result = probe!.Result(started.Elapsed.TotalSeconds);
                        result.PeakResidentBytes = Memory.PeakResidentBytes();
                        ResultFile.Write(Path.Combine(outDir, "play.json"), result);
                        probe.WriteFrames(Path.Combine(outDir, "frames.csv"));
                    }
                }
            }
            finally
            {
                sound?.Dispose();
            }
            return 0;
        }
        finally
        {
            log?.Dispose();
            try { Directory.Delete(settings, true); } catch (IOException) { }
        }
    }

    private static void Stamp(string name)
    {
        Console.Out.WriteLine("@stamp " + name);
        Console.Out.Flush();
    }

    /// <summary>Game seconds of the headless run: the goal's <c>--headless --autoplay --seconds 600</c>.</summary>
    public const double HeadlessSeconds = 600;

    /// <summary>
    /// The game headless, as <c>--headless --autoplay --seconds 600</c> runs it from a fresh settings folder: as
    /// fast as the machine allows, no window, no sound device. The whole process is timed by the parent; this
    /// child times its run from the first scene on, and each scene.
    /// </summary>
    public static int Headless(string outDir)
    {
        var settings = Directory.CreateTempSubdirectory("shopwright-bench-settings-").FullName;
        try
        {
            var options = HostOptions.Parse(["--headless", "--autoplay", "--settings-dir", settings, "--seed", "1",
                "--seconds", HeadlessSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            using var engine = GameBoot.CreateEngine(new BootOptions
            {
                SettingsFolder = settings,
                Seed = 1,
                HouseAds = false,
                LinkLauncher = _ => { },
                LogSink = _ => { },
            });
            var result = new HeadlessResult();
            var wall = Stopwatch.StartNew();
            double sceneWall = 0, sceneGame = 0;
            string scene = "start-up";
            double playedWall = -1, playedGame = -1;
            void Close(string next)
            {
                double w = wall.Elapsed.TotalSeconds, g = engine.Time;
                result.Scenes.Add(new SceneSpeed { Scene = scene, WallSeconds = w - sceneWall, GameSeconds = g - sceneGame });
                (sceneWall, sceneGame, scene) = (w, g, next);
            }
            engine.SceneLoaded += s => Close(s.Name);
            engine.Trace.Written += e =>
            {
                if (e.Kind == "warning" && e.Text != null && e.Text.StartsWith("autoplay gave up", StringComparison.Ordinal) && playedWall < 0)
                {
                    (playedWall, playedGame) = (wall.Elapsed.TotalSeconds, engine.Time);
                    result.Ending = e.Text;
                }
            };
            long alloc0 = GC.GetTotalAllocatedBytes(true);
            var (g0, g1, g2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            wall.Restart();
            // As the game's own headless run: nothing is played, so no sound is rendered.
            engine.LoadSceneNow(GameBoot.FirstScene);
            var run = new GameRun(engine, options, childPace: false);
            run.RunHeadless();
            result.WallSeconds = wall.Elapsed.TotalSeconds;
            result.GameSeconds = engine.Time;
            Close("");
            result.PlayedWallSeconds = playedWall < 0 ? result.WallSeconds : playedWall;
            result.PlayedGameSeconds = playedGame < 0 ? result.GameSeconds : playedGame;
            if (result.Ending.Length == 0)
                result.Ending = $"{result.GameSeconds:0} game s played, stopped in {engine.CurrentScene.Name}";
            result.AllocatedBytes = GC.GetTotalAllocatedBytes(true) - alloc0;
            result.Gen0 = GC.CollectionCount(0) - g0;
            result.Gen1 = GC.CollectionCount(1) - g1;
            result.Gen2 = GC.CollectionCount(2) - g2;
            result.PeakResidentBytes = Memory.PeakResidentBytes();
            ResultFile.Write(Path.Combine(outDir, "headless.json"), result);
            return 0;
        }
        finally
        {
            try { Directory.Delete(settings, true); } catch (IOException) { }
        }
    }

    /// <summary>The first render of every sound in the sounds folder, each on a library of its own.</summary>
    public static int Sounds(string outDir)
    {
        var folder = Path.Combine(ContentLibrary.FindDefaultRoot(), "sounds");
        var names = new SoundLibrary(folder).Names();
        var result = new SoundResult();
        // The first render of the run also compiles the synthesiser; after it the figures are the rendering alone.
        if (names.Count > 0)
        {
            var t = Clock.Now;
            new SoundLibrary(folder).Load("music_menu" is var m && names.Contains(m) ? m : names[0]);
            result.FirstRenderMs = Clock.Ms(t, Clock.Now);
        }
        foreach (var name in names)
        {
            var library = new SoundLibrary(folder);
            var t = Clock.Now;
            var clip = library.Load(name);
            result.Sounds.Add(new SoundCost { Name = name, Ms = Clock.Ms(t, Clock.Now), Seconds = clip.Duration });
        }
        ResultFile.Write(Path.Combine(outDir, "sounds.json"), result);
        return 0;
    }
}
