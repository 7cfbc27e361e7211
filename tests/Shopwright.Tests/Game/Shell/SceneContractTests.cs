/*
 * Checks that the scene content and the scripts agree: the names looked up exist, the references
 * are filled, and objects begin in the state the scripts count on. Each test opens its own
 * ShellWorld with fresh settings and looks at a scene right after Load, mostly before any frame
 * has run, so it sees what the scripts start from. A renamed, disabled or unlinked object in the
 * content shows up here by name.
 */
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Shell;

namespace Shopwright.Tests.Shell;

[Collection(ShellCollection.Name)]
public class SceneContractTests
{
    /// <summary>Every name the scene's scripts look up, each active when the scene starts.</summary>
    public static TheoryData<string, string[]> LookedUp => new()
    {
        { "0-MainMenu", new[] { "Main Camera", "Main Menu", "PlayBtn", "RateUsBtn", "PrivacyPolicies", "Exit-Box", "pop-up-bg", "BlackFade" } },
        { "LoadingSceen", new[] { "Main Camera" } },
        { "LastSceen", new[] { "Main Camera", "Door", "Bones", "EndBtns", "task" } },
    };

    [Theory]
    [MemberData(nameof(LookedUp))]
    public void Each_scene_loads_and_holds_every_name_its_scripts_look_up(string scene, string[] names)
    {
        using var w = new ShellWorld();
        w.Load(scene);
        // TryFind passes over inactive objects, so a name that exists but is switched off fails as
        // well; the message tells which one.
        foreach (var name in names) Assert.True(w.Engine.TryFind(name) != null, $"{scene} has no active '{name}'");
        // One frame lets the scripts do their own lookups. A failed one is written to the trace as
        // "missing", which catches names that the list above does not hold.
        w.Engine.Step();
        Assert.DoesNotContain(w.Problems(), e => e.Kind == "missing");
    }

    [Fact]
    public void The_menu_holds_what_its_scripts_use_in_the_state_they_expect()
    {
        using var w = new ShellWorld();
        w.Load("0-MainMenu");
        var menu = w.Object("Main Menu").Require<S0_MainScript>();
        Assert.NotNull(menu.PolicyImage);
        Assert.False(menu.PolicyImage!.ActiveSelf);
        // Showing because the settings are fresh and hold no consent yet; PolicyImage, by
        // contrast, has to be linked but off.
        Assert.True(menu.StartPrivacy!.ActiveInHierarchy);
        foreach (var b in new[] { "PlayBtn", "RateUsBtn", "PrivacyPolicies" }) Assert.NotNull(w.Object(b).GetComponent<Button>());
        // These animators must be off at load, or their clips would start with the scene.
        foreach (var b in new[] { "PlayBtn", "RateUsBtn" }) Assert.False(w.Object(b).Require<Animator>().Enabled);
        Assert.Equal(new System.Numerics.Vector3(-782, 0, 0), w.Object("Exit-Box").LocalPosition);
        Assert.False(w.Object("pop-up-bg").Require<SpriteRenderer>().Enabled);
        Assert.Contains(w.Object("BlackFade").Require<Animator>().Clips, c => c.Name == "FadeIn");

        var consent = w.Engine.FindAll("Consent").Single().Require<PrivacyPolicy>();
        // Both scripts must point at the very same object, or one would hide a panel that the
        // other does not know about.
        Assert.Same(menu.StartPrivacy, consent.PrivacyImage);
        Assert.NotNull(consent.CloseBtns);
        // The buttons in this array get hidden, and these two must not be among them.
        Assert.DoesNotContain(consent.arrayOfButtonsToHide, o => o.Name is "PlayBtn" or "RateUsBtn");
        Assert.True(w.Object("BgMusic").Require<AudioSource>() is { Loop: true, PlayOnWake: true, Clip: "music_menu" });
    }

    [Fact]
    public void The_loading_and_final_scenes_hold_what_their_scripts_use()
    {
        using var w = new ShellWorld();
        w.Load("LoadingSceen");
        Assert.NotNull(w.Engine.FindAll("Loading").Single().Require<LoadingScript>().NativeAd);

        w.Load("LastSceen");
        var final = w.Object("Final").Require<S7_FinalSceen>();
        // The characters have to be linked and still hidden, as the scene brings them in over
        // time, the first after one second.
        foreach (var c in new[] { final.Character1, final.Character2, final.Character3 })
        {
            Assert.NotNull(c);
            Assert.False(c!.ActiveSelf);
        }
        Assert.False(w.Object("Door").Require<Animator>().Enabled);
        Assert.Contains(w.Object("Bones").Require<Animator>().Clips, c => c.Name == "BonesAnim4");
        // Off at load, because the final scene switches it on only when the end is reached; if it
        // were on, the buttons would come in at the start.
        Assert.False(w.Object("EndBtns").Require<Animator>().Enabled);
        Assert.NotNull(w.Object("EndBtns").GetComponent<AudioSource>());
        Assert.NotNull(w.Object("task").GetComponent<AudioSource>());
        Assert.NotNull(w.Object("task").GetComponent<ParticleSystem>());
        // Exactly one handler for each button: none would leave it dead, and two would act twice
        // on one click.
        foreach (var b in new[] { "HomeBtn", "ReplayBtn", "RatUsBtn" }) Assert.Single(w.Object(b).Require<Button>().Click);
    }
}
