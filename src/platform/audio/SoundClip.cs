namespace Shopwright.Platform.Audio;

/// <summary>
/// A decoded sound: mono 16-bit PCM. Its length is known at once; its samples may be made later (a recipe
/// renders in the background), so nothing that only needs to know how long a clip plays ever waits for it.
/// </summary>
public sealed class SoundClip
{
    private readonly Lock _lock = new();
    private short[]? _samples;
    private Func<short[]>? _make;
    private Task<short[]>? _making;

    public SoundClip(string name, short[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        _samples = samples;
        SampleCount = samples.Length;
        SampleRate = sampleRate;
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="make"/> renders when first needed.</summary>
    public SoundClip(string name, int sampleCount, int sampleRate, Func<short[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        _make = make;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount { get; }
    public float Duration => SampleRate == 0 ? 0f : SampleCount / (float)SampleRate;

    /// <summary>Whether <see cref="Samples"/> can be read without waiting.</summary>
    public bool IsReady => Volatile.Read(ref _samples) != null;

    /// <summary>The samples; made here, on the caller's thread, if no background render has finished them.</summary>
    public short[] Samples
    {
        get
        {
            if (Volatile.Read(ref _samples) is { } ready) return ready;
            var making = StartMaking();
            var samples = making.GetAwaiter().GetResult();
            Volatile.Write(ref _samples, samples);
            return samples;
        }
    }

    /// <summary>Starts making the samples on a background thread (once); the task ends when they are made.</summary>
    public Task<short[]> StartMaking()
    {
        lock (_lock)
        {
            if (_making != null) return _making;
            if (Volatile.Read(ref _samples) is { } ready) return _making = Task.FromResult(ready);
            var make = _make!;
            _making = Task.Run(() =>
            {
                var samples = make();
                if (samples.Length != SampleCount)
                    throw new InvalidOperationException($"Sound '{Name}' made {samples.Length} samples, not the {SampleCount} it announced.");
                Volatile.Write(ref _samples, samples);
                return samples;
            });
            _make = null;
            return _making;
        }
    }
}
