/*
 * Plays animation clips on scene objects in an AnimWorld and checks the values they leave on
 * position, rotation, scale, sprite, colour and active state. A test makes an object, attaches an
 * Animator with Animate, runs a number of frames and compares. The first frame of a state shows
 * time zero and each later one adds 1/60 s times Speed, so N frames reach (N - 1) / 60 s at speed
 * 1. That is why frame counts such as 31 or 61 stand for half a second and one second. Clips must
 * be attached before the first frame runs, because an enabled animator that was never played picks
 * its default state then.
 */
using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Animation;

namespace Shopwright.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so objects, clock and collected
    /// errors are not shared between cases.
    /// </summary>
    private readonly AnimWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// An empty path aims the track at the animator's own object.
    /// </summary>
    private static AnimationTrack Track(string property, params float[][] keys) => Track("", property, keys);

    /// <summary>
    /// Each key is [time in seconds, value], or [time, r, g, b, a] for a colour track. A path with
    /// slashes, such as "arm/bucket", is followed through child names starting from the animator's
    /// object.
    /// </summary>
    private static AnimationTrack Track(string path, string property, params float[][] keys) =>
        new() { Path = path, Property = property, Keys = keys.ToList() };

    private static AnimationClip Clip(string name, bool loop, params AnimationTrack[] tracks) =>
        new() { Name = name, Loop = loop, Tracks = tracks.ToList() };

    /// <summary>
    /// The order of the clips matters: with no DefaultState set, the first one is what plays on its
    /// own.
    /// </summary>
    private static Animator Animate(SceneObject o, params AnimationClip[] clips)
    {
        var a = o.AddComponent<Animator>();
        a.Clips.AddRange(clips);
        return a;
    }

    /// <summary>
    /// The awkward speeds make the time step over the end instead of landing on it, so the final
    /// value has to be the last key itself and not a value computed at or past the end. The
    /// comparison with 7.4 is exact for that reason.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.72f)]
    [InlineData(0.33f)]
    [InlineData(2.5f)]
    public void A_held_clip_ends_exactly_on_its_last_key_at_any_speed_and_keeps_it(float speed)
    {
        var body = _w.Make("body");
        var a = Animate(body, Clip("Drive", false, Track("x", [0f, 0.19f], [0.6f, 3.3f], [1.25f, 7.4f])));
        a.Speed = speed;
        var finished = new List<string>();
        a.Finished += finished.Add;

        // The first keys show in the first frame; the clip then advances Speed frames of time per frame.
        var framesToEnd = 1 + (int)Math.Ceiling(1.25 * 60 / speed - 1e-6);
        // Stops one frame short of the end. At speed 1, 1.25 s is 75 steps, so framesToEnd is 76
        // and this runs 75 frames, reaching 74/60 s. At speed 0.72, 104.17 steps round up to 105,
        // giving 106 frames. The 1e-6 keeps a tiny rounding error from adding a frame to a whole
        // number of steps.
        _w.Frames(framesToEnd - 1);
        Assert.True(a.IsPlaying);
        Assert.NotEqual(7.4f, body.LocalPosition.X);
        Assert.Empty(finished);

        _w.Frames(1);
        Assert.Equal(7.4f, body.LocalPosition.X);
        Assert.False(a.IsPlaying);
        Assert.Equal(1f, a.NormalizedTime);
        Assert.Equal(["Drive"], finished);

        // Held: something else moving it is undone next frame, and the end is told only once.
        body.LocalPosition = new Vector3(1f, 2f, 3f);
        _w.Frames(120);
        // Only x is pulled back to the held key. The clip has no track for y and z, so they keep
        // the 2 and 3 set from outside.
        Assert.Equal(new Vector3(7.4f, 2f, 3f), body.LocalPosition);
        Assert.Single(finished);
    }

    [Fact]
    public void Keys_show_from_the_frame_it_starts_and_advance_one_step_a_frame_then_loop_round()
    {
        var o = _w.Make("o");
        var a = Animate(o, Clip("Spin", true, Track("rotation", [0f, 0f], [1f, 60f])));
        // Nothing called Play, so the animator starts its only clip by itself in this frame.
        _w.Frames(1);
        Assert.Equal("Spin", a.CurrentState);
        Assert.Equal(0f, o.LocalRotation);
        _w.Frames(30);
        Assert.Equal(30f, o.LocalRotation, 4);
        Assert.Equal(0.5f, a.NormalizedTime, 4);
        _w.Frames(30);
        Assert.Equal(0f, o.LocalRotation); // frame 60 of a 1 s loop is its start again
        // NormalizedTime counts rounds and does not wrap: after one full loop it reads 1 while the
        // rotation is back at 0.
        Assert.Equal(1f, a.NormalizedTime, 4);
        _w.Frames(15);
        Assert.Equal(15f, o.LocalRotation, 4);
        Assert.True(a.IsPlaying);
    }

    /// <summary>Each state keeps to its own length: a long clip after a short one, a looping one after the long one.</summary>
    [Fact]
    public void A_state_played_after_another_keeps_to_its_own_length()
    {
        var o = _w.Make("o");
        var a = Animate(o,
            Clip("Short", false, Track("x", [0f, 0f], [0.5f, 5f])),
            Clip("Long", false, Track("x", [0f, 0f], [2f, 20f])),
            Clip("Round", true, Track("y", [0f, 0f], [1f, 60f])));
        var finished = new List<string>();
        a.Finished += finished.Add;
        // 30 steps make 0.5 s, exactly the length of Short, which started by itself as the first
        // clip.
        _w.Frames(31);
        Assert.Equal(["Short"], finished);

        a.Play("Long");
        // The switch spends one frame on Long's first key, then 60 steps make 1 s of its 2 s: x is
        // 10. If Short's half second still applied, the state would have ended by now.
        _w.Frames(61);
        Assert.Equal(10f, o.LocalPosition.X, 4);
        Assert.True(a.IsPlaying);
        _w.Frames(60);
        Assert.Equal(20f, o.LocalPosition.X);
        Assert.Equal(["Short", "Long"], finished);

        a.Play("Round");
        // 90 steps are 1.5 s, which wraps to 0.5 s and gives y = 30. The loop passes its end on
        // the way without raising Finished.
        _w.Frames(91);
        Assert.Equal(30f, o.LocalPosition.Y, 4); // a second and a half into a one-second loop
        Assert.Equal(["Short", "Long"], finished);
    }

    /// <summary>
    /// Each row holds a label, an action that halts the animator and the action that undoes it.
    /// They must be exact opposites, since the test expects the same state to continue.
    /// </summary>
    public static TheoryData<string, Action<Animator>, Action<Animator>> Freezers => new()
    {
        { "speed 0", a => a.Speed = 0f, a => a.Speed = 1f },
        { "disabled", a => a.Enabled = false, a => a.Enabled = true },
        { "object inactive", a => a.Owner.SetActive(false), a => a.Owner.SetActive(true) },
    };

    [Theory]
    [MemberData(nameof(Freezers))]
    public void It_freezes_where_it_is_and_goes_on_from_there(string how, Action<Animator> freeze, Action<Animator> resume)
    {
        // The label only tells the cases apart in the test results; the discard marks the
        // parameter as used.
        _ = how;
        var o = _w.Make("o");
        var a = Animate(o, Clip("Move", false, Track("y", [0f, 0f], [2f, 120f])));
        // 20 steps at 60 units per second give y = 20.
        _w.Frames(21);
        Assert.Equal(20f, o.LocalPosition.Y, 4);

        freeze(a);
        _w.Frames(50);
        Assert.Equal(20f, o.LocalPosition.Y, 4);
        Assert.Equal(20f / 120f, a.NormalizedTime, 4);

        resume(a);
        // Ten frames give ten full steps, 20 to 30. Resuming neither repeats a frame for the first
        // key nor catches up on the 50 frozen frames.
        _w.Frames(10);
        Assert.Equal(30f, o.LocalPosition.Y, 4);
    }

    [Fact]
    public void Playing_the_state_that_plays_goes_on_from_start_restarts_and_another_state_switches()
    {
        var o = _w.Make("o");
        var a = Animate(o,
            Clip("Up", false, Track("y", [0f, 0f], [1f, 60f])),
            Clip("Side", false, Track("x", [0f, 100f], [1f, 160f])));
        a.Play("Up");
        _w.Frames(31);
        Assert.Equal(30f, o.LocalPosition.Y, 4);

        // Playing the current state without fromStart changes nothing: ten more frames are ten
        // more steps, from 30 to 40. A restart would give 9.
        a.Play("Up");
        _w.Frames(10);
        Assert.Equal(40f, o.LocalPosition.Y, 4);

        // fromStart rewinds the same state, and the next frame shows the key at time zero.
        a.Play("Up", fromStart: true);
        _w.Frames(1);
        Assert.Equal(0f, o.LocalPosition.Y);

        a.Play("Side");
        // One frame for the first key and ten steps: x = 100 + 10 = 110.
        _w.Frames(11);
        Assert.Equal("Side", a.CurrentState);
        Assert.Equal(110f, o.LocalPosition.X, 4);
        Assert.Equal(0f, o.LocalPosition.Y); // the other clip's properties are left as they were
    }

    /// <summary>
    /// An empty DefaultState falls back to the first clip in the list; a name picks that clip.
    /// </summary>
    [Theory]
    [InlineData("", "First")]
    [InlineData("Second", "Second")]
    public void A_never_played_animator_starts_its_default_state_when_it_first_runs_enabled(string defaultState, string expected)
    {
        var o = _w.Make("o");
        var a = Animate(o, Clip("First", true, Track("x", [0f, 1f], [1f, 2f])), Clip("Second", true, Track("x", [0f, 5f], [1f, 6f])));
        a.DefaultState = defaultState;
        a.Enabled = false;
        // Both clips begin at a value other than 0, so x staying at 0 shows that neither wrote
        // anything while disabled. CurrentState stays empty too, so the default is not chosen
        // until the animator runs.
        _w.Frames(30);
        Assert.Equal("", a.CurrentState);
        Assert.Equal(0f, o.LocalPosition.X);

        a.Enabled = true;
        _w.Frames(1);
        Assert.Equal(expected, a.CurrentState);
        Assert.Equal(expected == "First" ? 1f : 5f, o.LocalPosition.X);
    }

    /// <summary>
    /// Idle is first in the list and would win as default, leaving x at 1. The earlier Play has to
    /// take precedence over it, even though it was made while the animator could not run.
    /// </summary>
    [Fact]
    public void A_state_played_while_disabled_is_what_runs_once_enabled()
    {
        var o = _w.Make("o");
        var a = Animate(o, Clip("Idle", true, Track("x", [0f, 1f])), Clip("Load", false, Track("x", [0f, 9f])));
        a.Enabled = false;
        a.Play("Load");
        _w.Frames(5);
        Assert.Equal(0f, o.LocalPosition.X);
        a.Enabled = true;
        _w.Frames(1);
        Assert.Equal("Load", a.CurrentState);
        Assert.Equal(9f, o.LocalPosition.X);
    }

    [Fact]
    public void A_track_leaves_its_property_to_others_until_its_first_key()
    {
        var o = _w.Make("o");
        // x has no key before 0.5 s, while y has one at time zero. The two tracks of one clip can
        // therefore differ in whether they write in a given frame.
        Animate(o, Clip("Late", false, Track("x", [0.5f, 4f], [1f, 8f]), Track("y", [0f, 1f], [1f, 3f])));
        _w.Frames(1);
        Assert.Equal(new Vector3(0f, 1f, 0f), o.LocalPosition);
        // Something else moves it before the x track's first key: x stays where it was put, y keeps to its keys.
        for (var frame = 1; frame < 30; frame++)
        {
            o.LocalPosition = new Vector3(frame * 0.1f, -5f, 0f);
            // The animator writes after the outside change, so y = -5 is replaced by its keyed
            // value within the same frame. At frame 15, y is 1 + 2 * 15 / 60 = 1.5, and x keeps
            // the 1.5 it was given.
            _w.Frames(1);
            Assert.Equal(frame * 0.1f, o.LocalPosition.X, 4);
            Assert.Equal(1f + 2f * frame / 60f, o.LocalPosition.Y, 4);
        }
        // Step 30 is 0.5 s, the time of x's first key, and from here the track owns x.
        _w.Frames(1);
        Assert.Equal(4f, o.LocalPosition.X, 4);
        _w.Frames(30);
        Assert.Equal(new Vector3(8f, 3f, 0f), o.LocalPosition);
    }

    /// <summary>
    /// Step holds the earlier key until the next key's own time, where the new value already
    /// applies. Smooth eases as 3t² - 2t³: at t = 0.25 that is 0.1875 - 0.03125 = 0.15625, so
    /// 15.625 of 100.
    /// </summary>
    [Theory]
    [InlineData("linear", 0.25f, 25f)]
    [InlineData("step", 0.25f, 0f)]
    [InlineData("step", 1f, 100f)]
    [InlineData("smooth", 0.25f, 15.625f)]
    [InlineData("smooth", 0.5f, 50f)]
    [InlineData("smooth", 1f, 100f)]
    public void Interpolation_between_keys(string interpolation, float at, float expected)
    {
        var o = _w.Make("o");
        // The third key keeps the clip running beyond 1 s, so the cases at 1 s read a key inside
        // the clip and not its held end.
        var track = Track("scale", [0f, 0f], [1f, 100f], [2f, 100f]);
        track.Interpolation = interpolation;
        Animate(o, Clip("S", false, track));
        _w.Frames(1 + (int)Math.Round(at * 60));
        // A scale track writes x and y alike and leaves z alone.
        Assert.Equal(expected, o.LocalScale.X, 3);
        Assert.Equal(expected, o.LocalScale.Y, 3);
        Assert.Equal(1f, o.LocalScale.Z);
    }

    [Fact]
    public void Sprite_frames_colour_and_active_tracks_reach_objects_below_by_path()
    {
        var root = _w.Make("crane");
        var arm = _w.Make("arm", root);
        var bucket = _w.Make("bucket", arm);
        var lamp = _w.Make("lamp", root);
        var sr = bucket.AddComponent<SpriteRenderer>();
        sr.Sprite = "a.svg";
        // The value in a sprite key is an index into the track's Sprites list, so this shows
        // a.svg, then b.svg from 0.5 s, then a.svg again.
        var frames = Track("arm/bucket", "sprite", [0f, 0f], [0.5f, 1f], [1f, 0f]);
        frames.Sprites = ["a.svg", "b.svg"];
        Animate(root, Clip("Work", true,
            frames,
            Track("arm/bucket", "alpha", [0f, 1f], [1f, 0f]),
            Track("arm", "rotation", [0f, 0f], [1f, -30f]),
            Track("lamp", "active", [0f, 1f], [0.5f, 0f])));

        // 15 steps are 0.25 s: alpha has gone from 1 to 0.75 and the arm a quarter of the way to
        // -30. The sprite and active tracks do not blend and still show their first keys.
        _w.Frames(16);
        Assert.Equal("a.svg", sr.Sprite);
        Assert.Equal(0.75f, sr.Color.W, 4);
        Assert.Equal(-7.5f, arm.LocalRotation, 4);
        Assert.True(lamp.ActiveSelf);
        Assert.Equal(0f, root.LocalRotation);

        _w.Frames(15);
        Assert.Equal("b.svg", sr.Sprite);
        Assert.False(lamp.ActiveSelf);

        // 60 steps complete the loop, so all tracks are back at time zero. The lamp is switched on
        // again, which works because the animator sits on its parent and kept running while the
        // lamp was inactive.
        _w.Frames(30);
        Assert.Equal("a.svg", sr.Sprite);
        Assert.True(lamp.ActiveSelf);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_colour_track_sets_the_sprite_colour()
    {
        var o = _w.Make("o");
        var sr = o.AddComponent<SpriteRenderer>();
        // Colour keys carry four channels after the time, blended one by one: halfway, green is
        // 0.5 and alpha is 0.75.
        Animate(o, Clip("Blush", false, new AnimationTrack { Property = "color", Keys = [[0f, 1f, 1f, 1f, 1f], [1f, 1f, 0f, 0f, 0.5f]] }));
        _w.Frames(31);
        Assert.Equal(new Vector4(1f, 0.5f, 0.5f, 0.75f), sr.Color);
        _w.Frames(40);
        Assert.Equal(new Vector4(1f, 0f, 0f, 0.5f), sr.Color);
    }

    /// <summary>
    /// Each row pairs a track that cannot be played with a piece of text its error must contain, so
    /// the message has to name the actual cause.
    /// </summary>
    public static TheoryData<AnimationTrack, string> BrokenTracks => new()
    {
        { new AnimationTrack { Path = "arm/nothing", Property = "x", Keys = [[0f, 1f]] }, "'arm/nothing'" },
        { new AnimationTrack { Property = "wobble", Keys = [[0f, 1f]] }, "unknown property 'wobble'" },
        { new AnimationTrack { Property = "x", Keys = [[1f, 1f], [0f, 2f]] }, "times in order" },
        { new AnimationTrack { Property = "color", Keys = [[0f, 1f]] }, "[time, r, g, b, a]" },
        { new AnimationTrack { Property = "sprite", Keys = [[0f, 2f]], Sprites = ["a.svg"] }, "frame 2" },
        { new AnimationTrack { Property = "sprite", Keys = [[0f, 0f]], Sprites = ["gone.svg"] }, "sprite 'gone.svg'" },
    };

    [Theory]
    [MemberData(nameof(BrokenTracks))]
    public void A_track_that_cannot_play_is_one_error_line_and_the_other_tracks_still_play(AnimationTrack broken, string says)
    {
        var o = _w.Make("crane");
        // The arm and the sprite renderer exist so that each broken track fails for its own
        // reason: "arm/nothing" fails at its last part, and the sprite and colour tracks have a
        // renderer to act on.
        _w.Make("arm", o);
        o.AddComponent<SpriteRenderer>().Sprite = "a.svg";
        var a = Animate(o, Clip("Go", true, broken, Track("y", [0f, 0f], [1f, 60f])));
        _w.Frames(11);
        // The restart plays the broken track a second time, yet only one error may be written. The
        // sound y track starts over as well: 10 steps give 10.
        a.Play("Go", fromStart: true);
        _w.Frames(11);

        var error = Assert.Single(_w.Errors);
        Assert.Contains("crane.Animator", error);
        Assert.Contains(says, error);
        Assert.Equal(10f, o.LocalPosition.Y, 4);
    }

    [Fact]
    public void Asking_for_a_state_that_does_not_exist_is_one_error_line_and_changes_nothing()
    {
        var o = _w.Make("o");
        var a = Animate(o, Clip("Idle", true, Track("x", [0f, 0f], [1f, 60f])));
        _w.Frames(11);
        // Asked twice to show that the repeat adds no second error. The running state is not
        // disturbed: 10 steps before and 10 after give x = 20. The error also has to mention the
        // state that does exist.
        a.Play("Jump");
        a.Play("Jump");
        _w.Frames(10);
        Assert.Equal("Idle", a.CurrentState);
        Assert.Equal(20f, o.LocalPosition.X, 4);
        var error = Assert.Single(_w.Errors);
        Assert.Contains("'Jump'", error);
        Assert.Contains("Idle", error);
    }

    [Fact]
    public void A_scene_file_writes_clips_as_mappings_of_tracks_with_key_lists()
    {
        _w.WriteScene("s", """
            objects:
              - name: Mixer
                sprite: a.svg
                components:
                  - Animator:
                      Enabled: false
                      DefaultState: Turn
                      Clips:
                        - Name: Turn
                          Tracks:
                            - {Property: rotation, Keys: [[0, 0], [1, 360]]}
                            - Path: drum
                              Property: sprite
                              Sprites: [a.svg, b.svg]
                              Keys: [[0, 0], [0.5, 1]]
                        - Name: Out
                          Loop: false
                          Tracks:
                            - {Property: x, Keys: [[0, 0], [2, 7.4]], Interpolation: smooth}
                children:
                  - name: drum
                    sprite: a.svg
            """);
        _w.Engine.LoadSceneNow("s");
        var mixer = _w.Engine.Find("Mixer");
        var a = mixer.Require<Animator>();
        // Enabled is read from the scene file, so these frames must leave the rotation at 0.
        _w.Frames(10);
        Assert.Equal(0f, mixer.LocalRotation);

        a.Enabled = true;
        // Half of the one-second turn gives 180 degrees, and the drum, found by its child name,
        // switches to the second sprite at that same moment.
        _w.Frames(31);
        Assert.Equal(180f, mixer.LocalRotation, 3);
        Assert.Equal("b.svg", _w.Engine.Find("drum").Require<SpriteRenderer>().Sprite);

        a.Play("Out");
        // Out lasts 2 s and needs 121 frames. The rest check that the end is held, and exactly,
        // even with smooth easing.
        _w.Frames(200);
        Assert.Equal(7.4f, mixer.LocalPosition.X);
        Assert.Empty(_w.Errors);
    }
}
