/*
 * Runs the measurements one after another, since ChildRun.Start returns only when its child has
 * ended, so two runs never compete for the machine. Results come back in two ways: longer runs
 * leave a JSON file in the output folder that is read straight afterwards, while start-up runs are
 * timed from the stamps they print. Both are gathered in one ReportFacts, which is turned into the
 * report at the end. The order matters: the floor runs take their sprite counts from the game's
 * earlier runs, and the disk cache is sized after them.
 */
using Shopwright.Bench.Measure;
using Shopwright.Bench.Ours;
using Shopwright.Platform;

namespace Shopwright.Bench;

/// <summary>The whole benchmark: each measurement in its own process, then one report.</summary>
internal sealed class BenchRun
{
    private readonly string _out;
    private readonly int _starts;
    private readonly int _floorFrames;
    private readonly double _visitCap;
    private readonly bool _offscreen;

    public BenchRun(string outDir, int starts, int floorFrames, double visitCap, bool offscreen)
    {
        // Made absolute once, because the same path is used here and handed to the children as
        // --out.
        _out = Path.GetFullPath(outDir);
        _starts = starts;
        _floorFrames = floorFrames;
        _visitCap = visitCap;
        _offscreen = offscreen;
    }

    /// <summary>
    /// One log for the whole benchmark; ChildRun opens it for appending, so a child adds to what
    /// earlier ones wrote.
    /// </summary>
    private string Log => Path.Combine(_out, "runs.log");

    /// <summary>
    /// Goes to standard error, which leaves standard output to the report alone.
    /// </summary>
    private static void Progress(string what) => Console.Error.WriteLine($"[bench] {what}");

