using System.Numerics;
using Shopwright.Interaction;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Tweens;

namespace Shopwright.Levels.Warehouse;

/// <summary>
/// The handle of a material waiting beside the mixer (sand, cement, water): held, it grows a little, stands
/// upright at the front and all three stop wobbling; brought into the mixer's mouth it pours in during the drag.
/// Let go anywhere else, it shrinks back and glides home, and the three wobble again.
/// </summary>
/// <remarks>
/// A drop takes the handles of all three materials away; the director gives them back after the pour. The
/// poured material then goes back to where it waited, outside the mouth, so its next handle's home is not in
/// the mouth, where the first drag frame of a later press would drop it again.
/// </remarks>
[RequireCollider(typeof(Box2DCollider))]
public sealed class S2_MaterialDrag : DragHandle
{
    /// <summary>The mixer's mouth in the material's local space; every edge is outside it.</summary>
    public const float MouthLeft = 5.4f, MouthRight = 6.55f, MouthBottom = -0.49f, MouthTop = 0.84f;
    /// <summary>The middle of the mouth, in the same space.</summary>
    public static readonly Vector3 MouthCentre = new((MouthLeft + MouthRight) / 2f, (MouthBottom + MouthTop) / 2f, 0f);
    /// <summary>When the poured material starts back home, after the drop; its pour animation is over by then.</summary>
    public const float BackHomeAfter = 3f;

    private static readonly NumberedNames Materials = new("MaterialObj");

    /// <summary>Home: where the material waited when the handle started.</summary>
    public Vector3 StartPosition;
    /// <summary>The material's sorting order at home.</summary>
    public int SortingOrders;

    private static readonly Vector3 HeldScale = new(0.9f, 0.9f, 1f), RestScale = new(0.7f, 0.7f, 1f);

    protected override void Start()
    {
        StartPosition = Owner.Position;
        SortingOrders = Get<SpriteRenderer>().SortingOrder;
    }

    /// <summary>Whether a local position lies inside the mixer's mouth (all four edges outside).</summary>
    public static bool InMouth(Vector3 local) =>
        local.X > MouthLeft && local.X < MouthRight && local.Y > MouthBottom && local.Y < MouthTop;

    protected override void OnPressed()
    {
        Find<AudioSource>("DragSound2").Play();
        Owner.ScaleTo(HeldScale, 0.5f);
        Get<SpriteRenderer>().SortingOrder = 30;
        Owner.Rotation = 0f;
        Find<SpriteRenderer>("MixerPointing").Enabled = true;
        if (Owner.ChildCount > 1) Owner.GetChild(0).Require<SpriteRenderer>().SortingOrder = 31;
        for (var k = 1; k <= 3; k++)
        {
            var material = Find(Materials.For(k));
            PathTween.Pause(material);
            material.Rotation = 0f;
        }
    }

    protected override void OnDragged()
    {
        if (InMouth(Owner.LocalPosition)) Drop();
    }

    protected override void OnReleased()
    {
        Find<SpriteRenderer>("MixerPointing").Enabled = false;
        GlideHome(Owner.ScaleTo(RestScale, 0.5f));
        GlideHome(Owner.MoveTo(StartPosition, 0.5f).SetEase(Ease.OutBack).OnComplete(Home));
    }

    private void Drop()
    {
        S2_WareHouse.MaterialCount++;
        Log("MaterialIn");
        Find<SpriteRenderer>("MixerPointing").Enabled = false;
        Find<AudioSource>("water").Play();
        var pour = Get<Animator>();
        pour.Enabled = true;
        // A material poured before pours again: its animation is held at its end until it starts over.
        pour.Play(pour.DefaultState.Length > 0 ? pour.DefaultState : pour.Clips[0].Name, fromStart: true);
        if (Owner.ChildCount > 1)
        {
            Get<SpriteRenderer>().SortingOrder = 2;
            Owner.GetChild(0).Require<SpriteRenderer>().SortingOrder = 3;
        }
        for (var k = 1; k <= 3; k++)
        {
            var material = Find(Materials.For(k));
            material.RemoveComponent<S2_MaterialDrag>();
            material.RemoveComponent<Box2DCollider>();
        }
        // Back to where it waited once it has poured, outside the mouth (see the remarks).
        var sprite = Get<SpriteRenderer>();
        var order = SortingOrders;
        Owner.ScaleTo(RestScale, 0.5f).SetDelay(BackHomeAfter);
        Owner.MoveTo(StartPosition, 0.5f).SetDelay(BackHomeAfter).OnComplete(() => sprite.SortingOrder = order);
        Find<S2_WareHouse>("WareHouse").MaterialAnim();
    }

    /// <summary>The glide home after a release is over: back in its place, and the three wobble again.</summary>
    private void Home()
    {
        Get<SpriteRenderer>().SortingOrder = SortingOrders;
        if (Owner.ChildCount >= 1) Owner.GetChild(0).Require<SpriteRenderer>().SortingOrder = 3;
        for (var k = 1; k <= 3; k++) PathTween.Resume(Find(Materials.For(k)));
    }
}
