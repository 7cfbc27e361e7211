using System.Numerics;
using Shopwright.Levels.Warehouse;
using Shopwright.Platform;
using Shopwright.Platform.Animation;

namespace Shopwright.Tests.Warehouse;

/// <summary>The loaded truck driven away by the camera's clip, and the camera's way back for the tractor.</summary>
[Collection(WarehouseCollection.Name)]
public class DepartureTests
{
    [Fact]
    public void The_truck_leaves_at_exactly_7_4_once_and_its_button_goes_with_it()
    {
        using var w = new WarehouseWorld();
        w.Step();
        w.DriveTruckIn();
        w.LoadAllBricks();
        var truck = w.Truck;
        var clip = w["Main Camera"].Require<Animator>();

        // The clip runs only while the button is held: let go just short of the end, nothing is watched yet.
        w.HoldButton("RightBtn");
        w.Until(() => truck.LocalPosition.X > S2_WareHouse.TruckGoneX - 0.05f, 10, "the truck nearly gone");
        w.Release();
        var x = truck.LocalPosition.X;
        Assert.True(x < S2_WareHouse.TruckGoneX);
        w.Seconds(1);
        Assert.Equal(x, truck.LocalPosition.X);
        Assert.Equal(0, w.Logs("brickout"));
        Assert.True(w.IsUp("RightBtn"));

        // Held again: the frame in which the clip leaves the truck at 7.4 is the departure.
        w.HoldButton("RightBtn");
        var left = -1.0;
        w.Stepped += t => { if (left < 0 && w.Logs("brickout") == 1) left = t; };
        w.Until(() => w.Logs("brickout") == 1, 3, "the departure");
        Assert.Equal(S2_WareHouse.TruckGoneX, truck.LocalPosition.X);
        Assert.False(clip.Enabled);
        Assert.False(w.IsUp("RightBtn"));
        w.Release();

        // The camera pans back to 1.75 after half a second, over 2 s; then the second button shows.
        var from = w.CameraX;
        w.Seconds(0.45);
        Assert.Equal(from, w.CameraX);
        w.Until(() => w.IsUp("RightBtn2"), 3, "the second move button");
        Assert.Equal(S2_WareHouse.TractorCameraX, w["Main Camera"].LocalPosition.X);
        Assert.Equal(left + 2.5, w.Time - 1 / 60.0, 3); // the frame the pan landed in

        // The truck stays at 7.4 and the departure is never handled again.
        w.Seconds(2);
        Assert.Equal(1, w.Logs("brickout"));
        Assert.True(S2_WareHouse.BricksOut);
        Assert.Empty(w.Problems());
    }

    /// <summary>
    /// Where the first move button stood, a press after the truck has gone starts nothing: the camera's clip
    /// stays off, so it cannot pin the camera, and the pans to the tractor and on to the mixer both land.
    /// </summary>
    [Fact]
    public void A_press_where_the_first_button_was_does_not_stop_the_camera_reaching_the_mixer()
    {
        using var w = new WarehouseWorld();
        w.Step();
        w.DriveTruckIn();
        w.LoadAllBricks();
        w.DriveTruckAway();
        var where = w.Director.RightBtn!.Position;
        var screen = w.Engine.Screen.FromCanvas(new Vector2(where.X, where.Y));
        w.Engine.Input.MoveTo(screen);
        w.Engine.Input.Press();
        w.Seconds(0.3);
        w.Engine.Input.Release();
        w.Step();
        Assert.False(w["Main Camera"].Require<Animator>().Enabled);
        w.Until(() => w.IsUp("RightBtn2"), 5, "the second move button");
        Assert.Equal(S2_WareHouse.TractorCameraX, w.CameraX);
        w.DriveWith("RightBtn2");
        Assert.Equal(S2_WareHouse.MixerCameraX, w["Main Camera"].LocalPosition.X);
        w.Seconds(1);
        Assert.Equal(S2_WareHouse.MixerCameraX, w["Main Camera"].LocalPosition.X);
        Assert.Empty(w.Problems());
    }
}
