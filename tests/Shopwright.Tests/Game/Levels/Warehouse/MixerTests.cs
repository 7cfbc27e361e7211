using System.Numerics;
using Shopwright.Levels.Warehouse;
using Shopwright.Platform;
using Shopwright.Platform.Animation;

namespace Shopwright.Tests.Warehouse;

/// <summary>Filling the mixer with three loads, and the tap that sends it off.</summary>
[Collection(WarehouseCollection.Name)]
public class MixerTests
{
    /// <summary>The mouth in the material's own space: every edge lies outside it.</summary>
    [Theory]
    [InlineData(5.975f, 0.175f, true)]
    [InlineData(5.4f, 0.175f, false)]
    [InlineData(6.55f, 0.175f, false)]
    [InlineData(5.975f, -0.49f, false)]
    [InlineData(5.975f, 0.84f, false)]
    [InlineData(5.401f, 0.839f, true)]
    [InlineData(6.549f, -0.489f, true)]
    public void A_material_on_the_edge_of_the_mouth_is_not_in_it(float x, float y, bool inside) =>
        Assert.Equal(inside, S2_MaterialDrag.InMouth(new Vector3(x, y, 0f)));

    /// <summary>
    /// Held exactly on the mouth's left edge (in the material's own space) a material stays in the hand; further
    /// in it drops during the drag. The drop test reads the local position: here the world's is 2 more.
    /// </summary>
    [Fact]
    public void A_material_held_on_the_edge_is_not_dropped_and_one_inside_is()
    {
        using var w = new WarehouseWorld();
        w.Step();
        w.BringTheMixer();
        var material = w["MaterialObj2"];
        var space = w["Materials"];
        w.Until(() => WarehouseWorld.HasHandle<S2_MaterialDrag>(material), 5);
        w.Step();
        w.PressAt(material.Position);
        // Moved while held, so that local and world differ by whole units (and the sums below are exact).
        space.Position = new Vector3(2f, -1f, 0f);
        var edge = new Vector3(S2_MaterialDrag.MouthLeft + 2f, 0.175f - 1f, 0f);
        w.DragTo(edge - new Vector3(0.3f, 0f, 0f));
        Assert.Equal(0, S2_WareHouse.MaterialCount);
        var handle = material.Require<S2_MaterialDrag>();
        var pointer = material.Position - handle.offset;
        handle.offset = new Vector3(WarehouseWorld.Exactly(pointer.X, edge.X), WarehouseWorld.Exactly(pointer.Y, edge.Y), handle.offset.Z);
        w.Seconds(0.5);
        Assert.Equal(S2_MaterialDrag.MouthLeft, material.LocalPosition.X);
        Assert.Equal(0, S2_WareHouse.MaterialCount);
        Assert.True(w["MixerPointing"].Require<SpriteRenderer>().Enabled);

        handle.offset.X += 0.05f;
        w.Step();
        Assert.Equal(1, S2_WareHouse.MaterialCount);
        Assert.Equal(1, w.Logs("MaterialIn"));
        Assert.Equal(1, w.Sounds("water"));
        Assert.False(w["MixerPointing"].Require<SpriteRenderer>().Enabled);
        Assert.True(material.Require<Animator>().Enabled);
        w.Release();
        Assert.Empty(w.Problems());
    }

    /// <summary>
    /// A poured material goes back to where it waited, so the handle it gets again takes a home outside the
    /// mouth: pressed and held still there, it is not dropped a second time. Taken into the mouth again it is,
    /// and that second drop of the same material counts, with the sound of the material numbered by the count.
    /// </summary>
    [Fact]
    public void A_dropped_material_is_not_counted_twice_but_a_second_drop_counts()
    {
        using var w = new WarehouseWorld();
        w.Step();
        w.BringTheMixer();
        var material = w["MaterialObj1"];
        var home = material.Position;
        w.DropMaterial(1);
        Assert.Equal(1, S2_WareHouse.MaterialCount);
        foreach (var n in new[] { "MaterialObj1", "MaterialObj2", "MaterialObj3" })
            Assert.Null(w[n].GetComponent<S2_MaterialDrag>());

        // Its handle comes back 4.5 s after the drop; by then it waits at home again.
        w.Until(() => WarehouseWorld.HasHandle<S2_MaterialDrag>(material), 5, "the handles to come back");
        w.Step();
        Assert.Equal(home, material.Position);
        Assert.False(S2_MaterialDrag.InMouth(material.LocalPosition));
        Assert.Equal(home, material.Require<S2_MaterialDrag>().StartPosition);
        w.PressAt(material.Position);
        w.Seconds(1);
        w.Release();
        Assert.Equal(1, S2_WareHouse.MaterialCount);
        Assert.Equal(1, w.Logs("MaterialIn"));

        w.Seconds(0.6); // the glide home
        var before = w.Sounds("MaterialObj2");
        w.DropMaterial(1);
        var second = w.Time - 2 / 60.0;
        Assert.Equal(2, S2_WareHouse.MaterialCount);
        w.Until(() => w.Sounds("MaterialObj2") > before, 4, "the second drop's sound");
        Assert.Equal(second + 3.6, w.Time - 1 / 60.0, 3);
        Assert.Equal(2, w.Sounds("Hit3"));
        Assert.Empty(w.Problems());
    }

