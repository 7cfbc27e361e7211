namespace Shopwright.Tests.Window;

/// <summary>
/// A window of another shape keeps the game's 3:2 view between black bars, and a real click lands on the same
/// canvas point: the consent panel's "I agree" button, up on a first run, takes the click at its letterboxed place.
/// </summary>
[Collection(VirtualDisplayCollection.Name)]
public class LetterboxClickTests(VirtualDisplay display)
{
    // The consent panel's "I agree" button, canvas units.
    internal const float AgreeX = 150f, AgreeY = -190f;

    internal static bool IsConsentGiven(Shopwright.Platform.Services.TraceEvent e) =>
        e is { Kind: "ad", Op: "start", Consent: true };

    [WindowTheory("Xvfb", "xdotool", "import")]
    [InlineData(1500, 700)]  // wide: bars left and right
    [InlineData(720, 1000)]  // tall: bars above and below
    public void A_resized_window_keeps_the_view_at_3_2_and_a_click_on_I_agree_gives_consent(int width, int height)
    {
        using var folder = new GameFolder($"letterbox-{width}x{height}");
        using var window = GameWindow.Open(display, folder);

        window.Resize(width, height);
        using (window.WaitForLetterboxedView(folder.File("screen.png"))) { }
        Assert.DoesNotContain(window.Game.Trace(), e => e is { Kind: "ad", Op: "start" });

        window.TapCanvas(AgreeX, AgreeY);
        window.AnswerGrownUpCheck();

        window.Game.WaitForTrace(IsConsentGiven, "\"ad\" \"start\" with consent", TimeSpan.FromSeconds(10));
    }
}
