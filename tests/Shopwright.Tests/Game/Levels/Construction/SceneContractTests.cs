/*
 * Checks the started construction scene against what the level's scripts need from it: names,
 * components, parents, starting states and collider geometry. Three of the tests read one world
 * that the class fixture builds once, so they must leave it as they find it; the test that plays
 * on makes its own. The geometry is worked out from collider centres and sizes without moving a
 * chain. Numbered objects count from 1, with eleven trowel layers and fifteen pieces, the first
 * twelve on one chain and the rest on the other.
 */
using System.Numerics;
using Shopwright.Levels.Construction;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Physics;
using Shopwright.Shell;
using Shopwright.Tests.TestKit;

namespace Shopwright.Tests.Construction;

/// <summary>What the level's scripts find in "Sceen3", by name and by field, and where the scene puts it.</summary>
[Collection(ConstructionCollection.Name)]
public class SceneContractTests : IClassFixture<StartedWorld<ConstructionWorld>>
{
    /// <summary>
    /// xUnit builds this class anew for each test case but shares the fixture, so a case that moved
    /// or stepped this world would change what later cases see.
    /// </summary>
    private readonly ConstructionWorld _started;

    public SceneContractTests(StartedWorld<ConstructionWorld> level) => _started = level.World;

    /// <summary>
    /// Includes its end: Upto(4) gives 1, 2, 3, 4.
    /// </summary>
    private static IEnumerable<int> Upto(int count) => Enumerable.Range(1, count);

    /// <summary>Every name a script looks up while it is active, and what it needs there.</summary>
    public static TheoryData<string, Type[]> LookedUp()
    {
        // Names count as written, so the space in front of " Kandi Cement" is part of the name.
        // Type.EmptyTypes asks only that the object is there once and active.
        var data = new TheoryData<string, Type[]>
        {
            { "Main Camera", new[] { typeof(Camera) } },
            { "Shop Building", new[] { typeof(S3_ShopBuilding) } },
            { "Tractor", new[] { typeof(AudioSource) } },
            { "Mixer", new[] { typeof(AudioSource), typeof(Animator), typeof(Box2DCollider) } },
            { "Rollerbody", new[] { typeof(AudioSource) } },
            { "concret Particles", new[] { typeof(AudioSource), typeof(ParticleSystem) } },
            { "base", new[] { typeof(Animator) } },
            { "RollerPointing", new[] { typeof(SpriteRenderer) } },
            { "TaskP2", new[] { typeof(ParticleSystem), typeof(AudioSource) } },
            { "Particle System (1)", new[] { typeof(AudioSource) } },
            { "bowl", new[] { typeof(AudioSource) } },
            { "Kandi", new[] { typeof(SpriteRenderer), typeof(Box2DCollider), typeof(Animator), typeof(ButtonEffect1) } },
            { "DragSound", new[] { typeof(AudioSource) } },
            { "DragSound2", new[] { typeof(AudioSource) } },
            { " Kandi Cement", new[] { typeof(AudioSource) } },
            { "Poof", new[] { typeof(ParticleSystem) } },
            // The chain's colliders are looked up before the pieces are hidden: one missing, and all of them show.
            { "Chains", new[] { typeof(Box2DCollider), typeof(Box3DCollider), typeof(AudioSource), typeof(S3_Colision) } },
            { "Chains2", new[] { typeof(Box3DCollider), typeof(S3_Colision) } },
            { "Lifting Hook", new[] { typeof(Circle2DCollider) } },
            { "HouseSample", Type.EmptyTypes },
            { "Bowl Cemet", new[] { typeof(AudioSource) } },
            { "Hit_03", new[] { typeof(ParticleSystem) } },
            { "task", new[] { typeof(ParticleSystem), typeof(AudioSource) } },
            { "NextBtn", new[] { typeof(Button) } },
        };
        foreach (var k in Upto(4)) data.Add("MixerTyre" + k, Type.EmptyTypes);
        foreach (var i in Upto(18)) data.Add("C" + i, new[] { typeof(Box2DCollider) });
        // The trowel works on layers 1 to 11 only; layers 12 to 15 just get a piece, so they need
        // an outline below but no cement, pointer or mark.
        foreach (var n in Upto(11))
        {
            data.Add("CemetLayer" + n, new[] { typeof(Animator) });
            data.Add("LayerPointing" + n, new[] { typeof(SpriteRenderer) });
            data.Add("Kandi Shadow" + n, Type.EmptyTypes);
        }
        foreach (var n in Upto(15)) data.Add("WallSample" + n, new[] { typeof(SpriteRenderer), typeof(Box3DCollider), typeof(AudioSource) });
        return data;
    }

