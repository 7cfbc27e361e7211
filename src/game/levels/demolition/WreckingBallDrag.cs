using System.Numerics;
using Shopwright.Interaction;
using Shopwright.Platform;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Physics;

namespace Shopwright.Levels.Demolition;

/// <summary>
/// The wrecking ball's one pull by hand: held, the ball's body is moved after the pointer (kept inside its
/// box beside the first house piece); let go, it swings on its own and can never be pulled again.
/// </summary>
[RequireCollider(typeof(Circle2DCollider))]
public sealed class WreckingBallDrag : DragHandle
{
    /// <summary>The box the pulled ball is kept in, in world units.</summary>
    public const float MinX = -6.19f, MaxX = -3.9f, MinY = -1.441182f, MaxY = 1.06f;

    protected override void OnPressed()
    {
        Find<AudioSource>("Chains").Play();
        Find<SpriteRenderer>("BallPointing").Color = new Vector4(1f, 1f, 1f, 0f);
    }

    // A physics move, not a jump: the chain and the swing stay whole, and the ball keeps its speed when let go.
    protected override void FollowPointer(Vector3 target) =>
        Get<Body2D>().MovePosition(new Vector2(Math.Clamp(target.X, MinX, MaxX), Math.Clamp(target.Y, MinY, MaxY)));

    protected override void OnReleased()
    {
        Find<AudioSource>("Chains").Play();
        RemoveSelf();
        Find<S1_DemolishShop>("Demolish Shop").ballDrag(Owner);
    }
}
