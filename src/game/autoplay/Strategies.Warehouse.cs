using Shopwright.Interaction;
using Shopwright.Levels.Warehouse;
using Shopwright.Platform;

namespace Shopwright.Autoplay;

public static partial class Strategies
{
    /// <summary>
    /// Level 2, played by looking at what the level offers right now: a drive button to hold, a brick to put on
    /// the slot that shows, a material to drop into the mixer's mouth, the mixer to tap, the next button.
    /// </summary>
    public static IEnumerable<object?> Warehouse(PlayContext play) => UntilNext(play, NextWarehouseStep);

    private static readonly NumberedNames Bricks = new("brick"), BrickSlots = new("ShadowBrick"), Materials = new("MaterialObj");

    private static IEnumerable<object?> NextWarehouseStep(PlayContext play)
    {
        // The top brick of the pallet first, onto the slot that fills next.
        for (var k = 6; k >= 1; k--)
        {
            if (play.TryFind(Bricks.For(k)) is not { } brick || brick.GetComponent<S2_BricksDrag>() is not { IsDestroyed: false }) continue;
            if (play.TryFind(BrickSlots.For(S2_WareHouse.BrickCount)) is not { } slot) continue;
            return DragOnto(play, brick, slot);
        }

        for (var k = 1; k <= 3; k++)
        {
            if (play.TryFind(Materials.For(k)) is not { } material || material.GetComponent<S2_MaterialDrag>() is not { IsDestroyed: false }) continue;
            var mouth = material.Parent is { } space
                ? space.LocalToWorldPoint(S2_MaterialDrag.MouthCentre)
                : S2_MaterialDrag.MouthCentre;
            return DragToWorld(play, material, mouth);
        }

        if (play.ButtonReady("RightBtn"))
            return HoldWhileUp(play, "RightBtn");
        if (play.ButtonReady("RightBtn2"))
            return HoldWhileUp(play, "RightBtn2");
        if (play.TryFind("Mixer")?.GetComponent<Box2DCollider>() is { Enabled: true })
            return play.TapCollider("Mixer");
        return play.Wait(0.1);
    }
}
