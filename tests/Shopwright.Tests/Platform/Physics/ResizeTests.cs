using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Physics;

namespace Shopwright.Tests.Physics;

/// <summary>
/// A collider whose size changes every frame (a pulsing outline, a wobbling brush) keeps the one shape it has,
/// resized where it stands, and meets the rest of the world by its size of this step.
/// </summary>
public class ResizeTests
{
    public enum Grower { TriggerBox, TriggerCircle, CarriedBox, CarriedCircle }

    private const float Start = 0.2f, Growth = 0.013f;

    /// <summary>Its half-size after <paramref name="frames"/> frames of growth.</summary>
    private static float HalfAfter(int frames) => (Start + Growth * frames) / 2f;

    private static void Grow(SceneObject o, int frames)
    {
        var size = Start + Growth * frames;
        if (o.GetComponent<Box2DCollider>() is { } box) box.Size = new Vector2(size, size);
        else o.GetComponent<Circle2DCollider>()!.Radius = size / 2f;
    }

    private static SceneObject MakeGrower(PhysicsWorld w, Grower kind)
    {
        var trigger = kind is Grower.TriggerBox or Grower.TriggerCircle;
        var o = kind is Grower.TriggerBox or Grower.CarriedBox
            ? w.Box("grower", Vector2.Zero, new Vector2(Start, Start), trigger)
            : w.Ball("grower", Vector2.Zero, Start / 2f, kind: null, trigger: trigger);
        return o;
    }

    /// <summary>
    /// A trigger grows towards a probe that stands still beside it (nothing moves): the probe is reported in
    /// the first step in which the trigger's edge has reached it, and no new shape is made on the way.
    /// </summary>
    [Theory]
    [InlineData(Grower.TriggerBox)]
    [InlineData(Grower.TriggerCircle)]
    public void AGrowingTriggerMeetsAStillProbeInTheFirstStepItReachesIt(Grower kind)
    {
        using var w = new PhysicsWorld();
        var grower = MakeGrower(w, kind);
        var log = grower.AddComponent<HitLog>();
        const float probeLeft = 1f;
        w.Box("probe", new Vector2(probeLeft + 0.25f, 0f), new Vector2(0.5f, 0.5f));
        w.Frames(10);
        var shapes = w.Physics.ShapesMade;

        var hitAt = -1;
        for (var frame = 1; frame <= 200 && hitAt < 0; frame++)
        {
            Grow(grower, frame);
            w.Frames(1);
            if (log.Hits.Count > 0) hitAt = frame;
        }

        // A box meets others with a thin skin around its edges (0.01), as the physics library's shapes do.
        var skins = kind == Grower.TriggerBox ? 0.02f : 0.01f;
        Assert.Equal(["probe"], log.Hits);
        Assert.True(HalfAfter(hitAt) + skins >= probeLeft, $"reported at half-size {HalfAfter(hitAt)}, before it reached the probe");
        Assert.True(HalfAfter(hitAt - 1) + skins < probeLeft, $"reported at half-size {HalfAfter(hitAt)}, a step late");
        Assert.Equal(shapes, w.Physics.ShapesMade);
    }

    /// <summary>
    /// A solid collider carried by its transform grows into a ball floating at rest beside it after the two
    /// have been still long enough to fall asleep: the ball is pushed away, and no new shape is made.
    /// </summary>
    [Theory]
    [InlineData(Grower.CarriedBox)]
    [InlineData(Grower.CarriedCircle)]
    public void AGrowingSolidColliderPushesWhatItGrowsInto(Grower kind)
    {
        using var w = new PhysicsWorld();
        var grower = MakeGrower(w, kind);
        var ball = w.Ball("ball", new Vector2(1.3f, 0f), radius: 0.2f);
        ball.GetComponent<Body2D>()!.GravityScale = 0f;
        w.Frames(90);
        Assert.Equal(1.3f, ball.Position.X);
        var shapes = w.Physics.ShapesMade;

        for (var frame = 1; frame <= 150; frame++)
        {
            Grow(grower, frame);
            w.Frames(1);
        }

        // Its edge ends at about 1.075; the ball's near side started at 1.1.
        Assert.True(ball.Position.X > 1.3f + 0.5f * (HalfAfter(150) - 1.1f), $"ball at {ball.Position}");
        Assert.Equal(shapes, w.Physics.ShapesMade);
    }

    /// <summary>
    /// A box resized while it is carried and then let go as a body swings on its hinge exactly as one made at
    /// that size from the start: its weight and turning inertia come from the size it has now.
    /// </summary>
    [Fact]
    public void ABodyResizedWhileCarriedSwingsAsOneMadeAtThatSize()
    {
        using var w = new PhysicsWorld();
        // Both in the same place, passing through each other, so that each step works out both alike.
        SceneObject Pendulum(string name, float size)
        {
            var o = w.Box(name, Vector2.Zero, new Vector2(size, size / 3f), kind: BodyKind.Kinematic);
            o.GetComponent<Body2D>()!.Mass = 2f;
            PhysicsWorld.Hang(o, new Vector2(-0.6f, 0f), null, new Vector2(-0.6f, 0f));
            return o;
        }
        var resized = Pendulum("resized", 0.4f);
        var made = Pendulum("made", 1.2f);
        w.Physics.IgnoreCollision(resized.GetComponent<Box2DCollider>()!, made.GetComponent<Box2DCollider>()!);
        w.Frames(2);
        var box = resized.GetComponent<Box2DCollider>()!;
        for (var i = 1; i <= 8; i++)
        {
            box.Size = new Vector2(0.4f + 0.1f * i, (0.4f + 0.1f * i) / 3f);
            w.Frames(1);
        }
        Assert.Equal(new Vector2(1.2f, 0.4f), box.Size);

        resized.GetComponent<Body2D>()!.Kind = BodyKind.Dynamic;
        made.GetComponent<Body2D>()!.Kind = BodyKind.Dynamic;
        w.Frames(45);
        Assert.True(MathF.Abs(made.Rotation) > 5f, $"the one made at that size did not swing ({made.Rotation})");
        Assert.Equal(made.Rotation, resized.Rotation);
        Assert.Equal(made.Position.Y, resized.Position.Y);
    }
}
