using Shopwright.Platform;

namespace Shopwright.Levels.Demolition;

/// <summary>A wheel that turns with another (the crane's third wheel, which the director does not spin itself).</summary>
public sealed class S1_WheelTwin : Component
{
    /// <summary>The wheel whose turn this one copies.</summary>
    public SceneObject? Wheel;

    // After the tweens of the frame, so the two never differ on screen.
    protected override void LateUpdate()
    {
        if (Wheel != null) Owner.LocalRotation = Wheel.LocalRotation;
    }
}
