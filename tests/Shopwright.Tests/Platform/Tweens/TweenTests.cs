/*
 * Covers the tweens started directly on scene objects: end values, timing, pausing, killing,
 * ordering, stale handles, rotation, jumps, shakes and memory use. A test starts tweens in its own
 * world, steps frames at 60 to the second and reads the object, the tween handle or the
 * completions it collected. A new tween does not advance in the frame that makes it, so a
 * one-second tween completes on the 61st frame, and most frame counts here follow from that. The
 * two components at the top start work from inside a frame, as scripts do. The last test also runs
 * path moves beside the tweens.
 */
using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Tweens;
using Shopwright.Tests.Core;

namespace Shopwright.Tests.Tweens;

/// <summary>Starts a tween and a timed call from its Start, and notes when each finished.</summary>
public sealed class TweenTimingProbe : Component
{
    /// <summary>
    /// Both have to be set before the first frame runs, because Start reads them once and later
    /// changes have no effect.
    /// </summary>
    public float Duration = 1f, Delay;
    /// <summary>
    /// -1 marks something that has not happened, since 0 would be a valid clock time.
    /// </summary>
    public double StartedAt = -1, TweenDoneAt = -1, TimedCallAt = -1;

    protected override void Start()
    {
        StartedAt = Scene.Clock.Time;
        Owner.LocalMoveXTo(5f, Duration).SetDelay(Delay).OnComplete(() => TweenDoneAt = Scene.Clock.Time);
        // Asked for in the same Start as the tween and due after the same total time, so the two
        // can be compared without allowing for different starting frames.
        Invoke(nameof(Timed), Delay + Duration);
    }

    public void Timed() => TimedCallAt = Scene.Clock.Time;
}

/// <summary>Starts the same path move every frame and resumes it, as a held drive button's script might.</summary>
public sealed class PathRestartProbe : Component
{
    /// <summary>
    /// Must be assigned right after the component is added and before the next frame, when Update
    /// first uses it.
    /// </summary>
    public ArgTable Table = null!;

    protected override void Update()
    {
        // With an equal table this leaves the running move alone, so calling it in each frame
        // continues one drive instead of starting many.
        PathTween.MoveTo(Owner, Table);
        PathTween.Resume(Owner);
    }
}

public sealed class TweenTests : IDisposable
{
    private readonly TestWorld _w = new();

    public TweenTests() => _w.Empty();
    public void Dispose() => _w.Dispose();

    private Engine E => _w.Engine;

    /// <summary>A child under a moved, turned and scaled parent, so local and world values differ.</summary>
    private SceneObject Child(string name = "child")
    {
        var parent = E.CreateObject(name + " parent");
        parent.LocalPosition = new Vector3(1.3f, -0.4f, 0f);
        parent.LocalRotation = 30f;
        parent.LocalScale = new Vector3(2f, 2f, 1f);
        var o = E.CreateObject(name, parent);
        o.LocalPosition = new Vector3(0.7f, 0.1f, 2f);
        return o;
    }

    private SceneObject Top(string name = "top")
    {
        var o = E.CreateObject(name);
        // Three different values, none of them 0, so a one-axis move that also wrote another axis
        // would be noticed.
        o.LocalPosition = new Vector3(1.1f, 2.2f, 3.3f);
        return o;
    }

    /// <summary>
    /// Make builds the object, Start starts the tween on it, and Read fetches the value to compare.
    /// Values travel as object because rows hold either a Vector3 or a float, so Expected must be
    /// of the type that Read returns.
    /// </summary>
    public sealed record EndCase(Func<TweenTests, SceneObject> Make, Func<SceneObject, Tween> Start, Func<SceneObject, object> Read, object Expected);

