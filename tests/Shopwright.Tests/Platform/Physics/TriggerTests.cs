using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Physics;

namespace Shopwright.Tests.Physics;

public class TriggerTests
{
    /// <summary>A ball on a 2-unit hinge released level, swinging through a thin trigger "gate" at the bottom.</summary>
    private static (PhysicsWorld W, SceneObject Ball, SceneObject Gate) SwingThroughGate()
    {
        var w = new PhysicsWorld();
        var ball = w.Ball("ball", new Vector2(2f, 0f));
        PhysicsWorld.Hang(ball, new Vector2(-2f, 0f), null, Vector2.Zero);
        var gate = w.Box("gate", new Vector2(0f, -2f), new Vector2(0.2f, 0.6f), trigger: true);
        return (w, ball, gate);
    }

    /// <summary>Steps and counts how often the ball crossed x = 0 (each crossing is one pass through the gate).</summary>
    private static int Passes(PhysicsWorld w, SceneObject ball, int frames)
    {
        var passes = 0;
        var side = MathF.Sign(ball.Position.X);
        for (var i = 0; i < frames; i++)
        {
            w.Frames(1);
            var now = MathF.Sign(ball.Position.X);
            if (now != 0 && now != side) { passes++; side = now; }
        }
        return passes;
    }

    [Fact]
    public void ABallSwingingThroughATriggerReportsOneEntryPerPassToBothObjects()
    {
        var (w, ball, gate) = SwingThroughGate();
        using var _ = w;
        var gateLog = gate.AddComponent<HitLog>();
        var ballLog = ball.AddComponent<HitLog>();
        var passes = Passes(w, ball, 240);
        Assert.True(passes >= 2, $"only {passes} passes");
        Assert.Equal(Enumerable.Repeat("ball", passes), gateLog.Hits);
        Assert.Equal(Enumerable.Repeat("gate", passes), ballLog.Hits);
    }

    [Fact]
    public void ATriggerDisabledInItsOwnCallbackCountsNoMoreHitsUntilEnabledAgain()
    {
        var (w, ball, gate) = SwingThroughGate();
        using var _ = w;
        var log = gate.AddComponent<HitLog>();
        var collider = gate.GetComponent<Box2DCollider>()!;
        log.OnHit = _ => collider.Enabled = false;
        var second = gate.AddComponent<HitLog>(); // the same contact still reaches the object's other handler
        var passes = Passes(w, ball, 240);
        Assert.True(passes >= 2);
        Assert.Single(log.Hits);
        Assert.Single(second.Hits);

        log.OnHit = null;
        collider.Enabled = true;
        passes = Passes(w, ball, 240);
        Assert.Equal(1 + passes, log.Hits.Count);
    }

    [Fact]
    public void AFailingHandlerIsTracedAndTheOthersStillRun()
    {
        var (w, ball, gate) = SwingThroughGate();
        using var _ = w;
        var kinds = new List<string>();
        w.Engine.Trace.Written += e => kinds.Add(e.Kind);
        gate.AddComponent<HitLog>().OnHit = _ => w.Engine.Find("no such object");
        var ballLog = ball.AddComponent<HitLog>();
        var passes = Passes(w, ball, 120);
        Assert.Equal(passes, kinds.Count(k => k == "missing"));
        Assert.Equal(passes, ballLog.Hits.Count);
    }

    public enum Carrier { DynamicBody, KinematicBody, StaticBody, NoBody, NoBodyTrigger }

    [Theory]
    [InlineData(Carrier.DynamicBody)]
    [InlineData(Carrier.KinematicBody)]
    [InlineData(Carrier.StaticBody)]
    [InlineData(Carrier.NoBody)]
    [InlineData(Carrier.NoBodyTrigger)]
    public void ATriggerCarriedAcrossAColliderReportsOneEntryEachWay(Carrier carrier)
    {
        using var w = new PhysicsWorld();
        BodyKind? kind = carrier switch
        {
            Carrier.DynamicBody => BodyKind.Dynamic,
            Carrier.KinematicBody => BodyKind.Kinematic,
            Carrier.StaticBody => BodyKind.Static,
            _ => null,
        };
        var post = w.Box("post", Vector2.Zero, new Vector2(0.5f, 0.5f), trigger: carrier == Carrier.NoBodyTrigger, kind: kind);
        if (post.GetComponent<Body2D>() is { } b) b.GravityScale = 0f;
        // The trigger has no body of its own: it follows its object, moved every frame as a tween would.
        var box = w.Box("box", new Vector2(-3f, 0f), new Vector2(1f, 1f), trigger: true);
        var log = box.AddComponent<HitLog>();
        box.AddComponent<EveryFrame>().Run = s => box.Position += new Vector3(s.Frame < 60 ? 0.1f : -0.1f, 0f, 0f);
        w.Frames(60);
        Assert.Equal(new[] { "post" }, log.Hits);
        w.Frames(60);
        Assert.Equal(new[] { "post", "post" }, log.Hits);
        Assert.Equal(0f, post.Position.X, 3); // a trigger pushes nothing
    }

