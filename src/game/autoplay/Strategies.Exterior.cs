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
            return play.Tap(S6_ExteriorDecor.PaintCount == 1 ? "Brush" : "Brush2");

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

    /// <summary>Takes the brush and sweeps it to and fro across the middle of its stage's paint area until the surface is done.</summary>
    private static IEnumerable<object?> Paint(PlayContext play, SceneObject brush)
    {
        var stage = S6_BrushDrag.Stages[Math.Clamp(S6_ExteriorDecor.PaintCount, 1, 2)]!;
        var space = brush.Parent!;
        Vector3 InArea(float across) => Vector3.Transform(new Vector3(
            stage.MinX + (stage.MaxX - stage.MinX) * across, (stage.MinY + stage.MaxY) / 2f, 0f), space.LocalToWorld);

        foreach (var s in play.MoveTo(play.ScreenOf(brush))) yield return s;
        foreach (var s in play.Press()) yield return s;
        // Pressed on the brush's middle, so the middle follows the pointer: sweep it between two points of the area.
        for (var sweep = 0; sweep < 400 && Offers<S6_BrushDrag>(brush); sweep++)
            foreach (var s in play.MoveTo(play.ScreenOfWorld(InArea(sweep % 2 == 0 ? 0.25f : 0.75f)), 18f)) yield return s;
        foreach (var s in play.Release()) yield return s;
        foreach (var s in play.Wait(0.3)) yield return s;
    }

    /// <summary>
    /// Takes the chain by its grip and steers it, a little each frame, so that the decoration it carries goes
    /// to that decoration's outline; lets go once the decoration is placed (or after a while, to try again).
    /// </summary>
    private static IEnumerable<object?> Steer(PlayContext play, SceneObject chain)
    {
        var n = S6_ExteriorDecor.ObjCount;
        if (play.TryFind("Obj" + n) is not { } decoration || play.TryFind("ShadeObj" + n) is not { } outline)
        {
            foreach (var s in play.Wait(0.1)) yield return s;
            yield break;
        }
        var grip = decoration.Position;
        foreach (var s in play.MoveTo(play.ScreenOfWorld(grip))) yield return s;
        foreach (var s in play.Press()) yield return s;
        var pointer = grip;
        for (var frame = 0; frame < 600 && Offers<S6_ChainDrag>(chain); frame++)
        {
            var miss = outline.Position - decoration.Position;
            miss.Z = 0f;
            var step = miss.Length() > 0.12f ? Vector3.Normalize(miss) * 0.12f : miss;
            pointer += step;
            foreach (var s in play.MoveTo(play.ScreenOfWorld(pointer), 10f)) yield return s;
        }
        foreach (var s in play.Release()) yield return s;
        foreach (var s in play.Wait(0.3)) yield return s;
    }
}
