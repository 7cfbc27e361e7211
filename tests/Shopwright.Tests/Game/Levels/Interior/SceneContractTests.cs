/*
 * Checks that the scenes "Sceen4" and "Scene5" hold the objects their scripts rely on, and that
 * those objects start in the right state. LookedUp builds a table of scene, object name and needed
 * component types, and the first theory loads the scene afresh for each row. The other two tests
 * look at starting positions, visibility and button wiring. Each test ends by requiring that its
 * world reported no problems.
 */
using System.Numerics;
using Shopwright.Levels.CashCounter;
using Shopwright.Levels.Interior;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;

namespace Shopwright.Tests.Interior;

/// <summary>What the scripts of levels 4 and 5 find in "Sceen4" and "Scene5", by name.</summary>
[Collection(FurnishingCollection.Name)]
public class SceneContractTests
{
    /// <summary>
    /// Counts from 1 and includes the last number: ("TaskP", 3) gives TaskP1, TaskP2, TaskP3. A
    /// count of 0 gives no names, so it would add no rows.
    /// </summary>
    private static IEnumerable<string> Numbered(string text, int count) => Enumerable.Range(1, count).Select(n => text + n);

    /// <summary>
    /// The same array instances go into many rows, so a test must only read them.
    /// </summary>
    private static readonly Type[] Sound = { typeof(AudioSource) }, Burst = { typeof(ParticleSystem) }, Look = { typeof(SpriteRenderer) };

    /// <summary>Every name a script looks up, and what it needs there, scene by scene.</summary>
    public static TheoryData<string, string, Type[]> LookedUp()
    {
        var data = new TheoryData<string, string, Type[]>();
        // One row per name, so a missing object fails under its own name and does not hide the
        // others: Numbered("Obj", 23) becomes 23 separate cases.
        void Add(string scene, IEnumerable<string> names, Type[] needs)
        {
            foreach (var n in names) data.Add(scene, n, needs);
        }

        const string l4 = "Sceen4";
        Add(l4, new[] { "Main Camera" }, new[] { typeof(Camera) });
        Add(l4, new[] { "Interior Decor" }, new[] { typeof(S4_InteriorDecor) });
        Add(l4, new[] { "PinkPaint" }, Sound);
        Add(l4, new[] { "BluePaint" }, Look);
        Add(l4, new[] { "Brush" }, new[] { typeof(SpriteRenderer), typeof(Box2DCollider), typeof(AudioSource), typeof(Animator) });
        Add(l4, new[] { "Brush2" }, new[] { typeof(SpriteRenderer), typeof(Box2DCollider), typeof(Animator) });
        Add(l4, new[] { "Back Wall", "LeftWall", "RightWall", "sticker1", "sticker2" }, Look);
        Add(l4, Numbered("ShadowBrush", 3).Concat(Numbered("ObjShadow", 23)), Look);
        Add(l4, new[] { "PinkParticle", "BlueParticle", "TwinkleParticles1", "HitP1", "HitP2" }, Burst);
        Add(l4, Numbered("TaskP", 3).Append("task"), new[] { typeof(AudioSource), typeof(ParticleSystem) });
        Add(l4, Numbered("Cheer", 10).Concat(new[] { "MagicalSound", "SampleObj", "DragSound" }), Sound);
        // The 23 here, and the 10 for the other scene, are repeated as the piece counts of the
        // tray test below; change them together.
        Add(l4, Numbered("Obj", 23), new[] { typeof(SpriteRenderer), typeof(Box2DCollider) });
        Add(l4, new[] { "NextBtn" }, new[] { typeof(Button) });

        const string l5 = "Scene5";
        Add(l5, new[] { "Main Camera" }, new[] { typeof(Camera) });
        Add(l5, new[] { "CashCounter" }, new[] { typeof(S5_CashCounter) });
        Add(l5, Numbered("Obj", 10), new[] { typeof(SpriteRenderer), typeof(Box2DCollider) });
        Add(l5, Numbered("ShadeObj", 10), Look);
        Add(l5, Numbered("Cheer", 10).Concat(new[] { "ShadowObj", "DragSound", "CHeer" }), Sound);
        Add(l5, new[] { "HitP1", "HitP2" }, Burst);
        Add(l5, new[] { "task" }, new[] { typeof(AudioSource), typeof(ParticleSystem) });
        Add(l5, new[] { "NextBtn" }, new[] { typeof(Button) });
        return data;
    }

