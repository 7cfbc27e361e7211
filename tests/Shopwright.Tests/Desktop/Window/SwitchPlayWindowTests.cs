/*
 * Plays the game in a real window on the shared virtual display, sending it nothing but space key
 * presses until its trace names a scene other than Sceen1. The trace then has to show the move to
 * Sceen2 and hold no error.
 */
namespace Shopwright.Tests.Window;

/// <summary>Level 1 in the window played with the space key alone.</summary>
[Collection(VirtualDisplayCollection.Name)]
public class SwitchPlayWindowTests(VirtualDisplay display)
{
    [WindowFact("Xvfb", "xdotool", "import")]
    public void Level_1_is_played_to_its_end_with_the_space_key_alone()
    {
        using var folder = new GameFolder("switch-window");
        using var window = GameWindow.Open(display, folder, "--seconds", "400", "--scene", "Sceen1", "--switch", "--ads", "off");
        using (window.WaitForLetterboxedView(folder.File("screen.png"))) { }

        // Keys go to the window with the focus.
        display.TryRun("xdotool", "windowfocus", "--sync", window.Id);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!window.Game.Trace().Any(e => e is { Kind: "scene" } && e.Name != "Sceen1"))
        {
            if (window.Game.HasExited) Assert.Fail($"the game ended with {window.Game.ExitCode}: {window.Game.StdErr}");
            // The limit stays below the 400 given to --seconds, so a stuck level fails here with
            // its own message.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(330), "level 1 was not over after 330 s of pressing space");
            // Held 120 ms, then 1400 ms of rest: at most about 217 presses fit into 330 s.
            display.Run("xdotool", "keydown", "space");
            Thread.Sleep(120);
            display.Run("xdotool", "keyup", "space");
            Thread.Sleep(1400);
        }

        var lines = window.Game.Trace().Where(e => e.Kind == "log").Select(e => e.Text).ToList();
        Assert.Contains("Move to Sceen2", lines);
        Assert.DoesNotContain(window.Game.Trace(), e => e.Kind == "error");
    }
}
