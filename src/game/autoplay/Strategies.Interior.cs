using System.Numerics;
using Shopwright.Interaction;
using Shopwright.Levels.Interior;
using Shopwright.Platform;
using Shopwright.Platform.Rendering;
using Shopwright.Platform.Tweens;

namespace Shopwright.Autoplay;

public static partial class Strategies
{
    /// <summary>
    /// Level 4, played by looking at what the level offers right now: a brush wobbling in its box to pick, a
    /// picked brush to paint with (back and forth over the area its hint shows), a piece of furniture waiting to
    /// be placed, the next button.
    /// </summary>
    public static IEnumerable<object?> Interior(PlayContext play) => UntilNext(play, NextInteriorStep);

    private static readonly string[] BrushNames = ["Brush", "Brush2"];
    private static readonly NumberedNames BrushHints = new("ShadowBrush"), InteriorOutlines = new("ObjShadow");

    private static IEnumerable<object?> NextInteriorStep(PlayContext play)
    {
        foreach (var name in BrushNames)
        {
            if (play.TryFind(name) is not { } brush) continue;
            if (brush.GetComponent<S4_BrushDrag>() is { IsDestroyed: false })
                return play.IsGhost ? GhostBrushing(play, brush) : Brushing(play, brush, BrushHint(play));
            // A brush can be picked while it wobbles in its box with its collider, and picking is open.
            if (S4_InteriorDecor.BtnsEnable && brush.GetComponent<Box2DCollider>() != null && PathTween.HasTweens(brush))
                return play.TapCollider(name);
        }
        return PlaceWaitingPiece<S4_ObjDrag>(play, 23, InteriorOutlines) ?? play.Wait(0.1);
    }

    private static Func<SceneObject> BrushHint(PlayContext play) => () => play.Find(BrushHints.For(S4_InteriorDecor.PaintCount));

    /// <summary>
    /// Takes the brush and brushes back and forth across the paint area (the hint's rectangle, kept well inside
    /// its edges) in a zigzag down three rows and back up, then lets go; again until the wall is done and the
    /// brush's handle has gone. One zigzag is the showing hand's brushing hint.
    /// </summary>
    private static IEnumerable<object?> Brushing(PlayContext play, SceneObject brush, Func<SceneObject> hint)
    {
        bool Done() => brush.GetComponent<S4_BrushDrag>() is not { IsDestroyed: false };
        while (!Done())
        {
            var sweep = play.DragPath(brush, () =>
            {
                var points = new List<Vector2>();
                Zigzag(play, hint(), points);
                return points;
            }, passes: 2, done: Done);
            foreach (var s in sweep) yield return s;
        }
    }

    /// <summary>One zigzag of the brushing, as a ghost's steps: the hand's brushing hint.</summary>
    private static PlayContext.GhostSteps GhostBrushing(PlayContext play, SceneObject brush)
    {
        var points = play.GhostPoints();
        Zigzag(play, play.Find(BrushHints.For(S4_InteriorDecor.PaintCount)), points);
        return play.GhostSweep(brush, points, 2);
    }

    /// <summary>Back and forth across the paint area (the hint's rectangle, kept well inside its edges), down three rows.</summary>
    private static void Zigzag(PlayContext play, SceneObject area, List<Vector2> points)
    {
        var (centre, size) = area.Require<SpriteRenderer>().LocalRect(DrawSpace.World);
        var middle = area.Position + new Vector3(centre, 0f);
        var half = size * 0.3f;
        for (var row = -1; row <= 1; row++)
        {
            var y = middle.Y - half.Y * row;
            points.Add(play.ScreenOfWorld(new Vector3(middle.X - half.X, y, 10f)));
            points.Add(play.ScreenOfWorld(new Vector3(middle.X + half.X, y, 10f)));
        }
    }

    /// <summary>A piece "Obj" + n that has landed and can be taken, dragged onto its outline; null when none waits.</summary>
    private static IEnumerable<object?>? PlaceWaitingPiece<T>(PlayContext play, int pieces, NumberedNames outlines) where T : FurnitureDrag
    {
        for (var n = 1; n <= pieces; n++)
        {
            if (play.TryFind(Pieces.For(n)) is not { } piece || piece.GetComponent<T>() is not { IsDestroyed: false }) continue;
            if (play.TryFind(outlines.For(n)) is not { } outline) continue;
            return DragOnto(play, piece, outline);
        }
        return null;
    }

    private static readonly NumberedNames Pieces = new("Obj");
}
