namespace Shopwright.Desktop.Audio;

/// <summary>
/// Idle sound instances kept per clip, so playing a clip again takes one rather than making one. An instance is
/// handed out only when it is not playing: one still playing, or one that cannot be kept (the clip has its
/// fill), is let go of instead.
/// </summary>
public sealed class InstancePool<TClip, TInstance>(int perClip, Func<TInstance, bool> busy, Action<TInstance> discard)
    where TClip : class
    where TInstance : class
{
    private readonly Dictionary<TClip, Stack<TInstance>> _idle = new(ReferenceEqualityComparer.Instance);

    /// <summary>An idle instance of the clip, or null when it has none.</summary>
    public TInstance? Take(TClip clip)
    {
        if (!_idle.TryGetValue(clip, out var idle)) return null;
        while (idle.TryPop(out var instance))
        {
            if (!busy(instance)) return instance;
            discard(instance);
        }
        return null;
    }

    /// <summary>Keeps an instance its voice has let go of for the clip's next play.</summary>
    public void Give(TClip clip, TInstance instance)
    {
        if (!_idle.TryGetValue(clip, out var idle)) _idle[clip] = idle = new Stack<TInstance>(perClip);
        if (busy(instance) || idle.Count >= perClip || idle.Contains(instance)) discard(instance);
        else idle.Push(instance);
    }

    /// <summary>The idle instances kept for the clip.</summary>
    public int IdleCount(TClip clip) => _idle.TryGetValue(clip, out var idle) ? idle.Count : 0;

    /// <summary>Lets go of every idle instance.</summary>
    public void Clear()
    {
        foreach (var idle in _idle.Values)
            while (idle.TryPop(out var instance)) discard(instance);
        _idle.Clear();
    }
}
