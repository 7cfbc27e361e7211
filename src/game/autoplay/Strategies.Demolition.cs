using System.Numerics;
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

    private static IEnumerable<object?> NextDemolitionStep(PlayContext play)
    {
        // A cone or ribbon that has landed and can be picked up: drag it onto its outline.
        for (var n = 1; n <= 5; n++)
        {
            foreach (var (thing, outline) in new[] { ("cone" + n, "Cone Shadow" + n), ("ribbon" + n, "RibbonShade" + n) })
            {
                if (play.TryFind(thing) is not { } o || o.GetComponent<S1_ConeDrag>() is not { IsDestroyed: false }) continue;
                if (play.TryFind(outline) is not { } target) continue;
                return play.Drag(o, () => play.ScreenOfWorld(target.Position));
            }
        }

        if (play.ButtonReady("RightBtn1"))
            return play.HoldUntil("RightBtn1", () => !play.IsActive("RightBtn1"),
                () => DriveSeconds(play, "crane", d => d.CranePosition[S1_DemolishShop.HousePiece]));
        if (play.ButtonReady("LeftBtn1"))
            return play.HoldUntil("LeftBtn1", () => !play.IsActive("LeftBtn1"),
                () => DriveSeconds(play, "Backhoe Crane", d => d.LoaderPosition[S1_DemolishShop.LoaderCount]));
        if (play.ButtonReady("LiftingBtn"))
            return play.Tap("LiftingBtn");

        if (play.ButtonReady("Smashbtn"))
        {
            // Pull the ball back by hand the one time it can be, then let the smash button do the rest.
            if (play.TryFind("WreckingBall") is { } ball && ball.GetComponent<WreckingBallDrag>() is { IsDestroyed: false })
                return play.Drag(ball, () => play.ScreenOfWorld(new Vector3(-6.19f, 0.2f, 0f)));
            return Smash(play);
        }
        return play.Wait(0.1);
    }

    /// <summary>How long a vehicle still has to drive to its stop: both drive at 2 units a second.</summary>
    private static double DriveSeconds(PlayContext play, string vehicle, Func<S1_DemolishShop, Vector3> stop)
    {
        var at = play.Find(vehicle).Position;
        var to = stop(play.Find("Demolish Shop").Require<S1_DemolishShop>());
        return Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(to.X, to.Y)) / 2.0;
    }

    /// <summary>A few quick presses to swing the ball, then a pause while it swings.</summary>
    private static IEnumerable<object?> Smash(PlayContext play)
    {
        foreach (var s in play.Tap("Smashbtn")) yield return s;
        foreach (var s in play.Wait(1.2)) yield return s;
    }
}
