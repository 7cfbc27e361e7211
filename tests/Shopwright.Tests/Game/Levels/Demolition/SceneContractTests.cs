using System.Numerics;
using Shopwright.Levels.Demolition;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Physics;
using Shopwright.Platform.Rendering;
using Shopwright.Tests.TestKit;

namespace Shopwright.Tests.Demolition;

/// <summary>The scene as it stands after its first frame, shared by the cases that only look at it.</summary>
public sealed class StartedLevel : StartedWorld<DemolitionWorld>
{
}

/// <summary>What the level's scripts find in "Sceen1", by name and by field.</summary>
[Collection(DemolitionCollection.Name)]
public class SceneContractTests : IClassFixture<StartedLevel>
{
    private readonly DemolitionWorld _started;

    public SceneContractTests(StartedLevel level) => _started = level.World;

    private static IEnumerable<string> Numbered(string text, int count) => Enumerable.Range(1, count).Select(n => text + n);

    /// <summary>Every name a script looks up, and what it needs there. Each is one object, active when looked up.</summary>
    public static TheoryData<string, Type[]> LookedUp()
    {
        var data = new TheoryData<string, Type[]>
        {
            { "Main Camera", new[] { typeof(Camera) } },
            { "Demolish Shop", new[] { typeof(S1_DemolishShop) } },
            { "DragSound", new[] { typeof(AudioSource) } },
            { "DropSound1", new[] { typeof(AudioSource) } },
            { "DropSound2", new[] { typeof(AudioSource) } },
            { "HitP1", new[] { typeof(ParticleSystem) } },
            { "HitP2", new[] { typeof(ParticleSystem) } },
            { "crane", new[] { typeof(AudioSource) } },
            { "Tyre1", Type.EmptyTypes },
            { "Tyre2", Type.EmptyTypes },
            { "WreckingBall", new[] { typeof(Body2D), typeof(Circle2DCollider), typeof(AudioSource), typeof(WreckingBallDrag) } },
            { "BallPointing", new[] { typeof(SpriteRenderer) } },
            { "Chains", new[] { typeof(AudioSource) } },
            { "RockParticles", new[] { typeof(ParticleSystem) } },
            { "DustStorm", new[] { typeof(ParticleSystem) } },
            { "House", new[] { typeof(AudioSource) } },
            { "Backhoe Crane", Type.EmptyTypes },
            { "tyre1", Type.EmptyTypes },
            { "tyre2", Type.EmptyTypes },
            { "Loader Arm", new[] { typeof(Animator) } },
            { "NextBtn", new[] { typeof(Button) } },
        };
        foreach (var n in Numbered("cone", 5).Concat(Numbered("ribbon", 4)))
            data.Add(n, new[] { typeof(SpriteRenderer), typeof(Animator), typeof(AudioSource) });
        foreach (var n in Numbered("Cone Shadow", 5).Concat(Numbered("RibbonShade", 4)).Concat(Numbered("crack", 9)))
            data.Add(n, new[] { typeof(SpriteRenderer) });
        foreach (var n in Numbered("HousePiece", 3)) data.Add(n, new[] { typeof(SpriteRenderer), typeof(AudioSource) });
        foreach (var n in Numbered("RockHit", 3)) data.Add(n, new[] { typeof(ParticleSystem) });
        foreach (var n in Numbered("Material", 3)) data.Add(n, new[] { typeof(AudioSource) });
        return data;
    }

