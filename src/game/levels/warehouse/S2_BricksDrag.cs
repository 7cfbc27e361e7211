using System.Numerics;
using Shopwright.Interaction;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Tweens;

namespace Shopwright.Levels.Warehouse;

/// <summary>
/// The handle of a brick on the warehouse's stack: held, it comes to the front and the next free slot on the
/// truck's bed shows; within 0.7 of that slot it hops onto the bed during the drag. Let go anywhere else, it is
/// back on the stack at once.
/// </summary>
/// <remarks>
/// The slot is always "ShadowBrick" + <see cref="S2_WareHouse.BrickCount"/>, whichever brick is taken, so the
/// slots fill in order 1 to 6. A loaded brick rides on the truck as a child of "body".
/// </remarks>
[RequireCollider(typeof(Box2DCollider))]
public sealed class S2_BricksDrag : DragHandle
{
    /// <summary>Inclusive: a brick exactly this far from its slot is loaded.</summary>
    public const float SnapDistance = 0.7f;
    /// <summary>How a loaded brick leans on the bed, in the truck's space.</summary>
    public const float LoadedTilt = -22.87f;

    private static readonly NumberedNames Slots = new("ShadowBrick");

    /// <summary>Home: where the brick lay on the stack when the handle started.</summary>
    public Vector3 StartPosition;
    /// <summary>The brick's sorting order on the stack.</summary>
    public int SortingOrders;

    protected override void Start()
    {
        StartPosition = Owner.Position;
        SortingOrders = Get<SpriteRenderer>().SortingOrder;
    }

    protected override void OnPressed()
    {
        Find<AudioSource>("DragSound").Play();
        Get<SpriteRenderer>().SortingOrder = 30;
        Find<SpriteRenderer>("BrickPointing").Enabled = false;
        Find<SpriteRenderer>(Slots.For(S2_WareHouse.BrickCount)).Enabled = true;
    }

    protected override void OnDragged()
    {
        var slot = Find(Slots.For(S2_WareHouse.BrickCount));
        var here = Owner.Position;
        var there = slot.Position;
        if (Vector2.Distance(new Vector2(here.X, here.Y), new Vector2(there.X, there.Y)) <= SnapDistance) Load(slot);
    }

    protected override void OnReleased()
    {
        Owner.Position = StartPosition;
        Get<SpriteRenderer>().SortingOrder = SortingOrders;
        Find<SpriteRenderer>("BrickPointing").Enabled = true;
        Find<SpriteRenderer>(Slots.For(S2_WareHouse.BrickCount)).Enabled = false;
    }

    private void Load(SceneObject slot)
    {
        // The hint stays see-through from now on, though later presses and releases switch it off and on.
        Find<SpriteRenderer>("BrickPointing").Color = new Vector4(1f, 1f, 1f, 0f);
        var effect = Find("HitP2");
        effect.Require<ParticleSystem>().Play();
        effect.Require<AudioSource>().Play();
        var outline = slot.Require<SpriteRenderer>();
        slot.Require<AudioSource>().Play();
        Owner.SetParent(Find("body"), keepWorld: true);
        Get<SpriteRenderer>().SortingOrder = outline.SortingOrder;
        Owner.LocalRotateTo(LoadedTilt, 0.7f).SetEase(Ease.Linear);
        Owner.LocalJumpTo(slot.LocalPosition, 0.7f, 1, 0.5f).SetEase(Ease.Linear);
        outline.Enabled = false;
        RemoveSelf();
        Owner.RemoveComponent<Box2DCollider>();
        Log("In");
        S2_WareHouse.BrickCount++;
        if (S2_WareHouse.BrickCount != 7) return;
        Log("BrickComplete");
        Find<S2_WareHouse>("WareHouse").BrickEnd();
    }
}
