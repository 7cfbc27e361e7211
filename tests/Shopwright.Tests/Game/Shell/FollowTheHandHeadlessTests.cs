using System.Numerics;
using Shopwright.Autoplay;
using Shopwright.Platform;
using Shopwright.Shell;
using Shopwright.Tests.TestKit;

namespace Shopwright.Tests.Shell;

/// <summary>
/// A scene played headless by a player that knows only what the showing hand shows: it waits for the hand,
/// then presses where it pressed, moves along its path, holds as long as it held, and lets go, until the
/// scene moves on: every scene a child plays, the menu, each level and the celebration.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class FollowTheHandHeadlessTests : IDisposable
{
    private readonly TempFolder _settings = new("follow-headless");
    private readonly Engine _engine;

    public FollowTheHandHeadlessTests()
    {
        _engine = GameBoot.CreateEngine(new BootOptions { SettingsFolder = _settings.Path, HouseAds = true });
        _engine.Settings.SetInt(S0_MainScript.ConsentKey, 2); // a grown-up chose on an earlier day
        _engine.LoadSceneNow(GameBoot.FirstScene);
    }

    public void Dispose()
    {
        _engine.Dispose();
        _settings.Dispose();
    }

    [Theory]
    [InlineData("0-MainMenu")]
    [InlineData("Sceen1")]
    [InlineData("Sceen2")]
    [InlineData("Sceen3")]
    [InlineData("Sceen4")]
    [InlineData("Scene5")]
    [InlineData("Sceen6")]
    [InlineData("LastSceen")]
    public void Following_only_the_hand_a_child_gets_through_the_scene(string scene)
    {
        _engine.LoadSceneNow(scene);
        var hand = _engine.GetService<ShellOverlays>()!.Hand!;
        var brushed = false;
        for (var frame = 0; frame < 900 * 60 && _engine.CurrentScene.Name == scene; frame++)
        {
            _engine.Step();
            if (hand.Showing is not { } move) continue;
            // Watch it once, then do it.
            while (hand.Showing != null) _engine.Step();
            brushed |= move.Gesture == Gesture.Drag && move.Points.Count >= 7;
            Do(move);
        }
        Assert.True(_engine.CurrentScene.Name != scene,
            $"still in {scene} at {_engine.Time:0} s; its last hints: "
            + string.Join(" | ", _engine.Trace.Events.Where(e => e.Kind == "hint").TakeLast(4)
                .Select(e => $"{e.T:0.0} {e.Gesture} {string.Join(" ", e.Points!.Take(3).Select(p => $"({p.X:0},{p.Y:0})"))} {e.Seconds}")));
        Assert.DoesNotContain(_engine.Trace.Events, e => e.Kind is "error" or "missing");
        // A painting level's brushing hint goes back and forth over the paint area.
        if (scene == "Sceen4") Assert.True(brushed, "no brushing hint");
    }

    private void Do(GhostMove move)
    {
        var input = _engine.Input;
        input.MoveTo(_engine.Screen.FromCanvas(move.Points[0]));
        input.Press();
        _engine.Step();
        var frames = Math.Max(1, (int)Math.Round(move.Seconds * 60));
        for (var i = 1; i <= frames; i++)
        {
            if (move.Points.Count > 1) input.MoveTo(_engine.Screen.FromCanvas(ShowingHand.Along(move.Points, i / (float)frames)));
            _engine.Step();
        }
        if (move.Gesture == Gesture.Hold) for (var i = 0; i < 20; i++) _engine.Step();
        input.Release();
        _engine.Step();
    }
}
