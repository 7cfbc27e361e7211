/*
 * Drives the overlays drawn over the game, the question asked before a link opens and the house ad
 * cards and banner, through a running engine with simulated pointer input. Each test class creates
 * its ShellOverlays first, hands the gate and ads to a ShellWorld, then attaches the overlays to
 * the engine that world holds. xUnit builds a new instance for each test, so no gate, ad or scene
 * state carries over. Tests move time on with Run or Step, then check overlay state, the scene
 * clock or the items of a fresh render.
 */
using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Rendering;
using Shopwright.Shell;

namespace Shopwright.Tests.Shell;

[Collection(ShellCollection.Name)]
public class ParentalGateTests : IDisposable
{
    /// <summary>
    /// Filled by the callback given to the world, so an empty list means that no link got past the
    /// gate.
    /// </summary>
    private readonly List<Uri> _opened = new();
    private readonly ShellOverlays _shell = new(houseAds: false);
    private readonly ShellWorld _w;

    public ParentalGateTests()
    {
        _w = new ShellWorld(_shell.Gate, _shell.Ads, _opened.Add);
        _shell.Attach(_w.Engine);
        // Stored before the menu loads, so the scene starts with this setting already in place.
        _w.Engine.Settings.SetInt(S0_MainScript.ConsentKey, 2);
        _w.Load("0-MainMenu");
        _w.Run(1.5);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Presses off the button's centre, so the whole button area has to respond, and returns with
    /// the pointer still down. Callers that need a release call LetGo.
    /// </summary>
    private void HoldButton(double seconds)
    {
        _w.Engine.Input.MoveTo(_w.Engine.Screen.FromCanvas(ParentalGate.HoldButtonCentre + new Vector2(20, -10)));
        _w.Engine.Input.Press();
        _w.Run(seconds);
    }

    private void LetGo()
    {
        _w.Engine.Input.Release();
        // The release is followed by a frame so the gate can react to it before the test looks.
        _w.Engine.Step();
    }

    [Fact]
    public void The_rate_link_stays_closed_until_a_grown_up_holds_the_button_for_three_seconds()
    {
        _w.Click("RateUsBtn");
        Assert.True(_shell.Gate.Asking);
        var sceneTime = _w.Engine.CurrentScene.Clock.Time;

        HoldButton(2.5);
        // Progress is a fraction of the full hold, so multiplying by HoldSeconds turns it back
        // into seconds.
        Assert.Equal(2.5f, _shell.Gate.Progress * ParentalGate.HoldSeconds, 2);
        LetGo();
        Assert.Equal(0f, _shell.Gate.Progress); // letting go early empties the ring
        Assert.Empty(_opened);

        // Had the earlier 2.5 s been kept, this hold would open the link after another 0.5 s.
        // Starting from zero, 2.98 s falls just short and the next 0.02 s completes the 3 s.
        HoldButton(2.98);
        Assert.Empty(_opened);
        _w.Run(0.02);
        var link = Assert.Single(_opened);
        Assert.Equal(StorePage.DefaultLink, link.OriginalString);
        Assert.False(_shell.Gate.Asking);
        Assert.Equal(sceneTime, _w.Engine.CurrentScene.Clock.Time, 6); // the game waited meanwhile
        LetGo();
    }

    [Fact]
    public void Sliding_off_the_hold_button_counts_as_letting_go()
    {
        _w.Click("RateUsBtn");
        HoldButton(1);
        _w.Engine.Input.MoveTo(_w.Engine.Screen.FromCanvas(new Vector2(-300, -200)));
        // The pointer is still pressed here. If time off the button counted, 1 s + 3 s would pass
        // the limit and open the link.
        _w.Run(3);
        Assert.Equal(0f, _shell.Gate.Progress);
        Assert.Empty(_opened);
    }

    [Fact]
    public void The_close_button_cancels_and_the_game_goes_on_as_it_was()
    {
        _w.Click("RateUsBtn");
        var before = _w.Engine.CurrentScene.Clock.Time;
        _w.Run(1);
        _w.ClickCanvas(ParentalGate.CloseButtonCentre);

        Assert.False(_shell.Gate.Asking);
        Assert.False(_w.Engine.Links.Asking);
        Assert.Empty(_opened);
        Assert.Equal("0-MainMenu", _w.Engine.CurrentScene.Name);
        // The bound is 0.025 s: one frame of 1/60 s may pass as the gate closes, but two (0.033 s)
        // would fail.
        Assert.InRange(_w.Engine.CurrentScene.Clock.Time - before, 0, 1.5 / 60);
        Assert.All(new[] { "PlayBtn", "RateUsBtn", "PrivacyPolicies" }, n => Assert.True(_w.Object(n).Require<Button>().Interactable));

        _w.Click("RateUsBtn"); // and it can be asked again
        Assert.True(_shell.Gate.Asking);
    }

    [Fact]
    public void The_ring_fills_as_the_button_is_held()
    {
        _w.Click("RateUsBtn");
        HoldButton(1.5);
        var list = new RenderList();
        _w.Engine.Render(list);
        var stars = list.Items.Where(i => i.Sprite == "common/p_star.svg").ToList();
        Assert.Equal(ParentalGate.RingDots, stars.Count);
        // Half of the 3 s hold turns half the dots white; the others are still drawn, in another
        // colour.
        Assert.Equal(ParentalGate.RingDots / 2, stars.Count(s => s.Color == Vector4.One));
        Assert.Contains(list.Items, i => i.Kind == DrawKind.Text && i.Text == ParentalGate.Question);
    }
}

[Collection(ShellCollection.Name)]
public class HouseAdsTests : IDisposable
{
    private readonly ShellOverlays _shell = new(houseAds: true);
    private readonly ShellWorld _w;
    private readonly HouseAds _ads;

