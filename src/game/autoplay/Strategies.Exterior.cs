using System.Numerics;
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
    public static IEnumerable<object?> Exterior(PlayContext play)
    {
        while (true)
        {
            if (play.ButtonReady("NextBtn") && play.Find("NextBtn").LocalPosition.X < 420f)
            {
                foreach (var s in play.Tap("NextBtn")) yield return s;
                yield break;
            }
            foreach (var s in NextExteriorStep(play)) yield return s;
        }
    }

    private static IEnumerable<object?> NextExteriorStep(PlayContext play)
    {
        foreach (var name in new[] { "Brush", "Brush2" })
            if (play.TryFind(name) is { } brush && Offers<S6_BrushDrag>(brush))
                return Paint(play, brush);
        if (S6_ExteriorDecor.BtnsEnable)
            return play.TapCollider(S6_ExteriorDecor.PaintCount == 1 ? "Brush" : "Brush2");

        for (var k = 1; k <= 3; k++)
        {
            if (play.TryFind("Board" + k) is not { } piece || !Offers<S6_ChainDrag>(piece)) continue;
            if (play.TryFind("BoardShade" + k) is not { } outline) continue;
            return play.Drag(piece, () => play.ScreenOfWorld(outline.Position));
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
        var stage = S6_BrushDrag.Stages[Math.Clamp(S6_ExteriorDecor.PaintCount, 1, 2)]!;
        var space = brush.Parent!;
        Vector2 InArea(float across) => play.ScreenOfWorld(Vector3.Transform(new Vector3(
            stage.MinX + (stage.MaxX - stage.MinX) * across, (stage.MinY + stage.MaxY) / 2f, 0f), space.LocalToWorld));
        // Pressed on the brush's middle, so the middle follows the pointer along the path.
        return play.DragPath(brush, () => new[] { InArea(0.2f), InArea(0.8f) }, passes: 14,
            done: () => !Offers<S6_BrushDrag>(brush));
    }

    /// <summary>
    /// Takes the chain by its hook (inside the grip box, which does not swing) and steers it so that the
    /// decoration it carries goes onto that decoration's outline, letting go once it is placed; a swing that
    /// carries it past is tried again from where things are then.
    /// </summary>
    private static IEnumerable<object?> Steer(PlayContext play, SceneObject chain)
    {
        var n = S6_ExteriorDecor.ObjCount;
        if (play.TryFind("Obj" + n) is not { } decoration || play.TryFind("ShadeObj" + n) is not { } outline
            || play.TryFind("Lifting Hook") is not { } hook)
            return play.Wait(0.1);
        // Slowly enough (about 0.12 a frame) that the chain swings but holds together.
        return play.DragPath(hook, () => new[] { play.ScreenOfWorld(hook.Position + Flat(outline.Position - decoration.Position)) },
            passes: 1, done: () => !Offers<S6_ChainDrag>(chain), pixelsPerFrame: 8f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, v.Y, 0f);
}
