using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Physics;

namespace Shopwright.Tests.Physics;

/// <summary>
/// The physics systems walk the scene again only when it has changed: every kind of change made between two
/// quiet steps must still reach the next step.
/// </summary>
public class WorldChangeTests
{
    public enum Change
    {
        Nothing,
        ProbeColliderDisabled,
        ProbeColliderDisabledAndEnabledAgain,
        ProbeColliderRemoved,
        ProbeColliderAddedLate,
        ProbeDeactivated,
        ProbeParentDeactivated,
        ProbeMovedUnderACanvas,
        ProbeMovedOutOfACanvas,
        GateMadeSolid,
        GateShapeMoved,
        GateTriggerAddedLate,
        GateDestroyed,
    }

    /// <summary>
    /// A trigger gate and a probe (a box with no body, so it follows its transform) that waits at the side for
    /// a few frames, is changed, and is then carried through the gate: whether the gate reports it.
    /// </summary>
    [Theory]
    [InlineData(Change.Nothing, true)]
    [InlineData(Change.ProbeColliderDisabled, false)]
    [InlineData(Change.ProbeColliderDisabledAndEnabledAgain, true)]
    [InlineData(Change.ProbeColliderRemoved, false)]
    [InlineData(Change.ProbeColliderAddedLate, true)]
    [InlineData(Change.ProbeDeactivated, false)]
    [InlineData(Change.ProbeParentDeactivated, false)]
    [InlineData(Change.ProbeMovedUnderACanvas, false)]
    [InlineData(Change.ProbeMovedOutOfACanvas, true)]
    [InlineData(Change.GateMadeSolid, false)]
    [InlineData(Change.GateShapeMoved, false)]
    [InlineData(Change.GateTriggerAddedLate, true)]
    [InlineData(Change.GateDestroyed, false)]
    public void AChangeBetweenQuietStepsReachesTheNextStep(Change change, bool reported)
    {
        using var w = new PhysicsWorld();
        var holder = w.Object("holder", Vector2.Zero);
        var canvas = w.Object("canvas", Vector2.Zero);
        canvas.AddComponent<Canvas>();
        var gate = w.Box("gate", new Vector2(0f, 2f), new Vector2(0.4f, 1f), trigger: change != Change.GateTriggerAddedLate);
        var gateBox = gate.GetComponent<Box2DCollider>()!;
        if (change == Change.GateTriggerAddedLate) gateBox.IsTrigger = false;
        var log = gate.AddComponent<HitLog>();
        var probe = w.Object("probe", new Vector2(-3f, 2f), change == Change.ProbeMovedOutOfACanvas ? canvas : holder);
        probe.Position = new Vector3(-3f, 2f, 0f);
        var probeBox = change == Change.ProbeColliderAddedLate ? null : probe.AddComponent<Box2DCollider>();
        // Made now, so that nothing but the change itself alters the scene once the probe has waited.
        var moving = false;
        probe.AddComponent<EveryFrame>().Run = _ => { if (moving) probe.Position += new Vector3(0.1f, 0f, 0f); };
        // A solid box somewhere else keeps the world busy while the probe waits.
        w.Box("far", new Vector2(20f, 20f), Vector2.One);

        w.Frames(5);
        switch (change)
        {
            case Change.ProbeColliderDisabled: probeBox!.Enabled = false; break;
            case Change.ProbeColliderDisabledAndEnabledAgain:
                probeBox!.Enabled = false;
                w.Frames(3);
                probeBox.Enabled = true;
                break;
            case Change.ProbeColliderRemoved: probe.RemoveComponent(probeBox!); break;
            case Change.ProbeColliderAddedLate: probe.AddComponent<Box2DCollider>(); break;
            case Change.ProbeDeactivated: probe.SetActive(false); break;
            case Change.ProbeParentDeactivated: holder.SetActive(false); break;
            case Change.ProbeMovedUnderACanvas: probe.SetParent(canvas); break;
            case Change.ProbeMovedOutOfACanvas: probe.SetParent(holder); break;
            case Change.GateMadeSolid: gateBox.IsTrigger = false; break;
            case Change.GateShapeMoved: gateBox.Size = new Vector2(0.4f, 0.2f); gateBox.Offset = new Vector2(0f, 1.5f); break;
            case Change.GateTriggerAddedLate: gate.AddComponent<Circle2DCollider>().IsTrigger = true; break;
            case Change.GateDestroyed: gate.Destroy(); break;
        }
        w.Frames(3);
        Assert.Empty(log.Hits);

        moving = true;
        w.Frames(60);
        Assert.Equal(reported ? new[] { "probe" } : [], log.Hits);
    }