    [Theory]
    [MemberData(nameof(LookedUp))]
    public void Every_name_the_scripts_look_up_is_there_with_what_it_needs(string name, Type[] needs)
    {
        // Fetches all matches so that a second object of the same name fails too, since a lookup
        // by name could then land on the wrong one.
        var found = _started.Engine.FindAll(name);
        Assert.Single(found);
        Assert.True(found[0].ActiveInHierarchy, $"'{name}' is not active at the start");
        foreach (var type in needs)
            Assert.True(found[0].Components.Any(type.IsInstanceOfType), $"'{name}' has no {type.Name}");
        Assert.Empty(_started.Problems());
    }

    [Fact]
    public void The_pieces_hang_from_their_chains_hidden_and_the_outlines_wait_closed()
    {
        var w = _started;
        var d = w.Director;
        // Pieces are indexed by their own number, 1 to 15, so the list needs sixteen entries;
        // entry 0 is not looked at here.
        Assert.True(d.Walls.Count >= 16);
        foreach (var n in Upto(15))
        {
            var piece = d.Walls[n];
            Assert.Equal("Wall" + n, piece.Name);
            Assert.False(piece.ActiveSelf, $"piece {n} shows at the start");
            Assert.Equal(n <= 12 ? "Lifting Hook" : "Lifting Hook2", piece.Parent!.Name);
            var outline = w["WallSample" + n];
            Assert.Same(w["HouseSample"], outline.Parent);
            Assert.False(outline.Require<SpriteRenderer>().Enabled);
            // Only the outlines are triggers, so the two chains never set each other off.
            Assert.True(outline.Require<Box3DCollider>() is { Enabled: false, IsTrigger: true });
        }
        foreach (var chain in new[] { "Chains", "Chains2" })
            Assert.False(w[chain].Require<Box3DCollider>().IsTrigger);

        // Hidden, still or closed at the start.
        foreach (var n in Upto(11))
        {
            Assert.False(w["LayerPointing" + n].Require<SpriteRenderer>().Enabled);
            Assert.False(w["CemetLayer" + n].Require<Animator>().Enabled);
        }
        // TapMixer waits for this collider to open, so one open at the start would let the tap
        // through before the mixer arrives.
        Assert.False(w["Mixer"].Require<Box2DCollider>().Enabled);
        Assert.False(w["Mixer"].Require<Animator>().Enabled);
        Assert.False(w["base"].Require<Animator>().Enabled);
        Assert.False(w["RollerPointing"].Require<SpriteRenderer>().Enabled);
        Assert.False(w["Kandi"].Require<ButtonEffect1>().Enabled);
        Assert.False(w["Kandi"].Require<Animator>().Enabled);
        // Unlike the mixer's, the trowel's collider is open from the start; the static BtnActive
        // flag is what holds a tap back.
        Assert.True(w["Kandi"].Require<Box2DCollider>().Enabled);
        // Without a parent its local and world positions are the same, so the last test can
        // compare the end keys of its clips with the marks' world positions.
        Assert.Null(w["Kandi"].Parent);
        var clips = w["Kandi"].Require<Animator>().Clips.Select(c => c.Name).ToList();
        Assert.Contains("KandiCement In Anim", clips);
        foreach (var n in Upto(11)) Assert.Contains("Kandi Anim" + n, clips);
        Assert.Equal("S3_ShopBuilding.Nextbtn", Assert.Single(w["NextBtn"].Require<Button>().Click).Call);

        // Every link and the hook are kept from pushing against the chain's own box.
        var physics = w.Engine.CurrentScene.GetSystem<Physics2D>();
        var top = w["Chains"].Require<Box2DCollider>();
        foreach (var i in Upto(18)) Assert.True(physics.IsIgnoring(top, w["C" + i].Require<Box2DCollider>()));
        Assert.True(physics.IsIgnoring(top, w["Lifting Hook"].Require<Circle2DCollider>()));
        Assert.Empty(w.Problems());
    }

