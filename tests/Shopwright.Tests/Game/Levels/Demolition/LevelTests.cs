using System.Numerics;
using Shopwright.Levels.Demolition;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Shell;

namespace Shopwright.Tests.Demolition;

/// <summary>The level from start to end, and played again.</summary>
[Collection(DemolitionCollection.Name)]
public class LevelTests
{
    /// <summary>Plays the level up to the backhoe's turn the way a child does.</summary>
    private static void PlayToTheBackhoe(DemolitionWorld w)
    {
        w.PlaceCordon();
        for (var k = 1; k <= 3; k++)
        {
            w.DriveWith("RightBtn1");
            while (S1_DemolishShop.HousePiece == k && S1_DemolishShop.HitCount < 3) w.HitOnce();
        }
        w.Until(() => w.IsUp("LeftBtn1"), 10, "the backhoe's button");
    }

    [Fact]
    public void The_backhoe_loads_the_three_piles_and_the_next_button_slides_in()
    {
        using var w = new DemolitionWorld();
        w.Step();
        Assert.Equal(new[] { ("interstitial", (int?)2), ("banner", 0) },
            w.Engine.Trace.Events.Where(e => e.Kind == "ad").Select(e => (e.Op!, e.Placement)));
        PlayToTheBackhoe(w);
        var backhoe = w["Backhoe Crane"];
        var arm = w["Loader Arm"].Require<Animator>();

        // Pile 1 lies where piece 3 stood, pile 3 where piece 1 stood: the backhoe works right to left.
        for (var m = 1; m <= 3; m++)
        {
            Assert.Equal(m, S1_DemolishShop.LoaderCount);
            var pile = w.Director.Materials2[m];
            Assert.False(pile.Require<Animator>().Enabled);
            w.DriveWith("LeftBtn1");
            Assert.Equal(w.Director.LoaderPosition[m].X, backhoe.Position.X);
            Assert.True(w.IsUp("LiftingBtn"));

            w.Click("LiftingBtn");
            Assert.False(w.IsUp("LiftingBtn"));
            Assert.Equal("LoaderArm ANim" + m, arm.CurrentState);
            Assert.True(arm.Enabled);
            Assert.True(pile.Require<Animator>().Enabled);
            var scooped = w.Sounds("Material" + m);
            w.Seconds(4);
            Assert.Equal(scooped + 1, w.Sounds("Material" + m));
            if (m < 3)
            {
                w.Until(() => w.IsUp("LeftBtn1"), 2, "the backhoe's button again");
                Assert.Equal(-1.46f, w.CameraX);
            }
        }
        Assert.Equal(3, S1_DemolishShop.LoaderCount);

        // The last pile gone, the backhoe drives off left at 4 units a second with its wheels turning, the
        // street cheers, and the next button slides in.
        w.Seconds(1);
        var x = backhoe.Position.X;
        w.Seconds(1);
        Assert.Equal(x - 4f, backhoe.Position.X, 1);
        Assert.True(w["tyre1"].LocalRotation > 0f);
        var next = w["NextBtn"];
        w.Until(() => backhoe.Position.X == -19.84f, 10, "the backhoe to leave");
        foreach (var done in new[] { "Cleared1", "Cleared2", "AllClear", "Cheer", "GoodJob" }) Assert.Equal(1, w.Sounds(done));
        w.Until(() => next.LocalPosition.X == 375f, 1.1, "the next button");
        Assert.Empty(w.Problems());

        w.Click("NextBtn");
        Assert.Equal(1, w.Logs("Move to Sceen2"));
    }

    [Fact]
    public void Playing_the_level_again_starts_it_clean()
    {
        using var w = new DemolitionWorld();
        w.PlaceCordon();
        w.DriveWith("RightBtn1");
        w.HitOnce();
        S1_DemolishShop.HousePiece = 3;
        S1_DemolishShop.LoaderCount = 3;
        Assert.Equal(5, S1_DemolishShop.ConeNo);
        Assert.Equal(4, S1_DemolishShop.RibbonNo);
        Assert.Equal(1, S1_DemolishShop.CrackCount);

        w.Engine.LoadScene("Sceen1");
        w.Step(); // the load, at the end of this frame
        w.Step(); // the director starts
        Assert.Equal(0, S1_DemolishShop.ConeNo);
        Assert.Equal(0, S1_DemolishShop.RibbonNo);
        Assert.Equal(0, S1_DemolishShop.HitCount);
        Assert.Equal(1, S1_DemolishShop.HousePiece);
        Assert.Equal(0, S1_DemolishShop.CrackCount);
        Assert.Equal(1, S1_DemolishShop.LoaderCount);
        Assert.Equal(4.8f, w.CameraX, 2);

        // The music plays on from the first play: one keeper, not two.
        Assert.Single(w.Engine.FindAll("BgMusic"), o => !o.IsDestroyed);
        Assert.True(BgSoundController.Instance!.Owner.Require<AudioSource>().IsPlaying);

        // And the cordon starts over from cone 1.
        Assert.Equal("cone1", w.Offered().Name);
        Assert.Empty(w.Problems());
    }
}