    public enum HingeChange { Nothing, Repointed, Disabled, HolderDeactivated }

    /// <summary>A ball hanging still from a holder; after a few quiet steps its hinge is changed.</summary>
    [Theory]
    [InlineData(HingeChange.Nothing, 0f, -1f)]
    [InlineData(HingeChange.Repointed, 5f, -1f)]
    [InlineData(HingeChange.Disabled, 0f, float.NaN)]
    [InlineData(HingeChange.HolderDeactivated, 0f, float.NaN)]
    public void AHingeChangedBetweenQuietStepsHoldsAsChanged(HingeChange change, float x, float y)
    {
        using var w = new PhysicsWorld();
        var holder = w.Object("holder", Vector2.Zero);
        var other = w.Object("other", new Vector2(5f, 0f));
        var ball = w.Ball("ball", new Vector2(0f, -1f), radius: 0.2f);
        ball.GetComponent<Body2D>()!.AngularDrag = 5000f; // no swing: it hangs straight below what holds it
        var hinge = PhysicsWorld.Hang(ball, new Vector2(0f, 1f), holder, Vector2.Zero);
        w.Frames(10);
        Assert.Equal(-1f, ball.Position.Y, 2);

        switch (change)
        {
            case HingeChange.Repointed: hinge.ConnectedTo = other; break;
            case HingeChange.Disabled: hinge.Enabled = false; break;
            case HingeChange.HolderDeactivated: holder.SetActive(false); break;
        }
        w.Frames(120);
        if (float.IsNaN(y)) Assert.True(ball.Position.Y < -5f, $"ball at {ball.Position}"); // let go: it fell
        else
        {
            // Still settling after the jump to a new holder, but plainly under the one that holds it now.
            Assert.InRange(ball.Position.X, x - 0.5f, x + 0.5f);
            Assert.InRange(ball.Position.Y, y - 0.5f, y + 0.5f);
        }
    }

    public enum Change3D { Nothing, Disabled, Deactivated, Removed, AddedLate, MadeSolid }

    [Theory]
    [InlineData(Change3D.Nothing, true)]
    [InlineData(Change3D.Disabled, false)]
    [InlineData(Change3D.Deactivated, false)]
    [InlineData(Change3D.Removed, false)]
    [InlineData(Change3D.AddedLate, true)]
    [InlineData(Change3D.MadeSolid, false)]
    public void AThreeDimensionalBoxChangedBetweenQuietStepsCountsAsChanged(Change3D change, bool reported)
    {
        using var w = new PhysicsWorld();
        var wall = w.Engine.CreateObject("wall");
        var wallBox = change == Change3D.AddedLate ? null : wall.AddComponent<Box3DCollider>();
        if (wallBox != null) wallBox.IsTrigger = true;
        var log = wall.AddComponent<HitLog>();
        var chain = w.Engine.CreateObject("chain");
        chain.Position = new Vector3(-3f, 0f, 0f);
        chain.AddComponent<Box3DCollider>();
        var moving = false;
        chain.AddComponent<EveryFrame>().Run = _ => { if (moving) chain.Position += new Vector3(0.1f, 0f, 0f); };
        w.Frames(5);
        switch (change)
        {
            case Change3D.Disabled: wallBox!.Enabled = false; break;
            case Change3D.Deactivated: wall.SetActive(false); break;
            case Change3D.Removed: wall.RemoveComponent(wallBox!); break;
            case Change3D.AddedLate: wall.AddComponent<Box3DCollider>().IsTrigger = true; break;
            case Change3D.MadeSolid: wallBox!.IsTrigger = false; break;
        }
        w.Frames(3);
        moving = true;
        w.Frames(60);
        Assert.Equal(reported ? new[] { "chain" } : [], log.Hits);
    }
}
