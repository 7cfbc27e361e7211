using System.Numerics;
using Shopwright.Interaction;
using Shopwright.Levels.Demolition;
using Shopwright.Platform;

namespace Shopwright.Autoplay;

public static partial class Strategies
{
    /// <summary>
    /// Level 1, played by looking at what the level offers right now: a cone or ribbon waiting to be placed, a
    /// drive button to hold, the wrecking ball to pull or smash, the loader's lever, the next button.
    /// </summary>
    public static IEnumerable<object?> Demolition(PlayContext play) => UntilNext(play, NextDemolitionStep);

    private static readonly NumberedNames Cones = new("cone"), ConeShadows = new("Cone Shadow");
    private static readonly NumberedNames Ribbons = new("ribbon"), RibbonShades = new("RibbonShade");

    private static IEnumerable<object?> NextDemolitionStep(PlayContext play)
    {
        // A cone or ribbon that has landed and can be picked up: drag it onto its outline.
        for (var n = 1; n <= 5; n++)
        {
            if (PlaceCone(play, Cones.For(n), ConeShadows.For(n)) is { } cone) return cone;
            if (PlaceCone(play, Ribbons.For(n), RibbonShades.For(n)) is { } ribbon) return ribbon;
        }

        if (play.ButtonReady("RightBtn1"))
            return Drive(play, "RightBtn1", "crane", static d => d.CranePosition[S1_DemolishShop.HousePiece]);
        if (play.ButtonReady("LeftBtn1"))
            return Drive(play, "LeftBtn1", "Backhoe Crane", static d => d.LoaderPosition[S1_DemolishShop.LoaderCount]);
        if (play.ButtonReady("LiftingBtn"))
            return play.Tap("LiftingBtn");

        if (play.ButtonReady("Smashbtn"))
        {
            // Pull the ball back by hand the one time it can be, then let the smash button do the rest.
            if (play.TryFind("WreckingBall") is { } ball && ball.GetComponent<WreckingBallDrag>() is { IsDestroyed: false })
                return DragToWorld(play, ball, new Vector3(-6.19f, 0.2f, 0f));
            return Smash(play);
        }
        return play.Wait(0.1);
    }

    /// <summary>A cone or ribbon that has landed, dragged onto its outline; null when it does not wait.</summary>
    private static IEnumerable<object?>? PlaceCone(PlayContext play, string thing, string outline)
    {
        if (play.TryFind(thing) is not { } o || o.GetComponent<S1_ConeDrag>() is not { IsDestroyed: false }) return null;
        if (play.TryFind(outline) is not { } target) return null;
        return DragOnto(play, o, target);
    }

    /// <summary>Holds a drive button until it goes away; the hand's ring lasts as long as the drive still takes.</summary>
    private static IEnumerable<object?> Drive(PlayContext play, string button, string vehicle, Func<S1_DemolishShop, Vector3> stop) =>
        play.IsGhost ? play.HoldFor(button, DriveSeconds(play, vehicle, stop)) : DriveSteps(play, button, vehicle, stop);

    private static IEnumerable<object?> DriveSteps(PlayContext play, string button, string vehicle, Func<S1_DemolishShop, Vector3> stop) =>
        play.HoldUntil(button, () => !play.IsActive(button), () => DriveSeconds(play, vehicle, stop));

    /// <summary>How long a vehicle still has to drive to its stop: both drive at 2 units a second.</summary>
    private static double DriveSeconds(PlayContext play, string vehicle, Func<S1_DemolishShop, Vector3> stop)
    {
        var at = play.Find(vehicle).Position;
        var to = stop(play.Find("Demolish Shop").Require<S1_DemolishShop>());
        return Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(to.X, to.Y)) / 2.0;
    }

    /// <summary>A few quick presses to swing the ball, then a pause while it swings.</summary>
    // A ghost's look ends at the tap's release, before the pause.
    private static IEnumerable<object?> Smash(PlayContext play) => play.IsGhost ? play.Tap("Smashbtn") : SmashSteps(play);

    private static IEnumerable<object?> SmashSteps(PlayContext play)
    {
        foreach (var s in play.Tap("Smashbtn")) yield return s;
        foreach (var s in play.Wait(1.2)) yield return s;
    }
}
