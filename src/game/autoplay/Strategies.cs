using System.Numerics;
using Shopwright.Interaction;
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
    private static IEnumerable<object?> UntilNext(PlayContext play, Func<PlayContext, IEnumerable<object?>> nextStep) =>
        play.Loop(null, NextReady, nextStep, static p => p.Tap("NextBtn"));

    /// <summary>The next button has slid in (most of the way) and can be pressed.</summary>
    private static bool NextReady(PlayContext play) =>
        play.ButtonReady("NextBtn") && play.Find("NextBtn").LocalPosition.X < 420f;

    /// <summary>
    /// Answer the privacy choice if it is asked, put away whatever stands in the way (the exit box, the policy
    /// panel), then press Play once it has slid in.
    /// </summary>
    public static IEnumerable<object?> MainMenu(PlayContext play) =>
        play.Loop(static p => p.Wait(1.2), static p => p.ButtonReady("PlayBtn"), MenuStep, static p => p.Tap("PlayBtn"));

    private static IEnumerable<object?> MenuStep(PlayContext play)
    {
        var consent = play.Options.AcceptConsent ? "AgreeBtn" : "NoThanksBtn";
        return play.ButtonReady(consent) ? play.Tap(consent)
            : ExitBoxUp(play) && play.ButtonReady("ExitNoBtn") ? play.Tap("ExitNoBtn")
            : play.IsActive("PolicyImage") && play.ButtonReady("PolicyOkBtn") ? play.Tap("PolicyOkBtn")
            : play.Wait(0.1);
    }

    // The showing hand runs these as a ghost several times a second, so a step that finds nothing to do makes
    // nothing: names come from tables, and a gesture's closures are made only on the way to that gesture.

    /// <summary>Drags an object onto another, wherever that other is by the time the drag gets there.</summary>
    private static IEnumerable<object?> DragOnto(PlayContext play, SceneObject what, SceneObject target) =>
        play.IsGhost ? play.GhostDrag(what, play.ScreenOfWorld(target.Position)) : DragOntoSteps(play, what, target);

    private static IEnumerable<object?> DragOntoSteps(PlayContext play, SceneObject what, SceneObject target) =>
        play.Drag(what, () => play.ScreenOfWorld(target.Position));

    /// <summary>Drags an object to a world point.</summary>
    private static IEnumerable<object?> DragToWorld(PlayContext play, SceneObject what, Vector3 world) =>
        play.IsGhost ? play.GhostDrag(what, play.ScreenOfWorld(world)) : DragToWorldSteps(play, what, world);

    private static IEnumerable<object?> DragToWorldSteps(PlayContext play, SceneObject what, Vector3 world) =>
        play.Drag(what, () => play.ScreenOfWorld(world));

    /// <summary>Holds a button until it goes away; a ghost holds it for as long as the strategy cannot say.</summary>
    private static IEnumerable<object?> HoldWhileUp(PlayContext play, string button) =>
        play.IsGhost ? play.HoldFor(button, GhostRecorder.UnknownHoldSeconds) : HoldWhileUpSteps(play, button);

    private static IEnumerable<object?> HoldWhileUpSteps(PlayContext play, string button) =>
        play.HoldUntil(button, () => !play.IsActive(button));

    /// <summary>The exit box stands off-screen until the back key slides it in.</summary>
    private static bool ExitBoxUp(PlayContext play) =>
        play.TryFind("Exit-Box") is { } box && MathF.Abs(box.LocalPosition.X) < 300f;

    /// <summary>Nothing to do but wait: the loading screen moves on by itself.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "Every strategy takes its play context.")]
    public static IEnumerable<object?> Loading(PlayContext play) => [];

    /// <summary>Watch the celebration, then go home or replay.</summary>
    public static IEnumerable<object?> LastScene(PlayContext play) =>
        play.Loop(null, static p => p.ButtonReady(EndButton(p)), static p => p.Bare(), static p => p.TapAfter(1.0, EndButton(p)));

    private static string EndButton(PlayContext play) => play.Options.ReplayAtEnd ? "ReplayBtn" : "HomeBtn";
}
