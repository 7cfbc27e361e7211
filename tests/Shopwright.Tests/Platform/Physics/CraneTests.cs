/*
 * Checks that a heavy ball hung from a crane by hinged links can be smashed, dragged, stopped and
 * carried along without its chain coming apart. The test of a moved hook builds its chain in code;
 * the others load the YAML scene through LoadCrane into a fresh PhysicsWorld, which they must
 * dispose. Pushes and crane moves are EveryFrame scripts, so nothing happens until Frames steps
 * the engine, and each script counts its own frames from 0. Tests let the chain hang for some
 * frames first, then act, step on and compare positions or speeds with a tolerance.
 */
using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Physics;

namespace Shopwright.Tests.Physics;

/// <summary>The wrecking ball: a ball on a chain of hinged links hanging from a crane's kinematic hook.</summary>
public class CraneTests
{
    private const int Links = 6;
    private const float LinkLength = 0.4f;
    /// <summary>
    /// 6 × 0.4 + 0.5 = 2.9, which puts the ball's centre at 3 - 2.9 = 0.1 under a hook at y 3, just
    /// where the scene text places it. The scene repeats these lengths as plain numbers, so change
    /// both together.
    /// </summary>
    private const float ChainLength = Links * LinkLength + 0.5f; // hook to ball centre

    // The crane (moved by tweens in the game) carries the hook; the chain and the ball hang from the hook
    // by hinges; a house piece's trigger stands to the left of the ball.
    private const string CraneScene = """
        scene: Crane
        objects:
          - name: Demolish Shop
          - name: crane
            position: [0, 3, 0]
            children:
              - name: hook
                components:
                  - Body2D: {Kind: Kinematic}
          - name: link1
            position: [0, 2.8, 0]
            components:
              - Body2D: {Mass: 0.3}
              - Hinge2D: {ConnectedTo: crane/hook, Anchor: [0, 0.2], ConnectedAnchor: [0, 0]}
          - name: link2
            position: [0, 2.4, 0]
            components:
              - Body2D: {Mass: 0.3}
              - Hinge2D: {ConnectedTo: link1, Anchor: [0, 0.2], ConnectedAnchor: [0, -0.2]}
          - name: link3
            position: [0, 2.0, 0]
            components:
              - Body2D: {Mass: 0.3}
              - Hinge2D: {ConnectedTo: link2, Anchor: [0, 0.2], AutoConnectedAnchor: true}
          - name: link4
            position: [0, 1.6, 0]
            components:
              - Body2D: {Mass: 0.3}
              - Hinge2D: {ConnectedTo: link3, Anchor: [0, 0.2], AutoConnectedAnchor: true}
          - name: link5
            position: [0, 1.2, 0]
            components:
              - Body2D: {Mass: 0.3}
              - Hinge2D: {ConnectedTo: link4, Anchor: [0, 0.2], AutoConnectedAnchor: true}
          - name: link6
            position: [0, 0.8, 0]
            components:
              - Body2D: {Mass: 0.3}
              - Hinge2D: {ConnectedTo: link5, Anchor: [0, 0.2], AutoConnectedAnchor: true}
          - name: WreckingBall
            position: [0, 0.1, 0]
            components:
              - Circle2DCollider: {Radius: 0.5}
              - Body2D: {Mass: 5, AngularDrag: 1}
              - Hinge2D: {ConnectedTo: link6, Anchor: [0, 0.5], ConnectedAnchor: [0, -0.2]}
          - name: HousePiece1Trigger
            position: [-2.2, 0.5, 0]
            components:
              - Box2DCollider: {Size: [1, 3], IsTrigger: true}
              - HitLog
        """;

    /// <summary>
    /// The file name must match the name given to LoadSceneNow, and the scenes folder exists
    /// already because the PhysicsWorld constructor makes it.
    /// </summary>
    private static PhysicsWorld LoadCrane()
    {
        var w = new PhysicsWorld();
        File.WriteAllText(Path.Combine(w.Root, "scenes", "Crane.yaml"), CraneScene);
        w.Engine.LoadSceneNow("Crane");
        return w;
    }

