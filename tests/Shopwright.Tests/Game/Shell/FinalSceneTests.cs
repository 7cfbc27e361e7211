/*
 * Plays the closing scene in a simulated ShellWorld and checks its timetable, its ads and where
 * its end buttons lead. Time moves only through Run and Step, so each check belongs to a known
 * moment, and ads, sounds and logs are read back from the engine's trace. The interstitial's
 * placement depends on S7_FinalSceen.AdsCount, which is static and outlives a world, so the tests
 * that check the placement set it to 0 first.
 */
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Shell;

namespace Shopwright.Tests.Shell;

[Collection(ShellCollection.Name)]
public class FinalSceneTests
{
    [Fact]
    public void The_characters_come_one_after_another_and_the_end_buttons_follow_with_an_interstitial()
    {
        S7_FinalSceen.AdsCount = 0;
        using var w = new ShellWorld();
        w.Load("LastSceen");
        var final = w.Object("Final").Require<S7_FinalSceen>();

        // A function and not a stored list, so each call reads which characters are active at that
        // moment.
        string?[] Shown() => new[] { final.Character1!, final.Character2!, final.Character3! }.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();
        // The runs add up: checks fall at about 0.9, 1.1, 8.1, 14.8, 20.9, 26.9 and 27.9 s after
        // the load. The first character therefore appears between 0.9 and 1.1 s, and the
        // interstitial, due at 27.8 s, falls within the last run.
        w.Run(0.9);
        var banner = Assert.Single(w.Ads("banner"));
        Assert.Equal((0, 0.0), (banner.Placement, banner.T));
        Assert.Empty(Shown());
        w.Run(0.2);
        Assert.Equal(new[] { "Character1" }, Shown());
        w.Run(7);
        Assert.Equal(new[] { "Character2" }, Shown());
        Assert.False(w.Object("Door").Require<Animator>().Enabled);
        w.Run(6.7);
        Assert.True(w.Object("Door").Require<Animator>().Enabled);
        w.Run(6.1);
        Assert.Equal(new[] { "Character3" }, Shown());
        w.Run(6.0);
        Assert.Equal("BonesAnim4", w.Object("Bones").Require<Animator>().CurrentState);
        Assert.Empty(w.Ads("interstitial"));
        Assert.False(w.Object("EndBtns").Require<Animator>().Enabled);

        w.Run(1.0);
        var card = Assert.Single(w.Ads("interstitial"));
        Assert.Equal(1, card.Placement);
        // One frame of tolerance on either side, as events can only fall on whole frames.
        Assert.InRange(card.T, 27.8 - 1.0 / 60, 27.8 + 1.0 / 60);
        Assert.Single(w.Logs("End"));
        Assert.True(w.Object("EndBtns").Require<Animator>().Enabled);
        Assert.True(w.Object("task").Require<ParticleSystem>().IsPlaying);
        // Only sounds from the interstitial's time onward count, so an earlier sound of the same
        // object cannot satisfy the checks.
        var sounds = w.Engine.Trace.Events.Where(e => e.Kind == "sound" && e.T >= card.T).Select(e => e.Object).ToList();
        Assert.Contains("EndBtns", sounds);
        Assert.Contains("task", sounds);
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void Visits_to_the_final_scene_alternate_the_interstitial_placement_across_the_run()
    {
        S7_FinalSceen.AdsCount = 0;
        using var w = new ShellWorld();
        w.Engine.Settings.SetInt(S0_MainScript.ConsentKey, 1);
        foreach (var _ in Enumerable.Range(0, 3))
        {
            w.Load("LastSceen");
            // Long enough to pass the interstitial at 27.8 s; leaving sooner would end the visit
            // without one.
            w.Run(28.5);
            w.Load("0-MainMenu"); // back home in between does not reset the count
            w.Run(0.5);
        }
        // The visits raise the count to 1, 2 and 3, and the placements go 1, 2 and back to 1.
        Assert.Equal(new int?[] { 1, 2, 1 }, w.Ads("interstitial").Select(e => e.Placement));
        Assert.Equal(3, S7_FinalSceen.AdsCount);
    }

    [Theory]
    [InlineData("HomeBtn", "0-MainMenu")]
    [InlineData("ReplayBtn", "LoadingSceen")]
    public void The_end_buttons_lead_home_or_replay_from_the_loading_screen(string button, string scene)
    {
        using var w = new ShellWorld();
        w.Load("LastSceen");
        // The end buttons are started at 27.8 s, so by 29 s they have had over a second to come
        // in.
        w.Run(29);
        w.Click(button);
        // A requested scene load takes effect at the end of a frame, so one more step makes sure
        // the new scene is current.
        w.Engine.Step();
        Assert.Equal(scene, w.Engine.CurrentScene.Name);
    }
}
