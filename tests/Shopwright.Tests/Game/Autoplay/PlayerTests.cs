/*
 * Runs an Autoplayer on a nearly empty scene and checks when it gives up, how it drags and taps,
 * and how it recovers from a missing object. Each test is its own frame loop: BeforeStep lets the
 * player act, Step advances the engine, and then the input, the trace and the player's finished
 * scenes are read. Strategies are looked up by scene name, so "stage" has to match throughout.
 */
using System.Numerics;
using Shopwright.Autoplay;
using Shopwright.Platform;
using Shopwright.Tests.Core;

namespace Shopwright.Tests.Autoplay;

/// <summary>The built-in player's own rules, on a small scene of its own.</summary>
public sealed class PlayerTests : IDisposable
{
    private readonly TestWorld _world = new();
    /// <summary>
    /// Belongs to _world, so Dispose releases only the world.
    /// </summary>
    private readonly Engine _engine;

    public PlayerTests()
    {
        _engine = _world.Engine;
        _engine.NewEmptyScene("stage");
        // The camera stands 10 units back from the z = 0 plane on which the tests place their
        // objects.
        _engine.CreateObject("Main Camera").AddComponent<Camera>().Owner.Position = new Vector3(0f, 0f, -10f);
    }

    public void Dispose() => _world.Dispose();

    private Autoplayer Player(Func<PlayContext, IEnumerable<object?>> strategy, double stallSeconds = 120) =>
        new(_engine, new AutoplayOptions { StallSeconds = stallSeconds },
            new Dictionary<string, Func<PlayContext, IEnumerable<object?>>> { ["stage"] = strategy });

    /// <summary>
    /// Its condition never comes true, so the strategy cannot finish by itself and only the stall
    /// time can end it.
    /// </summary>
    private static IEnumerable<object?> Forever(PlayContext play) => play.Until(() => false);

    private static bool GaveUp(Engine e) =>
        e.Trace.Events.Any(t => t.Kind == "warning" && t.Text!.StartsWith("autoplay gave up on stage", StringComparison.Ordinal));

    [Fact]
    public void The_player_gives_up_only_after_the_stall_time_without_a_debug_line_or_a_scene_load()
    {
        var player = Player(Forever, stallSeconds: 2);
        // Stays at -1 if the player never gives up, which the range check below then rejects.
        var gaveUpAt = -1.0;
        for (var frame = 0; frame < 8 * 60 && gaveUpAt < 0; frame++)
        {
            if (frame == 90) _engine.Log("a step done");   // at 1.5 s: progress
            player.BeforeStep();
            // Read before Step moves the clock on, so this is the time at which the player
            // decided.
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
        // The legs are 100 and 60 pixels, so three passes cover 480 pixels: 48 frames at 10 a
        // frame, well inside the loop's 200.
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
                // Keeps only the first held position, which must be the object itself and not the
                // path's first point.
                pressedAt ??= _engine.Input.Position;
                held.Add(_engine.Input.Position);
            }
        }

        Assert.Equal(player.Context.ScreenOf(brush), pressedAt);
        Assert.False(_engine.Input.Held);
        // Every step of the hold at most 10 pixels, through each point: there, back, and there again.
        for (var i = 1; i < held.Count; i++) Assert.True(Vector2.Distance(held[i - 1], held[i]) <= 10.001f);
        // Positions between the points give index -1 and are skipped, and a point held for several
        // frames counts once. The match is exact, so the drag must land on each point, not just
        // pass near it.
        var visits = new List<int>();
        foreach (var p in held)
            if (Array.IndexOf(points, p) is var n and >= 0 && (visits.Count == 0 || visits[^1] != n)) visits.Add(n);
        Assert.Equal([0, 1, 2, 1, 0, 1, 2], visits);
        Assert.Equal(points[2], held[^1]);

        // Told it is done, the next sweep lets go at once.
        done = true;
        // The first player has already finished the stage, so a new one is needed; both lambdas
        // read the same done variable.
        var again = Player(play => play.DragPath(play.Find("brush"), () => points, passes: 3, done: () => done));
        var frames = 0;
        for (; frames < 60 && !again.Finished.Contains("stage"); frames++)
        {
            again.BeforeStep();
            _engine.Step();
        }
        Assert.True(frames < 12, $"took {frames} frames");
    }

    /// <summary>
    /// The button is switched off on the first frame the press shows, so the release has to use the
    /// remembered place, at either pace.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_button_that_goes_away_under_the_finger_is_let_go_where_it_was(bool childPace)
    {
        var button = _engine.CreateObject("btn");
        button.Position = new Vector3(1f, 1f, 0f);
        var player = new Autoplayer(_engine, new AutoplayOptions { ChildPace = childPace },
            new Dictionary<string, Func<PlayContext, IEnumerable<object?>>> { ["stage"] = play => play.Tap("btn") });
        Vector2? pressedAt = null;
        for (var frame = 0; frame < 120 && !player.Finished.Contains("stage"); frame++)
        {
            player.BeforeStep();
            _engine.Step();
            if (_engine.Input.Held && pressedAt == null)
            {
                pressedAt = _engine.Input.Position;
                button.SetActive(false); // the last smash takes its own button
            }
        }
        // Worked out from the fixed world position, since the button is inactive by now.
        Assert.Equal(player.Context.ScreenOfWorld(new Vector3(1f, 1f, 0f)), pressedAt);
        Assert.Contains("stage", player.Finished);
        Assert.False(_engine.Input.Held);
        Assert.Equal(pressedAt, _engine.Input.Position);
        Assert.DoesNotContain(_engine.Trace.Events, e => e.Kind == "warning");
    }

    /// <summary>
    /// Presses without releasing, so the finger is still down when the tap finds no object.
    /// </summary>
    private static IEnumerable<object?> PressThenTapLater(PlayContext play)
    {
        foreach (var s in play.Press()) yield return s;
        foreach (var s in play.Tap("later")) yield return s;
    }

    [Fact]
    public void A_strategy_that_meets_a_missing_object_lets_go_and_starts_again_until_it_is_there()
    {
        var player = Player(PressThenTapLater);
        var heldAfterWarning = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            player.BeforeStep();
            _engine.Step();
            // Each restart presses anew, so the frame on which the button goes down is allowed; a
            // hold lasting beyond it is counted.
            if (_engine.Trace.Events.Any(e => e.Kind == "warning") && _engine.Input.Held && !_engine.Input.WentDown) heldAfterWarning++;
        }
        Assert.Contains(_engine.Trace.Events, e => e.Kind == "warning" && e.Text!.Contains("'later'", StringComparison.Ordinal));
        Assert.Equal(0, heldAfterWarning);

        // The same player carries on: its next attempt finds the object and can finish.
        _engine.CreateObject("later").Position = new Vector3(2f, 0f, 0f);
        for (var frame = 0; frame < 60 && !player.Finished.Contains("stage"); frame++)
        {
            player.BeforeStep();
            _engine.Step();
        }
        Assert.Contains("stage", player.Finished);
        Assert.False(_engine.Input.Held);
        Assert.Equal(player.Context.ScreenOf(_engine.Find("later")), _engine.Input.Position);
    }
}
