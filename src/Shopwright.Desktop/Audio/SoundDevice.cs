using System.Diagnostics;
using Microsoft.Xna.Framework.Audio;
using Shopwright.Platform.Audio;

namespace Shopwright.Desktop.Audio;

/// <summary>
/// Plays the game's clips on the sound device. Without a working device it warns once and stays silent, but
/// still answers <see cref="IsPlaying"/> by each clip's length, so the game behaves the same either way.
/// </summary>
/// <remarks>
/// One <see cref="SoundEffect"/> is made per clip and kept; each play gets a <see cref="SoundEffectInstance"/>
/// of its own, handed back once it has finished and kept (a few per clip) for the clip's next play, and the
/// voices that hold them are kept for later plays too, so playing a sound again makes nothing. Muting sets every voice's volume to 0
/// (sounds keep their place in time) and un-muting restores each voice's own volume. Handles count up from 1
/// and are never reused, so a stale handle is simply not playing.
/// </remarks>
public sealed class SoundDevice : IAudioOutput, IDisposable
{
    private sealed class Voice
    {
        public SoundClip Clip = null!;
        public SoundEffectInstance? Instance;
        public float Volume;
        public bool Loop;
        public double End;
        /// <summary>Asked to play before its clip was rendered: starts at the first pump after it is.</summary>
        public bool Waiting;
    }

    private readonly Func<double> _now;
    private readonly Dictionary<SoundClip, SoundEffect> _effects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, Voice> _voices = new();
    private readonly List<long> _finished = new();
    private readonly Stack<Voice> _spareVoices = new();
    private readonly InstancePool<SoundClip, SoundEffectInstance> _instances =
        new(InstancesPerClip, static i => i.IsDisposed || i.State != SoundState.Stopped,
              static i => { if (!i.IsDisposed) i.Dispose(); });
    private readonly Action<string> _warn;
    private long _nextHandle;
    private int _waiting;
    private bool _muted;
    private bool _disposed;

    /// <summary>Stopped instances kept for each clip: a clip heard several times at once is rare.</summary>
    private const int InstancesPerClip = 4;

    /// <param name="now">Seconds on a steady clock, for the silent fallback; real time when not given.</param>
    /// <param name="warn">Where the one warning about a missing device goes; standard error when not given.</param>
    /// <param name="enabled">False skips the device altogether (headless runs).</param>
    public SoundDevice(Func<double>? now = null, Action<string>? warn = null, bool enabled = true)
    {
        if (now == null)
        {
            var clock = Stopwatch.StartNew();
            now = () => clock.Elapsed.TotalSeconds;
        }
        _now = now;
        _warn = warn ?? (m => Console.Error.WriteLine(m));
        if (!enabled)
        {
            Problem = "sound is switched off";
            return;
        }
        try
        {
            SoundEffect.Initialize();
            Available = true;
        }
        catch (Exception e)
        {
            // NoAudioHardwareException on a machine without a sound card, DllNotFoundException without OpenAL:
            // either way the game goes on without sound.
            Problem = e.Message;
            _warn($"warning: no sound device ({e.Message.TrimEnd('.')}); the game will run silently.");
        }
    }

    /// <summary>True when sound really reaches a device.</summary>
    public bool Available { get; }
    /// <summary>Why there is no sound, when <see cref="Available"/> is false.</summary>
    public string? Problem { get; }
    public int ActiveVoices => _voices.Count;
    /// <summary>The 16-bit samples handed to the device so far (it keeps its own copy of each clip).</summary>
    public long DeviceBytes { get; private set; }

    public bool Muted
    {
        get => _muted;
        set
        {
            if (_muted == value) return;
            _muted = value;
            foreach (var v in _voices.Values)
                if (v.Instance != null && !v.Instance.IsDisposed) v.Instance.Volume = value ? 0f : v.Volume;
        }
    }

