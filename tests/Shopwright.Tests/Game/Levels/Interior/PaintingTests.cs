using System.Numerics;
using Shopwright.Autoplay;
using Shopwright.Levels.Interior;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Rendering;
using Shopwright.Platform.Tweens;

namespace Shopwright.Tests.Interior;

/// <summary>Picking the brushes and painting the three walls.</summary>
[Collection(FurnishingCollection.Name)]
public class PaintingTests
{
    /// <summary>
    /// From a clear wall, with single-precision sums: the back wall (0.0093 a stroke) first reaches full colour
    /// after 108 strokes and is finished by the 109th; a side wall (0.01) after 101, finished by the 102nd.
    /// </summary>
    [Theory]
    [InlineData(1, 109)]
    [InlineData(2, 102)]
    [InlineData(3, 102)]
    public void A_wall_is_finished_by_the_stroke_that_finds_it_full_and_the_next_stage_begins(int stage, int strokes)
    {
        using var w = new InteriorWorld();
        var brush = w.ReadyToPaint(stage);
        var wall = w[InteriorWorld.Walls[stage]].Require<SpriteRenderer>();
        wall.Color = wall.Color with { W = 0f };
        var magic = w.Sounds("MagicalSound");

        Assert.Equal(strokes, w.PaintWall(stage));
        Assert.Equal(stage + 1, S4_InteriorDecor.PaintCount);
        Assert.True(wall.Color.W >= 1f);
        Assert.Null(brush.GetComponent<S4_BrushDrag>());
        // The brush keeps its collider only after the left wall, to be picked again for the right one.
        Assert.Equal(stage == 2, brush.GetComponent<Box2DCollider>() != null);
        Assert.Equal(1, w.Sounds("TaskP" + stage));
        Assert.Equal(0, w.Sounds("TaskP" + (stage + 1)));
        Assert.Equal(magic + 1, w.Sounds("MagicalSound"));
        Assert.False(w["PinkPaint"].Require<AudioSource>().IsPlaying);
        var line = stage switch { 1 => "BackWall Painted", 2 => "LeftWall Painted", _ => "Paintend" };
        Assert.Equal(1, w.Logs(line));
        Assert.Equal(1, w.Logs("secondIn"));

        w.Seconds(3);
        if (stage == 1)
        {
            Assert.True(w["sticker1"].Require<SpriteRenderer>().Enabled && w["sticker2"].Require<SpriteRenderer>().Enabled);
            Assert.True(S4_InteriorDecor.BtnsEnable, "the blue brush is not ready 3 s after the back wall");
        }
        if (stage == 2)
        {
            Assert.Equal("interior/brush_blue_used.svg", brush.Require<SpriteRenderer>().Sprite);
            Assert.Equal(4.7f, w.CameraX);
            Assert.True(PathTween.HasTweens(brush), "the blue brush does not wobble again");
        }
        if (stage == 3) Assert.Equal(-4.45f, w.CameraX);
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void A_brush_held_still_paints_nothing_and_its_paint_sound_runs_on_until_let_go()
    {
        using var w = new InteriorWorld();
        var brush = w.ReadyToPaint(1);
        var wall = w["Back Wall"].Require<SpriteRenderer>();
        var middle = w.AreaMiddle(1);

        // The press takes a sample; the move into the area is a stroke; the next frame only takes a fresh sample.
        w.PressAt(brush.Position);
        var before = wall.Color.W;
        w.DragTo(middle);
        Assert.True(wall.Color.W > before, "a move into the area did not paint");
        var once = wall.Color.W;
        w.DragTo(middle + new Vector3(0.2f, 0f, 0f));
        Assert.Equal(once, wall.Color.W);
        w.DragTo(middle);
        Assert.True(wall.Color.W > once, "the second move did not paint");
        Assert.True(w["PinkParticle"].Require<ParticleSystem>().IsPlaying);
        Assert.False(w["ShadowBrush1"].Require<SpriteRenderer>().Enabled);
        Assert.Equal(1, w.Sounds("PinkPaint"));

        // Held still for a second and a half: no stroke, not a drop more of paint, no new paint sound.
        var painted = wall.Color.W;
        w.Frames(90);
        Assert.Equal(painted, wall.Color.W);
        Assert.Equal(1, w.Sounds("PinkPaint"));
        Assert.InRange(brush.Rotation, -40.5f, -39f); // it leans toward the wall while held

        // Let go: the sound and the drops stop, and the brush glides home to its box and wobbles again.
        w.Release();
        Assert.False(w["PinkPaint"].Require<AudioSource>().IsPlaying);
        Assert.False(w["PinkParticle"].Require<ParticleSystem>().IsPlaying);
        w.Seconds(0.6);
        Assert.Equal(new Vector3(0.2f, 1.25f, 10f), brush.LocalPosition);
        Assert.InRange(brush.Rotation, -5.5f, 5.5f); // upright again, wobbling
        Assert.True(PathTween.HasTweens(brush));
        Assert.Equal(painted, wall.Color.W);
        Assert.Empty(w.Problems());
    }

    /// <summary>The paint area's bounds are not part of it: a brush moving along the edge paints nothing.</summary>
    [Fact]
    public void A_brush_moving_exactly_on_the_edge_of_the_paint_area_paints_nothing()
    {
        using var w = new InteriorWorld();
        var brush = w.ReadyToPaint(1);
        var box = w["PinkPaint"];
        var wall = w["Back Wall"].Require<SpriteRenderer>();
        var middle = w.AreaMiddle(1);
        const float left = -4.82f;
        w.PressAt(brush.Position);
        var x = middle.X - 1f;

        // Slide the box under the held brush until the brush's x in the box's space is exactly the left bound.
        void Hold(float dy) => w.DragTo(new Vector3(x, middle.Y + dy, 0f));
        Hold(0f);
        for (var i = 0; i < 40 && brush.LocalPosition.X != left; i++)
        {
            var off = brush.LocalPosition.X - left;
            var shift = MathF.Abs(off) > 1e-6f ? off : (off > 0 ? 1e-7f : -1e-7f);
            box.LocalPosition += new Vector3(shift, 0f, 0f);
            Hold(0f);
        }
        Assert.Equal(left, brush.LocalPosition.X);

        var alpha = wall.Color.W;
        for (var i = 0; i < 20; i++) Hold(i % 2 == 0 ? 0.3f : -0.3f);
        Assert.Equal(left, brush.LocalPosition.X);
        Assert.Equal(alpha, wall.Color.W);

        // A hundredth inside, the same moves paint.
        box.LocalPosition -= new Vector3(0.01f, 0f, 0f);
        for (var i = 0; i < 20; i++) Hold(i % 2 == 0 ? 0.3f : -0.3f);
        Assert.True(wall.Color.W > alpha);
        Assert.Empty(w.Problems());
    }

    /// <summary>The showing hand brushes too: a drag that goes back and forth at least three times inside the area.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_hand_shows_a_held_brush_going_back_and_forth_over_its_wall(int stage)
    {
        using var w = new InteriorWorld();
        w.ReadyToPaint(stage);
        var move = Ghost.NextMove(w.Engine);
        Assert.NotNull(move);
        Assert.Equal(Gesture.Drag, move!.Gesture);

        var hint = w["ShadowBrush" + stage];
        var (_, size) = hint.Require<SpriteRenderer>().LocalRect(DrawSpace.World);
        Vector2 Canvas(Vector3 world) => w.Engine.Screen.ToCanvas(w.Engine.MainCamera!.WorldToScreen(world));
        var low = Canvas(hint.Position - new Vector3(size / 2, 0f));
        var high = Canvas(hint.Position + new Vector3(size / 2, 0f));
        var path = move.Points.Skip(1).ToList();
        foreach (var p in path)
            Assert.True(p.X > MathF.Min(low.X, high.X) && p.X < MathF.Max(low.X, high.X) && p.Y > MathF.Min(low.Y, high.Y)
                        && p.Y < MathF.Max(low.Y, high.Y), $"{p} is outside the paint area");
        var turns = 0;
        for (var i = 2; i < path.Count; i++)
            if (MathF.Sign(path[i].X - path[i - 1].X) * MathF.Sign(path[i - 1].X - path[i - 2].X) < 0) turns++;
        Assert.True(turns >= 3, $"the hand turns {turns} times");
    }

    /// <summary>The right wall's strokes play the blue drops, so letting go there stops them, as on the left wall.</summary>
    [Theory]
    [InlineData(1, "PinkParticle")]
    [InlineData(2, "BlueParticle")]
    [InlineData(3, "BlueParticle")]
    public void Letting_go_stops_the_stage_s_paint_drops(int stage, string drops)
    {
        using var w = new InteriorWorld();
        var brush = w.ReadyToPaint(stage);
        var middle = w.AreaMiddle(stage);
        w.PressAt(brush.Position);
        w.DragTo(middle);
        w.DragTo(middle + new Vector3(0.1f, 0f, 0f));
        Assert.True(w[drops].Require<ParticleSystem>().IsPlaying);
        w.Release();
        Assert.False(w[drops].Require<ParticleSystem>().IsPlaying);
        Assert.Equal(stage, S4_InteriorDecor.PaintCount);
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void Taps_are_heard_only_once_the_brush_has_landed_and_the_first_one_on_it_picks_it()
    {
        using var w = new InteriorWorld();
        var brush = w["Brush"];
        // Tap after tap where the brush is (or, while it is still out of view, the middle of the view).
        while (w.Sounds("Brush") == 0 && w.Time < 6)
        {
            var at = MathF.Abs(brush.Position.X - w.CameraX) < 7f ? brush.Position : new Vector3(w.CameraX, 0f, 0f);
            w.TapAt(at);
        }
        var heard = w.Engine.Trace.Events.First(e => e.Kind == "sound" && e.Object == "Brush").T;
        Assert.InRange(heard, 4.5, 4.5 + 2.5 / 60);
        Assert.True(brush.Require<Animator>().Enabled);
        Assert.False(S4_InteriorDecor.BtnsEnable);
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void While_picking_is_open_any_tap_makes_the_tap_sound_and_one_on_a_brush_hands_it_over_later()
    {
        using var w = new InteriorWorld();
        var brush = w["Brush"];
        w.Until(() => S4_InteriorDecor.BtnsEnable, 6, "the pink brush");

        // A tap on neither brush: the tap sound, nothing else.
        w.TapAt(new Vector3(w.CameraX - 5f, 3f, 0f));
        Assert.Equal(1, w.Sounds("Brush"));
        Assert.True(S4_InteriorDecor.BtnsEnable);
        Assert.False(brush.Require<Animator>().Enabled);

        // A tap on the pink brush: its pick animation, picking closed (a tap now is not even heard), and its
        // handle only 1.6 s later, so the picking tap never drags it.
        w.TapAt(brush.Position);
        var picked = w.Time - 2 / 60.0;
        Assert.Equal(2, w.Sounds("Brush"));
        Assert.False(S4_InteriorDecor.BtnsEnable);
        Assert.True(brush.Require<Animator>().Enabled);
        w.TapAt(brush.Position);
        Assert.Equal(2, w.Sounds("Brush"));
        w.Until(() => brush.GetComponent<S4_BrushDrag>() != null, 2, "the handle");
        Assert.Equal(1.6, w.Time - 1 / 60.0 - picked, 3);
        Assert.False(brush.Require<Animator>().Enabled);
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void A_tap_inside_both_brushes_picks_both()
    {
        using var w = new InteriorWorld();
        w.Until(() => S4_InteriorDecor.BtnsEnable, 6, "the pink brush");
        // Bring the blue brush over the pink one, at its depth.
        var brush = w["Brush"];
        var brush2 = w["Brush2"];
        brush2.Position = brush.Position + new Vector3(0.1f, 0f, 0f);

        w.TapAt(brush.Position);
        Assert.True(brush.Require<Animator>().Enabled);
        Assert.True(brush2.Require<Animator>().Enabled);
        Assert.Equal("BrushAnim2", brush2.Require<Animator>().CurrentState);
        w.Seconds(1.6);
        Assert.NotNull(brush.GetComponent<S4_BrushDrag>());
        Assert.NotNull(brush2.GetComponent<S4_BrushDrag>());
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void After_the_left_wall_picking_opens_again_two_point_six_seconds_later_and_after_the_right_wall_never()
    {
        using var w = new InteriorWorld();
        w.ReadyToPaint(2);
        w.PaintWall(2);
        var done = w.Time;
        w.Until(() => S4_InteriorDecor.BtnsEnable, 4, "picking to open");
        Assert.Equal(2.6, w.Time - done, 1);

        w.Pick(3);
        w.PaintWall(3);
        var brush2 = w["Brush2"];
        for (var i = 0; i < 30; i++) w.TapAt(brush2.Position);
        Assert.False(S4_InteriorDecor.BtnsEnable);
        Assert.Null(brush2.GetComponent<S4_BrushDrag>());
        Assert.Empty(w.Problems());
    }
}
