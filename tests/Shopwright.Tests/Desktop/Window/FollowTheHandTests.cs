using System.Diagnostics;
using System.Globalization;
using Shopwright.Platform.Services;
using Shopwright.Shell;

namespace Shopwright.Tests.Window;

/// <summary>
/// A child who knows nothing but what the screen shows: from the menu, a player that only ever waits for the
/// showing hand and then does what it showed (read from its "hint" trace lines), with the real mouse in the
/// window, plays level 1 to its end.
/// </summary>
[Collection(VirtualDisplayCollection.Name)]
public class FollowTheHandTests(VirtualDisplay display)
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(8);

    [WindowFact("Xvfb", "xdotool", "xte")]
    public void Following_only_the_showing_hand_leads_from_the_menu_through_level_1()
    {
        using var folder = new GameFolder("follow-the-hand");
        // A grown-up made the privacy choice on an earlier day; the rest is the child's.
        new StoredSettings(folder.Settings).SetInt(S0_MainScript.ConsentKey, 2);
        using var window = GameWindow.Open(display, folder, "--seconds", "900");
        var shots = Environment.GetEnvironmentVariable("SHOPWRIGHT_HAND_SHOTS");
        var follower = new HandFollower(display, window, shots);

        var clock = Stopwatch.StartNew();
        var shown = 0;
        while (true)
        {
            var trace = window.Game.Trace();
            if (trace.Any(e => e is { Kind: "log", Text: "Move to Sceen2" })) break;
            if (window.Game.HasExited) Assert.Fail($"the game exited with {window.Game.ExitCode}: {window.Game.StdErr}");
            if (clock.Elapsed > Limit)
                Assert.Fail($"after {Limit.TotalMinutes} min the child is still in {trace.LastOrDefault(e => e.Kind == "scene").Name}; "
                            + $"the last hints: {string.Join(" | ", trace.Where(e => e.Kind == "hint").TakeLast(5).Select(Describe))}");
            var hints = trace.Where(e => e.Kind == "hint").ToList();
            if (hints.Count > shown)
            {
                shown = hints.Count;
                follower.Follow(hints[^1]);
            }
            Thread.Sleep(100);
        }

        var all = window.Game.Trace();
        Assert.DoesNotContain(all, e => e.Kind == "error");
        // Every scene on the way showed its hand, and the child needed nothing else.
        var hinted = all.Where(e => e.Kind == "hint").Select(e => e.Scene).Distinct().ToList();
        Assert.Equal(new[] { "0-MainMenu", "Sceen1" }, hinted);
        Assert.Equal(new[] { "tap", "hold", "drag" }.Order(), all.Where(e => e is { Kind: "hint", Scene: "Sceen1" }).Select(e => e.Gesture!).Distinct().Order());
    }

    private static string Describe(TraceEvent e) =>
        $"{e.T:0.0} s {e.Gesture} {string.Join(" ", e.Points!.Select(p => $"({p.X:0},{p.Y:0})"))} {e.Seconds} s";
}

/// <summary>Repeats what the showing hand shows, with the real mouse: after watching it, the same press, path and hold.</summary>
internal sealed class HandFollower(VirtualDisplay display, GameWindow window, string? shotsFolder)
{
    /// <summary>How long to watch the hand before doing it: most of one showing.</summary>
    private const int WatchMs = 1400;
    private readonly HashSet<string> _shot = new();
    private string? _lastGesture;

    public void Follow(TraceEvent hint)
    {
        var watched = Screenshot(hint);
        Thread.Sleep(Math.Max(0, WatchMs - watched));
        var rect = window.Rect;
        var points = hint.Points!.Select(p => ViewGeometry.CanvasToScreen(rect, p.X, p.Y)).ToList();
        var seconds = hint.Seconds ?? 0;
        Move(points[0]);
        Thread.Sleep(120);
        display.Run("xte", "mousedown 1");
        switch (hint.Gesture)
        {
            case "drag":
                Thread.Sleep(200);
                // Along the path at the hand's pace, in small steps a frame or two apart.
                var steps = Math.Max(10, (int)(seconds * 1000 / 30));
                for (var i = 1; i <= steps; i++)
                {
                    var (x, y) = Along(points, i / (float)steps);
                    Move((x, y));
                    Thread.Sleep(30);
                }
                Thread.Sleep(200);
                break;
            case "hold":
                Thread.Sleep((int)(seconds * 1000) + 400);
                break;
            default:
                Thread.Sleep(150);
                break;
        }
        display.Run("xte", "mouseup 1");
        _lastGesture = hint.Gesture;
    }

    private void Move((int X, int Y) p) =>
        display.Run("xte", $"mousemove {p.X.ToString(CultureInfo.InvariantCulture)} {p.Y.ToString(CultureInfo.InvariantCulture)}");

    private static (int X, int Y) Along(List<(int X, int Y)> points, float fraction)
    {
        var lengths = new List<double>();
        for (var i = 1; i < points.Count; i++)
            lengths.Add(Math.Sqrt(Math.Pow(points[i].X - points[i - 1].X, 2) + Math.Pow(points[i].Y - points[i - 1].Y, 2)));
        var left = fraction * lengths.Sum();
        for (var i = 1; i < points.Count; i++)
        {
            if (left <= lengths[i - 1] && lengths[i - 1] > 0)
            {
                var f = left / lengths[i - 1];
                return ((int)Math.Round(points[i - 1].X + (points[i].X - points[i - 1].X) * f),
                        (int)Math.Round(points[i - 1].Y + (points[i].Y - points[i - 1].Y) * f));
            }
            left -= lengths[i - 1];
        }
        return points[^1];
    }

    /// <summary>For the docs: the hand at a cone, at the crane's drive button and at the ball, once each; returns the milliseconds it watched.</summary>
    private int Screenshot(TraceEvent hint)
    {
        if (shotsFolder == null || hint.Scene != "Sceen1") return 0;
        var name = hint.Gesture switch
        {
            "drag" when _lastGesture == "hold" => "hand-ball",
            "drag" => "hand-cone",
            "hold" => "hand-drive",
            _ => null,
        };
        if (name == null || !_shot.Add(name)) return 0;
        // Mid-showing: the hand pressing, the ring half grown, the ghost half way along its path.
        var wait = name == "hand-drive" ? 1500 : 900;
        Thread.Sleep(wait);
        display.Run("import", "-window", window.Id, Path.Combine(shotsFolder, name + ".png"));
        return wait;
    }
}
