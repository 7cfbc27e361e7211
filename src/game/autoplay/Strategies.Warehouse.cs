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

    private static IEnumerable<object?> NextWarehouseStep(PlayContext play)
    {
        // The top brick of the pallet first, onto the slot that fills next.
        for (var k = 6; k >= 1; k--)
        {
            if (play.TryFind("brick" + k) is not { } brick || brick.GetComponent<S2_BricksDrag>() is not { IsDestroyed: false }) continue;
            if (play.TryFind("ShadowBrick" + S2_WareHouse.BrickCount) is not { } slot) continue;
            return play.Drag(brick, () => play.ScreenOfWorld(slot.Position));
        }

        for (var k = 1; k <= 3; k++)
        {
            if (play.TryFind("MaterialObj" + k) is not { } material || material.GetComponent<S2_MaterialDrag>() is not { IsDestroyed: false }) continue;
            var mouth = material.Parent is { } space
                ? space.LocalToWorldPoint(S2_MaterialDrag.MouthCentre)
                : S2_MaterialDrag.MouthCentre;
            return play.Drag(material, () => play.ScreenOfWorld(mouth));
        }

        if (play.ButtonReady("RightBtn"))
            return play.HoldUntil("RightBtn", () => !play.IsActive("RightBtn"));
        if (play.ButtonReady("RightBtn2"))
            return play.HoldUntil("RightBtn2", () => !play.IsActive("RightBtn2"));
        if (play.TryFind("Mixer")?.GetComponent<Box2DCollider>() is { Enabled: true })
            return play.TapCollider("Mixer");
        return play.Wait(0.1);
    }
}
