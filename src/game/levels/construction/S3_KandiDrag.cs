using System.Numerics;
using Shopwright.Interaction;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Tweens;

namespace Shopwright.Levels.Construction;

/// <summary>
/// The trowel's handle, attached once the trowel has dipped into the bowl: held, it follows the pointer at
/// depth 0 and shows where the current layer goes; within 0.7 of that layer's mark it hops onto it, spreads the
/// cement and tells the director, which brings the wall. Let go short of the mark, it glides home.
/// </summary>
/// <remarks>
/// The layer is the director's layer number at each use. That number rises only when the chain has parked
/// after the wall, while the trowel can be tapped again at the wall's contact, so for a moment the number
/// still names a layer already spread: such a layer is not spread again (and its hint is not shown), or the
/// next layer would never get its wall.
/// </remarks>
[RequireCollider(typeof(Box2DCollider))]
public sealed class S3_KandiDrag : DragHandle
{
    /// <summary>Home: where the trowel stood when the handle started.</summary>
    public Vector3 StartPosition;

    /// <summary>Closest the trowel must come to the mark (x and y), inclusive.</summary>
    public const float Reach = 0.7f;

    private static readonly NumberedNames Marks = new("Kandi Shadow");
    private static readonly NumberedNames Hints = new("LayerPointing");
    private static readonly NumberedNames Spreads = new("Kandi Anim");
    private static readonly NumberedNames Layers = new("CemetLayer");

    // The hint shown at the press; hidden again at the release or the spread, whatever the layer number by then.
    private string? _hintShown;

    protected override void Start() => StartPosition = Owner.Position;

    private static S3_ShopBuilding Director => S3_ShopBuilding.Script3 ?? throw new MissingObjectException("Shop Building");

    protected override void OnPressed()
    {
        var n = Director.LayerCount;
        Find<AudioSource>("DragSound2").Play();
        Log("In Drag");
        Get<SpriteRenderer>().SortingOrder = 25;
        PathTween.Pause(Owner);
        Owner.Rotation = 0f;
        if (n <= Director.SpreadLayer) return;
        _hintShown = Hints.For(n);
        Find<SpriteRenderer>(_hintShown).Enabled = true;
    }

    protected override void OnDragged()
    {
        var director = Director;
        var n = director.LayerCount;
        if (n <= director.SpreadLayer) return;
        var mark = Find(Marks.For(n)).Position;
        var here = Owner.Position;
        if (Vector2.Distance(new Vector2(here.X, here.Y), new Vector2(mark.X, mark.Y)) > Reach) return;

        director.SpreadLayer = n;
        Log("Kandi In");
        HideHint();
        Find<SpriteRenderer>(Hints.For(n)).Enabled = false;
        Find<AudioSource>(" Kandi Cement").Play();
        // The trowel has no parent, so the end of its local jump is the mark's world position.
        Owner.LocalJumpTo(mark, 0.5f, 1, 0.5f).SetEase(Ease.Linear);
        var animator = Get<Animator>();
        animator.Enabled = true;
        animator.Play(Spreads.For(n));
        Find<Animator>(Layers.For(n)).Enabled = true;
        Find<S3_ShopBuilding>("Shop Building").KandiOut();
        RemoveSelf();
    }

    protected override void OnReleased()
    {
        HideHint();
        Find<SpriteRenderer>(Hints.For(Director.LayerCount)).Enabled = false;
        GlideHome(Owner.MoveTo(StartPosition, 0.5f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            Get<SpriteRenderer>().SortingOrder = 10;
            PathTween.Resume(Owner);
        }));
    }

    private void HideHint()
    {
        if (_hintShown == null) return;
        if (TryFind(_hintShown)?.GetComponent<SpriteRenderer>() is { } hint) hint.Enabled = false;
        _hintShown = null;
    }
}
