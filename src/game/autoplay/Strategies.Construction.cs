using System.Numerics;
using Shopwright.Levels.Construction;
using Shopwright.Platform;

namespace Shopwright.Autoplay;

public static partial class Strategies
{
    /// <summary>
    /// Level 3, played by looking at what the level offers right now: the mixer to tap, the trowel to tap or to
    /// drag onto its layer's mark, a chain to steer until its piece meets its outline, the next button.
    /// </summary>
    public static IEnumerable<object?> Construction(PlayContext play)
    {
        while (true)
        {
            if (play.ButtonReady("NextBtn") && play.Find("NextBtn").LocalPosition.X < 420f)
            {
                foreach (var s in play.Tap("NextBtn")) yield return s;
                yield break;
            }
            foreach (var s in NextConstructionStep(play)) yield return s;
        }
    }

    private static IEnumerable<object?> NextConstructionStep(PlayContext play)
    {
        if (play.TryFind("Mixer")?.GetComponent<Box2DCollider>() is { Enabled: true })
            return play.TapCollider("Mixer");

        foreach (var name in new[] { "Chains", "Chains2" })
            if (play.TryFind(name) is { } chain && chain.GetComponent<S3_WallDrag>() is { IsDestroyed: false })
                return SteerChain(play, chain);

        if (play.TryFind("Kandi") is { } kandi && play.TryFind("Shop Building")?.GetComponent<S3_ShopBuilding>() is { } director)
        {
            var n = director.LayerCount;
            if (kandi.GetComponent<S3_KandiDrag>() is { IsDestroyed: false })
            {
                // Only a layer not spread yet has a mark to take the trowel to.
                if (n > director.SpreadLayer && play.TryFind("Kandi Shadow" + n) is { } mark)
                    return play.Drag(kandi, () => play.ScreenOfWorld(mark.Position));
            }
            else if (S3_ShopBuilding.BtnActive && n <= 11 && n > director.SpreadLayer && play.OnScreen(play.ScreenOf(kandi)))
                return play.TapCollider("Kandi");
        }
        return play.Wait(0.1);
    }

    /// <summary>
    /// Takes the chain by its piece and steers it, a few pixels a frame so the chain swings as a hand would make
    /// it, until the piece hangs over its outline (or the chain can go no further inside its box); then lets go.
    /// </summary>
    private static IEnumerable<object?> SteerChain(PlayContext play, SceneObject chain)
    {
        var box = chain.Require<Box3DCollider>();
        var carried = chain.LocalToWorldPoint(box.Centre);
        var grab = play.ScreenOfWorld(carried);
        foreach (var s in play.MoveTo(grab)) yield return s;
        foreach (var s in play.Press()) yield return s;
        foreach (var s in play.Wait(play.Options.ChildPace ? 0.2 : 2 / 60.0)) yield return s;

        var director = play.Find("Shop Building").Require<S3_ShopBuilding>();
        var outline = play.Find("WallSample" + director.LayerCount).Position;
        // Where the chain must stand for its piece to hang on the outline, kept inside the steering box.
        var parent = chain.Parent;
        var want = chain.Position + (outline - carried);
        var local = parent == null ? want : Vector3.Transform(want, Inverse(parent.LocalToWorld));
        var clamped = S3_WallDrag.Clamp(local with { Z = chain.LocalPosition.Z });
        var standAt = parent == null ? clamped : parent.LocalToWorldPoint(clamped);
        var to = grab + (play.ScreenOfWorld(standAt) - play.ScreenOfWorld(chain.Position));

        var pointer = grab;
        while (pointer != to && chain.GetComponent<S3_WallDrag>() is { IsDestroyed: false })
        {
            var d = to - pointer;
            pointer = d.Length() <= 6f ? to : pointer + Vector2.Normalize(d) * 6f;
            foreach (var s in play.MoveTo(pointer, 6f)) yield return s;
        }
        foreach (var s in play.Wait(play.Options.ChildPace ? 0.3 : 6 / 60.0)) yield return s;
        foreach (var s in play.Release()) yield return s;
        foreach (var s in play.Wait(play.Options.ChildPace ? 0.4 : 0.2)) yield return s;
    }

    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
}
