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
/// Left out too: a frame in which the 2D world makes a shape anew (a collider that changes kind, or changes size
/// on a body that falls); a collider whose size changes every frame on a carried object (a pulsing outline, a
/// wobbling brush) keeps its shape and counts.
/// </remarks>
[Collection(Shell.ShellCollection.Name)]
public class SteadyFrameTests
{
    private const int SkipFrames = 120;
    private const int QuietNeeded = 180;
    private const double VisitSeconds = 90;

    public static TheoryData<string> Scenes() => new(GameBoot.Chain);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_frame_in_which_nothing_happens_allocates_nothing(string scene)
    {
        using var settings = new TempFolder("steady");
        using var engine = GameBoot.CreateEngine(new BootOptions { SettingsFolder = settings.Path, HouseAds = false });
        var player = new Autoplayer(engine, new AutoplayOptions { ChildPace = true });
        var list = new RenderList();
        long traced = 0;
        engine.Trace.Written += _ => traced++;

        Visit(engine, player, list, scene, measure: null);
        var found = new Dictionary<int, string>();
        var counts = Visit(engine, player, list, scene, measure: found);
        // The play is the same each time, so the game's own allocations come back at the same frames; the
        // runtime now and then makes something of its own in one (4 KB once in a few thousand frames).
        var again = new Dictionary<int, string>();
        Visit(engine, player, list, scene, measure: again);
        var both = found.Where(f => again.ContainsKey(f.Key)).Select(f => f.Value).ToList();

        Assert.True(counts.Quiet >= QuietNeeded, $"{scene}: only {counts.Quiet} quiet frames were looked at");
        Assert.True(counts.Held > 0 || scene is "0-MainMenu" or "LoadingSceen" or "LastSceen", $"{scene}: no frame with the pointer held");
        Assert.True(both.Count == 0, $"{scene}: {both.Count} of {counts.Quiet} quiet frames allocated in both plays: {string.Join("; ", both.Take(12))}");

        (int Quiet, int Held) Visit(Engine e, Autoplayer p, RenderList l, string name, Dictionary<int, string>? measure)
        {
            var visit = e.LoadSceneNow(name);
            int quiet = 0, held = 0, lastEvent = -2;
            for (var frame = 0; frame < VisitSeconds * 60 && e.CurrentScene == visit; frame++)
            {
                // The player rests for the first 8 s of every 15 (never in the middle of a hold), so the hand has its say.
                var resting = measure != null && frame % 900 < 480 && !e.Input.Held;
                if (!resting) p.BeforeStep();
                var (t0, c0, s0) = (traced, e.Events, Shapes(e));
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                e.Step();
                e.Render(l);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                if (measure == null || frame < SkipFrames || e.CurrentScene != visit) continue;
                if (traced != t0 || e.Events != c0 || e.Input.WentDown || e.Input.WentUp) lastEvent = frame;
                if (frame - lastEvent < 2 || Shapes(e) != s0) continue;
                quiet++;
                if (e.Input.Held) held++;
                if (bytes != 0) measure[frame] = $"{frame / 60.0:0.00} s{(e.Input.Held ? " held" : "")}: {bytes} B";
            }
            return (quiet, held);
        }
    }

    private static long Shapes(Engine e) => e.CurrentScene.TryGetSystem<Physics2D>()?.ShapesMade ?? 0;
}
