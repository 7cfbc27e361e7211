/*
 * Checks when an AudioSource starts, stops and restarts its clip, both by its own IsPlaying and by
 * what reaches the outside. Source builds one in an AnimWorld; Play or waking then starts the
 * sound, and running frames moves the clip towards its end. Sounds reads the starts from the
 * engine's trace, which works without audio output. Worlds made with recordAudio also keep a list
 * of play, stop and volume calls, whose order the tests compare. Each test disposes its own world
 * because the worlds differ in that setting.
 */
using Shopwright.Platform;
using Shopwright.Platform.Audio;

namespace Shopwright.Tests.Animation;

public class AudioSourceTests
{
    /// <summary>
    /// With playOnWake the last SetActive starts the sound, so the source comes back already
    /// playing.
    /// </summary>
    private static AudioSource Source(AnimWorld w, string objectName, string clip = "beep", bool loop = false, bool playOnWake = false)
    {
        // Made inactive so the fields are in place before it wakes.
        var o = w.Make(objectName);
        o.SetActive(false);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.PlayOnWake = playOnWake;
        o.SetActive(true);
        return s;
    }

    /// <summary>
    /// Lists the object names of the sound events in trace order, one entry per start.
    /// </summary>
    private static List<string?> Sounds(AnimWorld w) => w.Engine.Trace.Events.Where(e => e.Kind == "sound").Select(e => e.Object).ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_start_reaches_the_trace_headless_and_is_playing_follows_the_clip_length(bool loop)
    {
        using var w = new AnimWorld();
        var s = Source(w, "DropSound1", loop: loop);
        Assert.False(s.IsPlaying);

        s.Play();
        Assert.Equal(["DropSound1"], Sounds(w));
        Assert.True(s.IsPlaying);
        // The clip lasts 0.5 s, or 30 frames. At 29 both cases still play; the next frame ends the
        // single one, while the loop carries on.
        w.Frames(29);
        Assert.True(s.IsPlaying);
        w.Frames(1); // 0.5 s: the clip's end
        Assert.Equal(loop, s.IsPlaying);
        w.Frames(120);
        Assert.Equal(loop, s.IsPlaying);

        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Play_while_playing_restarts_the_clip()
    {
        using var w = new AnimWorld(recordAudio: true);
        var s = Source(w, "Chains");
        s.Play();
        w.Frames(20);
        s.Play();
        // 49 frames after the first Play but only 29 after the second: still playing at this point
        // is possible only if the second call began the clip again.
        w.Frames(29);
        Assert.True(s.IsPlaying);
        w.Frames(1);
        Assert.False(s.IsPlaying);
        Assert.Equal(["Chains", "Chains"], Sounds(w));
        // The old sound is stopped before the new one starts. The clip running out by itself adds
        // no further stop.
        Assert.Equal(["play beep 1", "stop", "play beep 1"], w.Audio!.Calls);
    }

    [Fact]
    public void Play_on_wake_plays_once_on_waking_and_again_each_time_the_object_or_source_comes_back()
    {
        using var w = new AnimWorld(recordAudio: true);
        var s = Source(w, "crane", loop: true, playOnWake: true);
        // No frame has run yet, so waking alone is enough to start the sound.
        Assert.Equal(["crane"], Sounds(w));
        Assert.True(s.IsPlaying);

        s.Owner.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Owner.SetActive(true);
        Assert.True(s.IsPlaying);

        // Toggling the source has the same effect as toggling its object: off stops the sound and
        // on starts it from new, which is why three starts are expected.
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Enabled = true;
        Assert.True(s.IsPlaying);

        Assert.Equal(["crane", "crane", "crane"], Sounds(w));
        Assert.Equal(["play beep 1 loop", "stop", "play beep 1 loop", "stop", "play beep 1 loop"], w.Audio!.Calls);
    }

    [Fact]
    public void A_source_without_play_on_wake_stays_quiet_until_played()
    {
        using var w = new AnimWorld();
        var s = Source(w, "House");
        // Waking again must not start it either, since PlayOnWake is off.
        s.Owner.SetActive(false);
        s.Owner.SetActive(true);
        w.Frames(5);
        Assert.False(s.IsPlaying);
        Assert.Empty(Sounds(w));
    }

    public static TheoryData<string, Action<AudioSource>> Enders => new()
    {
        { "object destroyed", s => s.Owner.Destroy() },
        { "source removed", s => s.Owner.RemoveComponent(s) },
        { "parent deactivated", s => s.Owner.Parent!.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(Enders))]
    public void The_sound_stops_when_its_source_or_object_goes(string how, Action<AudioSource> end)
    {
        _ = how;
        using var w = new AnimWorld(recordAudio: true);
        var s = Source(w, "Tractor", loop: true);
        // The parent is there for the case that deactivates it, which must silence a source whose
        // own object was not touched.
        s.Owner.SetParent(w.Make("truck"));
        s.Play();
        end(s);
        w.Frames(1);
        Assert.Empty(w.Audio!.Playing);
        // Exactly one stop is expected, whichever way the source went.
        Assert.Equal(["play beep 1 loop", "stop"], w.Audio.Calls);
    }

    [Fact]
    public void A_source_kept_across_scene_loads_plays_on_and_the_others_stop()
    {
        using var w = new AnimWorld(recordAudio: true);
        w.WriteScene("next", "objects:\n  - name: somebody\n");
        var music = Source(w, "Music", loop: true);
        music.Owner.KeepAcrossScenes();
        var engine = Source(w, "body", loop: true);
        music.Play();
        engine.Play();

        // Only the object marked with KeepAcrossScenes survives the load. The other source is
        // still asked for IsPlaying afterwards and has to answer false.
        w.Engine.LoadSceneNow("next");
        w.Frames(60);
        Assert.True(music.IsPlaying);
        Assert.False(engine.IsPlaying);
        Assert.Single(w.Audio!.Playing);
    }

    [Fact]
    public void A_volume_change_reaches_the_playing_sound()
    {
        using var w = new AnimWorld(recordAudio: true);
        var s = Source(w, "Rollerbody", loop: true);
        // Set before Play, so it travels with the play call and needs no volume call of its own.
        s.Volume = 0.5f;
        s.Play();
        w.Frames(1);
        s.Volume = 0.25f;
        w.Frames(1);
        s.Volume = 3f; // beyond full is full
        // Three frames with an unchanged volume add no calls: only a change is passed on, and 3
        // arrives as 1.
        w.Frames(3);
        Assert.Equal(["play beep 0.5 loop", "volume 0.25", "volume 1"], w.Audio!.Calls);
    }

    [Theory]
    [InlineData("beep")]
    [InlineData("hum")]
    public void A_scene_file_source_naming_a_clip_of_the_sounds_folder_loads(string clip)
    {
        using var w = new AnimWorld();
        // The doubled braces give single ones in the YAML, so the source is written as {Clip:
        // beep}.
        w.WriteScene("s", $"objects:\n  - name: Good job\n    components:\n      - AudioSource: {{Clip: {clip}}}\n");
        w.Engine.LoadSceneNow("s");
        Assert.Equal(clip, w.Engine.Find("Good job").Require<AudioSource>().Clip);
    }

    [Fact]
    public void A_scene_file_source_naming_a_missing_clip_fails_the_load_with_file_line_and_name()
    {
        using var w = new AnimWorld();
        w.WriteScene("s", """
            objects:
              - name: Good job
                components:
                  - AudioSource:
                      PlayOnWake: true
                      Clip: good_jb
            """);
        var e = Assert.Throws<SceneFileException>(() => w.Engine.LoadSceneNow("s"));
        Assert.Equal(6, e.Line);
        Assert.StartsWith("s.yaml:6:", e.Message);
        Assert.Contains("'good_jb'", e.Message);
        // The failed load leaves the scene that was current in place, and the PlayOnWake source in
        // the file makes no sound.
        Assert.Equal("t", w.Engine.CurrentScene.Name);
        Assert.Empty(Sounds(w));
    }

    [Fact]
    public void A_source_made_in_code_with_a_missing_clip_writes_missing_and_stays_quiet()
    {
        using var w = new AnimWorld();
        var s = Source(w, "Door", clip: "nope");
        // Unlike a scene file, code gets no exception for an unknown clip: Play starts nothing and
        // leaves a "missing" event with the clip's name.
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Empty(Sounds(w));
        Assert.Contains(w.Engine.Trace.Events, e => e.Kind == "missing" && e.Name == "nope");
    }
}