    /// <summary>The smash button's push: -right × frame time × 35000, as a continuous force.</summary>
    private static void Smash(PhysicsWorld w, int frames)
    {
        var ball = w.Engine.Find("WreckingBall").GetComponent<Body2D>()!;
        var right = w.Engine.Find("Demolish Shop").Right;
        // The script sits on the button's object but pushes the ball. It does nothing before the
        // next step, and the direction is the button's right as it was when Smash was called.
        var push = w.Engine.Find("Demolish Shop").AddComponent<EveryFrame>();
        // Frame is raised after Run, so the values 0 to frames - 1 push: a count of 3 pushes in
        // three steps and then leaves the ball alone.
        push.Run = s => { if (s.Frame < frames) ball.AddForce(-new Vector2(right.X, right.Y) * s.Dt * 35000f); };
    }

    [Fact]
    public void PushingTheBallSwingsItIntoTheTriggerForOneHit()
    {
        using var w = LoadCrane();
        var log = w.Engine.Find("HousePiece1Trigger").GetComponent<HitLog>()!;
        var ball = w.Engine.Find("WreckingBall");
        // The trigger's right edge is at -2.2 + 0.5 = -1.7 and the ball's radius is 0.5, so the
        // ball's centre has to swing to about x -1.2 before they touch. At rest there must be no
        // hit.
        w.Frames(60);
        Assert.Empty(log.Hits); // hanging still beside it
        Assert.Equal(0f, ball.Position.X, 2);

        Smash(w, frames: 3);
        w.Frames(60);
        // The whole list is compared, so a second entry during the swing would fail as surely as
        // none.
        Assert.Equal(new[] { "WreckingBall" }, log.Hits);
        // Swung left on its chain, never torn from it.
        Assert.True(Vector2.Distance(PhysicsWorld.At(ball), new Vector2(0f, 3f)) < ChainLength * 1.05f);
    }

