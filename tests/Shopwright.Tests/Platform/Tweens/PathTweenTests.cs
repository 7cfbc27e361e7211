/*
 * Pins down how `PathTween` behaves when it is driven by argument tables: when a second start
 * keeps or replaces the first, how speed, delay, looping and easing turn into motion, and where
 * completions go. A test makes objects in its own world, starts moves or rotations, steps whole
 * frames and then compares positions, angles and the calls noted by the probe components. The
 * frame counts rest on 60 frames to the second, plus one frame in which a new tween is made but
 * does not move yet. That is why 31 frames stand for half a second and 61 for a full one. A
 * resumed tween has no such extra frame.
 */
using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Tweens;
using Shopwright.Tests.Core;

namespace Shopwright.Tests.Tweens;

/// <summary>Counts the completions the path-move library sends it by name.</summary>
public sealed class PathCompletionProbe : Component
{
    /// <summary>
    /// Kept as a list rather than a count, so tests can check the order of calls as well as their
    /// number.
    /// </summary>
    public readonly List<string> Calls = new();
    public void Done() => Calls.Add("Done");
    public void Other() => Calls.Add("Other");
    /// <summary>
    /// "after" is reached only if the failed lookup returns normally. A list holding just "before"
    /// therefore shows that the lookup broke out of the method and that something further up caught
    /// it.
    /// </summary>
    public void LooksUpSomethingMissing() { Calls.Add("before"); Find("nowhere"); Calls.Add("after"); }
}

/// <summary>A second component with the same method, which must not get the call.</summary>
public sealed class PathCompletionShadow : Component
{
    public int Calls;
    public void Done() => Calls++;
}

