/*
 * Drives the main menu in a simulated ShellWorld: the consent choice and the ads it starts, the
 * exit box, the policy panel, the buttons' slide-in, and the way from Play to level one. What the
 * menu does at its start depends on the stored ConsentKey: no value brings up the consent panel, 1
 * starts the ads with consent and 2 without. A test that needs a stored choice must therefore set
 * it before Load. Clicks and runs move the engine on, and the results are read from the objects,
 * the settings and the trace of events.
 */
using System.Numerics;
using Shopwright.Platform;
using Shopwright.Shell;

namespace Shopwright.Tests.Shell;

[Collection(ShellCollection.Name)]
public class MainMenuTests
{
    /// <summary>
    /// One simulated frame, used as the tolerance wherever a time is checked.
    /// </summary>
    private const double Frame = 1.0 / 60;

    [Fact]
    public void A_first_run_shows_the_consent_panel_and_starts_no_ads_until_a_choice()
    {
        using var w = new ShellWorld();
        w.Load("0-MainMenu");
        // Well past the 2 s after which a consenting start shows its banner, so an ad started
        // without a choice would have shown up by now.
        w.Run(5);

        Assert.True(w.Object("StartPrivacy").ActiveInHierarchy);
        Assert.Empty(w.Ads());
        Assert.False(w.Engine.Settings.HasKey(S0_MainScript.ConsentKey));
    }

    [Theory]
    [InlineData("AgreeBtn", 1, true)]
    [InlineData("NoThanksBtn", 2, false)]
    public void The_choice_is_stored_starts_the_ads_and_is_applied_at_the_next_start(string button, int stored, bool consent)
    {
        using var w = new ShellWorld();
        w.Load("0-MainMenu");
        w.Run(1.5);
        // The banner is held in a static field that may be left over from an earlier world.
        // Remembering it lets the check below prove that this choice made a new one.
        var bannerBefore = S0_MainScript.cab;
        w.Click(button);
        // Read after the click, so it can be a frame later than the choice itself; that is why the
        // banner may come a frame short of 2 s.
        var chosenAt = w.Engine.Time;

        Assert.Equal(stored, w.Engine.Settings.GetInt(S0_MainScript.ConsentKey));
        var start = Assert.Single(w.Ads("start"));
        Assert.Equal(consent, start.Consent);
        Assert.Single(w.Logs(consent ? "InitializingAds" : "Not InitializingAds"));
        // TryFind passes over inactive objects, so null here means that the panel is no longer
        // showing.
        Assert.Null(w.Engine.TryFind("StartPrivacy"));
        Assert.Null(w.Engine.TryFind("NoThanksBtn"));

        w.Run(4);
        var banners = w.Ads("banner").ToList();
        if (consent)
        {
            var banner = Assert.Single(banners);
            Assert.Equal(0, banner.Placement);
            Assert.InRange(banner.T - chosenAt, 2 - Frame, 2 + 2 * Frame);
            Assert.NotSame(bannerBefore, S0_MainScript.cab);
        }
        else Assert.Empty(banners);

        // The next run of the game, on the same stored settings.
        using var next = new ShellWorld(settingsFolder: w.SettingsFolder);
        // The first world is not disposed yet, so the choice must have reached the settings folder
        // when it was made and not on shutdown.
        next.Load("0-MainMenu");
        next.Run(4);
        Assert.Null(next.Engine.TryFind("StartPrivacy"));
        Assert.True(next.Object("PolicyImage").ActiveInHierarchy);
        Assert.Equal(consent, Assert.Single(next.Ads("start")).Consent);
        var nextBanners = next.Ads("banner").ToList();
        // The stored choice starts the ads with the menu itself, so the 2 s count from time 0 and
        // not from a click.
        if (consent) Assert.InRange(Assert.Single(nextBanners).T, 2 - Frame, 2 + 2 * Frame);
        else Assert.Empty(nextBanners);
    }