    public long Play(SoundClip clip, float volume, bool loop)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(clip);
        ReleaseFinished();
        var voice = _spareVoices.TryPop(out var spare) ? spare : new Voice();
        (voice.Clip, voice.Volume, voice.Loop, voice.End) = (clip, Math.Clamp(volume, 0f, 1f), loop, _now() + clip.Duration);
        long handle = ++_nextHandle;
        if (Available && clip.SampleCount > 0 && clip.SampleRate > 0)
        {
            if (clip.IsReady) Start(voice);
            else
            {
                // Never wait for a render on the frame: the voice keeps its time and starts once the clip is made.
                clip.StartMaking();
                voice.Waiting = true;
                _waiting++;
            }
        }
        _voices[handle] = voice;
        return handle;
    }

    /// <summary>Starts the voices whose clips have been rendered since they were asked for; call once a frame.</summary>
    public void Pump()
    {
        if (_waiting == 0) return;
        double now = _now();
        foreach (var v in _voices.Values)
        {
            if (!v.Waiting) continue;
            var making = v.Clip.StartMaking();
            if (!making.IsCompleted) continue;
            v.Waiting = false;
            _waiting--;
            if (making.IsFaulted)
            {
                _warn($"warning: sound '{v.Clip.Name}' could not be made ({making.Exception!.InnerException!.Message.TrimEnd('.')}); it stays silent.");
                continue;
            }
            if (v.Loop || now < v.End) Start(v);
        }
    }

    private void Start(Voice voice)
    {
        var instance = _instances.Take(voice.Clip) ?? EffectFor(voice.Clip).CreateInstance();
        try
        {
            instance.IsLooped = voice.Loop;
            instance.Volume = _muted ? 0f : voice.Volume;
            instance.Play();
            voice.Instance = instance;
        }
        catch (InstancePlayLimitException)
        {
            // Too many voices at once: this one is skipped but still keeps its time.
            _instances.Give(voice.Clip, instance);
        }
    }

    public void Stop(long handle)
    {
        if (!_voices.Remove(handle, out var voice)) return;
        if (voice.Waiting) { voice.Waiting = false; _waiting--; }
        Release(voice);
    }

    /// <summary>Stops a voice that has left the table of voices and keeps it, and its instance, for later plays.</summary>
    private void Release(Voice voice)
    {
        if (voice.Instance is { } instance)
        {
            voice.Instance = null;
            if (!instance.IsDisposed) instance.Stop();
            if (!_disposed) _instances.Give(voice.Clip, instance);
            else if (!instance.IsDisposed) instance.Dispose();
        }
        voice.Clip = null!;
        voice.Waiting = false;
        _spareVoices.Push(voice);
    }

    public bool IsPlaying(long handle)
    {
        if (!_voices.TryGetValue(handle, out var v)) return false;
        if (v.Instance != null && !v.Instance.IsDisposed) return v.Instance.State == SoundState.Playing;
        return v.Loop || _now() < v.End;
    }

    public void SetVolume(long handle, float volume)
    {
        if (!_voices.TryGetValue(handle, out var v)) return;
        v.Volume = Math.Clamp(volume, 0f, 1f);
        if (v.Instance != null && !v.Instance.IsDisposed && !_muted) v.Instance.Volume = v.Volume;
    }

    /// <summary>Stops everything that is playing.</summary>
    public void StopAll()
    {
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        _waiting = 0;
    }

    private SoundEffect EffectFor(SoundClip clip)
    {
        if (_effects.TryGetValue(clip, out var effect)) return effect;
        var bytes = new byte[clip.Samples.Length * 2];
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            short s = clip.Samples[i];
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }
        effect = new SoundEffect(bytes, clip.SampleRate, AudioChannels.Mono) { Name = clip.Name };
        DeviceBytes += bytes.Length;
        _effects[clip] = effect;
        return effect;
    }

    /// <summary>Lets go of voices that have ended, so their device sources can be used again.</summary>
    private void ReleaseFinished()
    {
        _finished.Clear();
        double now = _now();
        foreach (var (handle, v) in _voices)
        {
            bool over = v.Instance != null && !v.Instance.IsDisposed
                ? v.Instance.State == SoundState.Stopped
                : !v.Loop && now >= v.End;
            if (over) _finished.Add(handle);
        }
        foreach (var handle in _finished) Stop(handle);
    }


    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        StopAll();
        _instances.Clear();
        foreach (var e in _effects.Values) e.Dispose();
        _effects.Clear();
    }
}