    /// <summary>
    /// World rows use an object without a parent, so their end values can be compared exactly;
    /// under a parent, rounding in the conversion would blur them. The elastic, back and bounce
    /// eases are there because they leave the direct path, and the last step must still write the
    /// plain end value. The rotation rows cross the wrap-around point and must end on the angle
    /// asked for, 10 and not 370. The shake has its starting point as its end value. A new row must
    /// finish within the 150 frames the test runs.
    /// </summary>
    private static readonly Dictionary<string, EndCase> EndCases = new()
    {
        ["world move"] = new(t => t.Top(), o => o.MoveTo(new Vector3(-4.02f, -0.75f, 10f), 0.8f).SetEase(Ease.OutBack), o => o.Position, new Vector3(-4.02f, -0.75f, 10f)),
        ["local move"] = new(t => t.Child(), o => o.LocalMoveTo(new Vector3(0.33f, -2.6f, 10f), 0.55f).SetEase(Ease.InOutElastic), o => o.LocalPosition, new Vector3(0.33f, -2.6f, 10f)),
        ["world x"] = new(t => t.Top(), o => o.MoveXTo(4.16f, 1f).SetEase(Ease.Linear), o => o.Position, new Vector3(4.16f, 2.2f, 3.3f)),
        ["world y"] = new(t => t.Top(), o => o.MoveYTo(-1.46f, 1.2f).SetEase(Ease.OutBounce), o => o.Position, new Vector3(1.1f, -1.46f, 3.3f)),
        ["local x"] = new(t => t.Child(), o => o.LocalMoveXTo(375f, 1f).SetEase(Ease.Linear), o => o.LocalPosition, new Vector3(375f, 0.1f, 2f)),
        ["local y"] = new(t => t.Child(), o => o.LocalMoveYTo(2.75f, 0.7f), o => o.LocalPosition, new Vector3(0.7f, 2.75f, 2f)),
        ["world rotation"] = new(t => t.Top(), o => { o.Rotation = 350f; return o.RotateTo(10f, 1f).SetEase(Ease.InBack); }, o => o.Rotation, 10f),
        ["local rotation"] = new(t => t.Child(), o => { o.LocalRotation = -170f; return o.LocalRotateTo(170f, 1f); }, o => o.LocalRotation, 170f),
        ["scale"] = new(t => t.Child(), o => o.ScaleTo(new Vector3(0.3f, 1.7f, 1f), 1.2f).SetEase(Ease.OutBack), o => o.LocalScale, new Vector3(0.3f, 1.7f, 1f)),
        ["jump"] = new(t => t.Child(), o => o.LocalJumpTo(new Vector3(-4.02f, -0.75f, 10f), 1f, 2, 0.8f).SetEase(Ease.Linear), o => o.LocalPosition, new Vector3(-4.02f, -0.75f, 10f)),
        ["shake"] = new(t => t.Child(), o => o.ShakePosition(0.3f, 0.1f, 10, 90f, false, true), o => o.LocalPosition, new Vector3(0.7f, 0.1f, 2f)),
    };

    /// <summary>
    /// Hands out names rather than the cases themselves: xUnit can serialise strings but not
    /// delegates, so each row stays a test of its own.
    /// </summary>
    public static TheoryData<string> EndCaseNames() => new(EndCases.Keys);

    [Theory]
    [MemberData(nameof(EndCaseNames))]
    public void Every_kind_lands_exactly_on_its_end_value_and_completes_once(string name)
    {
        var c = EndCases[name];
        var o = c.Make(this);
        var completions = 0;
        object? atCompletion = null;
        // Reading the value inside the completion shows that the end value is already written when
        // the callback runs, not in a later step.
        var tween = c.Start(o).OnComplete(() => { completions++; atCompletion = c.Read(o); });

        _w.Frames(150);   // every case is shorter than 2.5 s

        Assert.Equal(c.Expected, c.Read(o));
        Assert.Equal(c.Expected, atCompletion);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        Assert.False(o.HasTweens());
    }

