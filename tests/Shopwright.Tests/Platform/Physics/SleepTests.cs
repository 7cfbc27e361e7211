/*
 * Checks that a body left at rest falls asleep without drifting, and that moving it, pushing it or
 * changing what holds it gets it going again. Each sleep test lets the world run long enough for
 * the body to settle, asserts through Native.Awake that it sleeps, makes one change and then
 * measures how far things moved. The sleep check in the middle matters: without it a body that had
 * stayed awake would pass. The last test asks instead that triggers overlapping at rest report
 * their contact just once.
 */
using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Physics;

namespace Shopwright.Tests.Physics;

/// <summary>Bodies at rest sleep, and whatever would move them wakes them as if they had never slept.</summary>
public class SleepTests
{
    /// <summary>
    /// A new value needs both a case in the switch and an InlineData row on the test; without a
    /// case nothing would touch the ball, and the test would fail for having moved 0.
    /// </summary>
    public enum Nudge
    {
        HolderMoved,
        BallMovedByScript,
        ForceAdded,
        ImpulseAdded,
        VelocitySet,
        HingeDisabled,
        WorldGravityChanged,
        MadeKinematicAndMoved,
        HungFromSomethingElse,
    }

    /// <summary>A ball hanging still under a holder (an object with no body: it carries what hangs from it).</summary>
    private static (PhysicsWorld W, SceneObject Holder, SceneObject Ball, Body2D Body, Hinge2D Hinge) Hanging()
    {
        // The world is handed to the caller, who must dispose it.
        var w = new PhysicsWorld();
        var holder = w.Object("holder", Vector2.Zero);
        var ball = w.Ball("ball", new Vector2(0f, -1f), radius: 0.2f);
        var body = ball.GetComponent<Body2D>()!;
        body.AngularDrag = 60f;
        // The anchor lies 1 above the ball's centre, at -1 + 1 = 0, which is the holder's own
        // place. The hinge is satisfied from the start and the ball has no swing to lose before it
        // sleeps.
        var hinge = PhysicsWorld.Hang(ball, new Vector2(0f, 1f), holder, Vector2.Zero);
        return (w, holder, ball, body, hinge);
    }

    [Fact]
    public void ABodyAtRestSleepsAndStaysWhereItWas()
    {
        var (w, _, ball, body, _) = Hanging();
        // A variable taken out of a tuple cannot be declared with using, so this second name is
        // what disposes the world.
        using var _w = w;
        w.Frames(120);
        Assert.False(body.Native!.Awake);
        var at = ball.Position;
        w.Frames(60);
        // Exact equality on purpose: a sleeping body may not creep even by a rounding error.
        Assert.Equal(at, ball.Position);
    }

    [Theory]
    [InlineData(Nudge.HolderMoved)]
    [InlineData(Nudge.BallMovedByScript)]
    [InlineData(Nudge.ForceAdded)]
    [InlineData(Nudge.ImpulseAdded)]
    [InlineData(Nudge.VelocitySet)]
    [InlineData(Nudge.HingeDisabled)]
    [InlineData(Nudge.WorldGravityChanged)]
    [InlineData(Nudge.MadeKinematicAndMoved)]
    [InlineData(Nudge.HungFromSomethingElse)]
    public void ASleepingBodyMovesOnWhenNudged(Nudge nudge)
    {
        var (w, holder, ball, body, hinge) = Hanging();
        using var _w = w;
        w.Frames(120);
        Assert.False(body.Native!.Awake);
        var rest = PhysicsWorld.At(ball);

        switch (nudge)
        {
            case Nudge.HolderMoved:
                // 30 × 0.05 = 1.5 units, spread over just the 30 frames that are run below.
                holder.AddComponent<EveryFrame>().Run = s => { if (s.Frame < 30) holder.Position += new Vector3(0.05f, 0f, 0f); };
                break;
            case Nudge.BallMovedByScript:
                ball.Position = new Vector3(1f, 0f, 0f); // put out to the side: it swings back down from there
                // Measured from the new place, because the jump from (0, -1) is itself 1.4 long
                // and would pass the 0.3 below even if the ball then hung frozen in the air.
                rest = new Vector2(1f, 0f);
                break;
            // The ball's mass is 1, so 200 over one step of 1/60 s gives about 3.3 units a second,
            // close to the 3 that the impulse and the set velocity give.
            case Nudge.ForceAdded: body.AddForce(new Vector2(200f, 0f)); break;
            case Nudge.ImpulseAdded: body.AddForce(new Vector2(3f, 0f), ForceMode.Impulse); break;
            case Nudge.VelocitySet: body.Velocity = new Vector2(3f, 0f); break;
            case Nudge.HingeDisabled: hinge.Enabled = false; break;
            case Nudge.WorldGravityChanged: w.Physics.Gravity = new Vector2(9.81f, 0f); break;
            case Nudge.MadeKinematicAndMoved:
                body.Kind = BodyKind.Kinematic;
                ball.AddComponent<EveryFrame>().Run = s => { if (s.Frame < 30) ball.Position += new Vector3(0.05f, 0f, 0f); };
                break;
            // The hinge still holds the ball 1 unit from its anchor, but the new holder is about
            // 3.2 away, so the ball has to be drawn over to it.
            case Nudge.HungFromSomethingElse: hinge.ConnectedTo = w.Object("other", new Vector2(3f, 0f)); break;
        }
        w.Frames(30);
        var moved = Vector2.Distance(rest, PhysicsWorld.At(ball));
        Assert.True(moved > 0.3f, $"{nudge}: the ball moved only {moved} (at {ball.Position})");
    }

