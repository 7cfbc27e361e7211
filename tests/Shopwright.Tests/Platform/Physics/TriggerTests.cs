/*
 * Checks what trigger colliders report when objects pass through them, and how ignored pairs
 * behave. Each test builds its own PhysicsWorld, attaches HitLog components before the first step,
 * advances with w.Frames and compares the logged names with what the positions say should have
 * met. A hit is logged when a contact begins, not for each frame it lasts, so expected counts are
 * counts of entries. SwingThroughGate hands over a world that its caller must dispose. The last
 * test compares the engine with a plain overlap check of every pair.
 */
using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Physics;

namespace Shopwright.Tests.Physics;

public class TriggerTests
{
    /// <summary>A ball on a 2-unit hinge released level, swinging through a thin trigger "gate" at the bottom.</summary>
    private static (PhysicsWorld W, SceneObject Ball, SceneObject Gate) SwingThroughGate()
    {
        // The anchor (-2, 0) on a ball at (2, 0) puts the pivot at the origin, so the lowest point
        // of the swing is (0, -2), the centre of the gate. The gate spans only x = -0.1 to 0.1.
        var w = new PhysicsWorld();
        var ball = w.Ball("ball", new Vector2(2f, 0f));
        PhysicsWorld.Hang(ball, new Vector2(-2f, 0f), null, Vector2.Zero);
        var gate = w.Box("gate", new Vector2(0f, -2f), new Vector2(0.2f, 0.6f), trigger: true);
        return (w, ball, gate);
    }

    /// <summary>Steps and counts how often the ball crossed x = 0 (each crossing is one pass through the gate).</summary>
    private static int Passes(PhysicsWorld w, SceneObject ball, int frames)
    {
        // A position of exactly 0 has sign 0 and is skipped, leaving side as it was. A ball seen
        // at 0.1, 0 and -0.1 thus counts one pass, not two. The side is read afresh on each call,
        // so a second call carries on from wherever the ball is by then.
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
        // With a single pass, one entry per pass would look the same as one entry in total.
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
        // The handler switches off the collider whose contact is being delivered, so this log
        // stays at one hit however often the ball swings by.
        log.OnHit = _ => collider.Enabled = false;
        var second = gate.AddComponent<HitLog>(); // the same contact still reaches the object's other handler
        var passes = Passes(w, ball, 240);
        Assert.True(passes >= 2);
        Assert.Single(log.Hits);
        Assert.Single(second.Hits);

        log.OnHit = null;
        collider.Enabled = true;
        passes = Passes(w, ball, 240);
        // The log is not cleared between the two runs, so the single hit of the first run is added
        // to the passes of the second.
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
        // The failing handler runs once per pass and leaves one "missing" event each time. Equal
        // counts here and in the ball's log show that the failure neither unhooks the handler nor
        // stops the other object's.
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
        // NoBody and NoBodyTrigger both give null, meaning no body at all. They differ only in the
        // trigger flag passed for the post below.
        BodyKind? kind = carrier switch
        {
            Carrier.DynamicBody => BodyKind.Dynamic,
            Carrier.KinematicBody => BodyKind.Kinematic,
            Carrier.StaticBody => BodyKind.Static,
            _ => null,
        };
        var post = w.Box("post", Vector2.Zero, new Vector2(0.5f, 0.5f), trigger: carrier == Carrier.NoBodyTrigger, kind: kind);
        // Without this the dynamic post would fall out of the box's path. Carriers with no body
        // skip the line.
        if (post.GetComponent<Body2D>() is { } b) b.GravityScale = 0f;
        // The trigger has no body of its own: it follows its object, moved every frame as a tween would.
        var box = w.Box("box", new Vector2(-3f, 0f), new Vector2(1f, 1f), trigger: true);
        var log = box.AddComponent<HitLog>();
        // Sixty frames at 0.1 carry the box about 6 units, from x = -3 to about 3, and the next
        // sixty bring it back. The half widths 0.5 and 0.25 make the two overlap only within 0.75
        // of the centre, so the box leaves completely before it returns and the second entry is a
        // new one.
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
        // This one ends at x = -0.7 and the ball reaches only to -0.3, which leaves a gap of 0.4.
        // The far box would miss by the same amount without its scale.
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
        // The top of the floor is at -2.5, so a ball of radius 0.5 comes to rest at y = -2. The
        // gate lies in between, and the ball has to pass it first in every case.
        var floor = w.Box("floor", new Vector2(0f, -3f), new Vector2(10f, 1f));
        var gate = w.Box("gate", new Vector2(0f, -1f), new Vector2(4f, 0.2f), trigger: true);
        var log = gate.AddComponent<HitLog>();
        var ball = w.Ball("ball", new Vector2(0f, 1f));
        var ballCollider = ball.GetComponent<Circle2DCollider>()!;
        // The ball is the first argument here and the second one in the next line, so the cases
        // also show that the order of a pair does not matter.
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
        // Lets the ball settle on the floor, so that the pair is already in contact when it is
        // ignored.
        w.Frames(30);
        Assert.Equal(-2f, ball.Owner.Position.Y, 1);
        w.Physics.IgnoreCollision(ball, floor);
        w.Physics.IgnoreCollision(ball, plank);
        Assert.True(w.Physics.IsIgnoring(plank, ball));
        w.Frames(40);
        // The bottom of the floor is at -3.5, so the centre of the ball has gone right through it.
        Assert.True(ball.Owner.Position.Y < -3.5f, $"ball at {ball.Owner.Position}");
        // Only the plank's pair is restored, while the ball is still above it. With its top at
        // -5.5, the ball then rests at y = -5.
        w.Physics.IgnoreCollision(ball, plank, ignore: false);
        w.Frames(90);
        Assert.Equal(-5f, ball.Owner.Position.Y, 1); // caught by the plank again
    }