    /// <summary>
    /// Loads no scene, because the tests depend on what happens from a scene's first frame.
    /// </summary>
    public HouseAdsTests()
    {
        _w = new ShellWorld(_shell.Gate, _shell.Ads);
        _shell.Attach(_w.Engine);
        _ads = (HouseAds)_shell.Ads;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Renders into a new list without stepping, so looking does not move the game on.
    /// </summary>
    private List<DrawItem> Drawn()
    {
        var list = new RenderList();
        _w.Engine.Render(list);
        return list.Items;
    }

    private static bool Has(List<DrawItem> items, string sprite) => items.Any(i => i.Sprite == sprite);

    [Fact]
    public void A_card_asked_for_in_the_first_frame_waits_for_the_next_then_holds_the_game_until_closed()
    {
        _w.Load("LastSceen");
        _w.Engine.Ads.ShowInterstitial(1);
        _w.Engine.Step();
        Assert.False(Has(Drawn(), "common/ad_card.svg")); // the first frame is the game's
        _w.Engine.Step();
        Assert.True(Has(Drawn(), "common/ad_card.svg"));

        var clock = _w.Engine.CurrentScene.Clock.Time;
        // Two seconds would outlast the character's 1 s wait if the scene clock were running.
        _w.Run(2);
        Assert.True(_w.Engine.Paused);
        Assert.Equal(clock, _w.Engine.CurrentScene.Clock.Time);
        Assert.False(_w.Engine.FindAll("Character1").Single().ActiveSelf); // its 1 s wait has not passed

        _w.ClickCanvas(new Vector2(0, 0)); // the card itself does nothing
        Assert.True(_ads.CardVisible);
        _w.ClickCanvas(HouseAds.CloseButtonCentre);
        Assert.False(_ads.CardVisible);
        _w.Run(1);
        Assert.True(_w.Engine.FindAll("Character1").Single().ActiveSelf);
    }

    [Fact]
    public void The_banner_hides_while_a_card_is_up_and_comes_down_with_its_scene()
    {
        _w.Load("LastSceen"); // asks for a banner as it starts
        _w.Run(0.5);
        var banner = Assert.Single(Drawn(), i => i.Sprite == "common/ad_banner.svg");
        Assert.Equal(320 - 27, banner.Transform.Translation.Y, 3); // along the top edge
        Assert.Contains(Drawn(), i => i.Text == HouseAds.BannerLine);

        _w.Engine.Ads.ShowInterstitial(2);
        _w.Engine.Step();
        var during = Drawn();
        Assert.True(Has(during, "common/ad_card.svg"));
        Assert.False(Has(during, "common/ad_banner.svg"));
        Assert.Contains(during, i => i.Text == HouseAds.CardMark);
        Assert.Contains(during, i => i.Text == _ads.CardMessage.Headline);

        _ads.CloseCard();
        // No step comes between closing the card and this render, so the banner must return at
        // once.
        Assert.True(Has(Drawn(), "common/ad_banner.svg"));
        _w.Load("LoadingSceen");
        Assert.False(Has(Drawn(), "common/ad_banner.svg"));
    }

    [Fact]
    public void The_cards_take_turns_with_their_messages_and_starts_are_accepted_repeatedly()
    {
        _w.Load("LoadingSceen");
        _w.Run(0.1);
        var seen = new List<string>();
        foreach (var _ in HouseAds.Messages)
        {
            _w.Engine.Ads.Start(true);
            _w.Engine.Ads.ShowInterstitial(1);
            // If this refused request used up a message, the order compared at the end would skip
            // one.
            _w.Engine.Ads.ShowInterstitial(1); // not stacked on the one up
            seen.Add(_ads.CardMessage.Headline);
            _ads.CloseCard();
            _w.Engine.Ads.ShowInterstitial(2); // too soon after the last: unfilled
            _w.Engine.Step();
            Assert.False(_ads.CardVisible);
            // Converts the quiet period from steps to seconds, so the next round's card is
            // accepted.
            _w.Run(HouseAds.QuietSteps / 60.0);
        }
        Assert.Equal(HouseAds.Messages.Select(m => m.Headline), seen);
        Assert.Equal(HouseAds.Messages.Length, _ads.Starts);
    }

    [Fact]
    public void Everything_the_overlays_draw_is_a_sprite_of_the_game()
    {
        _w.Load("LastSceen");
        _w.Run(0.1);
        var sprites = new HashSet<string>(Drawn().Select(i => i.Sprite)); // the banner
        _w.Engine.Ads.ShowInterstitial(1);
        _w.Engine.Step();
        sprites.UnionWith(Drawn().Select(i => i.Sprite));
        // Asked directly with empty callbacks, since only the gate's drawing matters here.
        _shell.Gate.Ask(() => { }, () => { });
        sprites.UnionWith(Drawn().Select(i => i.Sprite));
        foreach (var s in sprites.Where(s => s.Length > 0))
            Assert.True(File.Exists(Path.Combine(Repo.Content, "sprites", s)), s);
        // Shows that overlay sprites really were collected; the file check alone would pass on an
        // empty set.
        Assert.Contains("shell/btn_privacy.svg", sprites);
        Assert.Contains("common/btn_close.svg", sprites);
    }
}
