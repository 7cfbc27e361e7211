namespace Shopwright.Platform.Audio;

/// <summary>
/// Where audio sources send their sound. The desktop host plays on the sound device; headless runs use
/// <see cref="SilentAudioOutput"/>. Handles are never reused within a run, so a stale handle is harmless.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip and returns a handle for it (never 0).</summary>
    long Play(SoundClip clip, float volume, bool loop);
    void Stop(long handle);
    bool IsPlaying(long handle);
    void SetVolume(long handle, float volume);
    /// <summary>Silences or restores everything (the mute key, a lost window focus).</summary>
    bool Muted { get; set; }
}

/// <summary>Plays nothing, but knows how long each clip would play, so is-playing stays truthful headless.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly Func<double> _now;
    private readonly Dictionary<long, (double End, bool Loop)> _playing = new();
    private long _next;

    public SilentAudioOutput(Func<double> now) => _now = now;

    public bool Muted { get; set; }

    public long Play(SoundClip clip, float volume, bool loop)
    {
        var handle = ++_next;
        var now = _now();
        // Sounds that have ended are let go, so a long run keeps only what plays.
        foreach (var (h, p) in _playing)
            if (!p.Loop && now >= p.End) _playing.Remove(h);
        _playing[handle] = (now + clip.Duration, loop);
        return handle;
    }

    public void Stop(long handle) => _playing.Remove(handle);

    public bool IsPlaying(long handle) =>
        _playing.TryGetValue(handle, out var p) && (p.Loop || _now() < p.End);

    public void SetVolume(long handle, float volume) { }
}
