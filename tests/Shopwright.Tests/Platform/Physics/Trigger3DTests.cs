using System.Numerics;
using Shopwright.Platform;

namespace Shopwright.Tests.Physics;

public class Trigger3DTests
{
    private static Box3DCollider Cube(PhysicsWorld w, string name, Vector3 at, bool trigger)
    {
        var o = w.Engine.CreateObject(name);
        o.Position = at;
        var c = o.AddComponent<Box3DCollider>();
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>Moves the chain over the wall and back, 0.1 a frame: 60 frames there, 60 back.</summary>
    private static void SweepThereAndBack(SceneObject chain) =>
        chain.AddComponent<EveryFrame>().Run = s => chain.Position += new Vector3(s.Frame < 60 ? 0.1f : -0.1f, 0f, 0f);

    [Theory]
    [InlineData(true, false, 0f, 2)]
    [InlineData(false, true, 0f, 2)]
    [InlineData(true, true, 0f, 2)]
    [InlineData(false, false, 0f, 0)] // neither is a trigger
    [InlineData(true, false, 5f, 0)]  // passes in front of it: depth counts
    public void ABoxPassingThroughATriggerReportsOneBeginEachWay(bool chainIsTrigger, bool wallIsTrigger, float depth, int begins)
    {
        using var w = new PhysicsWorld();
        var chain = Cube(w, "chain", new Vector3(-3f, 0f, depth), chainIsTrigger);
        var wall = Cube(w, "wall", Vector3.Zero, wallIsTrigger);
        var chainLog = chain.Owner.AddComponent<HitLog>();
        var wallLog = wall.Owner.AddComponent<HitLog>();
        SweepThereAndBack(chain.Owner);
        w.Frames(120);
        Assert.Equal(Enumerable.Repeat("wall", begins), chainLog.Hits);
        Assert.Equal(Enumerable.Repeat("chain", begins), wallLog.Hits);
    }

    [Fact]
    public void ContactsThatBeginTogetherAreCalledInTreeOrderWhereverTheBoxesStand()
    {
        using var w = new PhysicsWorld();
        // Made right to left, so the order of their left edges is the reverse of the tree's. Unit boxes one unit
        // apart touch only at their edges, which counts; the last stands clear of the rest.
        var log = new List<string>();
        var xs = new[] { 3f, 2f, 1f, 0f, -5f };
        for (var i = 0; i < xs.Length; i++)
        {
            var box = Cube(w, "b" + i, new Vector3(xs[i], 0f, 0f), trigger: i % 2 == 0);
            var hits = box.Owner.AddComponent<HitLog>();
            var self = box.Owner.Name;
            hits.OnHit = other => log.Add(self + ">" + other.Owner.Name);
        }
        w.Frames(1);
        Assert.Equal(new[] { "b0>b1", "b1>b0", "b1>b2", "b2>b1", "b2>b3", "b3>b2" }, log);
    }

    [Fact]
    public void ATriggerDisabledInItsCallbackCountsNoMore()
    {
        using var w = new PhysicsWorld();
        var chain = Cube(w, "chain", new Vector3(-3f, 0f, 0f), trigger: true);
        var wall = Cube(w, "wall", Vector3.Zero, trigger: false);
        var inactive = Cube(w, "inactive", new Vector3(2f, 0f, 0f), trigger: false);
        inactive.Owner.SetActive(false);
        var log = chain.Owner.AddComponent<HitLog>();
        log.OnHit = _ => chain.Enabled = false;
        SweepThereAndBack(chain.Owner);
        w.Frames(120);
        Assert.Equal(new[] { "wall" }, log.Hits);

        log.OnHit = null;
        chain.Enabled = true;
        inactive.Owner.SetActive(true);
        chain.Owner.RemoveComponent(chain.Owner.GetComponent<EveryFrame>()!);
        foreach (var x in new[] { 0f, 2f })
        {
            chain.Owner.Position = new Vector3(x, 0f, 0f);
            w.Frames(1);
        }
        Assert.Equal(new[] { "wall", "wall", "inactive" }, log.Hits);
    }
}
