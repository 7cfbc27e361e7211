using System.Numerics;
using Shopwright.Platform;
using Shopwright.Shell;

namespace Shopwright.Tests.Shell;

/// <summary>Where the menu's overlapping round buttons take a press: their circles, the one drawn on top first.</summary>
[Collection(ShellCollection.Name)]
public class HitAreaTests
{
    // The play button (190 across) at (-287, -137) and the rate button (120 across) at (-216.5, -251), drawn
    // after it, once both have slid in. Their square boxes overlap where the circles do not.
    [Theory]
    [InlineData(-271.5f, -196f, "PlayBtn")]   // the play button's rim, inside the rate button's box corner
    [InlineData(-240f, -205f, "RateUsBtn")]   // inside both circles: the one drawn on top
    [InlineData(-216.5f, -251f, "RateUsBtn")]
    [InlineData(-287f, -137f, "PlayBtn")]
    [InlineData(-200f, -60f, null)]           // the play button's box corner, outside its circle
    public void A_round_button_takes_presses_inside_its_circle_and_the_one_on_top_wins(float x, float y, string? button)
    {
        using var w = new ShellWorld();
        w.Engine.Settings.SetInt(S0_MainScript.ConsentKey, 2);
        w.Load("0-MainMenu");
        w.Run(1.5);
        w.Object("PlayBtn").LocalScale = Vector3.One; // between beats of the idle pulse
        w.Object("RateUsBtn").LocalScale = Vector3.One;
        var hit = w.Engine.ButtonAt(w.Engine.Screen.FromCanvas(new Vector2(x, y)));
        Assert.Equal(button, hit?.Owner.Name);
    }
}
