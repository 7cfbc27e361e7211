using System.Numerics;
using Shopwright.Levels.Exterior;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;

namespace Shopwright.Tests.Exterior;

/// <summary>Picking a brush and painting the front and the shed with it.</summary>
[Collection(ExteriorCollection.Name)]
public class PaintingTests
{
    [Fact]
    public void A_press_while_taps_are_open_always_clicks_and_picks_only_the_brush_it_lands_on()
    {
        using var w = new ExteriorWorld();
        w.UntilBrushWaits("Brush");
        var brush = w["Brush"];
        var animator = brush.Require<Animator>();

        // A miss clicks and leaves the taps open.
        w.PressAt(new Vector3(3f, 3f, 0f));
        w.Release();
        Assert.Equal(1, w.Sounds("Brush"));
        Assert.True(S6_ExteriorDecor.BtnsEnable);
        Assert.False(animator.Enabled);

        // A hit dips the brush; a second press meanwhile does nothing; 1.6 s after the tap the handle comes.
        w.PressAt(brush.Require<Box2DCollider>().Bounds.Centre);
        var tapped = w.Engine.Frame - 1;
        w.Release();
        Assert.Equal(2, w.Sounds("Brush"));
        Assert.True(animator.Enabled);
        Assert.False(S6_ExteriorDecor.BtnsEnable);
        w.PressAt(brush.Require<Box2DCollider>().Bounds.Centre);
        w.Release();
        Assert.Equal(2, w.Sounds("Brush"));
        w.Until(() => brush.GetComponent<S6_BrushDrag>() != null, 2);
        Assert.Equal(96, w.Engine.Frame - 1 - tapped);
        Assert.False(animator.Enabled);
        Assert.Null(w["Brush2"].GetComponent<S6_BrushDrag>());
        Assert.Empty(w.Problems());
    }

    /// <summary>The paint areas' edges do not paint (in the brush's parent's space).</summary>
    [Theory]
    [InlineData(1, 0.39f, 3f, false)]
    [InlineData(1, 0.40f, 3f, true)]
    [InlineData(1, 7.07f, 3f, false)]
    [InlineData(1, 7.06f, 3f, true)]
    [InlineData(1, 3f, 2.1f, false)]
    [InlineData(1, 3f, 3.63f, false)]
    [InlineData(2, -6.42f, 4f, false)]
    [InlineData(2, -6.41f, 4f, true)]
    [InlineData(2, -0.17f, 4f, false)]
    [InlineData(2, -3f, 3.43f, false)]
    [InlineData(2, -3f, 4.52f, false)]
    [InlineData(2, -3f, 4.51f, true)]
    public void Only_the_inside_of_a_paint_area_paints(int stage, float x, float y, bool paints) =>
        Assert.Equal(paints, S6_BrushDrag.Stages[stage]!.Covers(new Vector3(x, y, 0f)));

