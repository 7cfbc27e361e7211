namespace Shopwright.Platform.Audio;

/// <summary>
/// Plays one sound clip on its object. Every start is written to the trace ("sound", with the object's name),
/// headless or not; the engine's audio output plays it where there is a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The clip's name in the sounds folder (without extension).</summary>
    public string Clip = "";
    public float Volume = 1f;
    public bool Loop;
    public bool PlayOnWake;

    public bool IsPlaying => throw new NotImplementedException();
    public void Play() => throw new NotImplementedException();
    public void Stop() => throw new NotImplementedException();
}
