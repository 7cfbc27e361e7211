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
    /// Takes the chain by its grip and steers it so that the decoration it carries goes onto that decoration's
    /// outline: straight there, then a few small corrections while the decoration swings; lets go once it is
    /// placed, or after a while (the next look starts again from where things are then).
    /// </summary>
    private static IEnumerable<object?> Steer(PlayContext play, SceneObject chain)
    {
        var n = S6_ExteriorDecor.ObjCount;
        if (play.TryFind("Obj" + n) is not { } decoration || play.TryFind("ShadeObj" + n) is not { } outline)
        {
            foreach (var s in play.Wait(0.1)) yield return s;
            yield break;
        }
        // The grip box does not swing with the decoration, so it is the sure place to take the chain by.
        var pointer = chain.Require<Box2DCollider>().Bounds.Centre;
        foreach (var s in play.MoveTo(play.ScreenOfWorld(pointer))) yield return s;
        foreach (var s in play.Press()) yield return s;

        var target = pointer + Flat(outline.Position - decoration.Position);
        var there = false;
        for (var frame = 0; frame < 240 && Offers<S6_ChainDrag>(chain); frame++)
        {
            // After the straight way there, follow where the decoration really hangs, but never far off the way.
            there |= Vector3.Distance(pointer, target) < 0.01f;
            var aim = there ? Flat(outline.Position - decoration.Position) : target - pointer;
            pointer += aim.Length() > StepPerFrame ? Vector3.Normalize(aim) * StepPerFrame : aim;
            if (there && Vector3.Distance(pointer, target) > 1f) pointer = target + Vector3.Normalize(pointer - target);
            foreach (var s in play.MoveTo(play.ScreenOfWorld(pointer), 10f)) yield return s;
        }
        foreach (var s in play.Release()) yield return s;
        foreach (var s in play.Wait(0.3)) yield return s;
    }

    /// <summary>How far the steering hand moves the chain in a frame, in world units: the chain swings but holds together.</summary>
    private const float StepPerFrame = 0.12f;

    private static Vector3 Flat(Vector3 v) => new(v.X, v.Y, 0f);
}
