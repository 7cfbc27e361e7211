/*
 * Checks when delayed calls and routines run, using a component that notes the scene clock each
 * time one of its methods is called. Tests start from an empty scene, queue work by method name,
 * step a known number of frames and then read the notes. A frame lasts 1/60 second, so a noted
 * time divided by that gives the frame number. Two tests also read the scheduler's counts, to see
 * that nothing is left behind.
 */
using System.Collections;
using Shopwright.Platform;

namespace Shopwright.Tests.Core;

public sealed class TimingTests : IDisposable
{
    private readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    public sealed class Timed : Component
    {
        public readonly List<(string What, double At)> Calls = new();
        private void Note(string what) => Calls.Add((what, Scene.Clock.Time));
        public void Later() => Note("later");
        public void Sooner() => Note("sooner");
        /// <summary>
        /// Notes s0 before any frame passes, s1 at 0.5 s and s2 one frame later. A second after
        /// that the lookup of a name that no object has ends the routine, so "never" is not noted.
        /// </summary>
        public IEnumerator Steps()
        {
            Note("s0");
            yield return Wait.Seconds(0.5f);
            Note("s1");
            yield return null;
            Note("s2");
            yield return Wait.Seconds(1f);
            Find("nobody");
            Note("never");
        }
        public void Plain() => Note("plain");
        public void First() => Note("first");
        public void Second() => Note("second");
        /// <summary>
        /// Queues a call with no delay from inside a timed call, to show it isn't run within the
        /// same frame.
        /// </summary>
        public void Chain() { Note("chain"); Invoke("Plain", 0f); }
        public void Go(string name) => StartRoutine(name);
        public void After(string name, float delay) => Invoke(name, delay);
    }

    [Fact]
    public void Timed_calls_run_on_the_frame_their_delay_ends_in_due_order()
    {
        _w.Empty();
        var t = _w.Engine.CreateObject("d").AddComponent<Timed>();
        t.After("Later", 2f);
        t.After("Sooner", 0.25f);
        // 200 frames are about 3.33 s, well past the longer delay of 2 s.
        _w.Frames(200);
        Assert.Equal(new[] { ("sooner", 0.25), ("later", 2.0) },
            t.Calls.Select(c => (c.What, Math.Round(c.At, 4))));
    }

    [Fact]
    public void Calls_due_together_run_in_the_order_made_and_a_call_made_by_a_call_waits_for_the_next_frame()
    {
        _w.Empty();
        var t = _w.Engine.CreateObject("d").AddComponent<Timed>();
        for (var i = 0; i < 50; i++) t.After("Later", 3f); // plenty waiting behind, never due here
        t.After("Chain", 0.5f);
        t.After("Second", 1f);
        // 0.999 s falls between frames 59 and 60, so this runs on frame 60 together with the 1 s
        // calls. It still comes before "second", which was queued earlier, because its due time is
        // earlier; only equal due times fall back to the order made.
        t.After("First", 0.999f);
        t.After("Sooner", 1f);
        _w.Frames(61);
        var frame = 1.0 / 60;
        Assert.Equal(new[] { ("chain", 30), ("plain", 31), ("first", 60), ("second", 60), ("sooner", 60) },
            t.Calls.Select(c => (c.What, (int)Math.Round(c.At / frame))));
    }

    [Fact]
    public void A_timed_call_asked_for_after_others_have_run_or_been_dropped_is_its_own()
    {
        _w.Empty();
        var a = _w.Engine.CreateObject("a").AddComponent<Timed>();
        var b = _w.Engine.CreateObject("b").AddComponent<Timed>();
        var gone = _w.Engine.CreateObject("gone").AddComponent<Timed>();
        a.After("Plain", 0.1f);
        gone.After("Plain", 0.1f);
        // Destroyed while its call is still pending; the call must be dropped without disturbing
        // the one queued by `a` for the same moment.
        gone.Owner.Destroy();
        _w.Frames(10);
        // Ten frames have passed, so 0.5 s ends on frame 40 and the 0.25 s below on frame 25.
        b.After("Plain", 0.5f);   // the same method on another object, in a call that has run before
        a.After("Sooner", 0.25f);
        _w.Frames(40);
        var frame = 1.0 / 60;
        Assert.Equal(new[] { ("plain", 6), ("sooner", 25) }, a.Calls.Select(c => (c.What, (int)Math.Round(c.At / frame))));
        Assert.Equal(new[] { ("plain", 40) }, b.Calls.Select(c => (c.What, (int)Math.Round(c.At / frame))));
        Assert.Empty(gone.Calls);
        Assert.Equal(0, _w.Engine.CurrentScene.Scheduler.PendingCalls);
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_and_ends_at_a_failed_lookup()
    {
        _w.Empty();
        var t = _w.Engine.CreateObject("d").AddComponent<Timed>();
        t.Go("Steps");
        // No frame has been stepped yet, so s0 can only come from the start itself.
        Assert.Equal("s0", Assert.Single(t.Calls).What);
        _w.Frames(200);
        Assert.Equal(new[] { "s0", "s1", "s2" }, t.Calls.Select(c => c.What));
        Assert.Equal(0.5, t.Calls[1].At, 4);
        Assert.Equal(0.5 + 1 / 60.0, t.Calls[2].At, 4);
        Assert.Contains(_w.Engine.Trace.Events, e => e.Kind == "missing" && e.Name == "nobody");
        Assert.Equal(0, _w.Engine.CurrentScene.Scheduler.RunningRoutines);
    }

    [Fact]
    public void Starting_a_plain_method_as_a_routine_runs_it_at_once()
    {
        _w.Empty();
        var t = _w.Engine.CreateObject("d").AddComponent<Timed>();
        t.Go("Plain");
        Assert.Equal("plain", Assert.Single(t.Calls).What);
    }

    [Fact]
    public void A_misspelt_method_name_fails_loudly_when_the_call_is_made()
    {
        _w.Empty();
        var t = _w.Engine.CreateObject("d").AddComponent<Timed>();
        // The name is checked when the call is queued, so the error surfaces at the caller and not
        // a second later inside a frame.
        var e = Assert.Throws<MissingMethodException>(() => t.After("Latter", 1f));
        Assert.Contains("Latter", e.Message);
    }

    [Fact]
    public void Timed_calls_and_routines_die_with_their_object()
    {
        _w.Empty();
        var o = _w.Engine.CreateObject("d");
        var t = o.AddComponent<Timed>();
        t.After("Later", 0.5f);
        t.Go("Steps");
        o.Destroy();
        // Two seconds cover both the 0.5 s call and the routine's first wait, so either would show
        // up if it had outlived the object.
        _w.Frames(120);
        Assert.Equal(new[] { "s0" }, t.Calls.Select(c => c.What));
    }
}
