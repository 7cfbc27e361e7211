using System.Numerics;
using Shopwright.Levels.Exterior;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Physics;
using Shopwright.Platform.Rendering;

namespace Shopwright.Tests.Exterior;

/// <summary>The scene as it stands after its first frame, shared by the cases that only look at it.</summary>
public sealed class StartedExterior : IDisposable
{
    public StartedExterior()
    {
        World = new ExteriorWorld();
        World.Step();
    }

    public ExteriorWorld World { get; }

    public void Dispose() => World.Dispose();
}

/// <summary>What the level's scripts find in "Sceen6", by name and by field.</summary>
[Collection(ExteriorCollection.Name)]
public class SceneContractTests(StartedExterior started) : IClassFixture<StartedExterior>
{
    private static IEnumerable<string> Numbered(string text, int count) => Enumerable.Range(1, count).Select(n => text + n);

    /// <summary>Every name a script looks up while it is active, and what it needs there.</summary>
    public static TheoryData<string, Type[]> LookedUp()
    {
        var data = new TheoryData<string, Type[]>
        {
            { "Main Camera", [typeof(Camera)] },
            { "EXterior Decor", [typeof(S6_ExteriorDecor)] },
            { "Front", [typeof(SpriteRenderer)] },
            { "shed", [typeof(SpriteRenderer)] },
            { "PinkPaint", [typeof(AudioSource)] },
            { "BluePaint", Type.EmptyTypes },
            { "Brush", [typeof(Box2DCollider), typeof(Box3DCollider), typeof(Animator), typeof(AudioSource), typeof(SpriteRenderer)] },
            { "Brush2", [typeof(Box2DCollider), typeof(Box3DCollider), typeof(Animator), typeof(SpriteRenderer)] },
            { "PinkParticle", [typeof(ParticleSystem)] },
            { "BlueParticle", [typeof(ParticleSystem)] },
            { "Chains", [typeof(Box2DCollider), typeof(AudioSource), typeof(S6_Colision)] },
            { "Lifting Hook", [typeof(Circle2DCollider), typeof(Body2D), typeof(Hinge2D)] },
            { "ShadowObjects", [typeof(AudioSource)] },
            { "Hit4", [typeof(AudioSource), typeof(ParticleSystem)] },
            { "DragSound", [typeof(AudioSource)] },
            { "task", [typeof(AudioSource), typeof(ParticleSystem)] },
            { "CHeer", [typeof(AudioSource)] },
            { "NextBtn", [typeof(Button)] },
        };
        foreach (var n in Numbered("ShadowBrush", 2)) data.Add(n, [typeof(SpriteRenderer)]);
        foreach (var n in Numbered("TaskP", 2)) data.Add(n, [typeof(AudioSource), typeof(ParticleSystem)]);
        foreach (var n in Numbered("TwinkleParticles", 2)) data.Add(n, [typeof(ParticleSystem)]);
        foreach (var n in Numbered("C", 18)) data.Add(n, [typeof(Box2DCollider), typeof(Body2D), typeof(Hinge2D)]);
        foreach (var n in Numbered("ShadeObj", 7)) data.Add(n, [typeof(SpriteRenderer), typeof(Box2DCollider)]);
        foreach (var n in Numbered("Cheer", 10)) data.Add(n, [typeof(AudioSource)]);
        foreach (var n in Numbered("Hit", 3)) data.Add(n, [typeof(ParticleSystem)]);
        return data;
    }

    [Theory]
    [MemberData(nameof(LookedUp))]
    public void Every_name_the_scripts_look_up_is_there_with_what_it_needs(string name, Type[] needs)
    {
        started.World.AssertOneActiveWith(name, needs);
        Assert.Empty(started.World.Problems());
    }

