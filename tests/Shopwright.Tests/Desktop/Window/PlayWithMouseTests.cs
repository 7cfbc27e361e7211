namespace Shopwright.Tests.Window;

/// <summary>A first run played with the real mouse: answer the consent panel, press play, and the loading screen comes.</summary>
[Collection(VirtualDisplayCollection.Name)]
public class PlayWithMouseTests(VirtualDisplay display)
{
    // The play button's place once its slide-in (one second) is over, canvas units.
    private const float PlayX = -287f, PlayY = -137f;
    private const double SlideInSeconds = 1.0;

    /// <summary>Play is pressed with a tap held 0.1 s, or with a click whose press and release come together.</summary>
    [WindowTheory("Xvfb", "xdotool", "xte", "import")]
    [InlineData(false)]
    [InlineData(true)]
    public void Agreeing_and_pressing_play_with_the_mouse_brings_the_loading_screen(bool quickClick)
    {
        using var folder = new GameFolder(quickClick ? "play-quick-click" : "play-with-mouse");
        using var window = GameWindow.Open(display, folder);
        using (window.WaitForLetterboxedView(folder.File("screen.png"))) { }

        window.TapCanvas(LetterboxClickTests.AgreeX, LetterboxClickTests.AgreeY);
        window.AnswerGrownUpCheck();
        var consent = window.Game.WaitForTrace(LetterboxClickTests.IsConsentGiven, "\"ad\" \"start\" with consent", TimeSpan.FromSeconds(10));
        Assert.DoesNotContain(window.Game.Trace(), e => e is { Kind: "scene", Name: "LoadingSceen" });
        // Game time never runs ahead of the clock on the wall, so this much waiting lets the slide-in end.
        if (consent.T < SlideInSeconds + 0.2) Thread.Sleep(TimeSpan.FromSeconds(SlideInSeconds + 0.2 - consent.T));

        if (quickClick) window.QuickClickCanvas(PlayX, PlayY);
        else window.TapCanvas(PlayX, PlayY);

        var loading = window.Game.WaitForTrace(e => e is { Kind: "scene", Name: "LoadingSceen" }, "\"scene\" \"LoadingSceen\"", TimeSpan.FromSeconds(10));
        Assert.True(loading.T > consent.T, $"the loading screen came at {loading.T} s, before the consent at {consent.T} s");
        Assert.DoesNotContain(window.Game.Trace(), e => e.Kind == "error");
    }
}