    [Fact]
    public void World_moves_and_turns_under_a_parent_reach_the_world_values_and_local_ones_the_local_values()
    {
        var world = Child("world");
        var local = Child("local");
        world.MoveTo(new Vector3(3f, -2f, 5f), 0.5f);
        world.RotateTo(-90f, 0.5f);
        local.LocalMoveTo(new Vector3(3f, -2f, 5f), 0.5f);
        _w.Frames(40);

        // Compared to four decimals because the world value is turned into a local one through the
        // parent's offset, 30 degree turn and doubled scale, and back again on reading. The local
        // move below skips that and is compared exactly.
        Assert.Equal(3f, world.Position.X, 4);
        Assert.Equal(-2f, world.Position.Y, 4);
        Assert.Equal(5f, world.Position.Z, 4);
        Assert.Equal(-90f, world.Rotation, 4);
        Assert.Equal(new Vector3(3f, -2f, 5f), local.LocalPosition);
        // Guards the setup: if local and world values agreed here, the test could not tell the two
        // kinds of move apart.
        Assert.NotEqual(3f, local.Position.X, 1);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(1f, 0.5f)]
    [InlineData(0.55f, 0.2f)]
    public void A_tween_lands_in_the_same_frame_as_a_timed_call_made_with_it(float duration, float delay)
    {
        _w.Frames(7);   // start at some clock time other than 0
        var o = E.CreateObject("probe");
        var probe = o.AddComponent<TweenTimingProbe>();
        probe.Duration = duration;
        probe.Delay = delay;
        _w.Frames(120);

        // Without this the next assertion could pass on two untouched -1 values.
        Assert.True(probe.TweenDoneAt > 0);
        // Exact on purpose: both times are read from the same clock, so they are equal only if
        // both calls ran in the same frame.
        Assert.Equal(probe.TimedCallAt, probe.TweenDoneAt);
        Assert.Equal(probe.StartedAt + delay + duration, probe.TweenDoneAt, 6);
        Assert.Equal(5f, o.LocalPosition.X);
    }

    [Fact]
    public void A_tween_first_advances_in_the_frame_after_the_one_it_was_made_in()
    {
        var o = E.CreateObject("o");
        o.LocalMoveXTo(6f, 1f).SetEase(Ease.Linear);
        _w.Frames(1);
        Assert.Equal(0f, o.LocalPosition.X);
        _w.Frames(1);
        // The second frame brings the first step and not two of them, so the frame that made the
        // tween is not caught up on later.
        Assert.Equal(0.1f, o.LocalPosition.X, 5);   // one step of 1/60 s at 6 units a second
    }