    public int Run()
    {
        var content = new ContentLibrary(ContentLibrary.FindDefaultRoot());
        var built = content.SceneNames().ToList();
        bool level1 = content.SceneFile("Sceen1") != null;
        var facts = new ReportFacts
        {
            OutDir = _out,
            BuiltScenes = built,
            Level1Built = level1,
        };

        // Must outlive the last child: a virtual display started here is shut down when this is
        // disposed at the end of Run.
        using var display = Display.Prepare(_offscreen, OursChild.Width, OursChild.Height);
        facts.Display = display.Description;
        Progress($"windows open on {display.Description}; raw results in {_out}");

        Progress("sounds: the first render of every recipe");
        // A failed or overlong child makes Start throw, so the result file is read only after a
        // run that exited with code 0.
        ChildRun.Start("sounds", ["--out", _out], display, Log, TimeSpan.FromMinutes(10));
        facts.Sounds = ResultFile.Read<SoundResult>(Path.Combine(_out, "sounds.json"));

        Progress("growth: scenes of 100, 1,600 and 6,400 objects, loaded and stepped headless");
        ChildRun.Start("growth", ["--out", _out], display, Log, TimeSpan.FromMinutes(10));
        facts.Growth = ResultFile.Read<GrowthResult>(Path.Combine(_out, "growth.json"));

        Progress($"headless: {OursChild.HeadlessSeconds:0} game seconds of autoplay without a window, the whole process timed");
        var headless = ChildRun.Start("headless", ["--out", _out], display, Log, TimeSpan.FromMinutes(20));
        facts.Headless = ResultFile.Read<HeadlessResult>(Path.Combine(_out, "headless.json"));
        // Set by the parent because a process cannot time its own launch and exit; this replaces
        // whatever the file held.
        facts.Headless.ProcessWallSeconds = headless.WallMs / 1000;

        // Level 1 reached by autoplay from a cold start: a run of its own, not one of the timed starts (the built-in
        // player is no part of a player's start).
        if (level1)
        {
            Progress("a cold start on to Sceen1 by autoplay");
            var run = ChildRun.Start("ours-start", ["--out", _out, "--until", "Sceen1"], display, Log, TimeSpan.FromMinutes(10));
            if (run.Find("until") is { } until)
            {
                facts.Level1Ms = until.Ms;
                // The stamp counts game frames at 60 a second, so frame 900 is 15 game seconds.
                facts.Level1GameSeconds = long.Parse(until.Values.GetValueOrDefault("frame", "0")) / 60.0;
            }
        }

        // Cold starts, the game as a player starts it and the floor in turn.
        for (int i = 0; i < _starts; i++)
        {
            Progress($"cold start {i + 1} of {_starts}: the game");
            var ours = ChildRun.Start("ours-start", ["--out", _out], display, Log, TimeSpan.FromMinutes(10));
            var first = ours.Find("first") ?? throw new InvalidOperationException("the game showed no frame; see " + Log);
            facts.OursStarts.Add(first.Ms);
            facts.OursStartStamps.Add(ours.Stamps);
            // Only the first round sets the scene and the floor configuration for the start; later
            // rounds add timings only.
            if (i == 0)
            {
                facts.FirstScene = first.Values.GetValueOrDefault("scene", "");
                var quads = int.Parse(first.Values.GetValueOrDefault("quads", "1"));
                var cover = double.Parse(first.Values.GetValueOrDefault("cover", "0"));
                facts.StartConfig = ConfigFor(quads, cover);
            }
            Progress($"cold start {i + 1} of {_starts}: the floor (a bare window that clears and presents)");
            var floor = ChildRun.Start("floor-first", ["--config", Program.Format(BareFloor)], display, Log, TimeSpan.FromMinutes(5));
            facts.FloorStarts.Add((floor.Find("first") ?? throw new InvalidOperationException("the floor showed no frame; see " + Log)).Ms);

            // A first run: no sprite of the menu on disk yet, each drawn from its SVG (and stored) before it shows.
            Progress($"cold start {i + 1} of {_starts}: the game with an empty sprite cache");
            // A new folder for each round, since a run fills the cache it is given and a second
            // run on it would no longer start empty.
            var empty = Directory.CreateTempSubdirectory("shopwright-bench-sprites-").FullName;
            try
            {
                var fresh = ChildRun.Start("ours-start", ["--out", _out, "--sprite-cache", empty], display, Log, TimeSpan.FromMinutes(10));
                facts.OursEmptyCacheStarts.Add((fresh.Find("first") ?? throw new InvalidOperationException("the game showed no frame; see " + Log)).Ms);
            }
            finally
            {
                // Runs even when the child failed. A folder that cannot be deleted is left behind
                // rather than ending the benchmark.
                try { Directory.Delete(empty, true); } catch (IOException) { }
            }
        }

        Progress("windowed autoplay of every built scene, frames as fast as they go");
        // The invariant culture keeps the decimal point a dot, so 2.5 is not passed as "2,5" under
        // some locales.
        ChildRun.Start("ours-play", ["--out", _out, "--visit-cap", _visitCap.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            display, Log, TimeSpan.FromMinutes(90));
        facts.Play = ResultFile.Read<PlayResult>(Path.Combine(_out, "play.json"));

        // Turns visits of more than 30 frames into floor configurations. Cover per quad is
        // multiplied by the quads less one to get the sprites' total: 201 quads at 4,900 pixels
        // give 980,000, hence 200 sprites with a side of 70. Configurations with the same text
        // form are run once.
        var configs = facts.Play.Visits.Where(v => v.Frames > 30)
            .Select(v => ConfigFor((int)Math.Round(v.SpriteQuads), v.CoverPerQuad * (Math.Round(v.SpriteQuads) - 1)))
            .Append(facts.StartConfig!)
            .DistinctBy(Program.Format).ToList();
        // The same sprites again through a view-sized target, as the game draws: what that extra pass costs here.
        configs.AddRange(configs.Where(c => !c.ThroughTarget).Select(c => new FloorConfig { Sprites = c.Sprites, Side = c.Side, ThroughTarget = true }).ToList());
        Progress($"the floor at the same sprite counts: {string.Join(", ", configs.Select(c => c.Sprites))}");
        ChildRun.Start("floor-frames", ["--out", _out, "--frames", _floorFrames.ToString(), "--configs", string.Join(',', configs.Select(Program.Format))],
            display, Log, TimeSpan.FromMinutes(30));
        facts.Floor = ResultFile.Read<FloorResult>(Path.Combine(_out, "floor.json"));

        facts.DiskCacheBytes = DiskCacheBytes();
        var report = Report.Write(facts);
        File.WriteAllText(Path.Combine(_out, "report.txt"), report);
        Console.Write(report);
        return 0;
    }

    /// <summary>The cold-start floor: a window that clears and presents its first frame, nothing more.</summary>
    private static readonly FloorConfig BareFloor = new() { Sprites = 0, Side = 1 };

    /// <summary>The size of the sprite disk cache the runs used (the player's own), after them.</summary>
    private static long DiskCacheBytes()
    {
        // Returns -1 when there is no cache folder, which keeps that apart from 0 for an empty
        // one. Only files directly in the folder are counted.
        var folder = Shopwright.Desktop.Rendering.RasterDiskCache.ForUser()?.Folder;
        if (folder == null || !Directory.Exists(folder)) return -1;
        return new DirectoryInfo(folder).EnumerateFiles().Sum(f => f.Length);
    }

    /// <summary>The floor's sprites for a frame of the game: its quads less the view's blit, covering as many pixels.</summary>
    private static FloorConfig ConfigFor(int quads, double cover)
    {
        // With 101 quads and a cover of 1,000,000 pixels this gives 100 sprites of side 100, as
        // 1,000,000 / 100 is 10,000 and its root 100. The lower limits of 1 prevent a division by
        // zero and a side of 0 when a frame reports one quad or no cover.
        int sprites = Math.Max(1, quads - 1);
        int side = Math.Max(1, (int)Math.Round(Math.Sqrt(Math.Max(1, cover) / sprites)));
        return new FloorConfig { Sprites = sprites, Side = side };
    }
}

/// <summary>
/// Filled step by step by BenchRun.Run and then handed to Report.Write. The start lists gain one
/// entry per round, so the same index in each means the same round.
/// </summary>
internal sealed class ReportFacts
{
    public string OutDir = "";
    public string Display = "";
    public List<string> BuiltScenes = new();
    public bool Level1Built;
    public string FirstScene = "";
    public FloorConfig? StartConfig;
    public List<double> OursStarts = new();
    public List<double> FloorStarts = new();
    public List<double> OursEmptyCacheStarts = new();
    public List<List<ChildRun.Stamp>> OursStartStamps = new();
    /// <summary>
    /// Stays null when the level is not built or its run printed no "until" stamp; the game seconds
    /// below mean something only when this is set.
    /// </summary>
    public double? Level1Ms;
    public double Level1GameSeconds;
    public SoundResult Sounds = new();
    public HeadlessResult Headless = new();
    public PlayResult Play = new();
    public FloorResult Floor = new();
    public GrowthResult Growth = new();
    public long DiskCacheBytes = -1;
}
