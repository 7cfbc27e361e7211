using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Tweens;

namespace Shopwright.Levels.Exterior;

/// <summary>
/// The chain's trigger: whatever it touches, the decoration it carries hops onto its outline with a cheer and
/// a burst, and the chain swings away out of reach. Once it is gone the director brings the next decoration,
/// the signboard panel after the sixth, or the end after the seventh.
/// </summary>
/// <remarks>
/// What was touched is not examined: only the current outline's box is switched on, and the chain's own
/// links and hook are kept out of its contacts.
/// </remarks>
public sealed class S6_Colision : Component, ITrigger2DHandler
{
    /// <summary>Where the chain waits, out of view, between two decorations (its parent's space).</summary>
    public static readonly Vector3 Away = new(-9.01f, 2.2f, 10f);

    private static readonly Interaction.NumberedNames Decorations = new("Obj"), Hits = new("Hit");

    public void OnTrigger2DEnter(Collider2D other)
    {
        var n = S6_ExteriorDecor.ObjCount;
        Log("Obj collide");
        var outline = Find(S6_ExteriorDecor.Outlines.For(n));
        outline.Require<SpriteRenderer>().Enabled = false;
        outline.Require<Box2DCollider>().Enabled = false;

        var decoration = Find(Decorations.For(n));
        decoration.SetParent(Find("ShadowObjects"));
        decoration.Rotation = 0f;
        decoration.LocalJumpTo(outline.LocalPosition, 0.3f, 1, 0.5f).SetEase(Ease.Linear);
        Find<AudioSource>("ShadowObjects").Play();
        Find<AudioSource>(S6_ExteriorDecor.Cheers.For(Engine.Random.Range(1, 11))).Play();

        var hit = Find(Hits.For(Engine.Random.Range(1, 4)));
        hit.SetParent(outline);
        hit.LocalPosition = Vector3.Zero;
        hit.Require<ParticleSystem>().Play();

        if (Owner.GetComponent<S6_ChainDrag>() is { } handle) Owner.RemoveComponent(handle);
        Get<Box2DCollider>().Enabled = false;
        Owner.LocalMoveTo(Away, 2f).SetDelay(0.5f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            decoration.Require<SpriteRenderer>().SortingOrder = outline.Require<SpriteRenderer>().SortingOrder;
            S6_ExteriorDecor.ObjCount++;
            var director = Find<S6_ExteriorDecor>("EXterior Decor");
            if (S6_ExteriorDecor.ObjCount == 8) director.End();
            else if (S6_ExteriorDecor.ObjCount == 7) director.BoardMaking();
            else director.ChainIn();
        });
    }
}
