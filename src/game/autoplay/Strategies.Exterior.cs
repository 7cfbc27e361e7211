using System.Numerics;
using Shopwright.Interaction;
using Shopwright.Levels.Exterior;
using Shopwright.Platform;

namespace Shopwright.Autoplay;

public static partial class Strategies
{
    /// <summary>
    /// Level 6, played by looking at what the level offers right now: a brush waiting to be tapped, a brush to
    /// paint with (moved back and forth over its surface), a signboard piece to put on its outline, the chain to
    /// steer until the decoration it carries touches its outline, the next button.
    /// </summary>
    public static IEnumerable<object?> Exterior(PlayContext play) => UntilNext(play, NextExteriorStep);

    private static readonly NumberedNames Boards = new("Board"), BoardShades = new("BoardShade");

    private static IEnumerable<object?> NextExteriorStep(PlayContext play)
    {
        foreach (var name in BrushNames)
            if (play.TryFind(name) is { } brush && Offers<S6_BrushDrag>(brush))
                return Paint(play, brush);
        if (S6_ExteriorDecor.BtnsEnable)
            return play.TapCollider(S6_ExteriorDecor.PaintCount == 1 ? "Brush" : "Brush2");

        for (var k = 1; k <= 3; k++)
        {
            if (play.TryFind(Boards.For(k)) is not { } piece || !Offers<S6_ChainDrag>(piece)) continue;
            if (play.TryFind(BoardShades.For(k)) is not { } outline) continue;
            return DragOnto(play, piece, outline);
        }

        if (play.TryFind("Chains") is { } chain && Offers<S6_ChainDrag>(chain))
            return Steer(play, chain);
        return play.Wait(0.1);
    }

    private static bool Offers<T>(SceneObject o) where T : Component =>
        o.GetComponent<T>() is { IsDestroyed: false, Enabled: true };

    /// <summary>Takes the brush and brushes it to and fro across the middle of its stage's paint area until the surface is done.</summary>
    private static IEnumerable<object?> Paint(PlayContext play, SceneObject brush)
    {
        if (!play.IsGhost) return PaintSteps(play, brush);
        var stage = PaintStage();
        var space = brush.Parent!;
        var points = play.GhostPoints();
        points.Add(InArea(play, stage, space, 0.2f));
        points.Add(InArea(play, stage, space, 0.8f));
        return play.GhostSweep(brush, points, PaintPasses);
    }

    private const int PaintPasses = 14;

    private static S6_BrushDrag.Stage PaintStage() => S6_BrushDrag.Stages[Math.Clamp(S6_ExteriorDecor.PaintCount, 1, 2)]!;

    private static IEnumerable<object?> PaintSteps(PlayContext play, SceneObject brush)
    {
        var stage = PaintStage();
        var space = brush.Parent!;
        // Pressed on the brush's middle, so the middle follows the pointer along the path.
        return play.DragPath(brush, () => new[] { InArea(play, stage, space, 0.2f), InArea(play, stage, space, 0.8f) },
            passes: PaintPasses, done: () => !Offers<S6_BrushDrag>(brush));
    }

    /// <summary>A point across the middle of a stage's paint area, as a window pixel.</summary>
    private static Vector2 InArea(PlayContext play, S6_BrushDrag.Stage stage, SceneObject space, float across) =>
        play.ScreenOfWorld(Vector3.Transform(new Vector3(
            stage.MinX + (stage.MaxX - stage.MinX) * across, (stage.MinY + stage.MaxY) / 2f, 0f), space.LocalToWorld));

    /// <summary>
    /// Takes the chain by its hook (inside the grip box, which does not swing) and steers it so that the
    /// decoration it carries goes onto that decoration's outline, letting go once it is placed; a swing that
    /// carries it past is tried again from where things are then.
    /// </summary>
    private static IEnumerable<object?> Steer(PlayContext play, SceneObject chain)
    {
        var n = S6_ExteriorDecor.ObjCount;
        if (play.TryFind(Pieces.For(n)) is not { } decoration || play.TryFind(CounterOutlines.For(n)) is not { } outline
            || play.TryFind("Lifting Hook") is not { } hook)
            return play.Wait(0.1);
        if (!play.IsGhost) return SteerSteps(play, chain, hook, decoration, outline);
        var points = play.GhostPoints();
        points.Add(HookTarget(play, hook, decoration, outline));
        return play.GhostSweep(hook, points, 1);
    }

    private static IEnumerable<object?> SteerSteps(PlayContext play, SceneObject chain, SceneObject hook, SceneObject decoration, SceneObject outline) =>
        // Slowly enough (about 0.12 a frame) that the chain swings but holds together.
        play.DragPath(hook, () => new[] { HookTarget(play, hook, decoration, outline) },
            passes: 1, done: () => !Offers<S6_ChainDrag>(chain), pixelsPerFrame: 8f);

    /// <summary>Where the hook goes for the decoration it carries to sit on its outline.</summary>
    private static Vector2 HookTarget(PlayContext play, SceneObject hook, SceneObject decoration, SceneObject outline) =>
        play.ScreenOfWorld(hook.Position + Flat(outline.Position - decoration.Position));

    private static Vector3 Flat(Vector3 v) => new(v.X, v.Y, 0f);
}