    /// <summary>
    /// After the third drop's routine (3.6 s and 0.9 s) the mixer may be tapped, once: it turns, 2 s later the
    /// tractor takes it away, and the level ends with praise and the next button.
    /// </summary>
    [Fact]
    public void Three_drops_open_the_tap_once_and_the_tractor_takes_the_mixer_away()
    {
        using var w = new WarehouseWorld();
        w.Step();
        w.BringTheMixer();
        var mixer = w["Mixer"];
        var tap = mixer.Require<Box2DCollider>();
        void TapMixer()
        {
            var c = mixer.Position + new Vector3(0.3f, 0.3f, 0f);
            w.PressAt(c);
            w.Release();
        }

        w.DropMaterial(3);
        w.DropMaterial(1);
        w.DropMaterial(2);
        var third = w.Time - 2 / 60.0;
        Assert.Equal(3, S2_WareHouse.MaterialCount);

        // Tapped before the routine is over: nothing.
        w.Seconds(4.2);
        TapMixer();
        Assert.Equal(0, w.Sounds("Rollerbody"));
        Assert.False(tap.Enabled);
        w.Until(() => tap.Enabled, 1, "the tap to open");
        Assert.Equal(third + 4.5, w.Time - 1 / 60.0, 3);
        Assert.True(w["RollerPointing"].Require<SpriteRenderer>().Enabled);
        foreach (var n in new[] { "MaterialObj1", "MaterialObj2", "MaterialObj3" })
            Assert.Null(w[n].GetComponent<S2_MaterialDrag>());

        TapMixer();
        Assert.Equal(1, w.Sounds("Rollerbody"));
        Assert.Equal(1, w.Sounds("Mixer"));
        Assert.True(mixer.Require<Animator>().Enabled);
        Assert.False(tap.Enabled);
        Assert.False(w["RollerPointing"].Require<SpriteRenderer>().Enabled);
        TapMixer();
        Assert.Equal(1, w.Sounds("Rollerbody"));

        // 2 s after the tap the tractor drives off to its local x 9; then the praise and the next button.
        var x = w.Tractor.LocalPosition.X;
        w.Seconds(1.9);
        Assert.Equal(x, w.Tractor.LocalPosition.X);
        w.Until(() => w.Logs("oye") == 1, 5, "the tractor to drive off");
        Assert.Equal(S2_WareHouse.TractorGoneX, w.Tractor.LocalPosition.X);
        // The praise, with its fanfare and confetti.
        Assert.Equal(2, w.Sounds("Good job"));
        Assert.True(w["Good job"].Require<ParticleSystem>().IsPlaying);
        Assert.False(mixer.Require<Platform.Audio.AudioSource>().IsPlaying);
        w.Seconds(1.1);
        Assert.Equal(375f, w["NextBtn"].LocalPosition.X);
        Assert.Empty(w.Problems());
        Assert.DoesNotContain(w.Engine.Trace.Events, e => e.Kind == "ad");

        w.Click("NextBtn");
        Assert.Equal(1, w.Logs("Move to Sceen3"));
    }

    /// <summary>Played to the end and loaded again, the level starts from the beginning.</summary>
    [Fact]
    public void A_replay_starts_clean()
    {
        using var w = new WarehouseWorld();
        w.Step();
        w.BringTheMixer();
        w.DropMaterial(1);
        Assert.True(S2_WareHouse.BricksOut);

        w.Engine.LoadSceneNow("Sceen2");
        w.Step();
        Assert.Equal((1, 1, 0, false), (S2_WareHouse.BrickCount, S2_WareHouse.MoveCount, S2_WareHouse.MaterialCount, S2_WareHouse.BricksOut));
        w.DriveTruckIn();
        w.LoadBrick(5);
        Assert.Same(w.Truck, w["brick5"].Parent);
        w.Seconds(0.6);
        Assert.Equal(w["ShadowBrick1"].LocalPosition, w["brick5"].LocalPosition);
        Assert.Empty(w.Problems());
    }
}
