/*
 * Turns the collected measurements into one page of plain text. Write appends the sections in a
 * fixed order to a single StringBuilder, working out ratios and verdicts as it goes, and returns
 * the text without printing it. FloorFor pairs a scene visit with the floor run it is compared
 * against, Median condenses repeated starts, and the small formatters at the end keep units and
 * columns alike. A missing time travels as NaN: it prints as a dash in the time columns, and as
 * every comparison with NaN is false, a goal that depends on it reads MISSED.
 */
using System.Text;
using Shopwright.Bench.Measure;
using Shopwright.Bench.Ours;

namespace Shopwright.Bench;

/// <summary>The one page the benchmark prints: every figure beside the floor's and its goal.</summary>
internal static class Report
{
    /// <summary>
    /// StartGoal, EmptyCacheStartGoal and FrameGoal are highest allowed multiples of the floor's
    /// figure, while HeadlessGoal is a lowest allowed speed in game seconds per wall second.
    /// </summary>
    public const double StartGoal = 1.5, EmptyCacheStartGoal = 2.5, LoadGoalMs = 150, FrameGoal = 1.5, HeadlessGoal = 1000;
    /// <summary>
    /// Counted in units of 1024 x 1024 bytes, as MB divides, so the limits print as 250 MB and 40
    /// MB.
    /// </summary>
    public const long MemoryGoalBytes = 250L * 1024 * 1024, DiskCacheGoalBytes = 40L * 1024 * 1024;

