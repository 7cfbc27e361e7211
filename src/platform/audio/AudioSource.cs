namespace Shopwright.Platform.Audio;

/// <summary>
/// Plays one sound clip on its object. Every start is written to the trace ("sound", with the object's name),
/// headless or not; the engine's audio output plays it where there is a sound device.
/// </summary>
/// <remarks>
/// <para>A source with <see cref="PlayOnWake"/> starts when it wakes, and again every time it comes back: its
/// object becomes active in the hierarchy again, or the source itself is enabled again.</para>
/// <para>The sound stops when the source is disabled or removed, when its object goes inactive or is destroyed,
/// and when its scene unloads — unless its object is kept across scenes, in which case it plays on.
/// <see cref="Volume"/> may be changed while it plays; the change is heard from the next late update.</para>
/// <para>A scene file whose source names a clip that the sounds folder does not have fails to load. A source
/// made in code with such a clip writes "missing" (the clip's name) to the trace when asked to play, and stays
/// silent.</para>
/// </remarks>
public sealed class AudioSource : Component
{
    /// <summary>The clip's name in the sounds folder (without extension).</summary>
    [SoundClip]
    public string Clip = "";
    public float Volume = 1f;
    public bool Loop;
    public bool PlayOnWake;

    private IAudioOutput? _output;
    private long _handle;
    private float _playingVolume;
    private bool _justWoke;

    public bool IsPlaying => _handle != 0 && _output!.IsPlaying(_handle);

    /// <summary>Starts the clip from its beginning (a sound already playing is restarted).</summary>
    public void Play()
    {
        StopSound();
        if (string.IsNullOrEmpty(Clip))
        {
            Engine.Trace.Warning($"{Owner.Name}.AudioSource has no clip to play");
            return;
        }
        SoundClip clip;
        try { clip = LibraryFor(Engine).Load(Clip); }
        catch (Exception e) when (e is FileNotFoundException or ArgumentException)
        {
            Engine.Trace.Missing(Clip);
            return;
        }
        Engine.Trace.Sound(Owner.Name);
        _output = Engine.Audio;
        _playingVolume = Level(Volume);
        _handle = _output.Play(clip, _playingVolume, Loop);
    }

    public void Stop() => StopSound();

    /// <summary>
    /// The engine's one sound library (on the sounds folder of its content), made and kept in
    /// <see cref="Engine.Services"/> on first use.
    /// </summary>
    public static SoundLibrary LibraryFor(Engine engine)
    {
        var library = engine.GetService<SoundLibrary>();
        if (library != null) return library;
        library = new SoundLibrary(engine.Content.SoundsFolder);
        engine.SetService(library);
        return library;
    }

    protected override void Wake()
    {
        _justWoke = true;
        if (PlayOnWake && Enabled) Play();
    }

    protected override void OnActivityChanged(bool active)
    {
        if (!active)
        {
            _justWoke = false;
            StopSound();
            return;
        }
        // The first activation also wakes the source, which has played it already.
        if (_justWoke) { _justWoke = false; return; }
        if (PlayOnWake && Enabled) Play();
    }

    protected override void OnEnabledChanged(bool enabled)
    {
        if (!Woken || IsDestroyed || !Owner.ActiveInHierarchy) return;
        if (!enabled) StopSound();
        else if (PlayOnWake) Play();
    }

    protected override void LateUpdate()
    {
        if (_handle == 0) return;
        var level = Level(Volume);
        if (level != _playingVolume)
        {
            _playingVolume = level;
            _output!.SetVolume(_handle, level);
        }
    }

    protected override void End() => StopSound();

    private void StopSound()
    {
        if (_handle == 0) return;
        _output!.Stop(_handle);
        _handle = 0;
    }

    private static float Level(float volume) => float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
}

/// <summary>A sound clip's name: the sounds folder must have the clip (a .wav file or a .sound.yaml recipe).</summary>
public sealed class SoundClipAttribute : ContentFileAttribute
{
    public override string? Problem(Engine engine, string name) =>
        AudioSource.LibraryFor(engine).Exists(name) ? null : $"sound '{name}': no {name}.wav or {name}.sound.yaml in the sounds folder";
}