    [Fact]
    public void Pause_then_resume_keeps_the_progress_made_and_holds_the_object_still_meanwhile()
    {
        var o = E.CreateObject("o");
        var done = 0;
        o.LocalMoveXTo(1f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        _w.Frames(31);                       // the frame it was made in, then 0.5 s
        Assert.Equal(0.5f, o.LocalPosition.X, 4);

        o.PauseTweens();
        _w.Frames(90);
        Assert.Equal(0.5f, o.LocalPosition.X, 4);
        Assert.Equal(0, done);
        Assert.True(o.HasTweens());

        o.ResumeTweens();
        // 30 frames were done before the pause, so 29 more leave the tween one short and the next
        // completes it. The 90 paused frames would have been more than enough to finish it had
        // they counted.
        _w.Frames(29);
        Assert.Equal(0, done);
        _w.Frames(1);
        Assert.Equal(1, done);
        Assert.Equal(1f, o.LocalPosition.X);
    }

    [Fact]
    public void Kill_ends_every_tween_of_the_object_where_it_stands_without_completions_and_spares_other_objects()
    {
        var a = E.CreateObject("a");
        var b = E.CreateObject("b");
        var calls = new List<string>();
        // The handle is kept to check that killing through the object also ends what the handle
        // refers to.
        var move = a.LocalMoveXTo(1f, 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add("a move"));
        a.ScaleTo(Vector3.Zero, 1f).OnComplete(() => calls.Add("a scale"));
        b.LocalMoveXTo(1f, 1f).OnComplete(() => calls.Add("b"));
        _w.Frames(31);

        a.KillTweens();
        var stood = a.LocalPosition;
        _w.Frames(60);

        Assert.Equal(stood, a.LocalPosition);
        Assert.Equal(0.5f, stood.X, 4);
        Assert.False(move.IsActive);
        Assert.False(a.HasTweens());
        // By now 91 frames have run, well past the 61 each tween needed, so the missing calls from
        // a come from the kill and not from too short a wait.
        Assert.Equal(new[] { "b" }, calls);
    }

    [Fact]
    public void A_stale_handle_leaves_the_tween_that_reuses_its_record_alone()
    {
        var o = E.CreateObject("o");
        // 0.1 s is 6 steps, so it is over within the ten frames and its record is free for the
        // next tween to take.
        var first = o.LocalMoveXTo(1f, 0.1f);
        _w.Frames(10);
        Assert.False(first.IsActive);

        var second = o.LocalMoveXTo(2f, 0.5f);
        first.Kill();
        // Each of these would show if it reached the second tween: a 3 s delay would keep it from
        // arriving within the 40 frames below, and the callback would throw and leave an error in
        // the trace.
        first.SetEase(Ease.InBack).SetDelay(3f).OnComplete(() => throw new InvalidOperationException("stale"));
        Assert.True(second.IsActive);
        _w.Frames(40);
        Assert.Equal(2f, o.LocalPosition.X);
        Assert.DoesNotContain(E.Trace.Events, e => e.Kind == "error");

        default(Tween).Kill();   // a handle that never had a tween
        Assert.False(default(Tween).IsActive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Completions_ending_in_the_same_frame_run_in_the_order_the_tweens_were_started(bool longFirst)
    {
        var calls = new List<string>();
        var a = E.CreateObject("a");
        var b = E.CreateObject("b");
        void Long() => a.LocalMoveXTo(1f, 1f).OnComplete(() => calls.Add("long"));
        // Half a second of delay and half of motion end in the same frame as the one-second tween.
        // Starting order is then the only thing that differs between the two runs.
        void Delayed() => b.ScaleTo(Vector3.One * 2, 0.5f).SetDelay(0.5f).OnComplete(() => calls.Add("delayed"));
        if (longFirst) { Long(); Delayed(); }
        else { Delayed(); Long(); }

        _w.Frames(60);
        // After 60 frames nothing may have completed. Both callbacks therefore belong to the one
        // frame that follows, and the list shows their order within it.
        Assert.Empty(calls);
        _w.Frames(1);
        Assert.Equal(longFirst ? new[] { "long", "delayed" } : new[] { "delayed", "long" }, calls);
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_stops_quietly()
    {
        var doomed = E.CreateObject("doomed");
        var other = E.CreateObject("other");
        var calls = 0;
        var t = doomed.LocalMoveXTo(1f, 0.5f).OnComplete(() => calls++);
        // A second kind of tween on the doomed object, so that the check covers more than plain
        // moves.
        doomed.ShakePosition(1f, 0.5f).OnComplete(() => calls++);
        other.LocalMoveXTo(1f, 0.5f);
        _w.Frames(10);

        doomed.Destroy();
        // The tweens were ten frames in when the object went, and this is long enough for both to
        // have completed if they had kept running.
        _w.Frames(60);

        Assert.Equal(0, calls);
        Assert.False(t.IsActive);
        Assert.Equal(1f, other.LocalPosition.X);
        Assert.DoesNotContain(E.Trace.Events, e => e.Kind is "error" or "missing");
        // The returned handle equals the default one, so a caller can go on using it without a
        // check; a default handle reports itself inactive and takes Kill quietly.
        Assert.Equal(default, doomed.LocalMoveXTo(3f, 1f));   // a tween asked of a destroyed object is no tween
    }

    [Fact]
    public void A_failing_completion_is_traced_and_the_other_tweens_carry_on()
    {
        var a = E.CreateObject("a");
        var b = E.CreateObject("b");
        var later = false;
        // Started first, so its failing callback runs before the other one in the same frame. If
        // the failure escaped, the second callback would be skipped.
        a.LocalMoveXTo(1f, 0.5f).OnComplete(() => E.Find("nowhere"));
        b.LocalMoveXTo(1f, 0.5f).OnComplete(() => later = true);
        _w.Frames(40);

        Assert.True(later);
        Assert.Contains(E.Trace.Events, e => e.Kind == "missing" && e.Name == "nowhere");
    }

    [Fact]
    public void Tweens_on_the_same_value_all_run_the_newest_applying_last_and_all_end_at_the_same_point()
    {
        // An exit box whose slide-in is started again every frame the back key is held.
        var box = E.CreateObject("box");
        box.LocalPosition = new Vector3(0f, -700f, 0f);
        var ends = 0;
        for (var i = 0; i < 20; i++)
        {
            // Nothing is replaced here, unlike a path move started again with a different table:
            // all 20 tweens stay alive and each reports its own end. The last is made in frame 20
            // and ends in frame 50, inside the 60 that run.
            box.LocalMoveYTo(0f, 0.5f).SetEase(Ease.OutBack).OnComplete(() => ends++);
            _w.Frames(1);
        }
        _w.Frames(40);
        Assert.Equal(0f, box.LocalPosition.Y);
        Assert.Equal(20, ends);

        // The newer of two opposite tweens decides every frame.
        var o = E.CreateObject("o");
        o.LocalMoveXTo(5f, 1f).SetEase(Ease.Linear);
        o.LocalMoveXTo(-5f, 1f).SetEase(Ease.Linear);
        _w.Frames(31);
        // The newer reads its start after the older's first step (5/60) and goes from there.
        const float start = 5f / 60f;
        // The newer one starts at about 0.083 and has gone half of the way to -5 after its 30
        // steps, which gives about -2.458. If the older one applied last, x would be 2.5.
        Assert.Equal(start + (-5f - start) * 0.5f, o.LocalPosition.X, 4);
        _w.Frames(30);
        Assert.Equal(-5f, o.LocalPosition.X);
    }

    [Theory]
    [InlineData(350f, 10f, 360f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(-170f, 170f, -180f)]
    [InlineData(0f, 90f, 45f)]
    [InlineData(720f, 0f, 720f)]          // already there the short way: no turn at all
    public void Rotations_take_the_shortest_way_round_and_end_on_the_angle_asked_for(float from, float to, float halfway)
    {
        var o = E.CreateObject("o");
        o.LocalRotation = from;
        o.LocalRotateTo(to, 1f).SetEase(Ease.Linear);
        _w.Frames(31);
        // The angle runs on past the wrap-around instead of jumping. From 350 to 10 it turns +20
        // and passes 360; from -170 to 170 it turns -20 and passes -180.
        Assert.Equal(halfway, o.LocalRotation, 3);
        _w.Frames(30);
        // The last step writes the angle as it was given. In the first row that is 10 and not the
        // 370 the turn leads to, and from 720 it becomes 0 although nothing turned.
        Assert.Equal(to, o.LocalRotation);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_jump_rises_its_height_above_the_straight_path_per_jump_and_lands_exactly(int jumps)
    {
        var o = E.CreateObject("o");
        var start = new Vector3(0f, 0f, 10f);
        var end = new Vector3(6f, 1.5f, 10f);
        o.LocalPosition = start;
        o.LocalJumpTo(end, 1f, jumps, 1f).SetEase(Ease.Linear);
        // The frame that makes the jump, stepped on its own so that f below counts steps of motion
        // and frame 60 is the landing.
        _w.Frames(1);

        var arcs = new List<float>();
        for (var f = 1; f <= 60; f++)
        {
            _w.Frames(1);
            var p = o.LocalPosition;
            // The height of the straight path at the current x, for example 0.75 at x 3. What
            // remains after subtracting it is the arc of the jump alone, though start and end
            // differ in height.
            var line = start.Y + (end.Y - start.Y) * (p.X - start.X) / (end.X - start.X);
            arcs.Add(p.Y - line);
        }

        // The upper bound is the jump height given above, 1. The lower one shows that the object
        // does not dip under the straight path between jumps.
        Assert.All(arcs, a => Assert.InRange(a, -1e-4f, 1f + 1e-4f));
        // Frames 60·(k + ½)/jumps are the peaks, 60·k/jumps the landings between jumps.
        for (var k = 0; k < jumps; k++)
        {
            // The list starts at frame 1, hence the - 1. With two jumps the peaks are at frames 15
            // and 45, with three at 10, 30 and 50.
            Assert.Equal(1f, arcs[(int)(60 * (k + 0.5f) / jumps) - 1], 2);
            // k = 0 is left out because it is the take-off at frame 0, which the list does not
            // hold; the index would be -1.
            if (k > 0) Assert.Equal(0f, arcs[60 * k / jumps - 1], 3);
        }
        Assert.Equal(end, o.LocalPosition);
    }

    /// <summary>
    /// Runs one shake in an engine of its own, since the seed is set when the engine is made, and
    /// returns the local position after each frame. Equal arguments must give equal paths, so
    /// nothing here may depend on the shared world of the test.
    /// </summary>
    private static List<Vector3> ShakePath(long seed, bool snapping, bool fadeOut)
    {
        using var dir = new TempFolder("shake");
        dir.Folder("scenes");
        {
            // Disposed of at the end of the inner block, so the engine is gone before its content
            // folder is.
            using var e = new Engine(new EngineOptions { ContentRoot = dir.Path, Seed = seed });
            e.NewEmptyScene("shake");
            var o = e.CreateObject("piece");
            o.LocalPosition = new Vector3(3.7f, -1.3f, 10f);
            // Snapping needs the larger strength. With 0.1 the x would stay between 3.6 and 3.8
            // and round to 4 each time, so no shaking would be seen.
            o.ShakePosition(0.5f, snapping ? 2f : 0.1f, 10, 90f, snapping, fadeOut);
            var path = new List<Vector3>();
            for (var i = 0; i < 40; i++) { e.Step(); path.Add(o.LocalPosition); }
            return path;
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_shake_moves_about_its_start_within_its_strength_and_returns_exactly_to_it(bool snapping, bool fadeOut)
    {
        var start = new Vector3(3.7f, -1.3f, 10f);
        var path = ShakePath(7, snapping, fadeOut);
        var strength = snapping ? 2f : 0.1f;

        // Frame 31 ends the shake and 40 are recorded, so this is the resting place. It must be
        // the exact start even with snapping, although 3.7 is not a whole number.
        Assert.Equal(start, path[^1]);
        // Keeps frames 2 to 29, which leaves out the frame that made the shake and the last steps,
        // where the object is settling on its start.
        var during = path.Take(29).Skip(1).ToList();   // 0.5 s of shaking after the frame it was made in
        // Without a minimum swing, an object that never moved would pass the distance checks
        // below.
        Assert.Contains(during, p => Vector2.Distance(new(p.X, p.Y), new(start.X, start.Y)) > strength / 4);
        Assert.All(during, p =>
        {
            Assert.Equal(start.Z, p.Z);
            // Snapped positions are checked for being whole and not for distance, because rounding
            // can carry a point further out than the strength.
            if (snapping)
            {
                Assert.Equal(MathF.Round(p.X), p.X);
                Assert.Equal(MathF.Round(p.Y), p.Y);
            }
            else Assert.InRange(Vector2.Distance(new(p.X, p.Y), new(start.X, start.Y)), 0f, strength + 1e-5f);
        });
    }

    [Fact]
    public void A_shake_follows_the_engine_seed()
    {
        // The whole path is compared and not just its end, as the end is the start point whatever
        // the seed.
        Assert.Equal(ShakePath(7, false, true), ShakePath(7, false, true));
        Assert.NotEqual(ShakePath(7, false, true), ShakePath(8, false, true));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_duration_that_is_not_a_time_is_refused(float duration)
    {
        var o = E.CreateObject("o");
        // NaN has a row of its own because it compares false with everything, so a simple test for
        // below 0 would let it through. The delay is held to the same range, on a tween whose
        // duration is valid.
        Assert.Throws<ArgumentOutOfRangeException>(() => o.LocalMoveXTo(1f, duration));
        Assert.Throws<ArgumentOutOfRangeException>(() => o.LocalMoveXTo(1f, 1f).SetDelay(duration));
    }

    [Fact]
    public void Running_tweens_of_both_libraries_and_tweens_restarted_from_their_own_completions_allocate_nothing_once_warm()
    {
        var movers = new List<SceneObject>();
        // Four objects for each of the six kinds. Their 100 s durations keep them running through
        // all 330 frames, so the measurement covers stepping and not finishing.
        for (var i = 0; i < 24; i++)
        {
            var o = E.CreateObject("o" + i);
            movers.Add(o);
            switch (i % 6)
            {
                case 0: o.LocalMoveTo(new Vector3(9, 9, 0), 100f); break;
                case 1: o.MoveXTo(9f, 100f).SetEase(Ease.InOutElastic); break;
                case 2: o.RotateTo(170f, 100f).SetEase(Ease.OutBounce); break;
                case 3: o.ScaleTo(Vector3.One * 3, 100f).SetDelay(0.2f); break;
                case 4: o.LocalJumpTo(new Vector3(3, 0, 0), 1f, 3, 100f); break;
                case 5: o.ShakePosition(100f, 0.2f); break;
            }
        }
        // A back-and-forth made of short tweens: each completion starts the next with the same delegate.
        var ping = E.CreateObject("ping");
        var right = true;
        // Declared before it is assigned so that the lambda can refer to itself. One delegate then
        // serves each restart, and no new one is created while memory is measured.
        Action? next = null;
        next = () =>
        {
            right = !right;
            ping.LocalMoveXTo(right ? 1f : -1f, 0.1f).OnComplete(next!);
        };
        // The flag flips first, so the opening tween goes to -1. After that a new one starts about
        // every 6 frames, which brings many completions and restarts into the measured stretch.
        next();
        // The path-move library: wheel spins, wobbles and a drive started again with an equal table every frame.
        for (var i = 0; i < 6; i++)
        {
            var wheel = E.CreateObject("wheel" + i);
            PathTween.RotateTo(wheel, new ArgTable { { "z", -2080f }, { "speed", 200f }, { "easetype", "linear" }, { "looptype", i % 2 == 0 ? "loop" : "pingPong" } });
            var bob = E.CreateObject("bob" + i);
            PathTween.MoveTo(bob, new ArgTable { { "position", new Vector3(0, -0.2f, 0) }, { "time", 0.55f }, { "easetype", "easeOutSine" }, { "looptype", "pingPong" } });
        }
        var truck = E.CreateObject("truck");
        truck.AddComponent<PathRestartProbe>().Table = new ArgTable { { "X", 50f }, { "Speed", 2 }, { "islocal", true }, { "easetype", "linear" } };

        // Lets one-time costs, such as compiling methods on first use and growing lists, fall
        // before the first reading.
        _w.Frames(30);
        // Counts allocations on the current thread only, so the frames have to be stepped on the
        // thread that takes both readings. Anything allocated between the two, even by the test
        // itself, would break the zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _w.Frames(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // A zero would mean little if the tweens had ended early, so this confirms they were still
        // there to be stepped.
        Assert.All(movers, o => Assert.True(o.HasTweens()));
        // 2 units a second over 329 moving frames give about 10.97, still far from the target of
        // 50, so the drive cannot have arrived during the measurement.
        Assert.Equal(2f * 329 / 60, truck.LocalPosition.X, 3);   // one drive all along: every frame after the first
    }
}
