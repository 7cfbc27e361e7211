using System.Numerics;
using Shopwright.Interaction;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Tweens;

namespace Shopwright.Levels.Exterior;

/// <summary>
/// One handle, two jobs. On the crane's chain ("Chains") it steers the chain inside a fixed box while the
/// outline of the carried decoration shows; the chain's trigger does the placing. On a signboard piece
/// ("Board" + <see cref="S6_ExteriorDecor.BoardCount"/>) it drags the piece, which hops onto its outline once
/// within 0.5 of it; let go farther away, the piece slides back to where it rose and wobbles again.
/// </summary>
/// <remarks>
/// The role is read from the object's name at every press, drag step and release. A press while the object
/// is still on its way back after a release stops that return, so it follows the finger at once.
/// </remarks>
[RequireCollider(typeof(Box2DCollider))]
public sealed class S6_ChainDrag : DragHandle
{
    /// <summary>The box the chain is kept in while steered, in its parent's space.</summary>
    public const float MinX = -6.8f, MaxX = 1.8f, MinY = -0.7f, MaxY = 3.1f;
    /// <summary>A piece this close to its outline (x and y, inclusive) hops onto it.</summary>
    public const float SnapDistance = 0.5f;

    /// <summary>Home: the object's world position when the handle started.</summary>
    public Vector3 StartPosition;

    private static readonly NumberedNames BoardShades = new("BoardShade"), Lines = new("Obj No");
    private static NumberedNames Boards => S6_ExteriorDecor.Boards;
    private static NumberedNames Outlines => S6_ExteriorDecor.Outlines;

    private bool IsPiece => Boards.Matches(Owner.Name, S6_ExteriorDecor.BoardCount);
    private static string BoardShade => BoardShades.For(S6_ExteriorDecor.BoardCount);
    private static string Outline => Outlines.For(S6_ExteriorDecor.ObjCount);

    protected override void Start() => StartPosition = Owner.Position;

    protected override void OnPressed()
    {
        if (IsPiece)
        {
            Find<AudioSource>("DragSound").Play();
            PathTween.Pause(Owner);
            Owner.Rotation = 0f;
            Find<SpriteRenderer>(BoardShade).Enabled = true;
            return;
        }
        Find<AudioSource>("Chains").Play();
        Find<SpriteRenderer>(Outline).Enabled = true;
    }

    protected override void OnDragged()
    {
        if (IsPiece)
        {
            var outline = Find(BoardShade);
            var here = Owner.Position;
            var there = outline.Position;
            if (Vector2.Distance(new Vector2(here.X, here.Y), new Vector2(there.X, there.Y)) <= SnapDistance) Snap(outline);
            return;
        }
        var p = Owner.LocalPosition;
        Owner.LocalPosition = new Vector3(Math.Clamp(p.X, MinX, MaxX), Math.Clamp(p.Y, MinY, MaxY), p.Z);
    }

    private void Snap(SceneObject outline)
    {
        var sprite = outline.Require<SpriteRenderer>();
        sprite.Enabled = false;
        Get<SpriteRenderer>().SortingOrder = sprite.SortingOrder;
        // The panel stands at the origin, so the outline's world position is the piece's local end.
        Owner.LocalJumpTo(outline.Position, 0.5f, 1, 0.5f).SetEase(Ease.Linear).OnComplete(Placed);
        RemoveSelf();
        Owner.RemoveComponent<Box2DCollider>();
    }

    /// <summary>The piece has landed on its outline: a knock and a cheer, then the next piece or the panel closes.</summary>
    private void Placed()
    {
        Find<AudioSource>("Hit4").Play();
        Find<ParticleSystem>("Hit4").Play();
        Find<AudioSource>(S6_ExteriorDecor.Cheers.For(Engine.Random.Range(4, 9))).Play();
        S6_ExteriorDecor.BoardCount++;
        Log(Lines.For(S6_ExteriorDecor.BoardCount));
        var director = Find<S6_ExteriorDecor>("EXterior Decor");
        if (S6_ExteriorDecor.BoardCount == 4)
        {
            Log("Board Done");
            director.BoardEnd();
        }
        else director.BoardMaking();
    }

    protected override void OnReleased()
    {
        if (IsPiece)
        {
            Find<SpriteRenderer>(BoardShade).Enabled = false;
            var piece = Owner;
            GlideHome(Owner.LocalMoveTo(StartPosition, 0.5f).SetEase(Ease.OutBack).OnComplete(() => PathTween.Resume(piece)));
            return;
        }
        Find<AudioSource>("Chains").Play();
        Find<SpriteRenderer>(Outline).Enabled = false;
        GlideHome(Owner.MoveYTo(StartPosition.Y, 0.5f).SetEase(Ease.OutBack));
    }
}
