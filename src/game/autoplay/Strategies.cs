using Shopwright.Platform;

namespace Shopwright.Autoplay;

/// <summary>The built-in player's strategy for each scene, by scene name.</summary>
public static partial class Strategies
{
    public static readonly IReadOnlyDictionary<string, Func<PlayContext, IEnumerable<object?>>> All =
        new Dictionary<string, Func<PlayContext, IEnumerable<object?>>>
        {
            ["0-MainMenu"] = MainMenu,
            ["LoadingSceen"] = Loading,
            ["Sceen1"] = Demolition,
            ["Sceen2"] = Warehouse,
            ["Sceen3"] = Construction,
            ["Sceen4"] = Interior,
            ["Scene5"] = CashCounter,
            ["Sceen6"] = Exterior,
            ["LastSceen"] = LastScene,
        };

    /// <summary>
    /// A level: the next step of what the level offers, again and again, until its "next" button has slid in;
    /// then that button.
    /// </summary>
    private static IEnumerable<object?> UntilNext(PlayContext play, Func<PlayContext, IEnumerable<object?>> nextStep)
    {
        while (!(play.ButtonReady("NextBtn") && play.Find("NextBtn").LocalPosition.X < 420f))
            foreach (var s in nextStep(play)) yield return s;
        foreach (var s in play.Tap("NextBtn")) yield return s;
    }

    /// <summary>
    /// Answer the privacy choice if it is asked, put away whatever stands in the way (the exit box, the policy
    /// panel), then press Play once it has slid in.
    /// </summary>
    public static IEnumerable<object?> MainMenu(PlayContext play)
    {
        foreach (var s in play.Wait(1.2)) yield return s;
        var consent = play.Options.AcceptConsent ? "AgreeBtn" : "NoThanksBtn";
        while (!play.ButtonReady("PlayBtn"))
        {
            IEnumerable<object?> step =
                play.ButtonReady(consent) ? play.Tap(consent)
                : ExitBoxUp(play) && play.ButtonReady("ExitNoBtn") ? play.Tap("ExitNoBtn")
                : play.IsActive("PolicyImage") && play.ButtonReady("PolicyOkBtn") ? play.Tap("PolicyOkBtn")
                : play.Wait(0.1);
            foreach (var s in step) yield return s;
        }
        foreach (var s in play.Tap("PlayBtn")) yield return s;
    }

    /// <summary>The exit box stands off-screen until the back key slides it in.</summary>
    private static bool ExitBoxUp(PlayContext play) =>
        play.TryFind("Exit-Box") is { } box && MathF.Abs(box.LocalPosition.X) < 300f;

    /// <summary>Nothing to do but wait: the loading screen moves on by itself.</summary>
    public static IEnumerable<object?> Loading(PlayContext play)
    {
        yield break;
    }

    /// <summary>Watch the celebration, then go home or replay.</summary>
    public static IEnumerable<object?> LastScene(PlayContext play)
    {
        var replay = play.Options.ReplayAtEnd;
        var button = replay ? "ReplayBtn" : "HomeBtn";
        foreach (var s in play.Until(() => play.ButtonReady(button))) yield return s;
        foreach (var s in play.Wait(1.0)) yield return s;
        foreach (var s in play.Tap(button)) yield return s;
    }
}