    /// <summary>
    /// Expects the facts of all the runs to be gathered already. Optional parts, such as the
    /// empty-cache starts, the peak sample and the notes, are left out when there is nothing to
    /// show.
    /// </summary>
    public static string Write(ReportFacts f)
    {
        var o = new StringBuilder();
        var play = f.Play;
        o.AppendLine("Shopwright benchmark");
        o.AppendLine($"  machine  {Environment.ProcessorCount} CPUs, {CpuModel()}, {Environment.OSVersion}, .NET {Environment.Version}");
        o.AppendLine($"  GL       {Fallback(play.Renderer, f.Floor.Renderer)} on {f.Display}; draws timed to {Fallback(play.FinishHow, "glFinish")}");
        o.AppendLine($"  view     {play.ViewWidth} x {play.ViewHeight}; floors: for starts, a bare MonoGame window that clears and presents; for frames, one drawing");
        o.AppendLine($"           the same number of sprites from one {FloorGameAtlas} atlas with one SpriteBatch");
        o.AppendLine($"  scenes   built: {string.Join(", ", f.BuiltScenes)}");
        o.AppendLine();

        // ---- cold start
        double ours = Median(f.OursStarts), floor = Median(f.FloorStarts);
        o.AppendLine($"Cold start: process start to the first presented frame (median of {f.OursStarts.Count}; files already in the OS cache)");
        o.AppendLine(Row("", "ours", "floor", "ratio", "goal", ""));
        // With medians of 900 ms and 600 ms the ratio is 1.50x, which still meets the goal because
        // the limit itself is allowed.
        o.AppendLine(Row($"first frame ({f.FirstScene})", Ms(ours), Ms(floor), X(ours / floor), $"<= {StartGoal}x", Verdict(ours / floor <= StartGoal)));
        if (f.OursEmptyCacheStarts.Count > 0)
        {
            double empty = Median(f.OursEmptyCacheStarts);
            o.AppendLine(Row("  with an empty sprite cache", Ms(empty), Ms(floor), X(empty / floor), $"<= {EmptyCacheStartGoal}x", Verdict(empty / floor <= EmptyCacheStartGoal)));
        }
        o.AppendLine($"    each run: ours {string.Join(", ", f.OursStarts.Select(Ms))}; empty sprite cache {string.Join(", ", f.OursEmptyCacheStarts.Select(Ms))}; floor {string.Join(", ", f.FloorStarts.Select(Ms))} (clear and present)");
        // Where the game's start goes, the median of each mark over the warm runs: the engine and the first scene are
        // built on a background thread while the window's thread opens the window; the window takes the game over
        // before its first step.
        double At(string mark) => Median(f.OursStartStamps.Select(r => r.FirstOrDefault(s => s.Name == mark)?.Ms ?? double.NaN).Where(x => !double.IsNaN(x)).ToList());
        // Each mark gets its own median over the runs that have it, so the steps printed below are
        // differences of medians, not medians of each run's differences. A mark found in no run
        // gives NaN.
        double runtime = At("runtime"), engine = At("engine"), built = At("scene"), window = At("window"), first = At("first");
        // Marks at 80, 200 and 350 ms print as +120 ms for the engine and +150 ms for the scene.
        // The window opens alongside them, so its time must not be added to theirs.
        o.AppendLine($"    the game's start: runtime up {Ms(runtime)}; beside the window, sound device and engine +{Ms(engine - runtime)}, first scene built +{Ms(built - engine)} (ready at {Ms(built)});");
        o.AppendLine($"      the window and GL context open and the game taken over at {Ms(window)}; first frame drawn and shown +{Ms(first - window)}");
        if (f.Level1Ms is { } l1)
            o.AppendLine($"  first frame of Sceen1 by autoplay: {Ms(l1)} after process start ({f.Level1GameSeconds:0.0} s of it is the game's own pace: the menu, the privacy choice, the loading scene)");
        else
            o.AppendLine("  first frame of Sceen1 by autoplay: not reached (see the Sceen1 start's log in the results folder)");
        o.AppendLine();

        // ---- scene loads
        o.AppendLine($"Scene loads at {play.ViewWidth} x {play.ViewHeight}: load request to the first frame of the scene, GPU done (goal <= {LoadGoalMs} ms each)");
        // Header and rows are separate Cols calls, so a column added or moved in one must be
        // changed in the other too.
        o.AppendLine(Cols(22, "scene", "how", "build", "steps", "list", "draw", "total", "rasterised", "reused", "goal"));
        foreach (var v in play.Visits)
        {
            var l = v.Load;
            o.AppendLine(Cols(22, v.Scene, v.How, Ms(l.BuildMs), Ms(l.StepsMs), Ms(l.ListMs), Ms(l.DrawMs), Ms(l.TotalMs),
                l.Rasterised.ToString(), l.AlreadyOnAtlas.ToString(), Verdict(l.TotalMs <= LoadGoalMs)));
        }
        o.AppendLine("    build = scene file, objects, wake; draw = first draw with its SVG rasterisation and atlas upload.");
        o.AppendLine("    Kept between scenes: parsed SVGs, atlas pages with every sprite drawn so far (until the view changes size), rendered sounds.");
        o.AppendLine("    Kept between runs: rasterised sprites in $XDG_CACHE_HOME/shopwright/sprites (SHOPWRIGHT_RASTER_CACHE=0 turns it off),");
        o.AppendLine("    so only a first-ever visit rasterises a scene's sprites.");
        o.AppendLine();

        // ---- frame cost
        o.AppendLine("Frame cost during autoplay, ms per frame (update = engine step; draw = draw list + draw until the GPU is done)");
        o.AppendLine($"  floor = the bare program at the same sprite count and covered area; goal: update + draw <= {FrameGoal}x the floor's");
        o.AppendLine(Cols(13, "scene", "frames", "sprites", "update", "draw", "ours", "floor", "ratio", "batches", "draws", "tex sw", "goal"));
        o.AppendLine(Cols(13, "", "", "", "mean/p99", "mean/p99", "mean/p99", "mean/p99", "mean/p99", "", "", "", ""));
        // A p99 over a handful of frames is little more than the slowest one, so short visits are
        // left out. The two loops below repeat the same filter to cover the same scenes.
        foreach (var v in play.Visits.Where(v => v.Frames > 30))
        {
            var fr = FloorFor(f, v);
            // Mean and p99 must both be within the goal. Ours at 3.0/4.5 ms against a floor of
            // 2.0/2.5 ms gives 1.5/1.8x, which is MISSED because of the p99. Without a floor run
            // both ratios are NaN.
            double rMean = v.Frame.Mean / (fr?.Frame.Mean ?? double.NaN), rP99 = v.Frame.P99 / (fr?.Frame.P99 ?? double.NaN);
            // The one quad taken off is the view's blit; FloorFor takes off the same one when it
            // looks for a matching floor.
            o.AppendLine(Cols(13, v.Scene, v.Frames.ToString(), $"{v.SpriteQuads - 1:0}", MP(v.Update), MP(v.Draw), MP(v.Frame),
                fr == null ? "-" : MP(fr.Frame), $"{rMean:0.0}/{rP99:0.0}x", $"{v.Batches:0.0}", $"{v.DrawCalls:0.0}",
                $"{v.TextureSwitches:0.0}", Verdict(rMean <= FrameGoal && rP99 <= FrameGoal)));
        }
        o.AppendLine("    sprites = SpriteBatch quads a frame (text glyphs included, the view's blit not); batches = SpriteBatch Begin/End pairs;");
        o.AppendLine("    draws = GL draw calls; tex sw = texture changes. Not counted in either side: the buffer swap, and the built-in player:");
        foreach (var v in play.Visits.Where(v => v.Frames > 30))
            o.AppendLine($"      {v.Scene}: swap and window {v.Present.Mean:0.00} ms (floor {FloorFor(f, v)?.Present.Mean ?? double.NaN:0.00}); player {v.Player.Mean:0.000} ms; frames over 50 ms: {v.HitchCount}");
        o.AppendLine("    the floor drawn through a view-sized target first, as the game's renderer draws (its extra full-view pass):");
        foreach (var v in play.Visits.Where(v => v.Frames > 30))
        {
            // The two floors are chosen independently, so their sprite counts or sides can differ
            // if the floor was not measured both ways with the same configurations.
            var (direct, through) = (FloorFor(f, v, false), FloorFor(f, v, true));
            if (direct == null || through == null) continue;
            o.AppendLine($"      {v.Scene}: floor {direct.Frame.Mean:0.00} ms -> {through.Frame.Mean:0.00} ms through a target; ours / that = {v.Frame.Mean / through.Frame.Mean:0.0}x mean, {v.Frame.P99 / through.Frame.P99:0.0}x p99");
        }
        // Picks the six slowest over all visits together, including those too short for the table
        // above.
        var hitches = play.Visits.SelectMany(v => v.Hitches.Select(h => (v.Scene, h))).OrderByDescending(x => x.h.Ms).Take(6).ToList();
        if (hitches.Count > 0)
        {
            o.AppendLine("    slowest frames:");
            foreach (var (scene, h) in hitches)
                o.AppendLine($"      {scene} frame {h.Frame}: {h.Ms:0} ms (update {h.StepMs:0}, draw {h.DrawMs:0}; sounds started {h.SoundsStarted}, sprites rasterised {h.Rasterised})");
        }
        o.AppendLine();

        // ---- allocations
        o.AppendLine("Managed allocations per frame in steady state (from 2 s after each load; goal: 0) and collections during each scene");
        o.AppendLine(Cols(13, "scene", "frames", "update B", "list B", "draw B", "window B", "player B", "zero frames", "gen0/1/2", "goal"));
        foreach (var v in play.Visits.Where(v => v.SteadyFrames > 0))
        {
            // Only the game's own work counts towards the goal; window and player bytes are shown
            // but not judged. The test is for exactly zero, so an average of 0.4 bytes prints as 0
            // and still reads MISSED.
            double ourBytes = v.AllocUpdate + v.AllocList + v.AllocDraw;
            o.AppendLine(Cols(13, v.Scene, v.SteadyFrames.ToString(), B(v.AllocUpdate), B(v.AllocList), B(v.AllocDraw), B(v.AllocOther),
                B(v.AllocPlayer), $"{v.ZeroAllocShare * 100:0}%", $"{v.Gen0}/{v.Gen1}/{v.Gen2}", Verdict(ourBytes == 0)));
        }
        // The floor's figure is its worst run. DefaultIfEmpty keeps Max from throwing when there
        // are no runs.
        o.AppendLine($"    window = the window's own work between frames (MonoGame's event pump and swap); player = the built-in player. Floor: {f.Floor.Runs.Select(r => r.AllocPerFrame).DefaultIfEmpty(0).Max():0} B a frame in all.");
        o.AppendLine();

        // ---- memory
        long floorPeak = f.Floor.PeakResidentBytes;
        o.AppendLine("Peak resident memory (VmHWM)");
        // There is no ratio here, so the goal and verdict each sit one column further left than in
        // the cold start table.
        o.AppendLine(Row("", "ours", "floor", "goal", "", ""));
        o.AppendLine(Row("windowed run", MB(play.PeakResidentBytes), MB(floorPeak), $"<= {MB(MemoryGoalBytes)}", Verdict(play.PeakResidentBytes <= MemoryGoalBytes), ""));
        o.AppendLine($"    the game's atlas pages: {play.AtlasPages} pages, {MB(play.AtlasBytes)}, {play.AtlasSprites} sprites; pages keep no CPU copy; also held:");
        o.AppendLine($"    the rasteriser's image cache ({MB(play.RasterCacheBytes)}), the managed heap at the end ({MB(play.ManagedHeapBytes)}). Headless run: {MB(f.Headless.PeakResidentBytes)}.");
        if (play.AtPeak is { } m)
            o.AppendLine($"    at the highest sample ({m.Scene}, frame {m.Frame}): {MB(m.ResidentBytes)} resident = {MB(m.AnonymousBytes)} anonymous + {MB(m.FileBytes)} mapped files + shared; of it the managed heap {MB(m.ManagedHeapBytes)} ({MB(m.ManagedCommittedBytes)} committed), atlas pages {MB(m.AtlasBytes)} ({m.AtlasPages}), glyph pages {MB(m.FontTextureBytes)}, sound on the device {MB(m.SoundBytes)}.");
        o.AppendLine();

        // ---- headless
        var h0 = f.Headless;
        // The first speed includes the process's start-up, the second only the time from the first
        // scene load on. 600 game seconds in 0.5 s of process time is 1200x; if 0.4 s of that was
        // the run, it is 1500x.
        double whole = h0.GameSeconds / Math.Max(1e-9, h0.ProcessWallSeconds), speed = h0.GameSeconds / h0.WallSeconds;
        // OursChild.Headless sets the played figures to the whole run's unless the built-in player
        // gave up, in which case they stop at that moment.
        double played = h0.PlayedGameSeconds / h0.PlayedWallSeconds;
        o.AppendLine($"Headless --autoplay --seconds {OursChild.HeadlessSeconds:0}, whole process from a fresh settings folder (goal >= {HeadlessGoal} x real time)");
        // An idling scene would flatter the speed, so when play ended over half a game second
        // before the run did, the verdict moves from the whole process to the played part. Giving
        // up at 420 of 600 s does this.
        bool idleTail = Math.Abs(h0.PlayedGameSeconds - h0.GameSeconds) > 0.5;
        o.AppendLine($"  {h0.GameSeconds:0.0} game s in {h0.ProcessWallSeconds:0.00} wall s = {whole:0} x real time  {(idleTail ? "" : Verdict(whole >= HeadlessGoal))}   ({h0.Ending})");
        o.AppendLine($"  of which the start and first scene {h0.ProcessWallSeconds - h0.WallSeconds:0.00} s; the run from the first scene on {h0.WallSeconds:0.00} s = {speed:0} x");
        if (idleTail)
            o.AppendLine($"  while the built-in player was playing (after it gave up the scene only idled): {h0.PlayedGameSeconds:0.0} game s in {h0.PlayedWallSeconds:0.00} wall s = {played:0} x  {Verdict(played >= HeadlessGoal)}");
        o.AppendLine($"  per scene: {string.Join("; ", h0.Scenes.Where(s => s.GameSeconds > 0).Select(s => $"{s.Scene} {s.GameSeconds:0.0} s at {s.GameSeconds / Math.Max(1e-9, s.WallSeconds):0} x"))}");
        o.AppendLine($"  allocated {MB(h0.AllocatedBytes)} in all; collections {h0.Gen0}/{h0.Gen1}/{h0.Gen2}");
        o.AppendLine();

        // ---- growth
        o.AppendLine("Growth: headless scenes of N objects, each with a sprite, a 3D box (one in eight a trigger, neighbours touching),");
        o.AppendLine("  a reference to another object and a timed call every half second; cost against the objects' own growth");
        o.AppendLine(Cols(13, "objects", "load", "frame mean", "frame p99", "load x", "frame x", "objects x"));
        GrowthSize? prev = null;
        // Each size is compared with the one before it, so the list has to come in growing order.
        // Going from 1000 to 2000 objects while the load goes from 10 to 25 ms shows 2.50x load
        // against 2.00x objects: the cost grows faster than the scene.
        foreach (var g in f.Growth.Sizes)
        {
            o.AppendLine(Cols(13, g.Objects.ToString(), Ms(g.LoadMs), $"{g.Frame.Mean:0.000} ms", $"{g.Frame.P99:0.000} ms",
                prev == null ? "" : X(g.LoadMs / prev.LoadMs), prev == null ? "" : X(g.Frame.Mean / prev.Frame.Mean),
                prev == null ? "" : X(g.Objects / (double)prev.Objects)));
            prev = g;
        }
        o.AppendLine();

        // ---- disk cache
        o.AppendLine($"Sprite disk cache after the runs: {(f.DiskCacheBytes < 0 ? "none" : MB(f.DiskCacheBytes))} (goal <= {MB(DiskCacheGoalBytes)}, entries deflated, unused ones go after a month)  {(f.DiskCacheBytes < 0 ? "" : Verdict(f.DiskCacheBytes <= DiskCacheGoalBytes))}");
        o.AppendLine();

        // ---- sounds
        var sounds = f.Sounds.Sounds.OrderByDescending(s => s.Ms).ToList();
        o.AppendLine($"Sounds: the menu music's render as the first of a process (code compiled too) {f.Sounds.FirstRenderMs:0} ms;");
        // The sum leaves out the first render above, but that sound is in it once more, since the
        // child renders each name again on a new library. The list is sorted slowest first, so
        // Take gives the five worst.
        o.AppendLine($"  first render of each of {sounds.Count} (code already compiled), {sounds.Sum(s => s.Ms):0} ms in all; slowest: " +
                     string.Join(", ", sounds.Take(5).Select(s => $"{s.Name} {s.Ms:0} ms ({s.Seconds:0.0} s of sound)")));
        o.AppendLine();

        if (play.Notes.Count > 0)
        {
            o.AppendLine("Notes from the windowed run");
            foreach (var n in play.Notes) o.AppendLine($"  - {n}");
            o.AppendLine();
        }
        // These names are typed by hand and must match what the runs write to the folder.
        o.AppendLine($"Raw results: {f.OutDir} (play.json, frames.csv, floor.json, headless.json, growth.json, sounds.json, runs.log)");
        return o.ToString();
    }

