using Shopwright.Interaction;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Physics;
using Shopwright.Platform.Tweens;

namespace Shopwright.Tests.Demolition;

/// <summary>The hold-to-drive buttons of the crane and the backhoe.</summary>
[Collection(DemolitionCollection.Name)]
public class DriveTests
{
    /// <summary>
    /// The crane drives right to the first piece with its wheels turning clockwise; the backhoe left to the first
    /// pile with its wheels turning the other way. Then the control for the next step comes up.
    /// </summary>
    [Theory]
    [InlineData("RightBtn1", "crane", "Tyre1", "Tyre2", -1, "Smashbtn")]
    [InlineData("LeftBtn1", "Backhoe Crane", "tyre1", "tyre2", 1, "LiftingBtn")]
    public void A_vehicle_drives_only_while_its_button_is_held_and_arrives_once(
        string button, string vehicleName, string wheel1, string wheel2, int turn, string next)
    {
        using var w = new DemolitionWorld();
        w.Step();
        if (button == "RightBtn1") w.Director.Truck1IN();
        else w.Director.LeftBtn1!.SetActive(true);
        var target = button == "RightBtn1" ? w.Director.CranePosition[1] : w.Director.LoaderPosition[1];
        var vehicle = w[vehicleName];
        var start = vehicle.Position;
        var toward = MathF.Sign(target.X - start.X);
        var idle = w[button].Require<Animator>();

        // Held for a second: 2 units on, wheels 200 degrees round, the button's pulse stopped.
        w.HoldButton(button);
        w.Seconds(1);
        Assert.Equal(start.X + toward * 2f, vehicle.Position.X, 3);
        Assert.Equal(turn * 200f, w[wheel1].LocalRotation, 1);
        Assert.Equal(w[wheel1].LocalRotation, w[wheel2].LocalRotation);
        Assert.False(idle.Enabled);
        // Its engine revs while it moves.
        var engine = w.Engine.FindAll(button == "RightBtn1" ? "CraneEngine" : "Leftbtn1").Single().Require<EngineRev>();
        Assert.Equal(engine.Revving, engine.Owner.Require<AudioSource>().Volume);

        // Let go: vehicle and wheels stand still at once, and the button pulses again.
        w.Release();
        var stood = vehicle.Position;
        var wheel = w[wheel1].LocalRotation;
        w.Seconds(1);
        Assert.Equal(stood, vehicle.Position);
        Assert.Equal(wheel, w[wheel1].LocalRotation);
        Assert.Equal(wheel, w[wheel2].LocalRotation);
        Assert.True(idle.Enabled);
        Assert.True(w.IsUp(button));
        Assert.Equal(engine.Idle, engine.Owner.Require<AudioSource>().Volume); // and idles while it stands

        // Held again: the same drive goes on to the same point, and arrives once.
        var stillHeld = 0;
        w.HoldButton(button);
        w.Until(() => !w.IsUp(button), 10, "arrival");
        Assert.Equal(target.X, vehicle.Position.X);
        Assert.Equal(target.Y, vehicle.Position.Y);
        while (stillHeld++ < 60) w.Step();
        w.Release();
        Assert.Equal(target.X, vehicle.Position.X);
        Assert.False(PathTween.HasTweens(w[wheel1]));
        Assert.False(PathTween.HasTweens(vehicle));
        Assert.True(w.IsUp(next));
        if (button == "RightBtn1")
        {
            Assert.Equal(1, w.Sounds("crane"));
            Assert.Equal(1f, w["WreckingBall"].Require<Body2D>().AngularDrag);
            Assert.True(w["Smashbtn"].Require<Animator>().Enabled);
            // The crane's third wheel turns with the others.
            Assert.Equal(w["Tyre2"].LocalRotation, w["Tyre3"].LocalRotation);
        }
        else
        {
            // The backhoe's engine ran from when its button came up, and is quiet on arrival.
            Assert.Equal(1, w.Sounds("Leftbtn1"));
            Assert.False(w.Engine.FindAll("Leftbtn1").Single().Require<AudioSource>().IsPlaying);
        }
        Assert.Empty(w.Problems());
    }
}