public sealed class PathTweenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so no tween or trace event
    /// carries over from one case to the next.
    /// </summary>
    private readonly TestWorld _w = new();

    public PathTweenTests() => _w.Empty();
    public void Dispose() => _w.Dispose();

    private Engine E => _w.Engine;

    /// <summary>
    /// The drive the restart cases are measured against: 6 units at 2 a second, so 3 s or 180
    /// moving frames from x 0. The cases below differ from it in spelling, in number type or in one
    /// argument, so a change here has to be repeated in them.
    /// </summary>
    private static ArgTable Drive(SceneObject director, float x = 6f) => new()
    {
        { "x", x }, { "speed", 2f }, { "easetype", "linear" }, { "oncomplete", "Done" }, { "oncompletetarget", director },
    };

    /// <summary>
    /// The flag says whether the paused drive must survive the second start. The names must match
    /// the arms of the switch in Restart, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string, bool> Restarts() => new()
    {
        { "the same table", true },
        { "keys in other cases", true },
        { "the same numbers as int and double", true },
        { "another x", false },
        { "another speed", false },
        { "another completion target", false },
        { "another completion method", false },
        { "one key more", false },
        { "one key fewer", false },
    };

    /// <summary>
    /// Equality goes by the arguments and not by their effect: a delay of 0 would not alter the
    /// motion, yet as an extra key it makes the table a different one. Key case and number type do
    /// not count, so "X" with 6f and "x" with 6.0 are equal. The row with one key fewer drops the
    /// completion target, which sends the call to the crane itself.
    /// </summary>
    private static ArgTable Restart(string how, SceneObject director, SceneObject other) => how switch
    {
        "the same table" => Drive(director),
        "keys in other cases" => new() { { "X", 6f }, { "Speed", 2f }, { "easeType", "linear" }, { "onComplete", "Done" }, { "onCompleteTarget", director } },
        "the same numbers as int and double" => new() { { "x", 6.0 }, { "speed", 2 }, { "easetype", "linear" }, { "oncomplete", "Done" }, { "oncompletetarget", director } },
        "another x" => Drive(director, 5f),
        "another speed" => new() { { "x", 6f }, { "speed", 3f }, { "easetype", "linear" }, { "oncomplete", "Done" }, { "oncompletetarget", director } },
        "another completion target" => new() { { "x", 6f }, { "speed", 2f }, { "easetype", "linear" }, { "oncomplete", "Done" }, { "oncompletetarget", other } },
        "another completion method" => new() { { "x", 6f }, { "speed", 2f }, { "easetype", "linear" }, { "oncomplete", "Other" }, { "oncompletetarget", director } },
        "one key more" => new() { { "x", 6f }, { "speed", 2f }, { "easetype", "linear" }, { "oncomplete", "Done" }, { "oncompletetarget", director }, { "delay", 0f } },
        "one key fewer" => new() { { "x", 6f }, { "speed", 2f }, { "easetype", "linear" }, { "oncomplete", "Done" } },
        _ => throw new ArgumentException(how),
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void Starting_a_move_again_keeps_the_paused_one_only_when_every_argument_is_equal(string how, bool kept)
    {
        var director = E.CreateObject("director");
        // The director, the other object and the crane each carry a probe, so a completion is
        // caught whichever of them the restart table points it to.
        var probe = director.AddComponent<PathCompletionProbe>();
        var other = E.CreateObject("other");
        var otherProbe = other.AddComponent<PathCompletionProbe>();
        var crane = E.CreateObject("crane");
        var craneProbe = crane.AddComponent<PathCompletionProbe>();

        PathTween.MoveTo(crane, Drive(director));
        _w.Frames(31);                              // made, then 0.5 s: 1 unit
        PathTween.Pause(crane);
        var stood = crane.LocalPosition.X;
        Assert.Equal(1f, stood, 4);

        PathTween.MoveTo(crane, Restart(how, director, other));
        // Half a second is enough to tell the cases apart: a new move has left the old spot by
        // then, while a kept one is still paused.
        _w.Frames(30);
        if (kept)
        {
            Assert.Equal(stood, crane.LocalPosition.X);   // still paused, untouched
            PathTween.Resume(crane);
            _w.Frames(150);                               // the 2.5 s left of the old 3 s drive
            // The comparison is exact because 30 frames before the pause and 150 after it make up
            // the 180 of the whole drive. Had the second start reset its progress, the crane would
            // still be short of 6.
            Assert.Equal(6f, crane.LocalPosition.X);
            Assert.Equal(new[] { "Done" }, probe.Calls);
        }
        else
        {
            Assert.NotEqual(stood, crane.LocalPosition.X); // the new one runs, from where the old one stood
            // Ample time for each replacement. The slowest has 5 units to go at 2 a second, which
            // is 150 frames, and 330 have run by the end.
            _w.Frames(300);
            Assert.Equal(how == "another x" ? 5f : 6f, crane.LocalPosition.X);
            // Only the new move completes; the replaced one never does.
            Assert.Single(probe.Calls.Concat(otherProbe.Calls).Concat(craneProbe.Calls));
            // A replaced drive that was merely left paused would still be counted here, so this
            // also shows that the old one is gone.
            Assert.False(PathTween.HasTweens(crane));
        }
    }

    [Fact]
    public void Rotations_follow_the_same_rule_among_rotations_and_leave_the_move_alone()
    {
        var o = E.CreateObject("wheel");
        var spin = new ArgTable { { "z", -2080f }, { "speed", 200f }, { "easetype", "linear" }, { "looptype", "loop" } };
        // One unit a second, which makes x a clock for how long the move has been running.
        PathTween.MoveTo(o, new ArgTable { { "x", 10f }, { "time", 10f }, { "easetype", "linear" } });
        PathTween.RotateTo(o, spin);
        _w.Frames(61);
        // Pause takes no kind, so it holds the move as well as the spin. The last assertion
        // depends on this: x gains nothing in the ten frames before the resume.
        PathTween.Pause(o);
        var angle = o.LocalRotation;
        Assert.Equal(-200f, angle, 2);

        // Equal to the first table despite the key case, the int and the double, so the spin stays
        // paused at its angle instead of starting again.
        PathTween.RotateTo(o, new ArgTable { { "Z", -2080 }, { "SPEED", 200.0 }, { "easeType", "linear" }, { "loopType", "loop" } });
        _w.Frames(10);
        Assert.Equal(angle, o.LocalRotation);

        PathTween.Resume(o);
        // A different table does replace the spin, and the new rotation goes from about -200 to 0
        // in 1 s. One frame makes it and 60 turn it, hence the 61 below.
        PathTween.RotateTo(o, new ArgTable { { "z", 0f }, { "time", 1f }, { "easetype", "linear" } });
        _w.Frames(61);
        Assert.Equal(0f, o.LocalRotation);
        Assert.Equal(1f + 61f / 60f, o.LocalPosition.X, 3);   // the move went on through both rotations (resumed, it moves in the frame of the resume too)
    }

    [Fact]
    public void Pause_then_resume_keeps_progress()
    {
        var o = E.CreateObject("o");
        PathTween.MoveTo(o, new ArgTable { { "y", -3f }, { "time", 1f }, { "easetype", "easeInOutQuad" } });
        _w.Frames(16);
        PathTween.Pause(o);
        var y = o.LocalPosition.Y;
        // One frame makes the move and 15 run it, so a quarter of the second has passed. The ease
        // gives 2 · 0.25² = 0.125 there.
        Assert.Equal(-3f * 0.125f, y, 4);            // InOutQuad at a quarter of the way
        _w.Frames(100);
        Assert.Equal(y, o.LocalPosition.Y);
        PathTween.Resume(o);
        // 15 frames before the pause and 15 after it make half the time, where this ease is also
        // at half the distance, -1.5. Counting the 100 paused frames would have finished the move
        // long before.
        _w.Frames(15);
        Assert.Equal(-1.5f, o.LocalPosition.Y, 4);
        _w.Frames(30);
        Assert.Equal(-3f, o.LocalPosition.Y);
        Assert.False(PathTween.HasTweens(o));
    }

    [Fact]
    public void A_speed_gives_the_time_the_distance_needs_measured_when_the_move_starts()
    {
        var o = E.CreateObject("o");
        var probe = o.AddComponent<PathCompletionProbe>();
        // The expected run is 1 frame to make the move, 60 of delay and 120 for the remaining 4
        // units at 2 a second, 181 in all. If the time were taken from the 6 units seen at the
        // call, the completion would come 60 frames later.
        PathTween.MoveTo(o, new ArgTable { { "x", 6f }, { "speed", 2f }, { "delay", 1f }, { "easetype", "linear" }, { "oncomplete", "Done" } });
        _w.Frames(31);                               // made, then half the delay
        o.LocalPosition = new Vector3(2f, 0f, 0f);   // moved during the delay: 4 units left, so 2 s
        _w.Frames(30);                               // the delay is over: the move starts from x 2
        _w.Frames(119);
        Assert.Empty(probe.Calls);
        Assert.True(o.LocalPosition.X < 6f);
        // The 181st frame. Checking one frame before and one after fixes the arrival to a single
        // frame, so a rounding slip in the derived time shows up.
        _w.Frames(1);
        Assert.Equal(new[] { "Done" }, probe.Calls);  // completion to the moved object itself
        Assert.Equal(6f, o.LocalPosition.X);
    }

    [Fact]
    public void A_looping_wheel_spin_starts_again_from_its_starting_angle_without_end()
    {
        var wheel = E.CreateObject("Tyre1");
        var probe = wheel.AddComponent<PathCompletionProbe>();
        PathTween.RotateTo(wheel, new ArgTable { { "z", -2080f }, { "speed", 200f }, { "easetype", "linear" }, { "looptype", "loop" }, { "oncomplete", "Done" } });
        _w.Frames(1);

        // 2080 degrees at 200 a second: one turn-through every 10.4 s.
        foreach (var (seconds, angle) in new[] { (5.0, -1000f), (10.0, -2000f), (11.4, -200f), (21.3, -100f), (30.0, -1840f) })
        {
            while (E.CurrentScene.Clock.Time < seconds + 1 / 60.0 - 1e-9) _w.Frames(1);
            // Whole laps drop out of the expected angle. At 11.4 s one lap of 10.4 s is over and 1
            // s of the next gives -200; at 30 s two laps take 20.8 s and the 9.2 s left give
            // -1840. The loop above waits one frame longer than the listed time because the first
            // frame only makes the spin, and its 1e-9 stops clock rounding from adding another.
            Assert.Equal(angle, wheel.LocalRotation, 1);
        }
        // The table names a completion, but a loop has no end to report, so two finished laps must
        // not send one.
        Assert.Empty(probe.Calls);
        Assert.True(PathTween.HasTweens(wheel));
    }

    [Fact]
    public void A_ping_pong_wobble_rocks_between_its_start_and_target_at_its_speed()
    {
        var o = E.CreateObject("brush");
        o.LocalRotation += 5f;
        PathTween.RotateTo(o, new ArgTable { { "z", -5.0 }, { "loopType", "pingPong" }, { "speed", 45.0 }, { "easeType", "linear" } });
        _w.Frames(1);

        // 10 degrees at 45 a second take 13⅓ frames, so the turning points fall between frames.
        // The time left over at a turn has to carry into the next leg, or the wobble would drift
        // away from this formula.
        const double leg = 10.0 / 45.0;
        for (var f = 1; f <= 240; f++)
        {
            _w.Frames(1);
            var t = f / 60.0;
            var legs = Math.Floor(t / leg);
            var u = t / leg - legs;
            // Even legs run from 5 to -5 and odd ones back. Frame 20 is at 1.5 legs, so it is
            // halfway through the way back and expects -5 + 5 = 0.
            var expected = legs % 2 == 0 ? 5 - 10 * u : -5 + 10 * u;
            Assert.Equal(expected, o.LocalRotation, 3);
            // Guards the turns in particular, where a step that ran on past the target before
            // reversing would overshoot the range.
            Assert.InRange(o.LocalRotation, -5f - 1e-4f, 5f + 1e-4f);
        }
        Assert.True(PathTween.HasTweens(o));
    }

    [Fact]
    public void A_ping_pong_bob_eases_down_and_back_up_without_end()
    {
        var o = E.CreateObject("hint");
        o.Position = new Vector3(1.5f, 2f, 0f);
        PathTween.MoveTo(o, new ArgTable { { "Position", new Vector3(1.5f, 1.8f, 0f) }, { "easeType", "easeOutSine" }, { "Time", 0.55 }, { "loopType", "pingPong" } });
        _w.Frames(1);

        for (var f = 1; f <= 200; f++)
        {
            _w.Frames(1);
            var t = f / 60.0;
            // 0.55 s is exactly 33 frames, so turns fall on frames and the division may land a
            // hair below a whole number. The 1e-9 pushes Floor to the new leg, and the clamp then
            // catches a u just under 0.
            var legs = Math.Floor(t / 0.55 + 1e-9);
            var u = Math.Clamp(t / 0.55 - legs, 0, 1);
            // The way back is the way down played backwards, not an ease-out of its own: it leaves
            // the low point slowly and gathers speed. At frame 33 the formula gives 1, the low
            // point at 1.8, and at frame 66 it gives 0 again.
            var down = legs % 2 == 0 ? Math.Sin(u * Math.PI / 2) : Math.Sin((1 - u) * Math.PI / 2);
            Assert.Equal(2 - 0.2 * down, o.Position.Y, 4);
            Assert.Equal(1.5f, o.Position.X);
        }
    }

    /// <summary>
    /// Key, bad value, and a piece of text the message must contain. The text names the offending
    /// value or says what is accepted, so rewording a message in the library can fail these rows.
    /// </summary>
    public static TheoryData<string, object, string> BadTables() => new()
    {
        { "easetype", "easeOutSpine", "easeOutSpine" },
        { "easetype", "spring", "spring" },
        { "easetype", "", "easing" },
        { "looptype", "bounce", "pingPong" },
        { "speed", 0f, "above 0" },
        { "time", -1f, "0 or more" },
        { "x", "six", "number" },
        { "islocal", 1, "true or false" },
        { "oncompletetarget", "director", "scene object" },
        { "orienttopath", true, "unknown key" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_table_throws_when_the_move_starts_and_leaves_the_running_move_as_it_was(string key, object value, string message)
    {
        var o = E.CreateObject("o");
        PathTween.MoveTo(o, new ArgTable { { "x", 1f }, { "time", 1f }, { "easetype", "linear" } });
        _w.Frames(31);
        PathTween.Pause(o);

        var bad = new ArgTable { { "x", 3f } };
        // Set through the indexer so that the "x" row replaces the valid 3, while the others put
        // their bad key beside it.
        bad[key] = value;
        // The exception has to come from the call itself, before the old move is touched. A table
        // checked only after the replacement would leave the object with nothing to resume.
        var e = Assert.Throws<ArgumentException>(() => PathTween.MoveTo(o, bad));
        Assert.Contains(message, e.Message);

        PathTween.Resume(o);
        _w.Frames(30);
        // The old move was at half its second when paused, so the 30 frames after the resume bring
        // it exactly to 1.
        Assert.Equal(1f, o.LocalPosition.X);
    }

    [Fact]
    public void Tables_without_a_target_or_with_axes_a_rotation_cannot_turn_about_are_refused()
    {
        var o = E.CreateObject("o");
        Assert.Throws<ArgumentException>(() => PathTween.MoveTo(o, new ArgTable { { "time", 1f } }));
        Assert.Throws<ArgumentException>(() => PathTween.RotateTo(o, new ArgTable { { "speed", 10f } }));
        Assert.Throws<ArgumentException>(() => PathTween.RotateTo(o, new ArgTable { { "x", 10f }, { "z", 10f } }));
        // A refused start must not leave a half-made tween behind on an object that had none.
        Assert.False(PathTween.HasTweens(o));
    }

    [Fact]
    public void Stop_ends_the_tweens_where_they_stand_without_completions()
    {
        var o = E.CreateObject("o");
        var probe = o.AddComponent<PathCompletionProbe>();
        PathTween.MoveTo(o, new ArgTable { { "x", 1f }, { "time", 1f }, { "easetype", "linear" }, { "oncomplete", "Done" } });
        PathTween.RotateTo(o, new ArgTable { { "z", 90f }, { "time", 1f }, { "easetype", "linear" }, { "oncomplete", "Done" } });
        _w.Frames(31);
        // One call ends both the move and the rotation. Each was halfway through its second, and
        // the 60 frames that follow would be enough for both to complete if either had survived.
        PathTween.Stop(o);
        var p = o.LocalPosition;
        var r = o.LocalRotation;
        _w.Frames(60);
        Assert.Equal(p, o.LocalPosition);
        Assert.Equal(r, o.LocalRotation);
        Assert.Equal(0.5f, p.X, 4);
        Assert.Empty(probe.Calls);
        Assert.False(PathTween.HasTweens(o));
    }

    [Fact]
    public void The_completion_goes_to_the_first_component_with_the_method_inside_the_guard()
    {
        var director = E.CreateObject("director");
        var probe = director.AddComponent<PathCompletionProbe>();
        // Added after the other probe, and the order of adding decides which of the two gets
        // "Done". Swapping these lines would turn the test round.
        var shadow = director.AddComponent<PathCompletionShadow>();
        var a = E.CreateObject("a");
        var b = E.CreateObject("b");
        var c = E.CreateObject("c");
        // All three moves end in the same frame, in this order. The first completion fails inside
        // the method and the last names a method that no component has, so the good one in between
        // shows that a failure stops neither its neighbours nor the frame.
        PathTween.MoveTo(a, new ArgTable { { "x", 1f }, { "time", 0.5f }, { "oncomplete", "LooksUpSomethingMissing" }, { "oncompletetarget", director } });
        PathTween.MoveTo(b, new ArgTable { { "x", 1f }, { "time", 0.5f }, { "oncomplete", "Done" }, { "oncompletetarget", director } });
        PathTween.MoveTo(c, new ArgTable { { "x", 1f }, { "time", 0.5f }, { "oncomplete", "NoSuchMethod" }, { "oncompletetarget", director } });
        _w.Frames(31);

        Assert.Equal(new[] { "before", "Done" }, probe.Calls);
        Assert.Equal(0, shadow.Calls);
        Assert.Contains(E.Trace.Events, e => e.Kind == "missing" && e.Name == "nowhere");
        Assert.Contains(E.Trace.Events, e => e.Kind == "error" && e.Text!.Contains("NoSuchMethod"));
        // The move itself still lands when its completion cannot be delivered.
        Assert.Equal(1f, c.LocalPosition.X);
    }

    [Fact]
    public void In_one_frame_tween_completions_come_before_path_move_completions_each_in_starting_order()
    {
        var director = E.CreateObject("director");
        var probe = director.AddComponent<PathCompletionProbe>();
        var o = E.CreateObject("o");
        PathTween.MoveTo(o, new ArgTable { { "y", 1f }, { "time", 1f }, { "oncomplete", "Done" }, { "oncompletetarget", director } });
        PathTween.RotateTo(o, new ArgTable { { "z", 1f }, { "time", 1f }, { "oncomplete", "Other" }, { "oncompletetarget", director } });
        // Started last and yet expected first, which tells the rule in the test's name apart from
        // plain starting order across both libraries.
        o.ScaleTo(Vector3.One * 2, 1f).OnComplete(() => probe.Calls.Add("tween"));
        _w.Frames(61);
        Assert.Equal(new[] { "tween", "Done", "Other" }, probe.Calls);
    }

    [Fact]
    public void Islocal_moves_the_local_position_and_otherwise_the_world_one_writing_only_the_axes_named()
    {
        var parent = E.CreateObject("truck");
        // The offset makes the two readings of x 0.2 differ: the local object ends at world x
        // 10.2, while the world one needs a local x of -9.8.
        parent.LocalPosition = new Vector3(10f, 5f, 0f);
        var local = E.CreateObject("local", parent);
        var world = E.CreateObject("world", parent);
        PathTween.MoveTo(local, new ArgTable { { "X", 0.2f }, { "Speed", 2 }, { "islocal", true }, { "easetype", "linear" } });
        PathTween.MoveTo(world, new ArgTable { { "x", 0.2f }, { "time", 0.5f }, { "easetype", "linear" } });
        local.LocalMoveYTo(1f, 0.5f);                // the other axis stays free for others to move
        _w.Frames(40);

        Assert.Equal(new Vector3(0.2f, 1f, 0f), local.LocalPosition);
        Assert.Equal(0.2f, world.Position.X, 4);
        // The table names no y, so the world object must keep the height it gets from its parent.
        Assert.Equal(5f, world.Position.Y, 4);
    }
}