    [Theory]
    [InlineData(true, false, -1f)]  // the static floor it rests on is moved away: it falls
    [InlineData(false, true, 1f)]   // its gravity turned round: it rises off the floor
    public void ABodyRestingOnAFloorMovesOnWhenItsSupportOrPullChanges(bool floorMoved, bool gravityReversed, float direction)
    {
        using var w = new PhysicsWorld();
        var floor = w.Box("floor", new Vector2(0f, -1f), new Vector2(6f, 0.5f), kind: BodyKind.Static);
        var ball = w.Ball("ball", new Vector2(0f, 0f), radius: 0.5f);
        var body = ball.GetComponent<Body2D>()!;
        // The floor's top is at -1 + 0.25 = -0.75 and the ball's underside starts at -0.5, so it
        // first drops about 0.25 and has to settle before it can sleep. The height is read only
        // after that.
        w.Frames(180);
        Assert.False(body.Native!.Awake);
        var y = ball.Position.Y;
        if (floorMoved) floor.Position = new Vector3(0f, -20f, 0f);
        if (gravityReversed) body.GravityScale = -1f;
        w.Frames(30);
        // Multiplying by the direction lets one check serve both cases: falling 1.2 gives -1.2 ×
        // -1 = 1.2. Half a second under a pull of 9.81 covers about 1.2 units, so a late waking
        // would fall short of 1.
        Assert.True((ball.Position.Y - y) * direction > 1f, $"ball at {ball.Position}");
    }

    [Fact]
    public void ASleepingChainWakesAllAlongWhenItsTopIsCarriedAway()
    {
        using var w = new PhysicsWorld();
        var holder = w.Object("holder", Vector2.Zero);
        var above = holder;
        var links = new List<SceneObject>();
        for (var i = 1; i <= 6; i++)
        {
            // Links stand 0.5 apart and hinge 0.25 above their centres, so link2 turns about y
            // -0.75, the lower end of link1.
            var link = w.Object($"link{i}", new Vector2(0f, -0.5f * i));
            var b = link.AddComponent<Body2D>();
            b.Mass = 0.2f;
            b.AngularDrag = 5000f; // no swing: each link hangs straight under the one above
            var h = link.AddComponent<Hinge2D>();
            h.Anchor = new Vector2(0f, 0.25f);
            h.ConnectedTo = above;
            h.AutoConnectedAnchor = true;
            links.Add(link);
            above = link;
        }
        w.Frames(240);
        Assert.All(links, l => Assert.False(l.GetComponent<Body2D>()!.Native!.Awake));
        // The top travels 60 × 0.05 = 3 units; the other 60 of the 120 frames give the lower links
        // time to catch up.
        holder.AddComponent<EveryFrame>().Run = s => { if (s.Frame < 60) holder.Position += new Vector3(0.05f, 0f, 0f); };
        w.Frames(120);
        // The whole chain came along under its top, which now hangs 3 units to the right.
        Assert.All(links, l => Assert.InRange(l.Position.X, 2.5f, 3.5f));
    }
    [Fact]
    public void TriggersOverlappingAtRestReportOnceWhileOthersMoveAbout()
    {
        using var w = new PhysicsWorld();
        var pad = w.Box("pad", Vector2.Zero, new Vector2(2f, 2f), trigger: true);
        var log = pad.AddComponent<HitLog>();
        var stone = w.Box("stone", new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f));
        // Something that keeps moving elsewhere, so the world is never still as a whole.
        var runner = w.Box("runner", new Vector2(10f, 0f), Vector2.One);
        // The steps add up to a slow sway between about x 10 and 12, well clear of the pad, so the
        // runner never shows in the log.
        runner.AddComponent<EveryFrame>().Run = s => runner.Position += new Vector3(MathF.Sin(s.Frame * 0.1f) * 0.1f, 0f, 0f);
        w.Frames(120);
        Assert.Equal(new[] { "stone" }, log.Hits);
        // Moved a little, still inside: the same contact.
        stone.Position = new Vector3(0.4f, 0.1f, 0f);
        w.Frames(30);
        Assert.Equal(new[] { "stone" }, log.Hits);

        // Taken out and put back: a new contact.
        stone.Position = new Vector3(5f, 0f, 0f);
        // The world must step while the stone is outside; put back before any step, it would seem
        // never to have left and no second hit would come.
        w.Frames(2);
        stone.Position = new Vector3(0.5f, 0f, 0f);
        w.Frames(60);
        Assert.Equal(new[] { "stone", "stone" }, log.Hits);
    }
}
