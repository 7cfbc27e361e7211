/*
 * Runs the physics engine frame by frame and checks what bodies do: swinging on a hinge, moving to
 * a point, answering forces and gravity, and resting on floors. Each test builds its own
 * PhysicsWorld, places balls and boxes, steps frames at 60 a second and compares positions or
 * speeds with values worked out by hand. Tolerances are loose where a solver settles contacts or
 * joints, and exact where physics must not touch a value, such as depth. The world has to be
 * disposed by the test, also when a helper made it.
 */
using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Physics;

namespace Shopwright.Tests.Physics;

public class BodyTests
{
    /// <summary>A ball hung from a world point 2 units to its left: released level, it swings.</summary>
    private static (PhysicsWorld W, SceneObject Ball, Body2D Body) Pendulum()
    {
        var w = new PhysicsWorld();
        var ball = w.Ball("ball", new Vector2(2f, 0f));
        // The ball's own anchor lies 2 units to its left, which puts the hinge at the world
        // origin; the swing tests rely on this when they take the ball's distance from the origin
        // as the length of the pendulum. The caller takes over the world and must dispose it.
        PhysicsWorld.Hang(ball, new Vector2(-2f, 0f), null, Vector2.Zero);
        return (w, ball, ball.GetComponent<Body2D>()!);
    }

    [Fact]
    public void APendulumKeepsSwingingOnItsHinge()
    {
        var (w, ball, body) = Pendulum();
        using var _ = w;
        var lowest = float.MaxValue;
        var leftmost = float.MaxValue;
        for (var i = 0; i < 300; i++)
        {
            w.Frames(1);
            var p = PhysicsWorld.At(ball);
            Assert.InRange(p.Length(), 1.95f, 2.05f); // held on its 2-unit hinge
            lowest = MathF.Min(lowest, p.Y);
            leftmost = MathF.Min(leftmost, p.X);
        }
        // Straight down is y = -2, so -1.9 means it passed the bottom, and x below -1.5 means it
        // climbed well up the other side.
        Assert.True(lowest < -1.9f, $"lowest {lowest}");
        Assert.True(leftmost < -1.5f, $"leftmost {leftmost}");
        // Still swinging after five seconds with the default drag.
        var fastest = 0f;
        // A fall of 2 units without drag gives about 6.3 units a second (the root of 2 * 9.81 *
        // 2), so 4 leaves room for some loss but not for a dying swing.
        for (var i = 0; i < 120; i++) { w.Frames(1); fastest = MathF.Max(fastest, body.Velocity.Length()); }
        Assert.True(fastest > 4f, $"fastest {fastest}");
    }

    [Fact]
    public void AHighAngularDragStopsTheSwingWithinAFewFrames()
    {
        var (w, ball, body) = Pendulum();
        using var _ = w;
        w.Frames(35); // near the bottom, fast
        var before = body.Velocity.Length();
        Assert.True(before > 4f, $"speed {before}");
        body.AngularDrag = 5000f;
        w.Frames(3);
        // Under a twentieth of the speed is left after three frames; from 6 units a second, that
        // is less than 0.3.
        Assert.True(body.Velocity.Length() < before * 0.05f, $"{before} -> {body.Velocity.Length()}");
        // No swing back: the ball only sags slowly down to where it hangs.
        for (var i = 0; i < 60; i++)
        {
            w.Frames(1);
            Assert.True(body.Velocity.Length() < 0.3f, $"frame {i}: speed {body.Velocity.Length()}");
        }
    }

    [Theory]
    [InlineData(0.05f, -0.25f)]
    [InlineData(1f, -0.5f)]
    public void ALowAngularDragLeavesALivelySwing(float drag, float reachesAbove)
    {
        var (w, ball, body) = Pendulum();
        using var _ = w;
        body.AngularDrag = drag;
        // The ball is released level with the hinge, at y = 0, which would pass the check below by
        // itself, so the start is left out of the measuring.
        w.Frames(60); // past the first swing
        var highest = float.MinValue;
        for (var i = 0; i < 120; i++) { w.Frames(1); highest = MathF.Max(highest, ball.Position.Y); }
        Assert.True(highest > reachesAbove, $"swings up to {highest} only");
    }

