/*
 * Runs SoundDevice with its output disabled and a clock the tests set by hand, so playback time is
 * simulated and no test waits. Each test plays clips, moves the clock and asks IsPlaying, which
 * must answer from clip length, looping and stops alone. The handles returned by Play are the link
 * between these calls, and several tests check that an old handle cannot affect or be mistaken for
 * a newer sound.
 */
using Shopwright.Desktop.Audio;
using Shopwright.Platform.Audio;

namespace Shopwright.Tests.Desktop;

/// <summary>The sound device without a device: silence that still keeps time. (The real device is tested in
/// <see cref="WindowHostTests"/>, through OpenAL's file writer in a child process.)</summary>
public class SoundDeviceTests
{
    /// <summary>
    /// Seconds on the device's clock, read through the lambda in Silent, so an assignment here
    /// takes effect at the next call. xUnit makes a new class instance per test, so each test
    /// starts at 0.
    /// </summary>
    private double _now;
    private readonly List<string> _warnings = new();

    private SoundDevice Silent() => new(() => _now, _warnings.Add, enabled: false);

    /// <summary>
    /// At 1000 samples per second the sample count is the length in milliseconds: 0.5 s gives 500
    /// samples.
    /// </summary>
    private static SoundClip Clip(float seconds) => new("c", new short[(int)(seconds * 1000)], 1000);

    [Fact]
    public void WithoutADeviceIsPlayingFollowsTheClipLength()
    {
        using var sound = Silent();

        long once = sound.Play(Clip(0.5f), 1f, loop: false);
        long looped = sound.Play(Clip(0.5f), 1f, loop: true);
        _now = 0.49;
        Assert.True(sound.IsPlaying(once));
        // The end is exclusive: a 0.5 s clip started at 0 still plays at 0.49 and is over at
        // exactly 0.5.
        _now = 0.5;
        Assert.False(sound.IsPlaying(once));
        _now = 30;
        Assert.True(sound.IsPlaying(looped));
        sound.Stop(looped);
        Assert.False(sound.IsPlaying(looped));
        Assert.False(sound.Available);
    }

    [Fact]
    public void HandlesStartAtOneAndAreNeverReused()
    {
        using var sound = Silent();
        var seen = new HashSet<long>();

        for (int i = 0; i < 50; i++)
        {
            long h = sound.Play(Clip(0.01f), 1f, loop: false);
            Assert.True(h > 0);
            Assert.True(seen.Add(h));
            // Even rounds end by Stop, odd ones by time (0.01 s against a step of 1 s), so handles
            // must stay unique after both kinds of ending.
            if (i % 2 == 0) sound.Stop(h);
            _now += 1; // finished voices are let go on the next play
        }
        Assert.Equal(1, seen.Min());
        // The last round is odd and no play follows it, so its finished voice may still be
        // counted; the 49 before it may not.
        Assert.True(sound.ActiveVoices <= 1);
    }

    [Fact]
    public void A_voice_kept_for_later_plays_is_never_one_still_playing()
    {
        using var sound = Silent();
        // (when, seconds, looped): some end while others go on, and later plays take the ended ones' voices.
        var plays = new (double At, float Seconds, bool Loop)[] { (0, 1, true), (0, 0.5f, false), (0.2, 2, false), (0.6, 0.5f, false), (0.7, 1, false), (1.5, 0.2f, true) };
        var handles = new List<long>();
        foreach (var (at, seconds, loop) in plays)
        {
            _now = at;
            handles.Add(sound.Play(Clip(seconds), 1f, loop));
        }
        // This one would run from 0.7 to 1.7, so at 1.6 only the stop can have silenced it.
        sound.Stop(handles[4]);

        // At 1.6 and 2.1 the 2 s clip from 0.2 still plays beside the two loops; at 5.0 just the
        // loops are left.
        foreach (var at in new[] { 1.6, 2.1, 5.0 })
        {
            _now = at;
            var playing = handles.Select(sound.IsPlaying).ToArray();
            var expected = plays.Select((p, i) => i != 4 && (p.Loop || at < p.At + p.Seconds)).ToArray();
            Assert.True(expected.SequenceEqual(playing), $"at {at} s: playing {string.Join(",", playing)}, expected {string.Join(",", expected)}");
        }
        sound.Stop(handles[5]);
        Assert.True(sound.IsPlaying(handles[0]));
    }

    [Fact]
    public void StaleAndUnknownHandlesAreHarmless()
    {
        using var sound = Silent();
        long h = sound.Play(Clip(1f), 1f, loop: false);
        sound.Stop(h);

        sound.Stop(h);
        sound.SetVolume(h, 0.3f);
        sound.SetVolume(12345, 0.3f);
        Assert.False(sound.IsPlaying(h));
        Assert.False(sound.IsPlaying(0));
        Assert.True(sound.IsPlaying(sound.Play(Clip(1f), 1f, loop: false)));
    }

    [Fact]
    public void MutingKeepsSoundsGoingInTime()
    {
        using var sound = Silent();
        long h = sound.Play(Clip(1f), 1f, loop: false);

        sound.Muted = true;
        _now = 0.5;

        Assert.True(sound.Muted);
        Assert.True(sound.IsPlaying(h));
        sound.Muted = false;
        _now = 1.5;
        Assert.False(sound.IsPlaying(h));
    }

    [Fact]
    public void AnEmptyClipIsOverAsSoonAsItStarts()
    {
        using var sound = Silent();

        long h = sound.Play(new SoundClip("empty", [], 44100), 1f, loop: false);

        // The clock has not moved since the play: with no samples, the end equals the start.
        Assert.False(sound.IsPlaying(h));
    }
}
