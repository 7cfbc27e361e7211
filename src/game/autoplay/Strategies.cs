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
            ["LastSceen"] = LastScene,
        };

    /// <summary>Answer the privacy choice if it is asked, then press Play once it has slid in.</summary>
    public static IEnumerable<object?> MainMenu(PlayContext play)
    {
        foreach (var s in play.Wait(1.2)) yield return s;
        var choice = play.Options.AcceptConsent;
        var consent = choice ? "AgreeBtn" : "NoThanksBtn";
        if (play.ButtonReady(consent))
            foreach (var s in play.Tap(consent)) yield return s;
        if (play.IsActive("PolicyImage") && play.ButtonReady("PolicyOkBtn"))
            foreach (var s in play.Tap("PolicyOkBtn")) yield return s;
        foreach (var s in play.Until(() => play.ButtonReady("PlayBtn"))) yield return s;
        foreach (var s in play.Tap("PlayBtn")) yield return s;
    }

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
