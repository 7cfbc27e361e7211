using System.Numerics;
using Shopwright.Levels.Warehouse;
using Shopwright.Platform;
using Shopwright.Platform.Tweens;

namespace Shopwright.Tests.Warehouse;

/// <summary>Loading the six bricks onto the truck's bed.</summary>
[Collection(WarehouseCollection.Name)]
public class BrickTests
{
    /// <summary>Whichever brick is taken, it fills the next slot; the sixth brings the first move button back, once.</summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(new[] { 6, 4, 1, 5, 3, 2 })]
    public void Bricks_fill_the_slots_in_order_whichever_is_taken(int[] order)
    {
        using var w = new WarehouseWorld();
        w.Step();
        w.DriveTruckIn();
        var body = w.Truck;
        for (var i = 0; i < 6; i++)
        {
            var slot = i + 1;
            var brick = w["brick" + order[i]];
            w.LoadBrick(order[i]);
            Assert.Equal(slot + 1, S2_WareHouse.BrickCount);
            Assert.Equal(slot, w.Logs("In"));
            Assert.Same(body, brick.Parent);
            Assert.Null(brick.GetComponent<S2_BricksDrag>());
            Assert.Null(brick.GetComponent<Box2DCollider>());
            w.Seconds(0.8);
            var outline = w["ShadowBrick" + slot];
            Assert.Equal(outline.LocalPosition, brick.LocalPosition);
            Assert.Equal(S2_BricksDrag.LoadedTilt, brick.LocalRotation, 3);
            Assert.Equal(outline.Require<SpriteRenderer>().SortingOrder, brick.Require<SpriteRenderer>().SortingOrder);
            Assert.False(outline.Require<SpriteRenderer>().Enabled);
            Assert.Equal(1, w.Sounds("ShadowBrick" + slot));
            Assert.Equal(i == 5 ? 1 : 0, w.Logs("BrickComplete"));
        }
        Assert.Equal(6, w.Sounds("HitP2"));
        Assert.Equal(2, S2_WareHouse.MoveCount);
        Assert.True(w.IsUp("RightBtn"));
        Assert.True(w["RightBtn"].Require<Platform.Animation.Animator>().Enabled);
        Assert.Empty(w.Problems());
    }

    /// <summary>
    /// A brick exactly 0.7 from its slot (in x and y) is loaded during the drag; a hair further it is not, and
    /// let go it is back on the pallet in the same frame, with its sorting order, and the slot hidden again.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_brick_is_loaded_within_0_7_of_its_slot_edge_included(int hairsFurther, bool loaded)
    {
        using var w = new WarehouseWorld();
        w.Step();
        w.DriveTruckIn();
        var brick = w["brick2"];
        w.Until(() => WarehouseWorld.HasHandle<S2_BricksDrag>(brick), 5);
        w.Step();
        var home = brick.Position;
        var order = brick.Require<SpriteRenderer>().SortingOrder;
        var slot = w["ShadowBrick1"];

        // Taken and held in the open, then the slot is set beside it (where the sums below are exact) and the
        // grab offset set so that the next drag frame puts the brick exactly 0.7 from the slot, or a hair further.
        var at = new Vector3(0.8f, -0.5f, 0f);
        w.PressAt(home);
        w.DragTo(at);
        Assert.True(slot.Require<SpriteRenderer>().Enabled);
        Assert.Equal(30, brick.Require<SpriteRenderer>().SortingOrder);
        slot.Position = new Vector3(at.X + S2_BricksDrag.SnapDistance, at.Y, slot.Position.Z);
        var there = slot.Position;
        var x = there.X - S2_BricksDrag.SnapDistance;
        for (var i = 0; i < hairsFurther; i++) x = MathF.BitDecrement(x);
        Assert.Equal(hairsFurther == 0, Vector2.Distance(new Vector2(x, there.Y), new Vector2(there.X, there.Y)) == S2_BricksDrag.SnapDistance);
        var handle = brick.Require<S2_BricksDrag>();
        var pointer = brick.Position - handle.offset;
        handle.offset = new Vector3(WarehouseWorld.Exactly(pointer.X, x), WarehouseWorld.Exactly(pointer.Y, there.Y), handle.offset.Z);

        w.Step(); // a drag frame with the pointer where it was
        Assert.Equal(loaded, w.Logs("In") == 1);
        // Where the drag frame put it (a loaded brick has already begun its hop).
        if (!loaded) Assert.Equal(new Vector2(x, there.Y), new Vector2(brick.Position.X, brick.Position.Y));
        w.Release();
        if (loaded) return;
        Assert.Equal(home, brick.Position);
        Assert.Equal(order, brick.Require<SpriteRenderer>().SortingOrder);
        Assert.False(slot.Require<SpriteRenderer>().Enabled);
        Assert.True(w["BrickPointing"].Require<SpriteRenderer>().Enabled);
        Assert.Equal(1, S2_WareHouse.BrickCount);
        Assert.Empty(w.Problems());
    }


    /// <summary>The hint goes see-through with the first loaded brick and stays so, though later presses and releases switch it.</summary>
    [Fact]
    public void The_brick_hint_stays_invisible_after_the_first_loaded_brick()
    {
        using var w = new WarehouseWorld();
        w.Step();
        w.DriveTruckIn();
        var hint = w["BrickPointing"].Require<SpriteRenderer>();
        Assert.True(hint.Enabled);
        Assert.Equal(1f, hint.Color.W);
        w.LoadBrick(3);
        Assert.Equal(0f, hint.Color.W);

        var brick = w["brick4"];
        w.PressAt(brick.Position);
        Assert.False(hint.Enabled);
        w.Release();
        Assert.True(hint.Enabled);
        Assert.Equal(0f, hint.Color.W);
    }
}
