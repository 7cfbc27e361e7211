using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Audio;

namespace Shopwright.Interaction;

/// <summary>
/// A vehicle's engine sound that revs while the vehicle moves and idles softly while it stands, so a child
/// holding a drive button hears that holding works. Put it on the object of the engine's looping sound.
/// </summary>
public sealed class EngineRev : Component
{
    /// <summary>The vehicle whose moving revs the engine.</summary>
    public SceneObject? Vehicle;
    /// <summary>The sound's volume while the vehicle stands.</summary>
    public float Idle = 0.25f;
    /// <summary>The sound's volume while it moves.</summary>
    public float Revving = 0.8f;

    private Vector3 _was;

    protected override void Start() => _was = Vehicle?.Position ?? Vector3.Zero;

    protected override void LateUpdate()
    {
        if (Vehicle == null) return;
        var now = Vehicle.Position;
        Get<AudioSource>().Volume = now != _was ? Revving : Idle;
        _was = now;
    }
}