    /// <summary>Where a chain's box stands, in world space, for a local position of its chain.</summary>
    private static Bounds BoxAt(SceneObject chain, Vector3 local)
    {
        // Works out the box for a position the chain might take. Offset and size are used as world
        // units, which holds while the chain and its parent are neither turned nor scaled.
        var box = chain.Require<Box3DCollider>();
        var centre = chain.Parent!.LocalToWorldPoint(local) + box.Centre;
        return new Bounds(centre - box.Size / 2, centre + box.Size / 2);
    }

    private static Bounds OutlineBox(SceneObject outline)
    {
        // Only the centre goes through the outline's transform; the size counts as world size, so
        // centre 5 and size 2 span 4 to 6 on that axis.
        var box = outline.Require<Box3DCollider>();
        var centre = outline.LocalToWorldPoint(box.Centre);
        return new Bounds(centre - box.Size / 2, centre + box.Size / 2);
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Each_outline_can_be_reached_inside_the_steering_box_and_its_chain_comes_in_clear_of_it(int n)
    {
        var w = _started;
        var chain = w[n <= 12 ? "Chains" : "Chains2"];
        var rest = n <= 12 ? -6f : 0.78f;
        var park = n <= 12 ? S3_Colision.FirstChainPark : S3_Colision.SecondChainPark;
        var outline = OutlineBox(w["WallSample" + n]);

        // The chain's box over the outline's middle, from a place inside the steering box.
        var box = chain.Require<Box3DCollider>();
        // Taking the box's offset off the outline's middle gives the world place for the chain
        // itself, and the inverse of the parent's matrix turns that into a local position. Z is
        // then set to the parking depth.
        var need = chain.Parent!.LocalToWorld;
        Assert.True(Matrix4x4.Invert(need, out var toLocal));
        var stand = Vector3.Transform(outline.Centre - box.Centre, toLocal) with { Z = park.Z };
        // Clamp leaves a point inside the steering box unchanged, so equality means the chain can
        // be steered there.
        Assert.Equal(stand, S3_WallDrag.Clamp(stand));
        // With Z reset the two middles need not share a depth, so the boxes must be thick enough
        // in Z to overlap all the same.
        Assert.True(BoxAt(chain, stand).Intersects(outline), $"the chain's box does not meet outline {n} at depth 10");

        // Slid in from its parking place to where it waits, it never touches the outline just opened.
        for (var f = 0f; f <= 1f; f += 0.05f)
            Assert.False(BoxAt(chain, park with { X = park.X + (rest - park.X) * f }).Intersects(outline),
                $"the chain touches outline {n} on its way in");
    }

    public static TheoryData<int> Pieces => new(Enumerable.Range(1, 15));

    [Fact]
    public void The_trowel_and_the_mixer_rest_at_depth_0_and_every_spread_ends_away_from_every_mark()
    {
        using var w = new ConstructionWorld();
        w.CastTheBase();
        // Taps are tested against the point (x, y, 0): both colliders must lie at world depth 0 when tapped.
        Assert.Equal(0f, w["Kandi"].Position.Z);
        Assert.Equal(0f, w["Kandi"].Require<Box2DCollider>().Bounds.Min.Z);
        Assert.Equal(0f, w["Mixer"].Position.Z);

        var marks = Upto(11).Select(n => w["Kandi Shadow" + n].Position).ToList();
        Assert.All(marks, m => Assert.Equal(0f, m.Z));
        var animator = w["Kandi"].Require<Animator>();
        foreach (var n in Upto(11))
        {
            var clip = animator.Clips.Single(c => c.Name == "Kandi Anim" + n);
            // Takes entry 1 of the last key as the value the track ends on. Tracks with a path are
            // passed over, and Single fails if none or two are left.
            float Last(string property) => clip.Tracks.Single(t => t.Property == property && string.IsNullOrEmpty(t.Path)).Keys[^1][1];
            var end = new Vector2(Last("x"), Last("y"));
            // Compared with all eleven marks, not just the layer's own, so the trowel never comes
            // to rest where a mark already counts as reached.
            Assert.All(marks, m => Assert.True(Vector2.Distance(end, new Vector2(m.X, m.Y)) > S3_KandiDrag.Reach,
                $"spreading layer {n} ends within reach of a mark"));
        }
        Assert.Empty(w.Problems());
    }
}