    [Theory]
    [InlineData("AgreeBtn", 1, true)]
    [InlineData("NoThanksBtn", 2, false)]
    public void A_choice_the_disk_refuses_to_store_still_holds_for_this_run_with_one_warning(string button, int stored, bool consent)
    {
        // A file where the settings folder should be: no write can succeed, whoever runs the test.
        var blocker = Path.Combine(Path.GetTempPath(), "shopwright-blocked-" + Guid.NewGuid().ToString("N"));
        // The settings path lies below this plain file, so the folder cannot be created.
        File.WriteAllText(blocker, "not a folder");
        try
        {
            var log = new List<string>();
            using var w = new ShellWorld(settingsFolder: Path.Combine(blocker, "shopwright"), log: log.Add);
            w.Load("0-MainMenu");
            w.Run(1.5);
            w.Click(button);
            w.Run(4);

            // Read from the same engine: the value holds in memory although writing it failed.
            Assert.Equal(stored, w.Engine.Settings.GetInt(S0_MainScript.ConsentKey));
            Assert.Equal(consent, Assert.Single(w.Ads("start")).Consent);
            Assert.Single(w.Logs(consent ? "InitializingAds" : "Not InitializingAds"));
            Assert.Equal(consent ? 1 : 0, w.Ads("banner").Count());
            Assert.Null(w.Engine.TryFind("StartPrivacy"));
            Assert.True(w.Object("PolicyImage").ActiveInHierarchy); // the menu is back as after any choice
            // Exactly one warning, which must also be the only line the log receives, with its
            // prefix. Problems stays empty, so a failed write does not count as an error of the
            // game.
            var warning = Assert.Single(w.Engine.Trace.Events, e => e.Kind == "warning");
            Assert.Contains("settings", warning.Text);
            Assert.Equal("warning: " + warning.Text, Assert.Single(log));
            Assert.Empty(w.Problems());
            // The failed write must leave the file in its way untouched.
            Assert.Equal("not a folder", File.ReadAllText(blocker));
        }
        finally { File.Delete(blocker); }
    }

