using System.Numerics;
using Shopwright.Autoplay;
using Shopwright.Platform;
using Shopwright.Tests.Core;

namespace Shopwright.Tests.Autoplay;

/// <summary>The built-in player's own rules, on a small scene of its own.</summary>
public sealed class PlayerTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly Engine _engine;

    public PlayerTests()
    {
        _engine = _world.Engine;
        _engine.NewEmptyScene("stage");
        _engine.CreateObject("Main Camera").AddComponent<Camera>().Owner.Position = new Vector3(0f, 0f, -10f);
    }

    public void Dispose() => _world.Dispose();

    private Autoplayer Player(Func<PlayContext, IEnumerable<object?>> strategy, double stallSeconds = 120) =>
        new(_engine, new AutoplayOptions { StallSeconds = stallSeconds },
            new Dictionary<string, Func<PlayContext, IEnumerable<object?>>> { ["stage"] = strategy });

    private static IEnumerable<object?> Forever(PlayContext play) => play.Until(() => false);

    private static bool GaveUp(Engine e) =>
        e.Trace.Events.Any(t => t.Kind == "warning" && t.Text!.StartsWith("autoplay gave up on stage", StringComparison.Ordinal));

    [Fact]
    public void The_player_gives_up_only_after_the_stall_time_without_a_debug_line_or_a_scene_load()
    {
        var player = Player(Forever, stallSeconds: 2);
        var gaveUpAt = -1.0;
        for (var frame = 0; frame < 8 * 60 && gaveUpAt < 0; frame++)
        {
            if (frame == 90) _engine.Log("a step done");   // at 1.5 s: progress
            player.BeforeStep();
            if (GaveUp(_engine)) gaveUpAt = _engine.Time;
            _engine.Step();
        }
        // Two seconds after the last progress, not after the scene's start.
        Assert.InRange(gaveUpAt, 3.5, 3.54);
    }

    [Fact]
    public void Brushing_presses_on_the_object_sweeps_there_and_back_at_its_pace_and_lets_go()
    {
        var brush = _engine.CreateObject("brush");
        brush.Position = new Vector3(-2f, 0f, 0f);
        var points = new[] { new Vector2(300f, 200f), new Vector2(400f, 200f), new Vector2(400f, 260f) };
        var done = false;
        var player = Player(play => play.DragPath(play.Find("brush"), () => points, passes: 3, done: () => done,
                                                  pixelsPerFrame: 10f));
        var held = new List<Vector2>();
        Vector2? pressedAt = null;
        for (var frame = 0; frame < 200 && !player.Finished.Contains("stage"); frame++)
        {
            player.BeforeStep();
            _engine.Step();
            if (_engine.Input.Held)
            {
                pressedAt ??= _engine.Input.Position;
                held.Add(_engine.Input.Position);
            }
        }

        Assert.Equal(player.Context.ScreenOf(brush), pressedAt);
        Assert.False(_engine.Input.Held);
        // Every step of the hold at most 10 pixels, through each point: there, back, and there again.
        for (var i = 1; i < held.Count; i++) Assert.True(Vector2.Distance(held[i - 1], held[i]) <= 10.001f);
        var visits = new List<int>();
        foreach (var p in held)
            if (Array.IndexOf(points, p) is var n and >= 0 && (visits.Count == 0 || visits[^1] != n)) visits.Add(n);
        Assert.Equal([0, 1, 2, 1, 0, 1, 2], visits);
        Assert.Equal(points[2], held[^1]);

        // Told it is done, the next sweep lets go at once.
        done = true;
        var again = Player(play => play.DragPath(play.Find("brush"), () => points, passes: 3, done: () => done));
        var frames = 0;
        for (; frames < 60 && !again.Finished.Contains("stage"); frames++)
        {
            again.BeforeStep();
            _engine.Step();
        }
        Assert.True(frames < 12, $"took {frames} frames");
    }
}