    [Fact]
    public void The_decorations_and_the_signboard_panel_are_set_up_as_the_scripts_expect()
    {
        using var w = new ExteriorWorld();
        var d = w.Director;
        w.Step();

        // The panel is put away at the start; the jump onto an outline takes its world position as a local end.
        var panel = d.MiniGame!;
        Assert.False(panel.ActiveSelf);
        Assert.Null(panel.Parent);
        Assert.Equal(Vector3.Zero, panel.Position);
        Assert.Equal(0f, panel.Rotation);
        Assert.Equal(Vector3.One, panel.LocalScale);
        foreach (var k in Enumerable.Range(1, 3))
        {
            Assert.Same(panel, Assert.Single(w.Engine.FindAll("Board" + k)).Parent);
            Assert.Same(panel, Assert.Single(w.Engine.FindAll("BoardShade" + k)).Parent);
        }

        // Entry N of the list is decoration N, hidden on the chain's hook until it is brought in.
        Assert.True(d.Obj.Count >= 8);
        for (var n = 1; n <= 7; n++)
        {
            Assert.Equal("Obj" + n, d.Obj[n].Name);
            Assert.False(d.Obj[n].ActiveSelf);
            Assert.Equal("Lifting Hook", d.Obj[n].Parent!.Name);
            Assert.NotNull(d.Obj[n].GetComponent<SpriteRenderer>());
            Assert.Same(w["ShadowObjects"], w["ShadeObj" + n].Parent);
        }

        // The outlines' boxes are the scene's only triggers, all off at the start, and nothing is shown yet.
        var triggers = w.Engine.Roots.SelectMany(Everything).SelectMany(o => o.Components.OfType<Collider2D>()).Where(c => c.IsTrigger);
        Assert.Equal(Numbered("ShadeObj", 7).Order(), triggers.Select(c => c.Owner.Name).Order());
        Assert.All(triggers, c => Assert.False(c.Enabled));
        Assert.False(w["Chains"].Require<Box2DCollider>().Enabled);
        foreach (var n in Numbered("ShadeObj", 7).Concat(Numbered("ShadowBrush", 2)))
            Assert.False(w[n].Require<SpriteRenderer>().Enabled, $"'{n}' shows at the start");

        // The surfaces start nearly clear.
        Assert.InRange(w.Alpha("Front"), 0f, 0.2f);
        Assert.InRange(w.Alpha("shed"), 0f, 0.2f);
        Assert.Equal("S6_ExteriorDecor.Nextbtn", Assert.Single(w["NextBtn"].Require<Button>().Click).Call);
        Assert.True(w["NextBtn"].LocalPosition.X > 480f + 95f, "the next button is in view before it slides in");
        Assert.Empty(w.Problems());
    }

    private static IEnumerable<SceneObject> Everything(SceneObject o) =>
        new[] { o }.Concat(Enumerable.Range(0, o.ChildCount).SelectMany(i => Everything(o.GetChild(i))));

    /// <summary>Where the brushes and the chain can go, against what they must reach and what they must not touch.</summary>
    [Fact]
    public void The_paint_areas_lie_over_their_surfaces_and_every_outline_is_in_the_chains_reach()
    {
        using var w = new ExteriorWorld();
        w.Step();

        // Once landed a brush rests at depth 0 (the tap test's depth), and its area lies over its surface.
        foreach (var (brush, stage, rest) in new[] { ("Brush", 1, new Vector3(-3.72f, -2.64f, 0f)), ("Brush2", 2, new Vector3(3.72f, -2.64f, 0f)) })
        {
            var s = S6_BrushDrag.Stages[stage]!;
            var spot = w[brush].Parent!.Parent!;
            Vector3 World(float x, float y) => Vector3.Transform(rest + new Vector3(x, y, 0f), spot.LocalToWorld);
            Assert.Equal(0f, World(0.2f, 1.25f).Z);
            var surface = w[s.Surface].Require<SpriteRenderer>();
            var (centre, size) = surface.LocalRect(DrawSpace.World);
            var middle = surface.Owner.Position + new Vector3(centre, 0f);
            foreach (var (x, y) in new[] { (s.MinX, s.MinY), (s.MaxX, s.MaxY) })
            {
                var p = World(x, y);
                Assert.InRange(p.X, middle.X - size.X / 2, middle.X + size.X / 2);
                Assert.InRange(p.Y, middle.Y - size.Y / 2, middle.Y + size.Y / 2);
            }
        }

        // The chain comes in clear of the outline it brings, and can reach every outline from inside its box.
        var chain = w["Chains"];
        var grip = chain.Require<Box2DCollider>();
        var rig = chain.Parent!;
        Box Grip(float x, float y)
        {
            var at = Vector3.Transform(new Vector3(x, y, 0f), rig.LocalToWorld);
            return new Box(new Vector2(at.X, at.Y) + grip.Offset, grip.Size);
        }
        var arrival = Grip(-6f, S6_Colision.Away.Y);
        for (var n = 1; n <= 7; n++)
        {
            var outline = w["ShadeObj" + n];
            var box = outline.Require<Box2DCollider>();
            var target = new Box(new Vector2(outline.Position.X, outline.Position.Y) + box.Offset, box.Size * outline.WorldScale.X);
            Assert.False(arrival.Touches(target), $"the chain arrives touching outline {n}");
            var x = Math.Clamp(target.Centre.X, S6_ChainDrag.MinX, S6_ChainDrag.MaxX);
            var y = Math.Clamp(target.Centre.Y - grip.Offset.Y - rig.Position.Y, S6_ChainDrag.MinY, S6_ChainDrag.MaxY);
            Assert.True(Grip(x, y).Touches(target), $"outline {n} is out of the chain's reach");
        }
    }

    private readonly record struct Box(Vector2 Centre, Vector2 Size)
    {
        public bool Touches(Box o) =>
            MathF.Abs(Centre.X - o.Centre.X) < (Size.X + o.Size.X) / 2 && MathF.Abs(Centre.Y - o.Centre.Y) < (Size.Y + o.Size.Y) / 2;
    }
}
