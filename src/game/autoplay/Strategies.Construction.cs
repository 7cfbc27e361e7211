using System.Numerics;
using Shopwright.Interaction;
using Shopwright.Levels.Construction;
using Shopwright.Platform;

namespace Shopwright.Autoplay;

public static partial class Strategies
{
    /// <summary>
    /// Level 3, played by looking at what the level offers right now: the mixer to tap, the trowel to tap or to
    /// drag onto its layer's mark, a chain to steer until its piece meets its outline, the next button.
    /// </summary>
    public static IEnumerable<object?> Construction(PlayContext play) => UntilNext(play, NextConstructionStep);

    private static readonly string[] ChainNames = ["Chains", "Chains2"];
    private static readonly NumberedNames KandiMarks = new("Kandi Shadow");

    private static IEnumerable<object?> NextConstructionStep(PlayContext play)
    {
        if (play.TryFind("Mixer")?.GetComponent<Box2DCollider>() is { Enabled: true })
            return play.TapCollider("Mixer");

        foreach (var name in ChainNames)
            if (play.TryFind(name) is { } chain && chain.GetComponent<S3_WallDrag>() is { IsDestroyed: false })
                return SteerChain(play, chain);

        if (play.TryFind("Kandi") is { } kandi && play.TryFind("Shop Building")?.GetComponent<S3_ShopBuilding>() is { } director)
        {
            var n = director.LayerCount;
            if (kandi.GetComponent<S3_KandiDrag>() is { IsDestroyed: false })
            {
                // Only a layer not spread yet has a mark to take the trowel to.
                if (n > director.SpreadLayer && play.TryFind(KandiMarks.For(n)) is { } mark)
                    return DragOnto(play, kandi, mark);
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
    private static readonly NumberedNames WallSamples = new("WallSample");

    private static IEnumerable<object?> SteerChain(PlayContext play, SceneObject chain) =>
        play.IsGhost ? GhostSteerChain(play, chain) : SteerChainSteps(play, chain);

    private static IEnumerable<object?> SteerChainSteps(PlayContext play, SceneObject chain)
    {
        var carried = ChainPiece(chain);
        var grab = play.ScreenOfWorld(carried);
        foreach (var s in play.MoveTo(grab)) yield return s;
        foreach (var s in play.Press()) yield return s;
        foreach (var s in play.Wait(play.Options.ChildPace ? 0.2 : 2 / 60.0)) yield return s;

        var to = SteerTo(play, chain, carried, grab);
        var pointer = grab;
        while (pointer != to && chain.GetComponent<S3_WallDrag>() is { IsDestroyed: false })
        {
            pointer = PlayContext.StepToward(pointer, to, SteerPixels);
            foreach (var s in play.MoveTo(pointer, SteerPixels)) yield return s;
        }
        foreach (var s in play.Wait(play.Options.ChildPace ? 0.3 : 6 / 60.0)) yield return s;
        foreach (var s in play.Release()) yield return s;
        foreach (var s in play.Wait(play.Options.ChildPace ? 0.4 : 0.2)) yield return s;
    }

    /// <summary>The same steering as a ghost's steps: the chain stands still while the hand looks.</summary>
    private static PlayContext.GhostSteps GhostSteerChain(PlayContext play, SceneObject chain)
    {
        var carried = ChainPiece(chain);
        var grab = play.ScreenOfWorld(carried);
        var to = SteerTo(play, chain, carried, grab);
        var acts = play.GhostActs().MoveTo(grab).Press().Wait(play.Options.ChildPace ? 0.2 : 2 / 60.0);
        if (chain.GetComponent<S3_WallDrag>() is { IsDestroyed: false }) acts.Glide(grab, to, SteerPixels);
        return acts.Wait(play.Options.ChildPace ? 0.3 : 6 / 60.0).Release().Wait(play.Options.ChildPace ? 0.4 : 0.2);
    }

    /// <summary>A few pixels a frame, so the chain swings as a hand would make it.</summary>
    private const float SteerPixels = 6f;

    /// <summary>The chain's piece, where the chain is taken.</summary>
    private static Vector3 ChainPiece(SceneObject chain) => chain.LocalToWorldPoint(chain.Require<Box3DCollider>().Centre);

    /// <summary>Where the pointer goes for the chain's piece to hang on its outline.</summary>
    private static Vector2 SteerTo(PlayContext play, SceneObject chain, Vector3 carried, Vector2 grab)
    {
        var director = play.Find("Shop Building").Require<S3_ShopBuilding>();
        var outline = play.Find(WallSamples.For(director.LayerCount)).Position;
        // Where the chain must stand for its piece to hang on the outline, kept inside the steering box.
        var parent = chain.Parent;
        var want = chain.Position + (outline - carried);
        var local = parent == null ? want : Vector3.Transform(want, Inverse(parent.LocalToWorld));
        var clamped = S3_WallDrag.Clamp(local with { Z = chain.LocalPosition.Z });
        var standAt = parent == null ? clamped : parent.LocalToWorldPoint(clamped);
        return grab + (play.ScreenOfWorld(standAt) - play.ScreenOfWorld(chain.Position));
    }

    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
}