    [Fact]
    public void A_brush_paints_only_while_it_moves_over_the_front_on_every_second_frame()
    {
        using var w = new ExteriorWorld();
        w.TakeBrush("Brush");
        w.HoldBrushAt("Brush", 3f, 3f); // the press frame only takes a reference; this frame moved in: a stroke
        var start = w.Alpha("Front");
        var strokes = new List<int>();
        void At(float x, float y)
        {
            var before = w.Alpha("Front");
            w.DragTo(ExteriorWorld.InParentOf(w["Brush"], x, y));
            strokes.Add((int)MathF.Round((w.Alpha("Front") - before) / S6_BrushDrag.Stroke));
        }
        At(3f, 3f); At(3f, 3f); At(3f, 3f);          // held still: nothing
        At(3.5f, 3f); At(4f, 3f); At(4.5f, 3f); At(5f, 3f); // moving: every second frame
        At(0f, 3f); At(-0.5f, 3f);                     // outside the area: nothing
        Assert.Equal(new[] { 0, 0, 0, 1, 0, 1, 0, 0, 0 }, strokes);
        Assert.Equal(start, w.Alpha("Front") - 2 * S6_BrushDrag.Stroke, 5);
        Assert.Equal(0.1f + S6_BrushDrag.Stroke, start, 5);
        Assert.True(w["PinkPaint"].Require<AudioSource>().IsPlaying);
        Assert.False(w["ShadowBrush1"].Require<SpriteRenderer>().Enabled);
        Assert.Equal(10f, w["Brush"].Position.Z);
        Assert.Equal(30, w["Brush"].Require<SpriteRenderer>().SortingOrder);

        // Let go: quiet, no more drops, home in its tin in 0.5 s, wobbling again; the paint stays.
        var painted = w.Alpha("Front");
        w.Release();
        Assert.False(w["PinkPaint"].Require<AudioSource>().IsPlaying);
        Assert.False(w["PinkParticle"].Require<ParticleSystem>().IsPlaying);
        w.Seconds(0.5);
        var handle = w["Brush"].Require<S6_BrushDrag>();
        Assert.Equal(handle.Startposition, w["Brush"].LocalPosition);
        var r = w["Brush"].LocalRotation;
        w.Seconds(0.2);
        Assert.NotEqual(r, w["Brush"].LocalRotation);
        Assert.Equal(painted, w.Alpha("Front"));

        // Taken again while it glides home, it follows the finger at once; the next hold goes on from the paint
        // there is.
        w.PressAt(w["Brush"].Position);
        w.DragTo(ExteriorWorld.InParentOf(w["Brush"], 4f, 3f));
        w.Release();
        w.Seconds(0.1);
        w.PressAt(w["Brush"].Position);
        var held = ExteriorWorld.InParentOf(w["Brush"], 5.5f, 3f);
        w.DragTo(held);
        w.Frames(3);
        Assert.Equal(held.X, w["Brush"].Position.X, 3);
        w.Release();
        w.Seconds(0.6);
        painted = w.Alpha("Front");
        w.PressAt(w["Brush"].Position);
        w.DragTo(ExteriorWorld.InParentOf(w["Brush"], 2f, 3f));
        w.DragTo(ExteriorWorld.InParentOf(w["Brush"], 2.5f, 3f));
        Assert.Equal(painted + S6_BrushDrag.Stroke, w.Alpha("Front"), 5);
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void From_clear_sixty_seven_strokes_fill_the_front_and_the_sixty_eighth_finishes_it()
    {
        using var w = new ExteriorWorld();
        w.TakeBrush("Brush");
        w["Front"].Require<SpriteRenderer>().Color = new Vector4(1f, 1f, 1f, 0f);
        var shed = w.Alpha("shed");
        w.HoldBrushAt("Brush", 3f, 3f);
        var strokes = 1;
        for (var i = 0; w.Logs("Front Painted") == 0; i++)
        {
            Assert.True(i < 400, "the front never got done");
            var before = w.Alpha("Front");
            w.DragTo(ExteriorWorld.InParentOf(w["Brush"], i % 2 == 0 ? 2f : 4f, 3f));
            if (w.Alpha("Front") > before) strokes++;
            if (w.Logs("Front Painted") == 0) Assert.Equal(w.Alpha("Front") >= 1f, strokes >= 67);
        }
        Assert.Equal(67, strokes);
        Assert.Equal(1, w.Logs("Front Painted"));
        Assert.Equal(shed, w.Alpha("shed")); // the frame that finished the front did not paint the shed
        Assert.Equal(2, S6_ExteriorDecor.PaintCount);
        Assert.Equal(1, w.Sounds("TaskP1"));
        Assert.True(w["TwinkleParticles1"].Require<ParticleSystem>().IsPlaying);

        // The handle and the 3D box go, the 2D box stays; the release that follows does nothing, so the brush
        // keeps its tilt, its height and depth, and only slides away along x; its tin follows.
        var brush = w["Brush"];
        var (y, z) = (brush.LocalPosition.Y, brush.Position.Z);
        w.Release();
        Assert.Null(brush.GetComponent<S6_BrushDrag>());
        Assert.Null(brush.GetComponent<Box3DCollider>());
        Assert.NotNull(brush.GetComponent<Box2DCollider>());
        w.Seconds(1.5);
        Assert.Equal(-2.01f, brush.LocalPosition.X);
        Assert.Equal((y, z), (brush.LocalPosition.Y, brush.Position.Z));
        Assert.Equal(-5.63f, w["PinkPaint"].LocalPosition.X);
        Assert.Equal(-55f, brush.Rotation); // the front's tilt: the finishing frame did not start the shed's
        Assert.Equal(30, brush.Require<SpriteRenderer>().SortingOrder);

        // The blue tin and brush come for the shed, and the pink brush can no longer be tapped.
        w.UntilBrushWaits("Brush2");
        Assert.Equal(new Vector3(3.72f, -2.64f, 0f), w["BluePaint"].LocalPosition);
        w.PressAt(new Vector3(brush.Position.X, brush.Position.Y, 0f));
        w.Release();
        Assert.False(brush.Require<Animator>().Enabled);
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void The_shed_is_painted_after_the_front_and_then_the_chain_is_called()
    {
        using var w = new ExteriorWorld();
        w.PaintBoth();
        Assert.Equal(1, w.Logs("shed Painted"));
        Assert.Equal(1, w.Logs("PaintEnd"));
        Assert.True(w.Alpha("Front") >= 1f && w.Alpha("shed") >= 1f);
        Assert.Equal(2, S6_ExteriorDecor.PaintCount);
        Assert.Null(w["Brush2"].GetComponent<S6_BrushDrag>());
        Assert.Null(w["Brush2"].GetComponent<Box3DCollider>());
        Assert.False(w["PinkPaint"].Require<AudioSource>().IsPlaying);
        w.Seconds(2);
        Assert.Equal(5.76f, w["BluePaint"].LocalPosition.X);
        Assert.Equal(2.01f, w["Brush2"].LocalPosition.X);
        Assert.Empty(w.Problems());
    }
}