    /// <summary>
    /// The four rows land on different parts of the allowed area: (10, 10) on its upper right
    /// corner, (-10, 0.5) on the left side only, (-4, 1.06) is already inside and stays, and the
    /// kinematic (-10, -10) goes to the lower left corner.
    /// </summary>
    [Theory]
    [InlineData(BodyKind.Dynamic, 10f, 10f)]
    [InlineData(BodyKind.Dynamic, -10f, 0.5f)]
    [InlineData(BodyKind.Dynamic, -4f, 1.06f)]
    [InlineData(BodyKind.Kinematic, -10f, -10f)]
    public void MovePositionEachFrameEndsWhereTheClampPutsIt(BodyKind kind, float x, float y)
    {
        using var w = new PhysicsWorld();
        var ball = w.Ball("ball", new Vector2(-5f, 0f), kind: kind);
        var body = ball.GetComponent<Body2D>()!;
        var script = ball.AddComponent<EveryFrame>();
        var goal = new Vector2(Math.Clamp(x, -6.19f, -3.9f), Math.Clamp(y, -1.441182f, 1.06f));
        // Asked again each frame, so a dynamic body is still held at the goal although gravity
        // pulls at it.
        script.Run = _ => body.MovePosition(Vector2.Clamp(new Vector2(x, y), new Vector2(-6.19f, -1.441182f), new Vector2(-3.9f, 1.06f)));
        var z = ball.Position.Z;
        w.Frames(40);
        Assert.True(Vector2.Distance(goal, PhysicsWorld.At(ball)) < 1e-3f, $"at {ball.Position}, wanted {goal}");
        // Compared exactly, because a move in two dimensions must leave the depth alone.
        Assert.Equal(z, ball.Position.Z);
    }

    [Fact]
    public void MovePositionIsAPhysicsMoveThatShovesWhatItMeets()
    {
        using var w = new PhysicsWorld();
        var pusher = w.Ball("pusher", new Vector2(-3f, 0f));
        var target = w.Ball("target", new Vector2(0f, 0f));
        var body = pusher.GetComponent<Body2D>()!;
        // Without gravity on either ball, any sideways or lasting movement of the target comes
        // from the push.
        body.GravityScale = 0f;
        target.GetComponent<Body2D>()!.GravityScale = 0f;
        // Asked every frame for a point beyond the target: it never jumps through it, it shoves it on.
        pusher.AddComponent<EveryFrame>().Run = _ => body.MovePosition(new Vector2(3f, 0f));
        for (var i = 0; i < 30; i++)
        {
            w.Frames(1);
            // The balls have a radius of 0.5, so their centres are 1 apart when they touch; 0.98
            // allows a little overlap in the contact but no passing through.
            Assert.True(target.Position.X - pusher.Position.X > 0.98f, $"frame {i}: {pusher.Position} vs {target.Position}");
        }
        Assert.True(target.Position.X > 1f, $"target at {target.Position}");
    }

    /// <summary>
    /// Both rows end at the same speed: a force of 60 for 1/60 s on a mass of 2 gives 60 / 60 / 2 =
    /// 0.5, and an impulse of 1 gives 1 / 2 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 60f)]
    [InlineData(ForceMode.Impulse, 1f)]
    public void AddForceChangesVelocityByForceOverMass(ForceMode mode, float amount)
    {
        using var w = new PhysicsWorld();
        var ball = w.Ball("ball", Vector2.Zero, mass: 2f);
        var body = ball.GetComponent<Body2D>()!;
        body.GravityScale = 0f;
        w.Frames(1);
        body.AddForce(new Vector2(amount, 0f), mode);
        // Read before the next step, which is where the two modes differ.
        if (mode == ForceMode.Impulse) Assert.Equal(0.5f, body.Velocity.X, 4); // at once
        else Assert.Equal(0f, body.Velocity.X, 4);                              // over the next step
        w.Frames(1);
        Assert.Equal(0.5f, body.Velocity.X, 4);
        w.Frames(5);
        Assert.Equal(0.5f, body.Velocity.X, 4); // a force lasts one step only
    }

    [Theory]
    [InlineData(1f, -9.81f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.5f, 4.905f)]
    public void GravityScaleScalesTheFall(float scale, float expectedVy)
    {
        using var w = new PhysicsWorld();
        var ball = w.Ball("ball", Vector2.Zero);
        var body = ball.GetComponent<Body2D>()!;
        body.GravityScale = scale;
        // 60 frames make one second, so the speed equals the scale times -9.81; a negative scale
        // makes the ball rise.
        w.Frames(60);
        Assert.Equal(expectedVy, body.Velocity.Y, 0.01);
    }

    [Fact]
    public void AStaticBodyStaysAndADynamicOneRestsOnIt()
    {
        using var w = new PhysicsWorld();
        w.Box("floor", new Vector2(0f, -2f), new Vector2(10f, 1f), kind: BodyKind.Static);
        var ball = w.Ball("ball", new Vector2(0f, 0f));
        w.Frames(120);
        // The floor's top is at -2 + 0.5 = -1.5, and the ball's centre rests its radius of 0.5
        // above that.
        Assert.Equal(-1f, ball.Position.Y, 1);
        Assert.Equal(-2f, w.Engine.Find("floor").Position.Y);
    }

