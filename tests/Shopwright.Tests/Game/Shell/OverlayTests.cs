/*
 * Plays the overlays that lie on top of a scene, using canvas clicks and engine frames: the number
 * check in front of links and the privacy choice, then the house cards and banner. Both classes
 * build a ShellOverlays first, pass its Gate and Ads into a new ShellWorld, and then Attach it to
 * that world's engine; the order is forced, since the engine takes both when it is built and
 * Attach needs the engine. The first class has house ads off and judges by the links opened, the
 * second has them on and judges mostly by what is drawn. Time moves only when a test steps or runs
 * the engine, so waits can be counted in frames of 1/60 s.
 */
using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Rendering;
using Shopwright.Shell;

namespace Shopwright.Tests.Shell;

[Collection(ShellCollection.Name)]
public sealed class ParentalGateTests : IDisposable
{
    /// <summary>
    /// Given to the engine as its link launcher, so an empty list means that no link has left the
    /// game.
    /// </summary>
    private readonly List<Uri> _opened = new();
    private readonly ShellOverlays _shell = new(houseAds: false);
    private readonly ShellWorld _w;

    public ParentalGateTests()
    {
        _w = new ShellWorld(_shell.Gate, _shell.Ads, _opened.Add);
        _shell.Attach(_w.Engine);
        // The choice must be stored before the menu loads: on fresh settings the menu starts with
        // StartPrivacy showing, and the privacy test needs it absent until it is asked for. The 2
        // is also the old choice which that test expects to survive.
        _w.Engine.Settings.SetInt(S0_MainScript.ConsentKey, 2);
        _w.Load("0-MainMenu");
        _w.Run(1.5);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looks the key up at each tap, because its place changes from question to question, and aims
    /// off centre so that the key's area is tested and not just its middle point.
    /// </summary>
    private void TapKey(int digit) => _w.ClickCanvas(_shell.Gate.KeyCentre(digit) + new Vector2(20, -25));

    /// <summary>A digit the question does not ask for next.</summary>
    private int WrongDigit() => Enumerable.Range(0, 10).First(d => d != _shell.Gate.Answer[_shell.Gate.RightTaps]);

    [Fact]
    public void The_rate_link_opens_only_once_the_numbers_asked_in_words_are_tapped_in_order()
    {
        _w.Click("RateUsBtn");
        Assert.True(_shell.Gate.Asking);
        // Read with the check already up. The range at the end of the test allows 1.5/60 s, which
        // has room for one frame (1/60) but not for two (2/60), so a clock that ran behind the
        // check would fail.
        var sceneTime = _w.Engine.CurrentScene.Clock.Time;
        var answer = _shell.Gate.Answer.ToArray();
        // The digits must differ for the next step to work: if the second equalled the first,
        // tapping it early would count as right.
        Assert.Equal(ParentalGate.AnswerLength, answer.Distinct().Count());
        Assert.Equal("For grown-ups: tap the numbers " + string.Join(", ", answer.Select(d => ParentalGate.NumberWords[d])),
            _shell.Gate.Question);

        // Out of order is wrong: the first asked digit comes first.
        TapKey(answer[1]);
        // A wrong tap is counted but keeps the same question, so the digits copied above still
        // hold and the first one is still due.
        Assert.Equal(1, _shell.Gate.WrongTaps);
        TapKey(answer[0]);
        TapKey(answer[1]);
        Assert.Empty(_opened);
        // A press that slides off its key before the release is no tap.
        _w.Engine.Input.MoveTo(_w.Engine.Screen.FromCanvas(_shell.Gate.KeyCentre(answer[2])));
        _w.Engine.Input.Press();
        _w.Engine.Step();
        _w.Engine.Input.MoveTo(_w.Engine.Screen.FromCanvas(new Vector2(0, 260)));
        _w.Engine.Input.Release();
        _w.Engine.Step();
        // Still two right taps out of three: the press began on the correct key, and only the
        // release elsewhere kept it from counting.
        Assert.Equal(2, _shell.Gate.RightTaps);
        TapKey(answer[2]);

        var link = Assert.Single(_opened);
        // OriginalString is the text the Uri was built from, so the comparison is not blurred by
        // the way Uri normalises an address.
        Assert.Equal(StorePage.DefaultLink, link.OriginalString);
        Assert.False(_shell.Gate.Asking);
        // The game waited meanwhile: it goes on from the frame of the last tap.
        Assert.InRange(_w.Engine.CurrentScene.Clock.Time - sceneTime, 0, 1.5 / 60);
    }

    /// <summary>
    /// The two cases sit on either side of the limit: after the second wrong tap the check is still
    /// up, after the third it is gone.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Three_wrong_taps_close_the_check_and_open_nothing(int wrong, bool stillAsking)
    {
        _w.Click("RateUsBtn");
        // WrongDigit is worked out anew for each tap. No tap here is right, so RightTaps stays 0
        // and the digit avoided is the first one asked.
        for (var i = 0; i < wrong; i++) TapKey(WrongDigit());
        Assert.Equal(stillAsking, _shell.Gate.Asking);
        // Bears on the closed case alone: after three wrong taps the link request must have ended
        // along with the check. With two, !stillAsking is false and the line holds whatever Links
        // reports.
        Assert.False(_w.Engine.Links.Asking && !stillAsking);
        Assert.Empty(_opened);
    }

    [Fact]
    public void Every_question_is_new_and_its_keys_are_shuffled()
    {
        var questions = new List<string>();
        var layouts = new HashSet<string>();
        for (var i = 0; i < 8; i++)
        {
            // Asks again while the previous question is still up, so each call has to replace the
            // question and the keys. The callbacks are empty because nothing is answered here.
            _shell.Gate.Ask(() => { }, () => { });
            questions.Add(_shell.Gate.Question);
            // Joins the ten key centres in digit order into one string, so two layouts are equal
            // only when each digit sits in the same place.
            layouts.Add(string.Join(",", Enumerable.Range(0, 10).Select(d => _shell.Gate.KeyCentre(d))));
            // Ten distinct centres mean that no two digits share a key, so a shuffle cannot lose
            // one.
            Assert.Equal(10, Enumerable.Range(0, 10).Select(d => _shell.Gate.KeyCentre(d)).Distinct().Count());
        }
        // Only neighbours are compared: a question may come back later, but not straight after
        // itself. For the layouts it is enough that the eight rounds give more than one, since a
        // shuffle may repeat.
        for (var i = 1; i < questions.Count; i++) Assert.NotEqual(questions[i - 1], questions[i]);
        Assert.True(layouts.Count > 1);
    }

    [Fact]
    public void The_close_button_cancels_and_the_game_goes_on_as_it_was()
    {
        _w.Click("RateUsBtn");
        // Taken while the check is up. A whole second then passes before the cancel, yet the scene
        // clock may gain one frame at most.
        var before = _w.Engine.CurrentScene.Clock.Time;
        _w.Run(1);
        _w.ClickCanvas(ParentalGate.CloseButtonCentre);

        Assert.False(_shell.Gate.Asking);
        Assert.False(_w.Engine.Links.Asking);
        Assert.Empty(_opened);
        Assert.Equal("0-MainMenu", _w.Engine.CurrentScene.Name);
        Assert.InRange(_w.Engine.CurrentScene.Clock.Time - before, 0, 1.5 / 60);
        Assert.All(new[] { "PlayBtn", "RateUsBtn", "PrivacyPolicies" }, n => Assert.True(_w.Object(n).Require<Button>().Interactable));

        _w.Click("RateUsBtn"); // and it can be asked again
        Assert.True(_shell.Gate.Asking);
    }

    /// <summary>
    /// The check stands in front of both steps, opening StartPrivacy and storing a new choice. The
    /// setup stored 2 and agreeing stores 1, so the setting shows exactly when the second check has
    /// been passed.
    /// </summary>
    [Fact]
    public void The_privacy_choice_changes_only_behind_the_check()
    {
        _w.Click("ChangeChoiceBtn");
        Assert.True(_shell.Gate.Asking);
        Assert.Null(_w.Engine.TryFind("StartPrivacy")); // not yet
        // Loops over a copy of the answer, because the taps act on the gate while the loop runs
        // and the last one ends the question.
        foreach (var d in _shell.Gate.Answer.ToArray()) TapKey(d);
        Assert.NotNull(_w.Engine.TryFind("StartPrivacy"));

        _w.Click("AgreeBtn");
        Assert.Equal(2, _w.Engine.Settings.GetInt(S0_MainScript.ConsentKey)); // still the old choice
        // Cancelling the second check drops only that attempt: StartPrivacy stays open and
        // AgreeBtn can be pressed again.
        _w.ClickCanvas(ParentalGate.CloseButtonCentre);
        Assert.NotNull(_w.Engine.TryFind("StartPrivacy"));
        _w.Click("AgreeBtn");
        foreach (var d in _shell.Gate.Answer.ToArray()) TapKey(d);
        Assert.Equal(1, _w.Engine.Settings.GetInt(S0_MainScript.ConsentKey));
        Assert.Null(_w.Engine.TryFind("StartPrivacy"));
    }
}

[Collection(ShellCollection.Name)]
public sealed class HouseAdsTests : IDisposable
{
    private readonly ShellOverlays _shell = new(houseAds: true);
    private readonly ShellWorld _w;
    private readonly HouseAds _ads;

