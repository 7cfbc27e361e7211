using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;

namespace Shopwright.Levels.Warehouse;

/// <summary>
/// The level's praise comes with a celebration: in the frame its voice (the object's first audio source)
/// starts, the object's confetti and its other sounds (a fanfare) start too.
/// </summary>
public sealed class S2_Celebration : Component
{
    private AudioSource? _voice;
    private bool _wasPlaying;

    protected override void Start() => _voice = Get<AudioSource>();

    // After the frame's scripts, so a voice started anywhere in the frame is seen in that frame.
    protected override void LateUpdate()
    {
        var playing = _voice!.IsPlaying;
        if (playing && !_wasPlaying)
        {
            if (Owner.GetComponent<ParticleSystem>() is { } confetti) confetti.Play();
            foreach (var c in Owner.Components)
                if (c is AudioSource other && other != _voice) other.Play();
        }
        _wasPlaying = playing;
    }
}
