/*
 * Plays the trowel's part of the level in real scenes and checks it through log counts, sounds,
 * positions and the scene clock. Each test makes and disposes its own world, since the play
 * changes it. The order is fixed: the mixer tap leads to the BtnActive flag, a tap on the trowel
 * then brings its S3_KandiDrag handle, and one more frame lets the handle start before the press.
 * Dragging onto the mark spreads the layer, and the chain follows with the wall.
 */
using System.Numerics;
using Shopwright.Levels.Construction;
using Shopwright.Platform;
using Shopwright.Platform.Animation;

namespace Shopwright.Tests.Construction;

/// <summary>The mixer, the trowel's tap and spread, and when the wall comes after it.</summary>
[Collection(ConstructionCollection.Name)]
public class TrowelTests
{
    [Fact]
    public void The_trowel_can_be_tapped_9_5_s_after_the_mixer_tap_and_its_wall_slides_in_3_5_s_and_can_be_taken_4_5_s_after_the_spread()
    {
        using var w = new ConstructionWorld();
        w.Until(() => w["Mixer"].Require<Box2DCollider>().Enabled, 10, "the mixer");
        // Three decimals are finer than a frame (about 0.017 s), so being one frame early or late
        // fails.
        Assert.Equal(3.0, w.Ran, 3);
        // Time is already the clock of the frame about to run, so this is the press frame: about
        // 3.017 s, which puts the flag at about 12.517 s.
        var tapped = w.Time;
        w.TapAt(w.TapPoint("Mixer"));
        Assert.False(w["Mixer"].Require<Box2DCollider>().Enabled);

        w.Until(() => S3_ShopBuilding.BtnActive, 15, "the trowel");
        Assert.Equal(tapped + 9.5, w.Ran, 3);
        Assert.Equal(1, w.Logs("BaseDone"));

        var pressed = w.Time;
        w.TapTrowel();
        Assert.Equal(1, w.Logs("Kandi press"));
        w.Until(() => w["Kandi"].GetComponent<S3_KandiDrag>() != null, 3, "the trowel's handle");
        Assert.Equal(pressed + 1.5, w.Ran, 3);

        w.Until(() => w["Kandi"].GetComponent<S3_KandiDrag>() != null, 5, "the trowel's handle");
        w.Step();
        w.PressAt(w["Kandi"].Position);
        // Read after the press and before the drag, so it is the time of the drag frame. The
        // spread happens in that frame, and the waits count from it, not from a release.
        var spread = w.Time;
        w.DragTo(w["Kandi Shadow1"].Position);
        Assert.Equal(1, w.Logs("Kandi In"));
        var chain = w["Chains"];
        var parked = chain.LocalPosition;
        // The slide's tween is made 3.5 s after the spread and moves the chain from the next frame on.
        w.Until(() => chain.LocalPosition != parked, 5, "the chain to move");
        Assert.Equal(spread + 3.5 + 1 / 60.0, w.Ran, 3);
        w.Until(() => w.Logs("WallIn") == 1, 5, "the chain to arrive");
        // The slide itself takes 1 s, from 3.5 to 4.5 s after the spread.
        Assert.Equal(spread + 4.5, w.Ran, 3);
        Assert.Equal(-6f, chain.LocalPosition.X, 3);
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void A_tap_on_both_colliders_is_handled_by_both_and_a_tap_while_the_trowel_is_not_armed_does_nothing()
    {
        foreach (var armed in new[] { false, true })
        {
            using var w = new ConstructionWorld();
            w.Until(() => w["Mixer"].Require<Box2DCollider>().Enabled, 10, "the mixer");
            // Puts the trowel on the mixer so that one tap point hits both colliders.
            w["Kandi"].Position = w.TapPoint("Mixer");
            S3_ShopBuilding.BtnActive = armed;
            w.TapAt(w.TapPoint("Mixer"));
            // The trowel only when armed (not armed: not even its sound); the mixer either way.
            Assert.Equal(armed ? 1 : 0, w.Logs("Kandi press"));
            Assert.Equal(armed ? 1 : 0, w.Sounds("DragSound"));
            Assert.Equal(1, w.Sounds("Rollerbody"));
            // Down in both rounds: the armed trowel's tap lowers the flag, and the other round
            // never raised it.
            Assert.False(S3_ShopBuilding.BtnActive);
            Assert.Empty(w.Problems());
        }
    }

    /// <summary>
    /// The two distances lie just either side of the reach; the offset is along x only, so it is
    /// the whole distance to the mark.
    /// </summary>
    [Theory]
    [InlineData(0.69f, true)]
    [InlineData(0.72f, false)]
    public void The_trowel_spreads_its_layer_within_0_7_of_the_mark_and_glides_home_otherwise(float away, bool spreads)
    {
        using var w = new ConstructionWorld();
        w.CastTheBase();
        w.TapTrowel();
        w.Until(() => w["Kandi"].GetComponent<S3_KandiDrag>() != null, 5, "the handle");
        w.Step();
        var home = w["Kandi"].Position;
        w.PressAt(home);
        Assert.True(w["LayerPointing1"].Require<SpriteRenderer>().Enabled);
        w.DragTo(w["Kandi Shadow1"].Position + new Vector3(away, 0, 0));
        w.Release();
        Assert.Equal(spreads ? 1 : 0, w.Logs("Kandi In"));
        Assert.False(w["LayerPointing1"].Require<SpriteRenderer>().Enabled);
        Assert.Equal(spreads, w["CemetLayer1"].Require<Animator>().Enabled);
        // Longer than the glide home, so the position can be compared exactly.
        w.Seconds(0.6);
        if (!spreads)
        {
            Assert.Equal(home, w["Kandi"].Position);
            Assert.Equal(10, w["Kandi"].Require<SpriteRenderer>().SortingOrder);
        }
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void A_spreading_trowel_is_seen_hopping_onto_its_mark_before_it_spreads()
    {
        using var w = new ConstructionWorld();
        w.CastTheBase();
        w.TapTrowel();
        w.Until(() => w["Kandi"].GetComponent<S3_KandiDrag>() != null, 5, "the handle");
        w.Step();
        w.PressAt(w["Kandi"].Position);
        var mark = w["Kandi Shadow1"].Position;
        w.DragTo(mark + new Vector3(0.6f, 0, 0));
        Assert.Equal(1, w.Logs("Kandi In"));
        // In the drag frame the trowel is still where it was held; the spread does not snap it
        // onto the mark.
        Assert.Equal(mark.X + 0.6f, w["Kandi"].Position.X, 2);

        // Halfway through its 0.5 s hop it is in the air halfway along; then it lands on the mark.
        w.Frames(15);
        // 15 frames at 60 a second are 0.25 s, half the hop, so 0.3 of the 0.6 is left to go.
        var kandi = w["Kandi"].Position;
        Assert.Equal(mark.X + 0.3f, kandi.X, 1);
        Assert.True(kandi.Y > mark.Y + 0.4f, $"the trowel at {kandi} is not in the air above its mark {mark}");
        w.Frames(15);
        Assert.Equal(mark.X, w["Kandi"].Position.X, 3);
        Assert.Equal(mark.Y, w["Kandi"].Position.Y, 3);
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void A_layer_is_spread_once_even_when_the_trowel_is_taken_before_the_layer_number_rises()
    {
        using var w = new ConstructionWorld();
        w.CastTheBase();
        w.TapTrowel();
        w.SpreadLayer();
        // Ends at the contact, whereas BuildLayer would go on to wait for the layer number. That
        // gap is what this test is about.
        w.PlacePiece();
        Assert.Equal(1, w.Layer);

        // Tapped at the contact, handed over 1.5 s later: the layer number is still 1, and layer 1 is done.
        w.TapTrowel();
        w.Until(() => w["Kandi"].GetComponent<S3_KandiDrag>() != null, 5, "the handle");
        w.Step();
        // Makes sure the number has not risen yet, or the press below would not be trying layer 1
        // again.
        Assert.Equal(1, w.Layer);
        w.PressAt(w["Kandi"].Position);
        Assert.False(w["LayerPointing1"].Require<SpriteRenderer>().Enabled);
        w.DragTo(w["Kandi Shadow1"].Position);
        w.Release();
        Assert.Equal(1, w.Logs("Kandi In"));

        // Once the chain has parked, the same handle spreads layer 2, and wall 2 comes.
        w.Until(() => w.Layer == 2, 3, "the layer number");
        // Gives the trowel time to get home after the refused drag, so the press finds it at rest.
        w.Seconds(0.6);
        w.PressAt(w["Kandi"].Position);
        w.DragTo(w["Kandi Shadow2"].Position);
        w.Release();
        Assert.Equal(2, w.Logs("Kandi In"));
        w.Until(() => w.Logs("WallIn") == 2, 6, "wall 2");
        Assert.True(w["Wall2"].ActiveSelf);
        Assert.Empty(w.Problems());
    }
}