    public HouseAdsTests()
    {
        _w = new ShellWorld(_shell.Gate, _shell.Ads);
        _shell.Attach(_w.Engine);
        // With houseAds on, the shell's ad provider is a HouseAds. The cast gives the tests its
        // card state and CloseCard, and would fail the setup if another provider were in place.
        _ads = (HouseAds)_shell.Ads;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Renders into a fresh list without stepping the engine, so looking at the picture does not
    /// move time on.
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

        // The scene clock has run for two frames at most by now, so Character1's one-second wait
        // is almost untouched. Two seconds under the card must not use it up; one second after
        // closing must.
        var clock = _w.Engine.CurrentScene.Clock.Time;
        _w.Run(2);
        Assert.True(_w.Engine.Paused);
        Assert.Equal(clock, _w.Engine.CurrentScene.Clock.Time);
        // Looked up with FindAll because the object is inactive, and TryFind answers for active
        // ones only.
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
        // One render is kept for the checks that follow, so they all judge the same frame.
        var during = Drawn();
        Assert.True(Has(during, "common/ad_card.svg"));
        Assert.False(Has(during, "common/ad_banner.svg"));
        // Pictures only: nothing on the card is there to be read.
        Assert.True(Has(during, _ads.CardPicture));
        // Skipping to the popup_bg item leaves out whatever was drawn before it, so text belonging
        // to the scene underneath does not count against the card.
        Assert.DoesNotContain(during.SkipWhile(i => i.Sprite != "shell/popup_bg.svg"), i => i.Kind == DrawKind.Text);

        // No step follows, so the banner has to be back in the very next render.
        _ads.CloseCard();
        Assert.True(Has(Drawn(), "common/ad_banner.svg"));
        _w.Load("LoadingSceen");
        Assert.False(Has(Drawn(), "common/ad_banner.svg"));
    }

