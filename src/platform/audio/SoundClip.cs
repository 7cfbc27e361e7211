namespace Shopwright.Platform.Audio;

/// <summary>A decoded sound: mono 16-bit PCM.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, short[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public float Duration => SampleRate == 0 ? 0f : Samples.Length / (float)SampleRate;
}