    [Fact]
    public void AScaledTriggerCatchesWhatItsUnscaledSizeWouldMiss()
    {
        using var w = new PhysicsWorld();
        var near = w.Box("near", new Vector2(-1.2f, 0f), new Vector2(1f, 1f), trigger: true);
        var far = w.Box("far", new Vector2(1.2f, 0f), new Vector2(1f, 1f), trigger: true);
        far.LocalScale = new Vector3(2f, 2f, 1f); // reaches in to x = 0.2
        var nearLog = near.AddComponent<HitLog>();
        var farLog = far.AddComponent<HitLog>();
        var ball = w.Ball("ball", Vector2.Zero, radius: 0.3f);
        ball.GetComponent<Body2D>()!.GravityScale = 0f;
        w.Frames(2);
        Assert.Empty(nearLog.Hits);
        Assert.Equal(new[] { "ball" }, farLog.Hits);
    }

    public enum Ignored { Nothing, Floor, Gate, FloorAndGate }

    [Theory]
    [InlineData(Ignored.Nothing, 1, true)]
    [InlineData(Ignored.Floor, 1, false)]
    [InlineData(Ignored.Gate, 0, true)]
    [InlineData(Ignored.FloorAndGate, 0, false)]
    public void IgnoredPairsNeitherPushNorReport(Ignored ignored, int entries, bool restsOnFloor)
    {
        using var w = new PhysicsWorld();
        var floor = w.Box("floor", new Vector2(0f, -3f), new Vector2(10f, 1f));
        var gate = w.Box("gate", new Vector2(0f, -1f), new Vector2(4f, 0.2f), trigger: true);
        var log = gate.AddComponent<HitLog>();
        var ball = w.Ball("ball", new Vector2(0f, 1f));
        var ballCollider = ball.GetComponent<Circle2DCollider>()!;
        if (ignored is Ignored.Floor or Ignored.FloorAndGate) w.Physics.IgnoreCollision(ballCollider, floor.GetComponent<Box2DCollider>()!);
        if (ignored is Ignored.Gate or Ignored.FloorAndGate) w.Physics.IgnoreCollision(gate.GetComponent<Box2DCollider>()!, ballCollider);
        w.Frames(90);
        Assert.Equal(entries, log.Hits.Count);
        if (restsOnFloor) Assert.Equal(-2f, ball.Position.Y, 1);
        else Assert.True(ball.Position.Y < -3f, $"ball at {ball.Position}");
    }

    [Fact]
    public void IgnoringAPairAlreadyTouchingDropsTheContactAndUndoingRestoresIt()
    {
        using var w = new PhysicsWorld();
        var floor = w.Box("floor", new Vector2(0f, -3f), new Vector2(10f, 1f)).GetComponent<Box2DCollider>()!;
        var plank = w.Box("plank", new Vector2(0f, -6f), new Vector2(10f, 1f)).GetComponent<Box2DCollider>()!;
        var ball = w.Ball("ball", new Vector2(0f, -2f)).GetComponent<Circle2DCollider>()!;
        w.Frames(30);
        Assert.Equal(-2f, ball.Owner.Position.Y, 1);
        w.Physics.IgnoreCollision(ball, floor);
        w.Physics.IgnoreCollision(ball, plank);
        Assert.True(w.Physics.IsIgnoring(plank, ball));
        w.Frames(40);
        Assert.True(ball.Owner.Position.Y < -3.5f, $"ball at {ball.Owner.Position}");
        w.Physics.IgnoreCollision(ball, plank, ignore: false);
        w.Frames(90);
        Assert.Equal(-5f, ball.Owner.Position.Y, 1); // caught by the plank again
    }
}