    private static string FloorGameAtlas => $"{Floor.FloorGame.AtlasSize} x {Floor.FloorGame.AtlasSize}";

    /// <summary>
    /// Chooses among floors drawn straight to the window, the ones the frame goal is judged
    /// against.
    /// </summary>
    private static FloorRun? FloorFor(ReportFacts f, Visit v)
    {
        int sprites = Math.Max(1, (int)Math.Round(v.SpriteQuads) - 1);
        return FloorFor(f, v, false);
    }

    /// <summary>
    /// Finds the floor run closest to a visit's load. Runs with exactly the visit's sprite count
    /// come first, and among them the one whose sprite area is nearest the visit's cover per quad.
    /// If none has that count, the nearest count wins and area is ignored. The result is null only
    /// when no run was drawn in the requested way.
    /// </summary>
    private static FloorRun? FloorFor(ReportFacts f, Visit v, bool throughTarget)
    {
        int sprites = Math.Max(1, (int)Math.Round(v.SpriteQuads) - 1);
        var runs = f.Floor.Runs.Where(r => r.Config.ThroughTarget == throughTarget).ToList();
        // For 120.6 quads a frame the count is 121 - 1 = 120. With a cover of 30000 per quad, side
        // 180 (32400, off by 2400) beats side 150 (22500, off by 7500).
        return runs.Where(r => r.Config.Sprites == sprites).MinBy(r => Math.Abs(r.Config.Side * r.Config.Side - v.CoverPerQuad))
               ?? runs.MinBy(r => Math.Abs(r.Config.Sprites - sprites));
    }