    [Theory]
    [MemberData(nameof(LookedUp))]
    public void Every_name_the_scripts_look_up_is_there_with_what_they_need(string name, Type[] needs)
    {
        var w = _started;
        w.AssertOneActiveWith(name, needs);
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void The_objects_the_scripts_reach_later_or_by_field_are_set_up_as_they_expect()
    {
        using var w = new DemolitionWorld();
        var d = w.Director;
        w.Step();

        // Hidden at the start: the outlines and the cracks (found by name, so their objects stay active).
        foreach (var n in Numbered("Cone Shadow", 5).Concat(Numbered("RibbonShade", 4)).Concat(Numbered("crack", 9)))
            Assert.False(w[n].Require<SpriteRenderer>().Enabled, $"'{n}' shows at the start");
        foreach (var n in DemolitionWorld.CordonNames)
        {
            Assert.False(w[n].Require<Animator>().Enabled, $"'{n}' wobbles before it comes in");
            Assert.Null(w[n].GetComponent<S1_ConeDrag>());
        }

        // The buttons, each with its idle pulse; only the next button is up (off-screen) at the start.
        foreach (var b in new[] { d.RightBtn1, d.Smashbtn, d.LeftBtn1, d.LiftingBtn })
        {
            Assert.NotNull(b);
            Assert.False(b!.ActiveSelf, $"'{b.Name}' is up at the start");
            Assert.NotNull(b.GetComponent<Button>());
            Assert.NotNull(b.GetComponent<Animator>());
        }
        Assert.Equal(new[] { "RightMove1", "RightStop1", "LeftMove1", "LeftStop1", "WreckingBtn", "liftingBtn" },
            new[]
            {
                d.RightBtn1!.Require<Button>().Down, d.RightBtn1.Require<Button>().Up, d.LeftBtn1!.Require<Button>().Down,
                d.LeftBtn1.Require<Button>().Up, d.Smashbtn!.Require<Button>().Click, d.LiftingBtn!.Require<Button>().Click,
            }.Select(b => Assert.Single(b).Call.Split('.')[1]));
        Assert.Equal("S1_DemolishShop.Nextbtn", Assert.Single(w["NextBtn"].Require<Button>().Click).Call);

        // The smash button comes back 4 s after a pull by hand, even if a piece has fallen meanwhile: it must
        // never cover a button that may be up with it (the next button at the end of its slide).
        (Vector2 Min, Vector2 Max) Area(SceneObject b, float x)
        {
            var size = b.Require<SpriteRenderer>().LocalRect(DrawSpace.Canvas).Size;
            var c = new Vector2(x, b.LocalPosition.Y);
            return (c - size / 2, c + size / 2);
        }
        var smashArea = Area(d.Smashbtn, d.Smashbtn.LocalPosition.X);
        foreach (var (other, x) in new[] { (d.RightBtn1, d.RightBtn1.LocalPosition.X), (d.LeftBtn1, d.LeftBtn1.LocalPosition.X),
                     (d.LiftingBtn, d.LiftingBtn.LocalPosition.X), (w["NextBtn"], 375f) })
        {
            var o = Area(other, x);
            var apart = smashArea.Max.X < o.Min.X || o.Max.X < smashArea.Min.X || smashArea.Max.Y < o.Min.Y || o.Max.Y < smashArea.Min.Y;
            Assert.True(apart, $"the smash button overlaps '{other.Name}'");
        }
        Assert.True(w["NextBtn"].LocalPosition.X > 480f + 95f, "the next button is in view before it slides in");

        // The backhoe's engine sound sits under its button, so it starts whenever the button comes up.
        var engine = Assert.Single(w.Engine.FindAll("Leftbtn1"));
        Assert.Same(d.LeftBtn1, engine.Parent);
        Assert.True(engine.Require<AudioSource>() is { PlayOnWake: true, Loop: true });

        // The lists cover entries 1 to 3 (1 and 2 for the camera); the rubble waits hidden, its piles still.
        Assert.True(d.Materials.Count >= 4 && d.Materials2.Count >= 4 && d.CranePosition.Count >= 4 && d.LoaderPosition.Count >= 4);
        Assert.True(d.Camerapos.Count >= 3);
        for (var k = 1; k <= 3; k++)
        {
            Assert.False(d.Materials[k].ActiveSelf);
            Assert.False(d.Materials2[k].Require<Animator>().Enabled);
        }
        Assert.False(d.Explosion!.ActiveSelf);
        var arm = w["Loader Arm"].Require<Animator>();
        Assert.False(arm.Enabled);
        foreach (var state in Numbered("LoaderArm ANim", 3)) Assert.Contains(arm.Clips, c => c.Name == state);

        // At piece 1 the ball hangs inside the box it can be pulled in.
        var restX = d.CranePosition[1].X + w["ChainHook"].LocalPosition.X;
        Assert.InRange(restX, WreckingBallDrag.MinX, WreckingBallDrag.MaxX);

        // Each piece has its own trigger, and no two triggers touch (that would count as a hit).
        var triggers = Numbered("HouseTrigger", 3).Select(n => w[n]).ToList();
        foreach (var t in triggers)
        {
            Assert.True(t.Require<Box2DCollider>().IsTrigger);
            Assert.NotNull(t.GetComponent<S1_CollisionDetect>());
        }
        for (var i = 0; i < 3; i++)
            for (var j = i + 1; j < 3; j++)
                Assert.False(triggers[i].Require<Box2DCollider>().Bounds.Intersects(triggers[j].Require<Box2DCollider>().Bounds));
        Assert.Empty(w.Problems());
    }
}
