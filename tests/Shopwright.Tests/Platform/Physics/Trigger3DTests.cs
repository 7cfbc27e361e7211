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

    /// <summary>
    /// Boxes of every size in one crowd, the way a test of every pair against every other would see them: small
    /// ones packed edge to edge, long thin ones, a trigger and a solid box too big for any cell, two boxes on one
    /// object, and a box far away. Each seed places them anew.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_crowd_of_boxes_of_every_size_meets_exactly_the_pairs_a_test_of_every_pair_finds(int seed)
    {
        using var w = new PhysicsWorld();
        var random = new Random(seed);
        var boxes = new List<Box3DCollider>();
        Box3DCollider Add(string name, Vector3 at, Vector3 size, bool trigger, SceneObject? on = null)
        {
            var o = on ?? w.Engine.CreateObject(name);
            o.Position = at;
            var c = o.AddComponent<Box3DCollider>();
            c.Size = size;
            c.IsTrigger = trigger;
            boxes.Add(c);
            return c;
        }
        // Packed unit boxes, touching at their edges, one in four a trigger.
        for (var i = 0; i < 120; i++)
            Add("grid" + i, new Vector3(i % 12, i / 12, 0f), Vector3.One, trigger: random.Next(4) == 0);
        // Scattered boxes of many sizes, some at depths that miss.
        for (var i = 0; i < 60; i++)
        {
            var size = new Vector3(0.05f + (float)random.NextDouble() * 4f, 0.05f + (float)random.NextDouble() * 4f, 1f);
            if (i % 10 == 0) size.X *= 20f; // long and thin
            var at = new Vector3((float)random.NextDouble() * 16f - 2f, (float)random.NextDouble() * 14f - 2f, random.Next(5) == 0 ? 3f : 0f);
            Add("s" + i, at, size, trigger: random.Next(3) == 0);
        }
        Add("huge trigger", new Vector3(5f, 5f, 0f), new Vector3(300f, 0.5f, 1f), trigger: true);
        Add("huge wall", new Vector3(3f, 4f, 0f), new Vector3(1f, 400f, 1f), trigger: false);
        var pair = Add("pair", new Vector3(2f, 2f, 0f), Vector3.One, trigger: true);
        Add("pair", Vector3.Zero, new Vector3(2f, 2f, 1f), trigger: false, on: pair.Owner);
        Add("far", new Vector3(1e30f, 1e30f, 0f), Vector3.One, trigger: true);

        var found = new List<string>();
        foreach (var o in boxes.Select(b => b.Owner).Distinct())
        {
            var self = o.Name;
            o.AddComponent<HitLog>().OnHit = other => found.Add(self + ">" + other.Owner.Name);
        }
        w.Frames(1);

        var expected = new List<string>();
        for (var i = 0; i < boxes.Count; i++)
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                if ((!a.IsTrigger && !b.IsTrigger) || a.Owner == b.Owner || !a.Bounds.Intersects(b.Bounds)) continue;
                expected.Add(a.Owner.Name + ">" + b.Owner.Name);
                expected.Add(b.Owner.Name + ">" + a.Owner.Name);
            }
        Assert.True(expected.Count > 150, $"the crowd should touch a lot ({expected.Count})");
        // The order too: pairs in tree order, as a test of every pair meets them.
        Assert.Equal(expected, found);
    }
}
