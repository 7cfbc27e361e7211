using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Tweens;

namespace Shopwright.Shell;

/// <summary>
/// The wobble that draws the eye to what the player should take next: from its start angle plus 5 degrees it
/// rocks to -5 degrees and back without end, at 45 degrees a second. Drag handles pause and resume it.
/// </summary>
public sealed class ButtonEffect1 : Component
{
    // One table for every wobble: the library copies what it needs and never changes it.
    private static readonly ArgTable Wobble = new()
    {
        { "z", -5f },
        { "loopType", "pingPong" },
        { "speed", 45f },
        { "easeType", "linear" },
    };

    protected override void Start()
    {
        if (Owner.GetComponent<Animator>() is { } animator) animator.Enabled = false;
        Owner.LocalRotation += 5f;
        PathTween.RotateTo(Owner, Wobble);
    }
}
