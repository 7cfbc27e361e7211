using System.Numerics;
using Shopwright.Interaction;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Tweens;

namespace Shopwright.Levels.Construction;

/// <summary>
/// A chain's wall handler: when the chain's box touches the current piece's outline, the piece drops into place
/// in the house, the trowel is made ready for the next layer, the chain swings out to its parking place, and
/// once it is there the layer number goes up and the director is told what comes next.
/// </summary>
/// <remarks>
/// Any contact that begins places the current piece, whichever collider it is with. Only the outlines are
/// triggers, and only the current one is enabled, so the chains cannot set each other (or anything else) off.
/// </remarks>
public sealed class S3_Colision : Component, ITrigger3DHandler
{
    /// <summary>Parking places in the chains' local space: "Chains" for pieces 1 to 12, "Chains2" for 13 to 15.</summary>
    public static readonly Vector3 FirstChainPark = new(-9.01f, 2.2f, 10f), SecondChainPark = new(4.55f, 2.2f, 10f);

    private static readonly NumberedNames Pieces = new("Wall");
    private static readonly NumberedNames Outlines = new("WallSample");

    private static S3_ShopBuilding Director => S3_ShopBuilding.Script3 ?? throw new MissingObjectException("Shop Building");

    public void OnTrigger3DEnter(Collider other)
    {
        var n = Director.LayerCount;
        Log("wall collide");
        var outline = Find(Outlines.For(n));
        outline.Require<SpriteRenderer>().Enabled = false;
        outline.Require<Box3DCollider>().Enabled = false;

        var piece = Find(Pieces.For(n));
        piece.SetParent(Find("HouseSample"));
        piece.Rotation = 0f;
        piece.LocalJumpTo(outline.LocalPosition, 0.3f, 1, 0.5f).SetEase(Ease.Linear);

        if (Owner.GetComponent<S3_WallDrag>() is { } handle) Owner.RemoveComponent(handle);
        S3_ShopBuilding.BtnActive = true;
        Find<AudioSource>("Bowl Cemet").Play();
        outline.Require<AudioSource>().Play();
        var hit = Find("Hit_03");
        hit.SetParent(outline);
        hit.LocalPosition = Vector3.Zero;
        hit.Require<ParticleSystem>().Play();

        Rearm(n);

        if (n <= 12)
            Owner.LocalMoveTo(FirstChainPark, 2f).SetEase(Ease.OutBack).SetDelay(0.5f).OnComplete(() =>
            {
                var m = Raise();
                if (m == 12) Director.roofIn();
                if (m >= 13) Director.Cahin2In();
            });
        if (n >= 13)
            Owner.LocalMoveTo(SecondChainPark, 1.5f).SetEase(Ease.OutBack).SetDelay(0.35f).OnComplete(() =>
            {
                var m = Raise();
                if (m == 16)
                {
                    Director.SceenEnd();
                    Find("Main Camera").MoveXTo(1.5f, 0.5f).SetEase(Ease.Linear);
                }
                else Director.Cahin2In();
            });
    }

    /// <summary>The chain has parked: the placed piece takes its outline's drawing order, and the layer number rises.</summary>
    private int Raise()
    {
        var director = Director;
        var m = director.LayerCount;
        Find<SpriteRenderer>(Pieces.For(m)).SortingOrder = Find<SpriteRenderer>(Outlines.For(m)).SortingOrder;
        return ++director.LayerCount;
    }

    /// <summary>
    /// Makes the trowel ready for the layer after piece <paramref name="n"/>: its spreading stops and, for the
    /// first ten layers, it can be tapped and wobbles again. After pieces 2, 7 and 9 the camera pans first, and
    /// the trowel is made ready (again) when the pan ends.
    /// </summary>
    private void Rearm(int n)
    {
        if (n is 2 or 9) Find("Main Camera").MoveXTo(1.7f, 1.5f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(ReadyTrowel);
        if (n == 7)
        {
            Find("Main Camera").MoveXTo(-1.7f, 1.5f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(ReadyTrowel);
            return;
        }
        if (n <= 10) ReadyTrowel();
        else Find<Animator>("Kandi").Enabled = false;
    }

    private void ReadyTrowel()
    {
        var kandi = Find("Kandi");
        kandi.Require<Animator>().Enabled = false;
        kandi.Require<Box2DCollider>().Enabled = true;
        PathTween.Resume(kandi);
    }
}