    [Fact]
    public void The_cards_take_turns_with_their_pictures_and_starts_are_accepted_repeatedly()
    {
        _w.Load("LoadingSceen");
        // Gets the scene past its first frame, in which a card would be held back. From here on
        // ShowInterstitial puts the card up at once, and CardPicture can be read straight after
        // it.
        _w.Run(0.1);
        var seen = new List<string>();
        foreach (var _ in HouseAds.Pictures)
        {
            _w.Engine.Ads.Start(true);
            _w.Engine.Ads.ShowInterstitial(1);
            _w.Engine.Ads.ShowInterstitial(1); // not stacked on the one up
            seen.Add(_ads.CardPicture);
            _ads.CloseCard();
            _w.Engine.Ads.ShowInterstitial(2); // too soon after the last: unfilled
            _w.Engine.Step();
            Assert.False(_ads.CardVisible);
            // Waits out the quiet time so that the next round's card is accepted; dividing by 60
            // turns the count of steps into the seconds that Run takes.
            _w.Run(HouseAds.QuietSteps / 60.0);
        }
        // The pictures must come in the order of the list, beginning with its first. A refused or
        // ignored request must not use up a turn, or one would be skipped here.
        Assert.Equal(HouseAds.Pictures.Select(m => m.Sprite), seen);
        Assert.Equal(HouseAds.Pictures.Length, _ads.Starts);
    }

