using System.Numerics;
using Shopwright.Interaction;
using Shopwright.Platform;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Tweens;

namespace Shopwright.Levels.Construction;

/// <summary>
/// A chain's handle, attached each time the chain has slid in with a piece: held, the chain follows the pointer
/// at depth 10, kept inside the steering box, and the piece's outline shows; let go, it drops back to the
/// height it came in at, where it was let go.
/// </summary>
/// <remarks>The piece itself is placed by the chain's wall handler (<see cref="S3_Colision"/>), which removes this handle.</remarks>
[RequireCollider(typeof(Box3DCollider))]
public sealed class S3_WallDrag : DragHandle
{
    /// <summary>The chain's world position when the handle started, after its slide in.</summary>
    public Vector3 StartPosition;

    /// <summary>The steering box, in the chain's local space (edges included); the same for both chains.</summary>
    public const float MinX = -6.8f, MaxX = 1.8f, MinY = -0.7f, MaxY = 3.1f;

    private static readonly NumberedNames Outlines = new("WallSample");

    protected override float DragDepth => 10f;

    protected override void Start() => StartPosition = Owner.Position;

    private static int Layer => (S3_ShopBuilding.Script3 ?? throw new MissingObjectException("Shop Building")).LayerCount;

    /// <summary>A local position kept inside the steering box (its depth untouched).</summary>
    public static Vector3 Clamp(Vector3 local) =>
        new(Math.Clamp(local.X, MinX, MaxX), Math.Clamp(local.Y, MinY, MaxY), local.Z);

    protected override void OnPressed()
    {
        Find<AudioSource>("Chains").Play();
        Find<SpriteRenderer>(Outlines.For(Layer)).Enabled = true;
    }

    protected override void OnDragged() => Owner.LocalPosition = Clamp(Owner.LocalPosition);

    protected override void OnReleased()
    {
        Find<AudioSource>("Chains").Play();
        Find<SpriteRenderer>(Outlines.For(Layer)).Enabled = false;
        GlideHome(Owner.MoveYTo(StartPosition.Y, 0.5f).SetEase(Ease.OutBack));
    }
}