    [Fact]
    public void Choosing_again_from_the_policy_panel_overwrites_the_choice_and_starts_the_ads_again()
    {
        using var w = new ShellWorld();
        // A stored consent, so the ads have already started once with true before the choice is
        // changed.
        w.Engine.Settings.SetInt(S0_MainScript.ConsentKey, 1);
        w.Load("0-MainMenu");
        w.Run(1.5);

        w.Click("ChangeChoiceBtn");
        Assert.True(w.Object("StartPrivacy").ActiveInHierarchy);
        Assert.Null(w.Engine.TryFind("PolicyImage")); // hidden while the choice is made
        w.Click("NoThanksBtn");

        Assert.Equal(2, w.Engine.Settings.GetInt(S0_MainScript.ConsentKey));
        // In order of time: the start from the stored choice, then the one from the new choice in
        // the same run.
        Assert.Equal(new bool?[] { true, false }, w.Ads("start").Select(e => e.Consent));
        Assert.True(w.Object("PolicyImage").ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_opens_the_exit_box_except_while_the_policy_panel_is_up(bool policyUp)
    {
        using var w = new ShellWorld();
        // Without the policy panel: a first run, so the consent panel is up under the exit box.
        if (policyUp) w.Engine.Settings.SetInt(S0_MainScript.ConsentKey, 2);
        w.Load("0-MainMenu");
        w.Run(1.2);
        if (policyUp) w.Click("PrivacyPolicies");

        w.Engine.Input.SetBackKey(true);
        // The key stays down for about 30 frames, so this also shows that repeated openings still
        // end with the box in its place.
        w.Run(0.5); // a new slide-in every frame the key is down
        w.Engine.Input.SetBackKey(false);
        w.Run(1.5);

        var box = w.Object("Exit-Box").LocalPosition;
        var backdrop = w.Object("pop-up-bg").Require<SpriteRenderer>().Enabled;
        if (policyUp)
        {
            // With the policy panel up the box has not left its waiting place at x -782, which is
            // also where No sends it back to below.
            Assert.Equal(new Vector3(-782, 0, 0), box);
            Assert.False(backdrop);
            // The rest needs an open exit box, which this case does not have.
            return;
        }
        Assert.Equal(Vector3.Zero, box);
        Assert.True(backdrop);
        Assert.All(MenuButtons(w), b => Assert.False(b.Interactable));

        w.Click("ExitNoBtn");
        w.Run(1);
        Assert.Equal(new Vector3(-782, 0, 0), w.Object("Exit-Box").LocalPosition);
        Assert.False(w.Object("pop-up-bg").Require<SpriteRenderer>().Enabled);
        Assert.All(MenuButtons(w), b => Assert.True(b.Interactable));

        // Opened a second time, to show that No leaves the back key working and that Yes then asks
        // to quit.
        w.Engine.Input.TapBack();
        w.Run(1.5);
        w.Click("ExitYesBtn");
        Assert.True(w.Engine.QuitRequested);
    }

    [Fact]
    public void The_policy_panel_locks_the_menu_buttons_until_its_ok_button()
    {
        using var w = new ShellWorld();
        w.Engine.Settings.SetInt(S0_MainScript.ConsentKey, 2);
        w.Load("0-MainMenu");
        w.Run(1.5);
        var menu = w.Object("Main Menu").Require<S0_MainScript>();
        // The panel's flag and the buttons' lock are checked together at each step, as they must
        // change together.
        Assert.False(menu.PolicyOn);
        Assert.All(MenuButtons(w), b => Assert.True(b.Interactable));

        w.Click("PrivacyPolicies");
        Assert.True(menu.PolicyOn);
        Assert.All(MenuButtons(w), b => Assert.False(b.Interactable));

        w.Click("PolicyOkBtn");
        Assert.False(menu.PolicyOn);
        Assert.Null(w.Engine.TryFind("PolicyImage"));
        Assert.All(MenuButtons(w), b => Assert.True(b.Interactable));
    }

    [Fact]
    public void The_buttons_slide_in_and_start_their_idle_animation_once_both_are_in()
    {
        using var w = new ShellWorld();
        w.Load("0-MainMenu");
        // At 0.5 s the buttons are still on their way; by 1.1 s both are in place. Other tests run
        // 1.5 s before they click for the same reason. No choice is stored here, so the slide-in
        // does not wait for the consent panel.
        w.Run(0.5);
        Assert.False(w.Object("PlayBtn").Require<Platform.Animation.Animator>().Enabled);
        w.Run(0.6);
        Assert.Equal(new Vector3(-287, -137, 0), w.Object("PlayBtn").LocalPosition);
        Assert.Equal(new Vector3(-216.5f, -251, 0), w.Object("RateUsBtn").LocalPosition);
        Assert.True(w.Object("PlayBtn").Require<Platform.Animation.Animator>().Enabled);
        Assert.True(w.Object("RateUsBtn").Require<Platform.Animation.Animator>().Enabled);
    }

    [Fact]
    public void Play_leads_to_the_loading_screen_and_on_to_level_one_with_the_ads_in_order()
    {
        using var w = new ShellWorld();
        w.Engine.Settings.SetInt(S0_MainScript.ConsentKey, 2);
        w.Load("0-MainMenu");
        w.Run(1.5);

        w.Click("PlayBtn");
        var pressedAt = w.Engine.Time - Frame; // the click lands on the release frame
        // The pressed button shrinks to 0.7 in width and height, while all the menu buttons are
        // locked at once.
        Assert.Equal(new Vector3(0.7f, 0.7f, 1f), w.Object("PlayBtn").LocalScale);
        Assert.All(MenuButtons(w), b => Assert.False(b.Interactable));
        w.Click("PlayBtn"); // locked: a second press does nothing

        w.Run(1.5);
        var loading = Assert.Single(w.Engine.Trace.Events, e => e.Kind == "scene" && e.Name == "LoadingSceen");
        // A load asked for in a frame happens at that frame's end, stamped with the next frame's time.
        Assert.InRange(loading.T - pressedAt, 1.25, 1.25 + 2 * Frame);
        Assert.Equal("LoadingSceen", w.Engine.CurrentScene.Name);

        // The loading screen comes about 1.25 s after the press and its ads about 6.06 s later,
        // near 7.3 s; this run reaches about 8 s.
        w.Run(6.5);
        // Drops everything before the loading screen, so the searches below cannot match an event
        // from the menu.
        var after = w.Engine.Trace.Events.SkipWhile(e => e != loading).ToList();
        var hide = after.FindIndex(e => e is { Kind: "ad", Op: "hide-native", Placement: 4 });
        var card = after.FindIndex(e => e is { Kind: "ad", Op: "interstitial", Placement: 1 });
        // Level 1 loads, or (while its scene file does not exist yet) is reported as not available.
        var level = after.FindIndex(e => (e.Kind == "scene" && e.Name == "Sceen1") || (e.Kind == "error" && e.Text!.Contains("'Sceen1'")));
        // FindIndex gives -1 for a missing event. As hide must be at least 0 and the others
        // strictly larger, this one condition proves that all three happened, and in that order.
        Assert.True(hide >= 0 && hide < card && card < level, string.Join("\n", after.Select(e => e.ToJson())));
        Assert.InRange(after[hide].T - loading.T, 6.06 - Frame, 6.06 + Frame);
        // The native ad is hidden and the interstitial shown in the same frame, with the order
        // inside it given by the trace.
        Assert.Equal(after[hide].F, after[card].F);
        // An object that is listed but already destroyed does not count as left over.
        Assert.DoesNotContain(w.Engine.FindAll("NativeAd"), o => !o.IsDestroyed);
    }

    /// <summary>
    /// The buttons are looked up afresh each time the sequence is read, so every check sees their
    /// present state.
    /// </summary>
    private static IEnumerable<Button> MenuButtons(ShellWorld w) =>
        new[] { "PlayBtn", "RateUsBtn", "PrivacyPolicies" }.Select(n => w.Object(n).Require<Button>());
}