    /// <summary>
    /// Boxes in columns (sharing their x, as the links of a hanging chain do) and in rows (sharing their y),
    /// scattered boxes of many sizes, a very wide one and a very tall one, each seed placed anew, every gap between
    /// two boxes clearly open or clearly closed: every pair with a trigger in it is met exactly as a test of every
    /// pair finds, and again when the columns are carried across the rows while the rest stands still.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_crowd_of_boxes_meets_exactly_the_pairs_a_test_of_every_pair_finds(int seed)
    {
        using var w = new PhysicsWorld();
        var random = new Random(seed);
        var boxes = new List<(SceneObject O, Vector2 Size, bool Trigger)>();
        var columns = new List<SceneObject>();
        // Moves the column at x = 2 to 2.55, where it overlaps the row boxes at x = 2.4 and 2.7,
        // and lifts its boxes from y = 0 to 3.9 up to 4.8 to 8.7, across the rows at y = 8.
        var carry = new Vector2(0.55f, 4.8f);
        var found = new List<string>();

        // How far apart two boxes are (negative: by how much they overlap).
        static float Gap(Vector2 a, Vector2 sa, Vector2 b, Vector2 sb) =>
            MathF.Max(MathF.Abs(a.X - b.X) - (sa.X + sb.X) / 2f, MathF.Abs(a.Y - b.Y) - (sa.Y + sb.Y) / 2f);
        // A box goes in only if no gap is in doubt, with the columns where they stand and where they are carried.
        bool Clear(Vector2 at, Vector2 size, bool column) => boxes.All(b =>
        {
            var there = PhysicsWorld.At(b.O);
            // Only the relative move matters. If just the present box is a column, it shifts by
            // carry; if just the new one is, shifting the present box by -carry gives the same
            // gap. If both or neither are columns, the gap stays as it is.
            var carried = columns.Contains(b.O) != column ? there + (column ? -carry : carry) : there;
            return MathF.Abs(Gap(at, size, there, b.Size)) > 0.05f && MathF.Abs(Gap(at, size, carried, b.Size)) > 0.05f;
        });
        void Add(string name, Vector2 at, Vector2 size, bool trigger, bool column = false)
        {
            // A refused box is dropped silently, so the number of boxes depends on the seed. The
            // count checks further down make sure that enough remain.
            if (!Clear(at, size, column)) return;
            var o = w.Box(name, at, size, trigger);
            o.AddComponent<HitLog>().OnHit = other => found.Add(name + ">" + other.Owner.Name);
            boxes.Add((o, size, trigger));
            if (column) columns.Add(o);
        }
        List<string> Touching()
        {
            var pairs = new List<string>();
            for (var i = 0; i < boxes.Count; i++)
                for (var j = 0; j < boxes.Count; j++)
                {
                    var (a, b) = (boxes[i], boxes[j]);
                    // Both loops run over the whole list, so a touching pair is listed as "a>b"
                    // and "b>a", just as the handlers of both boxes record it.
                    if (i != j && (a.Trigger || b.Trigger) && Gap(PhysicsWorld.At(a.O), a.Size, PhysicsWorld.At(b.O), b.Size) < 0f)
                        pairs.Add(a.O.Name + ">" + b.O.Name);
                }
            return pairs;
        }

        // Neighbours in a column are 0.3 apart and 0.4 high, so they overlap by 0.1. The trigger
        // flag alternates, so each such pair has exactly one trigger in it.
        for (var c = 0; c < 2; c++)
            for (var i = 0; i < 14; i++)
                Add($"column{c}-{i}", new Vector2(2f + 5.1f * c, 0.3f * i), new Vector2(0.2f, 0.4f), trigger: (i + c) % 2 == 0, column: true);
        for (var i = 0; i < 30; i++)
            Add($"row{i}", new Vector2(0.3f * i, 8f), new Vector2(0.4f, 0.2f), trigger: i % 3 == 0);
        Add("wide", new Vector2(4f, -3f), new Vector2(30f, 0.3f), trigger: true);
        Add("tall", new Vector2(-3f, 4f), new Vector2(0.3f, 30f), trigger: false);
        for (var i = 0; i < 60; i++)
        {
            // Size, place and trigger flag are drawn before Add decides, so a refused box does not
            // alter the random numbers of those after it.
            var size = new Vector2(0.05f + (float)random.NextDouble() * 3f, 0.05f + (float)random.NextDouble() * 3f);
            Add($"s{i}", new Vector2((float)random.NextDouble() * 12f - 2f, (float)random.NextDouble() * 12f - 2f), size, trigger: random.Next(3) == 0);
        }
        w.Frames(1);
        var before = Touching();
        Assert.True(before.Count > 60, $"the crowd should touch a lot ({before.Count})");
        // Sorting makes the order of the callbacks irrelevant, but a pair reported twice or left
        // out still fails.
        Assert.Equal(before.Order(StringComparer.Ordinal), found.Order(StringComparer.Ordinal));

        // The columns carried up across the rows, everything else still.
        foreach (var o in columns) o.Position += new Vector3(carry, 0f);
        found.Clear();
        w.Frames(1);
        // Pairs that touched before and still do are not expected again, since their contact did
        // not begin in this step.
        var begun = Touching().Except(before).ToList();
        Assert.True(begun.Count > 10, $"the carried columns should meet the rows ({begun.Count})");
        Assert.Equal(begun.Order(StringComparer.Ordinal), found.Order(StringComparer.Ordinal));
    }
}