    private static string Fallback(string a, string b) => string.IsNullOrEmpty(a) ? b : a;

    /// <summary>
    /// Takes the middle value, or the mean of the middle two for an even count: 900, 1000 and 1300
    /// give 1000. It sorts a copy, so the caller's list keeps the order in which the runs are
    /// printed.
    /// </summary>
    private static double Median(List<double> xs)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// Takes the text after the colon of the first "model name" line. Systems without the file, or
    /// whose file has no such line, get the fallback text.
    /// </summary>
    public static string CpuModel()
    {
        try
        {
            var line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
            if (line != null) return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        return "unknown CPU";
    }

    private static string Verdict(bool met) => met ? "met" : "MISSED";
    /// <summary>
    /// Precision falls as the value grows: 9.87 gives "9.9 ms", 250 gives "250 ms" and 12345 gives
    /// "12.3 s".
    /// </summary>
    private static string Ms(double ms) => double.IsNaN(ms) ? "-" : ms >= 10000 ? $"{ms / 1000:0.0} s" : ms >= 100 ? $"{ms:0} ms" : $"{ms:0.0} ms";
    private static string MP(Figures x) => $"{x.Mean:0.00}/{x.P99:0.00}";
    private static string X(double r) => $"{r:0.00}x";
    /// <summary>
    /// Switches to units of 1024 bytes only from 10000 up, so 9000 stays "9000" while 20480 becomes
    /// "20 KB".
    /// </summary>
    private static string B(double bytes) => double.IsNaN(bytes) ? "-" : bytes >= 10000 ? $"{bytes / 1024:0} KB" : $"{bytes:0}";
    /// <summary>
    /// A negative size stands for one that is not known and prints as a dash.
    /// </summary>
    private static string MB(long bytes) => bytes < 0 ? "-" : $"{bytes / (1024.0 * 1024):0} MB";

    /// <summary>
    /// The widths are minimums: a longer label or value is not cut but pushes the rest of its row
    /// to the right.
    /// </summary>
    private static string Row(string label, string a, string b, string c, string d, string e) =>
        $"  {label,-34}{a,12}{b,12}{c,10}  {d,-10}{e}";

    /// <summary>
    /// Needs at least one cell. The first is left-aligned to the given width, the others
    /// right-aligned to 12, and trailing blanks are trimmed so that empty last cells leave nothing
    /// behind.
    /// </summary>
    private static string Cols(int first, params string[] cells)
    {
        var sb = new StringBuilder("  ");
        sb.Append(cells[0].PadRight(first));
        foreach (var c in cells.Skip(1)) sb.Append(c.PadLeft(12));
        return sb.ToString().TrimEnd();
    }
}