    [Fact]
    public void ColliderSizesScaleWithTheObject()
    {
        using var w = new PhysicsWorld();
        var floor = w.Box("floor", new Vector2(0f, -3f), new Vector2(10f, 1f));
        floor.LocalScale = new Vector3(1f, 2f, 1f); // 2 units thick: its top at -2
        var ball = w.Ball("ball", new Vector2(0f, 0f));
        ball.LocalScale = new Vector3(2f, 2f, 1f);  // radius 1
        w.Frames(120);
        // Were either scale ignored, the ball would come to rest 0.5 lower, at -1.5, or at -2 if
        // both were.
        Assert.Equal(-1f, ball.Position.Y, 1);
    }

    [Fact]
    public void SettingADynamicObjectsPositionMovesTheBodyThere()
    {
        using var w = new PhysicsWorld();
        var ball = w.Ball("ball", Vector2.Zero);
        var body = ball.GetComponent<Body2D>()!;
        body.GravityScale = 0f;
        body.Velocity = new Vector2(1f, 0f);
        w.Frames(10);
        // The ball has drifted to about x = 0.17 by now. Setting the position must move the body
        // too, or the next step would carry the object back there.
        ball.Position = new Vector3(5f, 5f, 3f);
        w.Frames(1);
        // One step at the kept speed of 1 adds 1/60 to the new x, which shows that the move did
        // not stop the body.
        Assert.Equal(5f + 1f / 60f, ball.Position.X, 3);
        Assert.Equal(5f, ball.Position.Y, 3);
        Assert.Equal(3f, ball.Position.Z);
        Assert.Equal(1f, body.Velocity.X, 3);
    }

    [Fact]
    public void FixedRotationKeepsABodyUpright()
    {
        using var w = new PhysicsWorld();
        w.Box("floor", new Vector2(0f, -2f), new Vector2(10f, 1f));
        var tumbling = w.Box("tumbling", new Vector2(-2f, 0f), new Vector2(1f, 1f), kind: BodyKind.Dynamic);
        var upright = w.Box("upright", new Vector2(2f, 0f), new Vector2(1f, 1f), kind: BodyKind.Dynamic);
        upright.GetComponent<Body2D>()!.FixedRotation = true;
        // Both boxes get the same spin, so only the fixed rotation can account for the difference.
        foreach (var o in new[] { tumbling, upright }) o.GetComponent<Body2D>()!.AngularVelocity = 200f;
        w.Frames(30);
        Assert.NotEqual(0f, tumbling.Rotation);
        Assert.Equal(0f, upright.Rotation);
    }

    /// <summary>
    /// Ways for a floor to vanish, from switching off its collider to destroying the whole object;
    /// each must free the ball that rests on it.
    /// </summary>
    public enum Removal { DisableCollider, RemoveCollider, DeactivateObject, DestroyObject }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.RemoveCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    public void AFloorTakenAwayAtRunTimeLetsTheBallFall(Removal how)
    {
        using var w = new PhysicsWorld();
        var floor = w.Box("floor", new Vector2(0f, -2f), new Vector2(10f, 1f));
        var ball = w.Ball("ball", Vector2.Zero);
        // The ball has to be at rest first: a body lying still must also notice that its support
        // has gone.
        w.Frames(60);
        Assert.Equal(-1f, ball.Position.Y, 1);
        var c = floor.GetComponent<Box2DCollider>()!;
        switch (how)
        {
            case Removal.DisableCollider: c.Enabled = false; break;
            case Removal.RemoveCollider: floor.RemoveComponent(c); break;
            case Removal.DeactivateObject: floor.SetActive(false); break;
            case Removal.DestroyObject: floor.Destroy(); break;
        }
        // Half a second of free fall is about 1.2 units, enough to take the ball from -1 to below
        // -2.
        w.Frames(30);
        Assert.True(ball.Position.Y < -2f, $"ball at {ball.Position}");
        if (how != Removal.DisableCollider) return;
        // And back again: a ball dropped later rests on it once more.
        c.Enabled = true;
        // Dropped at x = 3, still over the floor, which reaches to 5, and clear of the first
        // ball's path.
        var second = w.Ball("second", new Vector2(3f, 0f));
        w.Frames(60);
        Assert.Equal(-1f, second.Position.Y, 1);
    }
}
