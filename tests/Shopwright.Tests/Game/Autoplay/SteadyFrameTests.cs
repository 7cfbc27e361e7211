using Shopwright.Autoplay;
using Shopwright.Platform;
using Shopwright.Platform.Physics;
using Shopwright.Platform.Rendering;

namespace Shopwright.Tests.Autoplay;

/// <summary>
/// Every scene played by the built-in player at a child's pace, headless: once its first seconds are over, a
/// frame in which nothing happens allocates nothing in the engine's step and its draw list, while the player
/// drives, drags or rests and the showing hand looks ahead. Nothing happens in a frame when it writes no trace
/// line, sees no press or release, and neither it nor the frame before (the physics take a change in at the
/// next step) runs a callback that is not a per-frame one or changes what the scene holds. The scene is played
/// once first, so what is made once per run (names, the hand's kept steps) is made by then, then twice measured.
/// </summary>
/// <remarks>
/// <para>A frame in which something happens (a press, a piece placed, a tween's completion running level code, a
/// sound, a debug line) but nothing is made, woken or reshaped allocates little: at most
/// <see cref="EventAllowance"/>, however many trace lines it writes (writing a line makes nothing). A frame in
/// which the showing hand shows a move may make that move's path besides: <see cref="PointAllowance"/> a point
/// and <see cref="MoveAllowance"/> for the move. A frame that makes an object or a component, wakes one (a first
/// activation sets up what it keeps) or makes a physics shape is left out of that rule.</para>
/// <para>Left out too: a frame in which the 2D world makes a shape anew (a collider that changes kind, or changes
/// size on a body that falls); a collider whose size changes every frame on a carried object (a pulsing outline,
/// a wobbling brush) keeps its shape and counts.</para>
/// <para>The engine keeps no trace events, as in the game, and every sound clip is read before play, as the
/// game reads them all once its first frame is up.</para>
/// </remarks>
[Collection(Shell.ShellCollection.Name)]
public class SteadyFrameTests
{
    private const int SkipFrames = 120;
    private const int QuietNeeded = 180;
    private const double VisitSeconds = 90;
    private const long EventAllowance = 1024;
    private const long PointAllowance = 8, MoveAllowance = 128;

    public static TheoryData<string> Scenes() => new(GameBoot.Chain);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Frames_in_which_nothing_happens_allocate_nothing_and_those_in_which_something_happens_little(string scene)
    {
        using var settings = new TempFolder("steady");
        using var engine = GameBoot.CreateEngine(new BootOptions { SettingsFolder = settings.Path, HouseAds = false });
        engine.Trace.KeepInMemory = false;
        var sounds = Shopwright.Platform.Audio.AudioSource.LibraryFor(engine);
        foreach (var clip in sounds.Names()) sounds.Load(clip);
        var player = new Autoplayer(engine, new AutoplayOptions { ChildPace = true });
        var list = new RenderList();
        long traced = 0, hints = 0, points = 0;
        engine.Trace.Written += e =>
        {
            traced++;
            if (e.Kind != "hint") return;
            hints++;
            points += e.Points?.Count ?? 0;
        };

        Visit(engine, player, list, scene, measure: null);
        var found = new Play();
        var counts = Visit(engine, player, list, scene, measure: found);
        // The play is the same each time, so the game's own allocations come back at the same frames; the
        // runtime now and then makes something of its own in one (4 KB once in a few thousand frames).
        var again = new Play();
        Visit(engine, player, list, scene, measure: again);
        var both = found.Quiet.Where(f => again.Quiet.ContainsKey(f.Key)).Select(f => f.Value).ToList();
        var heavy = found.Heavy.Where(f => again.Heavy.ContainsKey(f.Key)).Select(f => f.Value).ToList();

        Assert.True(counts.Quiet >= QuietNeeded, $"{scene}: only {counts.Quiet} quiet frames were looked at");
        Assert.True(counts.Held > 0 || scene is "0-MainMenu" or "LoadingSceen" or "LastSceen", $"{scene}: no frame with the pointer held");
        Assert.True(counts.Eventful > 0, $"{scene}: no frame in which something happens was looked at");
        Assert.True(counts.Hinted > 0 || scene is "LoadingSceen" or "LastSceen", $"{scene}: no frame in which the hand shows a move was looked at");
        Assert.True(both.Count == 0, $"{scene}: {both.Count} of {counts.Quiet} quiet frames allocated in both plays: {string.Join("; ", both.Take(12))}");
        Assert.True(heavy.Count == 0, $"{scene}: {heavy.Count} of {counts.Eventful + counts.Hinted} frames in which something happens allocated more than their allowance in both plays: {string.Join("; ", heavy.Take(12))}");

        (int Quiet, int Held, int Eventful, int Hinted) Visit(Engine e, Autoplayer p, RenderList l, string name, Play? measure)
        {
            var visit = e.LoadSceneNow(name);
            int quiet = 0, held = 0, eventful = 0, hinted = 0, lastEvent = -2;
            for (var frame = 0; frame < VisitSeconds * 60 && e.CurrentScene == visit; frame++)
            {
                // The player rests for the first 8 s of every 15 (never in the middle of a hold), so the hand has its say.
                var resting = measure != null && frame % 900 < 480 && !e.Input.Held;
                if (!resting) p.BeforeStep();
                var (t0, h0, p0, c0, s0, m0) = (traced, hints, points, e.Events, Shapes(e), e.Made);
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                e.Step();
                e.Render(l);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                if (measure == null || frame < SkipFrames || e.CurrentScene != visit) continue;
                var lines = traced - t0;
                var what = $"{frame / 60.0:0.00} s{(e.Input.Held ? " held" : "")}: {bytes} B";
                if (lines != 0 || e.Events != c0 || e.Input.WentDown || e.Input.WentUp)
                {
                    lastEvent = frame;
                    if (e.Made != m0 || Shapes(e) != s0) continue;
                    var moves = hints - h0;
                    if (moves > 0) hinted++;
                    else eventful++;
                    var allowance = EventAllowance + moves * MoveAllowance + (points - p0) * PointAllowance;
                    if (bytes > allowance) measure.Heavy[frame] = $"{what} with {lines} trace lines, {moves} moves shown of {points - p0} points";
                    continue;
                }
                if (frame - lastEvent < 2 || Shapes(e) != s0) continue;
                quiet++;
                if (e.Input.Held) held++;
                if (bytes != 0) measure.Quiet[frame] = what;
            }
            return (quiet, held, eventful, hinted);
        }
    }

    /// <summary>What one measured play found, by frame: quiet frames that allocated, eventful ones over their allowance.</summary>
    private sealed class Play
    {
        public readonly Dictionary<int, string> Quiet = new(), Heavy = new();
    }

    private static long Shapes(Engine e) => e.CurrentScene.TryGetSystem<Physics2D>()?.ShapesMade ?? 0;
}