    [Fact]
    public void A_card_closes_by_itself_after_five_seconds_and_its_close_button_hits_as_a_circle()
    {
        _w.Load("LoadingSceen");
        _w.Run(0.1);
        _w.Engine.Ads.ShowInterstitial(1);
        // The corner of the close button's box, outside its circle, is the card's (which does nothing).
        var r = HouseAds.CloseButtonRadius;
        // 0.8 of the radius both ways is about 1.13 radii from the centre: inside the square box,
        // outside the circle. The 0.65 used next gives about 0.92, which is inside both.
        _w.ClickCanvas(HouseAds.CloseButtonCentre + new Vector2(r * 0.8f, r * 0.8f));
        Assert.True(_ads.CardVisible);
        _w.ClickCanvas(HouseAds.CloseButtonCentre + new Vector2(r * 0.65f, -r * 0.65f));
        Assert.False(_ads.CardVisible);

        _w.Run(HouseAds.QuietSteps / 60.0);
        _w.Engine.Ads.ShowInterstitial(1);
        _w.Engine.Step();
        // With the step above, this stops one frame short of AutoCloseSteps, so the card must
        // still be up. The two frames after it end one past the limit.
        _w.Run(HouseAds.AutoCloseSteps / 60.0 - 2 / 60.0);
        Assert.True(_ads.CardVisible);
        _w.Run(2 / 60.0);
        Assert.False(_ads.CardVisible);
    }

    [Fact]
    public void The_final_card_is_asked_for_at_the_end_and_shows_once_the_end_buttons_and_confetti_have_been_seen_for_two_seconds()
    {
        _w.Load("LastSceen");
        // The wait before the card is the time the end buttons take to enter plus the time the
        // celebration is to be seen, taken from the scene script's own constants so that the test
        // follows them.
        var seenFor = S7_FinalSceen.EndButtonsEnterSeconds + S7_FinalSceen.CelebrationSeenSeconds;
        while (!_w.Ads("interstitial").Any()) _w.Engine.Step();
        var request = Assert.Single(_w.Ads("interstitial"));
        Assert.Equal(27.8, request.T, 3);
        Assert.False(_ads.CardVisible);
        Assert.True(_w.Engine.FindAll("EndBtns").Single().Require<Animator>().Enabled);

        // Stops one frame before the card is due: the request is pending, but the game must not be
        // paused yet, or the buttons would never finish coming in.
        _w.Run(seenFor - 1 / 60.0);
        Assert.False(_ads.CardVisible);
        Assert.False(_w.Engine.Paused);
        Assert.Equal(-252f, _w.Engine.FindAll("EndBtns").Single().LocalPosition.Y, 1); // in, and still there
        _w.Run(1 / 60.0);
        Assert.True(_ads.CardVisible);
    }

    [Fact]
    public void A_final_card_that_has_not_shown_yet_goes_with_its_scene()
    {
        _w.Load("LastSceen");
        // 28.5 s lies after the request at 27.8 s and before the card, which waits more than two
        // seconds from there. The load therefore happens while the card is pending.
        _w.Run(28.5);
        _w.Load("0-MainMenu");
        _w.Run(5);
        Assert.False(_ads.CardVisible);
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
        // Asked while the card is still up, so the gate's sprites join those of the banner, the
        // card and the scene in one set.
        _shell.Gate.Ask(() => { }, () => { });
        sprites.UnionWith(Drawn().Select(i => i.Sprite));
        foreach (var s in sprites.Where(s => s.Length > 0))
            Assert.True(File.Exists(Path.Combine(Repo.Content, "sprites", s)), s);
        // Proves that the overlays were really drawn; without it the file check could pass on the
        // scene's sprites alone.
        Assert.Contains("shell/gate_key.svg", sprites);
        Assert.Contains("common/btn_close.svg", sprites);
    }
}
