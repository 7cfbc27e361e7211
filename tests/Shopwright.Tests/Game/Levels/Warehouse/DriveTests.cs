using Shopwright.Levels.Warehouse;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Tweens;

namespace Shopwright.Tests.Warehouse;

/// <summary>The two hold-to-move buttons: the truck up to the warehouse, the tractor and its mixer in.</summary>
[Collection(WarehouseCollection.Name)]
public class DriveTests
{
    /// <summary>
    /// A vehicle drives only while its button is held; at its stop the camera pans along, again only while
    /// held, and a press after a halted pan starts a pan of full length from where the camera stands. What the
    /// player handles next becomes draggable when the pan lands, not before.
    /// </summary>
    [Theory]
    [InlineData("RightBtn", "body", S2_WareHouse.TruckStopX, S2_WareHouse.WarehouseCameraX, 1.2, "tyre1", "brick1")]
    [InlineData("RightBtn2", "Tractor", S2_WareHouse.TractorStopX, S2_WareHouse.MixerCameraX, 1.5, "MixerTyre1", "MaterialObj1")]
    public void A_vehicle_drives_and_the_camera_pans_only_while_the_button_is_held(
        string button, string vehicleName, float stopX, float cameraX, double panSeconds, string wheelName, string nextThing)
    {
        using var w = new WarehouseWorld();
        w.Step();
        if (button == "RightBtn2")
        {
            w.DriveTruckIn();
            w.LoadAllBricks();
            w.DriveTruckAway();
            w.Until(() => w.IsUp("RightBtn2"), 5, "the second move button");
        }
        var vehicle = w[vehicleName];
        var wheel = w[wheelName];
        var idle = w[button].Require<Animator>();
        var next = w[nextThing];
        bool Offered() => next.Components.Any(c => c is S2_BricksDrag or S2_MaterialDrag && !c.IsDestroyed);
        var x0 = vehicle.LocalPosition.X;

        // Held for a second: 2 units on along its local x, the wheels turning, the button's pulse off.
        w.HoldButton(button);
        w.Seconds(1);
        Assert.Equal(x0 + 2f, vehicle.LocalPosition.X, 3);
        Assert.True(PathTween.HasTweens(wheel));
        Assert.False(idle.Enabled);

        // Let go: vehicle and wheels stand still, and the button pulses again.
        w.Release();
        w.Seconds(0.2); // the stop's little jolt
        var stood = vehicle.LocalPosition;
        var turned = wheel.LocalRotation;
        w.Seconds(1);
        Assert.Equal(stood, vehicle.LocalPosition);
        Assert.Equal(turned, wheel.LocalRotation);
        Assert.True(idle.Enabled);

        // Held again: on to the stop, where the pan starts by itself while the button is still held.
        w.HoldButton(button);
        w.Until(() => vehicle.LocalPosition.X >= stopX, 20, "the stop");
        Assert.Equal(stopX, vehicle.LocalPosition.X);
        var panFrom = w.CameraX;
        w.Seconds(panSeconds / 2);
        Assert.True(w.CameraX > panFrom && w.CameraX < cameraX, "the camera does not pan along");

        // Let go halfway: the pan halts.
        w.Release();
        var halted = w.CameraX;
        w.Seconds(1);
        Assert.Equal(halted, w.CameraX);
        Assert.False(Offered());

        // Pressed again: a new pan of full length from here, which lands and makes the next thing draggable.
        w.HoldButton(button);
        w.Seconds(panSeconds - 0.1);
        Assert.True(w.CameraX < cameraX, "the pan went on with the rest of the halted one");
        Assert.False(Offered());
        w.Until(() => !w.IsUp(button), 1, "the pan to land");
        Assert.Equal(cameraX, w["Main Camera"].LocalPosition.X);
        w.Release();
        Assert.True(Offered(), $"'{nextThing}' cannot be taken after the pan");
        Assert.False(PathTween.HasTweens(wheel));
        Assert.Empty(w.Problems());
    }
}
