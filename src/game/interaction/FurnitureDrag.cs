using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Tweens;
using Shopwright.Shell;

namespace Shopwright.Interaction;

/// <summary>What a furnishing level's director offers its furniture handles.</summary>
public interface IFurnishingDirector
{
    /// <summary>Brings the next piece in.</summary>
    void ObjectIn();

    /// <summary>The level is finished.</summary>
    void EndSceen();
}

/// <summary>
/// The handle of a piece of furniture that has just jumped in: held, it follows the pointer at depth 0 and shows
/// its outline; within 0.5 of the outline (inclusive, x and y only) it is placed at once, during the drag: a
/// cheer, a placement sound and a burst on the outline, a glide onto it, the level's counter raised, and the
/// next piece asked for (after a camera pan at the level's two turning points). Let go anywhere else, it
/// glides back to where it landed and wobbles again.
/// </summary>
/// <remarks>
/// The levels that furnish differ only in the <see cref="Rules"/> each gives. The piece's number N is the
/// level's counter at the moment of each step.
/// </remarks>
[RequireCollider(typeof(Box2DCollider))]
public abstract class FurnitureDrag : DragHandle
{
    /// <summary>Home: where the piece landed (it has no parent by then, so this is a world position).</summary>
    public Vector3 Startposition;

    /// <summary>How far from its outline a held piece is placed (inclusive).</summary>
    public const float SnapRadius = 0.5f;

    /// <summary>One furnishing level: its counter, names, sounds and camera pans. Fixed data, names made once.</summary>
    protected sealed class Rules(
        string director, string outlinePrefix, string placementSound, bool revealFirstChild,
        Pan first, Pan last, Func<int> counter, Action raise)
    {
        public readonly string Director = director, PlacementSound = placementSound;
        public readonly bool RevealFirstChild = revealFirstChild;
        public readonly Pan First = first, Last = last;
        public readonly NumberedNames Objects = new("Obj"), Outlines = new(outlinePrefix);
        public readonly NumberedNames Cheers = new("Cheer"), Bursts = new("HitP"), Lines = new("Obj No");
        public int Count => counter();
        public void Raise() => raise();
    }

    /// <summary>A camera pan made when the counter becomes <see cref="At"/>, before the director is called.</summary>
    protected readonly record struct Pan(int At, float CameraX, float Delay);

    protected abstract Rules Level { get; }

    /// <summary>
    /// Jumps <paramref name="piece"/> to <paramref name="landing"/> in its parent's space; once landed, the piece
    /// that <paramref name="landed"/> names then leaves its parent (keeping where it is), wobbles and gets a
    /// fresh handle <typeparamref name="T"/>.
    /// </summary>
    public static void BringIn<T>(SceneObject piece, Vector3 landing, Func<SceneObject> landed) where T : FurnitureDrag, new() =>
        piece.LocalJumpTo(landing, 1f, 1, 0.8f).SetEase(Ease.Linear).OnComplete(() =>
        {
            var o = landed();
            o.Detach();
            o.AddComponent<ButtonEffect1>();
            o.AddComponent<T>();
        });

    protected override void Start() => Startposition = Owner.LocalPosition;

    protected override void OnPressed()
    {
        Find<AudioSource>("DragSound").Play();
        PathTween.Pause(Owner);
        Owner.Rotation = 0f;
        Find<SpriteRenderer>(Level.Outlines.For(Level.Count)).Enabled = true;
    }

    protected override void OnDragged()
    {
        var outline = Find(Level.Outlines.For(Level.Count));
        var here = Owner.Position;
        var there = outline.Position;
        if (Vector2.Distance(new Vector2(here.X, here.Y), new Vector2(there.X, there.Y)) <= SnapRadius) Place(outline);
    }

    protected override void OnReleased()
    {
        Find<SpriteRenderer>(Level.Outlines.For(Level.Count)).Enabled = false;
        GlideHome(Owner.RotateTo(0f, 0.5f).SetEase(Ease.Linear));
        GlideHome(Owner.LocalMoveTo(Startposition, 0.5f).SetEase(Ease.OutBack).OnComplete(() => PathTween.Resume(Owner)));
    }

    private void Place(SceneObject outline)
    {
        var level = Level;
        var look = outline.Require<SpriteRenderer>();
        look.Enabled = false;
        PathTween.Stop(Owner);
        Owner.Rotation = 0f;
        Find<AudioSource>(level.Cheers.For(Engine.Random.Range(1, 11))).Play();
        Find<AudioSource>(level.PlacementSound).Play();

        var burst = Find(level.Bursts.For(Engine.Random.Range(1, 3)));
        burst.SetParent(outline);
        burst.LocalPosition = Vector3.Zero;
        burst.Require<ParticleSystem>().Play();

        Get<SpriteRenderer>().SortingOrder = look.SortingOrder;
        Owner.LocalMoveTo(outline.Position, 0.5f).SetEase(Ease.Linear).OnComplete(() =>
        {
            // By now the counter has been raised once: the piece named is the one just placed.
            if (!level.RevealFirstChild) return;
            var placed = Find(level.Objects.For(level.Count - 1));
            if (placed.ChildCount > 0) placed.GetChild(0).Require<SpriteRenderer>().Enabled = true;
        });

        level.Raise();
        Log(level.Lines.For(level.Count));
        var director = Find(level.Director).Require<IFurnishingDirector>();
        var camera = Find("Main Camera");
        if (level.Count == level.First.At)
            camera.MoveXTo(level.First.CameraX, 2f).SetDelay(level.First.Delay).SetEase(Ease.Linear).OnComplete(director.ObjectIn);
        else if (level.Count == level.Last.At)
            camera.MoveXTo(level.Last.CameraX, 2f).SetDelay(level.Last.Delay).SetEase(Ease.Linear).OnComplete(director.EndSceen);
        else director.ObjectIn();

        // Gone at the end of the frame: the move event still runs, and no release follows this press.
        RemoveSelf();
        Owner.RemoveComponent<Box2DCollider>();
    }
}
