using System.Numerics;
using Shopwright.Interaction;
using Shopwright.Levels.CashCounter;
using Shopwright.Levels.Interior;
using Shopwright.Platform;
using Shopwright.Platform.Tweens;

namespace Shopwright.Tests.Interior;

/// <summary>Furnishing the shop (level 4, after its walls) and setting up the cash counter (level 5).</summary>
[Collection(FurnishingCollection.Name)]
public class FurnitureTests
{
    /// <summary>A furnishing level: its world ready for its first piece, and how it is laid out.</summary>
    public sealed record Level(string Scene, int Pieces, int FirstPanAfter, float FirstPanX, double LastPanDelay, string PlacedSound)
    {
        public override string ToString() => Scene;

        public FurnishingWorld Open()
        {
            if (Scene == "Scene5") return new FurnishingWorld("Scene5", "ShadeObj");
            var w = new InteriorWorld();
            for (var stage = 1; stage <= 3; stage++)
            {
                w.Pick(stage);
                w.PaintWall(stage);
            }
            return w;
        }

        public int Count => Scene == "Scene5" ? S5_CashCounter.objCount : S4_InteriorDecor.objCount;
    }

    public static TheoryData<Level> Levels => new()
    {
        new Level("Sceen4", 23, 12, 3.8f, 0.25, "SampleObj"),
        new Level("Scene5", 10, 6, 4.75f, 1.0, "ShadowObj"),
    };

    /// <summary>
    /// Each piece comes 0.8 s after the one before is placed (its jump), except after the turning point, when
    /// the camera first pans (0.25 s delay, 2 s) and then the piece jumps; after the last piece the camera pans
    /// back and the level ends, the next button sliding in.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void The_pieces_come_one_at_a_time_with_the_camera_panning_at_the_turning_point_and_the_end(Level level)
    {
        using var w = level.Open();
        var landed = new List<double>();
        var placed = new List<double>();
        for (var n = 1; n <= level.Pieces; n++)
        {
            var piece = w.Offered();
            landed.Add(w.Time - 2 / 60.0); // the handle was added a frame before it started
            Assert.Equal("Obj" + n, piece.Name);
            Assert.Null(piece.Parent);
            Assert.True(PathTween.HasTweens(piece), $"{piece.Name} waits without its wobble");
            foreach (var p in new[] { piece.Position, w.OutlineOf(piece).Position })
                Assert.True(MathF.Abs(p.X - w.CameraX) < 7f && MathF.Abs(p.Y) < 4.5f, $"{piece.Name}: {p} is out of view at camera x {w.CameraX}");
            w.PressAt(piece.Position);
            w.DragTo(w.OutlineOf(piece).Position);
            placed.Add(w.Time - 1 / 60.0);
            w.Release();
            Assert.Equal(n + 1, level.Count);
            Assert.Equal(1, w.Logs("Obj No" + (n + 1)));
        }
        w.Until(() => w.Logs("End") == 1, 5, "the end");
        var end = w.Engine.Trace.Events.First(e => e.Text == "End").T;

        for (var n = 2; n <= level.Pieces; n++)
        {
            var wait = n - 1 == level.FirstPanAfter ? 0.25 + 2 + 0.8 : 0.8;
            Assert.True(Math.Abs(wait - (landed[n - 1] - placed[n - 2])) < 1e-3,
                $"piece {n} came {landed[n - 1] - placed[n - 2]:0.000} s after the one before was placed, not {wait}");
        }
        Assert.Equal(level.LastPanDelay + 2, end - placed[^1], 3);
        Assert.Equal(-4.7f, w.CameraX);
        Assert.Equal(1, w.Sounds("task"));
        Assert.Equal(level.Pieces, w.Sounds(level.PlacedSound));
        Assert.Equal(level.Pieces, Enumerable.Range(1, 10).Sum(k => w.Sounds("Cheer" + k)));
        w.Seconds(1);
        Assert.Equal(375f, w["NextBtn"].LocalPosition.X);
        Assert.Empty(w.Problems());

        w.Click("NextBtn");
        Assert.Equal(1, w.Logs(level.Scene == "Scene5" ? "Move to Sceen6" : "Move to Sceen5"));
    }

