using Shopwright.Platform;

namespace Shopwright.Levels.Demolition;

/// <summary>
/// The crane, once it has left for the last time, drives on until it is out of sight: the crane itself stops
/// where the director sends it, and its drawn parts (and the hook with the ball's chain) roll on at the same
/// pace until they are past the right edge of the view.
/// </summary>
public sealed class S1_DriveOffView : Component
{
    /// <summary>Past this x the crane is on its way out (it never gets this far while it works).</summary>
    public float LeavesFrom = 12f;
    /// <summary>The parts that drive on: the body, the wheels, the hook.</summary>
    public List<SceneObject> Parts = new();
    /// <summary>How fast they go on, units a second (the crane leaves at about this pace).</summary>
    public float Speed = 5f;
    /// <summary>How far past the view's right edge they stop: the crane's own length.</summary>
    public float Beyond = 5f;

    private float _driven;

    protected override void LateUpdate()
    {
        var x = Owner.Position.X;
        if (x < LeavesFrom || Engine.MainCamera is not { } cam) return;
        var edge = cam.Owner.Position.X + cam.HalfHeight * cam.Aspect + Beyond;
        if (x + _driven >= edge) return;
        var step = Speed * DeltaTime;
        _driven += step;
        foreach (var part in Parts)
        {
            var p = part.LocalPosition;
            part.LocalPosition = p with { X = p.X + step };
        }
    }
}