    [Fact]
    public void OneSmashIsALivelyButSanePush()
    {
        using var w = LoadCrane();
        var ball = w.Engine.Find("WreckingBall").GetComponent<Body2D>()!;
        w.Frames(30);
        Smash(w, frames: 1);
        w.Frames(2);
        // At 60 frames a second the force is 35000 / 60 = 583; on a mass of 5 for one step that
        // adds about 583 / 5 / 60 = 1.9 units a second to the left. The range leaves room for what
        // the chain takes or gives.
        Assert.InRange(ball.Velocity.X, -2.5f, -1f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(5000f)] // a stopped ball can still be pulled by hand
    public void TheBallDraggedByMovePositionGoesWhereItIsPulled(float drag)
    {
        using var w = LoadCrane();
        var ball = w.Engine.Find("WreckingBall");
        var body = ball.GetComponent<Body2D>()!;
        body.AngularDrag = drag;
        // From the hook at (0, 3) this is √(1.5² + 2²) = 2.5 away, less than the 2.9 of the
        // stretched chain. A point beyond that could not be reached without tearing a hinge.
        var pulledTo = new Vector2(-1.5f, 1f); // within the chain's reach
        ball.AddComponent<EveryFrame>().Run = _ => body.MovePosition(pulledTo);
        w.Frames(60);
        Assert.True(Vector2.Distance(pulledTo, PhysicsWorld.At(ball)) < 0.05f, $"ball at {ball.Position}");
    }

    [Fact]
    public void AHighDragStopsTheBallAndItThenRidesAlongWithTheCrane()
    {
        using var w = LoadCrane();
        var ball = w.Engine.Find("WreckingBall");
        var body = ball.GetComponent<Body2D>()!;
        w.Frames(30);
        Smash(w, frames: 3);
        w.Frames(20);
        // Without this check the low speed asked for below would prove nothing, as a ball that was
        // hardly swinging would pass too.
        Assert.True(body.Velocity.Length() > 2f);
        body.AngularDrag = 5000f;
        w.Frames(3);
        Assert.True(body.Velocity.Length() < 0.3f, $"speed {body.Velocity.Length()}");

        var crane = w.Engine.Find("crane");
        // Taken after the stop, because the ball may have halted to one side of the hook. What
        // must hold is this distance while the crane travels 60 × 0.04 = 2.4 units, not a place
        // right under it.
        var offset = ball.Position.X - crane.Position.X;
        crane.AddComponent<EveryFrame>().Run = s => { if (s.Frame < 60) crane.Position += new Vector3(0.04f, 0f, 0f); };
        w.Frames(60);
        Assert.Equal(offset, ball.Position.X - crane.Position.X, 0.1);
    }

    [Theory]
    [InlineData(true, 0)]  // hook with a kinematic body
    [InlineData(false, 0)] // a plain object as the hook: carried by its transform all the same
    [InlineData(true, 3)]  // through a chain of links
    public void AHookMovedEveryFrameDragsWhatHangsFromIt(bool kinematicHook, int links)
    {
        using var w = new PhysicsWorld();
        var crane = w.Object("crane", new Vector2(0f, 3f));
        var hook = w.Object("hook", new Vector2(0f, 3f), crane);
        if (kinematicHook) hook.AddComponent<Body2D>().Kind = BodyKind.Kinematic;
        var above = hook;
        // The point on the upper object where the next one hangs: the hook's own centre at first,
        // then the lower end of the link just made.
        var below = Vector2.Zero;
        for (var i = 0; i < links; i++)
        {
            // Each link's centre lies half a link below its top: 2.8, 2.4 and 2.0 for three links.
            // The hinges therefore meet from the start and the chain does not jerk into place.
            var link = w.Object("link" + i, new Vector2(0f, 3f - LinkLength * (i + 0.5f)));
            link.AddComponent<Body2D>().Mass = 0.3f;
            PhysicsWorld.Hang(link, new Vector2(0f, LinkLength / 2f), above, below);
            above = link;
            below = new Vector2(0f, -LinkLength / 2f);
        }
        // 0.5 with the ball right on the hook, 3 × 0.4 + 0.5 = 1.7 with three links.
        var length = links * LinkLength + 0.5f;
        var ball = w.Ball("ball", new Vector2(0f, 3f - length), mass: 5f);
        PhysicsWorld.Hang(ball, new Vector2(0f, 0.5f), above, below);

        // Set the crane's position every frame, as a tween does: 6 units in 2 s.
        crane.AddComponent<EveryFrame>().Run = s => { if (s.Frame < 120) crane.Position += new Vector3(0.05f, 0f, 0f); };
        for (var i = 0; i < 120; i++)
        {
            w.Frames(1);
            // Checked after each single frame, since a chain that tore and snapped back would look
            // whole at the end. Three links may stretch from 1.7 to 1.87.
            Assert.True(Vector2.Distance(PhysicsWorld.At(hook), PhysicsWorld.At(ball)) < length * 1.1f, $"frame {i}: torn off");
        }
        Assert.Equal(6f, hook.Position.X, 3);
        Assert.True(ball.Position.X > 4f, $"ball left behind at {ball.Position}");
    }

    [Fact]
    public void TheSameSceneRunsTheSameWayTwice()
    {
        static List<Vector3> Run()
        {
            using var w = LoadCrane();
            var crane = w.Engine.Find("crane");
            crane.AddComponent<EveryFrame>().Run = s => { if (s.Frame < 90) crane.Position += new Vector3(-0.03f, 0f, 0f); };
            // The crane is still under way when the smash comes, so both kinds of motion act on
            // the chain at once.
            w.Frames(20);
            Smash(w, frames: 4);
            var trace = new List<Vector3>();
            for (var i = 0; i < 240; i++)
            {
                w.Frames(1);
                foreach (var name in new[] { "link1", "link4", "WreckingBall" })
                {
                    var o = w.Engine.Find(name);
                    // Holds x, y and the rotation, copied as plain values, so the trace outlives
                    // the world that Run disposes on its way out.
                    trace.Add(new Vector3(o.Position.X, o.Position.Y, o.Rotation));
                }
            }
            return trace;
        }

        var first = Run();
        // Compared element by element with no tolerance: 240 frames × 3 objects, and the smallest
        // difference in any number fails.
        Assert.Equal(first, Run());
        Assert.NotEqual(first[0], first[^1]); // and something did move
    }
}