    /// <summary>Within 0.5 of its outline (x and y only, the edge included) a held piece is placed at once.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void A_held_piece_is_placed_the_moment_it_is_within_half_a_unit_of_its_outline(Level level)
    {
        using var w = level.Open();
        var piece = w.Offered();
        var outline = w.OutlineOf(piece);
        var home = piece.Position;
        w.PressAt(home);
        Assert.True(outline.Require<SpriteRenderer>().Enabled);
        w.DragTo(home + new Vector3(0f, 0.1f, 0f));
        var held = piece.Position;
        Assert.Equal(0f, held.Z);

        // Move the outline to just beyond 0.5 from where the piece is held (at depth 3, which plays no part), then
        // to exactly 0.5.
        var edge = new Vector3(held.X + 0.5f, held.Y, 3f);
        Assert.Equal(0.5f, edge.X - held.X); // no rounding in the sum
        var beyond = edge with { X = held.X + 0.500001f };
        Assert.True(beyond.X - held.X > 0.5f);
        outline.Position = beyond;
        w.DragTo(home + new Vector3(0f, 0.1f, 0f));
        Assert.NotNull(piece.GetComponent<FurnitureDrag>());
        outline.Position = edge;
        w.DragTo(home + new Vector3(0f, 0.1f, 0f));
        Assert.Null(piece.GetComponent<FurnitureDrag>());
        Assert.Null(piece.GetComponent<Box2DCollider>());
        Assert.False(outline.Require<SpriteRenderer>().Enabled);
        Assert.Equal(outline.Require<SpriteRenderer>().SortingOrder, piece.Require<SpriteRenderer>().SortingOrder);
        Assert.False(PathTween.HasTweens(piece));
        Assert.Equal(2, level.Count);

        // It glides onto the outline in 0.5 s, depth included, and stays; no release reaches it.
        w.Release();
        w.Seconds(0.5);
        Assert.Equal(edge, piece.Position);
        w.Seconds(1);
        Assert.Equal(edge, piece.Position);
        var burst = w.Engine.FindAll("HitP1").Concat(w.Engine.FindAll("HitP2")).Count(b => b.Parent == outline);
        Assert.Equal(1, burst);
        Assert.Empty(w.Problems());
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_piece_let_go_away_from_its_outline_glides_home_and_wobbles_again(Level level)
    {
        using var w = level.Open();
        var piece = w.Offered();
        var home = piece.Position;
        w.PressAt(home);
        Assert.Equal(0f, piece.Rotation);
        w.DragTo(home + new Vector3(0.8f, 1.2f, 0f));
        w.Release();
        Assert.False(w.OutlineOf(piece).Require<SpriteRenderer>().Enabled);
        w.Seconds(0.5);
        Assert.Equal(home, piece.Position);
        Assert.NotNull(piece.GetComponent<FurnitureDrag>());
        var angle = piece.Rotation;
        w.Seconds(0.2);
        Assert.NotEqual(angle, piece.Rotation); // the wobble goes on
        Assert.Equal(1, level.Count);

        // And it can be taken again.
        w.PlaceOffered();
        Assert.Equal(2, level.Count);
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void A_placed_lamp_lights_up_when_it_has_glided_onto_its_outline_and_a_plain_piece_shows_nothing_more()
    {
        using var w = (InteriorWorld)new Level("Sceen4", 23, 12, 3.8f, 0.25, "SampleObj").Open();
        for (var n = 1; n <= 3; n++) w.PlaceOffered();
        Assert.Equal(0, w["Obj3"].ChildCount);

        var lamp = w.Offered();
        Assert.Equal("Obj4", lamp.Name);
        var light = lamp.GetChild(0).Require<SpriteRenderer>();
        Assert.False(light.Enabled);
        w.PressAt(lamp.Position);
        w.DragTo(w.OutlineOf(lamp).Position + new Vector3(0.3f, 0f, 0f));
        Assert.Null(lamp.GetComponent<FurnitureDrag>());
        w.Release();
        w.Frames(28);
        Assert.False(light.Enabled);
        w.Frames(2);
        Assert.True(light.Enabled);
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void Level_5_s_first_piece_lands_1_3_s_after_the_scene_starts()
    {
        using var w = new FurnishingWorld("Scene5", "ShadeObj");
        w.Until(() => w.WithHandle() != null, 3, "the first piece");
        Assert.Equal(1.3, w.Time - 1 / 60.0, 3);
        Assert.True(Vector3.Distance(new Vector3(-7.9f, -2.5f, 0f), w["Obj1"].Position) < 1e-5);
    }

    /// <summary>A replay starts clean, whatever the counters held when the scene was left.</summary>
    [Theory]
    [InlineData("Sceen4")]
    [InlineData("Scene5")]
    public void A_replay_starts_from_the_first_wall_and_the_first_piece(string scene)
    {
        S4_InteriorDecor.PaintCount = 4;
        S4_InteriorDecor.objCount = 17;
        S4_InteriorDecor.BtnsEnable = true;
        S4_InteriorDecor.BrushRect = false;
        S5_CashCounter.objCount = 9;
        using var w = new FurnishingWorld(scene, scene == "Sceen4" ? "ObjShadow" : "ShadeObj");
        if (scene == "Sceen4")
        {
            Assert.Equal((1, 1, false, true), (S4_InteriorDecor.PaintCount, S4_InteriorDecor.objCount,
                S4_InteriorDecor.BtnsEnable, S4_InteriorDecor.BrushRect));
            Assert.Equal(4.7f, w.CameraX);
            Assert.Equal(new[] { ("banner", (int?)0) }, w.Engine.Trace.Events.Where(e => e.Kind == "ad").Select(e => (e.Op!, e.Placement)));
        }
        else
        {
            Assert.Equal(1, S5_CashCounter.objCount);
            Assert.DoesNotContain(w.Engine.Trace.Events, e => e.Kind == "ad");
            Assert.Equal("Obj1", w.Offered().Name);
        }
    }
}