    [Theory]
    [MemberData(nameof(LookedUp))]
    public void Every_name_the_scripts_look_up_is_there_with_what_they_need(string scene, string name, Type[] needs)
    {
        using var w = new FurnishingWorld(scene, "");
        w.AssertOneActiveWith(name, needs);
        Assert.Empty(w.Problems());
    }

    /// <summary>
    /// The piece count is also the outline count, because piece n is paired with the outline of the
    /// same number.
    /// </summary>
    [Theory]
    [InlineData("Sceen4", "ObjShadow", 23, "S4_InteriorDecor.Nextbtn")]
    [InlineData("Scene5", "ShadeObj", 10, "S5_CashCounter.Nextbtn")]
    public void The_pieces_wait_in_a_tray_their_outlines_hidden_and_the_next_button_off_screen(
        string scene, string outlinePrefix, int pieces, string next)
    {
        using var w = new FurnishingWorld(scene, outlinePrefix);
        for (var n = 1; n <= pieces; n++)
        {
            var piece = w["Obj" + n];
            Assert.NotNull(piece.Parent);
            // The depth is measured relative to the tray, and compared exactly.
            Assert.Equal(10f, piece.LocalPosition.Z);
            var outline = w[outlinePrefix + n];
            Assert.False(outline.Require<SpriteRenderer>().Enabled, $"'{outline.Name}' shows at the start");
            // A piece that landed within reach of its outline would be placed by the first touch.
            // The tray rides with the camera, which stands at its stop for the piece by then.
            var cameraX = scene == "Sceen4" ? (n <= 12 ? -4.45f : 3.8f) : (n <= 6 ? -4.7f : 4.75f);
            var tray = piece.Parent!;
            // The landing point is the sum of the camera's stop, the tray's offset from the camera
            // and the script's Landing offset. The piece's own place in the tray plays no part, so
            // pieces sharing a tray and a stop share a landing point.
            var landing = new Vector3(cameraX, 0f, -10f) + tray.LocalPosition
                          + (scene == "Sceen4" ? S4_InteriorDecor.Landing : S5_CashCounter.Landing);
            // The distance is the x gap plus the y gap, not the straight line: gaps of 0.6 and 0.5
            // make 1.1 and pass, though the straight line is only about 0.78.
            Assert.True(MathF.Abs(landing.X - outline.Position.X) + MathF.Abs(landing.Y - outline.Position.Y) > 1f,
                $"piece {n} would land on its outline");
            // A light, if any, is the first child, and waits unlit.
            if (piece.ChildCount > 0) Assert.False(piece.GetChild(0).Require<SpriteRenderer>().Enabled);
        }
        // Assert.Single also fails on a second click binding, so one press cannot set off two
        // calls.
        Assert.Equal(next, Assert.Single(w["NextBtn"].Require<Button>().Click).Call);
        Assert.True(w["NextBtn"].LocalPosition.X > 480f + 95f, "the next button is in view before it slides in");
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void The_brushes_rest_at_the_pick_depth_the_walls_start_nearly_clear_and_the_hints_are_hidden()
    {
        using var w = new InteriorWorld();
        foreach (var brush in new[] { "Brush", "Brush2" }) Assert.Equal(10f, w[brush].Position.Z);
        // The first entry of Walls is left out of this check. Color.W is the opacity, and both
        // ends of the range are allowed.
        foreach (var wall in InteriorWorld.Walls.Skip(1)) Assert.InRange(w[wall].Require<SpriteRenderer>().Color.W, 0f, 0.1f);
        foreach (var hint in Numbered("ShadowBrush", 3).Concat(new[] { "sticker1", "sticker2" }))
            Assert.False(w[hint].Require<SpriteRenderer>().Enabled, $"'{hint}' shows at the start");
        Assert.False(w["Brush"].Require<Animator>().Enabled);
        Assert.Contains(w["Brush2"].Require<Animator>().Clips, c => c.Name == "BrushAnim2");
        Assert.NotEmpty(w.Director.Brush2Sprite);
        Assert.Empty(w.Problems());
    }
}
