using System.Diagnostics;
using System.Globalization;
using SkiaSharp;

namespace Shopwright.Tests.Window;

/// <summary>The game running in its window on the virtual display, driven with real mouse events.</summary>
internal sealed class GameWindow : IDisposable
{
    public const string Title = "Shopwright";
    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(30);
    private readonly VirtualDisplay _display;

    private GameWindow(VirtualDisplay display, GameProcess game, string id)
    {
        _display = display;
        Game = game;
        Id = id;
    }

    public GameProcess Game { get; }
    /// <summary>The X window id.</summary>
    public string Id { get; }

    /// <summary>Where the window is on the screen now.</summary>
    public SKRectI Rect => _display.WindowRect(Id);

    /// <summary>Starts the game (it quits by itself after a minute at the latest, unless the arguments say otherwise) and waits for its window.</summary>
    public static GameWindow Open(VirtualDisplay display, GameFolder folder, params string[] args)
    {
        var game = GameProcess.Start(folder, display.Name!, folder.With([.. args.Contains("--seconds") ? [] : new[] { "--seconds", "60" }, "--seed", Seed.ToString(CultureInfo.InvariantCulture), .. args]));
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (display.FindWindow(game.Id, Title) is { } id) return new GameWindow(display, game, id);
            if (game.HasExited || clock.Elapsed > OpenTimeout)
            {
                string why = game.HasExited ? $"the game exited with {game.ExitCode}" : $"no window after {OpenTimeout.TotalSeconds} s";
                game.Dispose();
                throw new Xunit.Sdk.XunitException($"{why}: {game.StdErr}\nXvfb: {display.ServerErrors}");
            }
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Moves the window to the screen's top left corner and resizes it, as a window manager would, and waits
    /// until X reports the new place and size.
    /// </summary>
    public void Resize(int width, int height)
    {
        _display.Run("xdotool", "windowmove", Id, "0", "0");
        _display.Run("xdotool", "windowsize", Id, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
        var clock = Stopwatch.StartNew();
        while (Rect is var r && (r.Width != width || r.Height != height || r.Left != 0 || r.Top != 0))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new Xunit.Sdk.XunitException($"the window is {r} after asking for {width} x {height} at the top left corner");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Waits until the screen shows the window's 3:2 view where it belongs, black bars beside it, and returns the
    /// screen; fails with what is wrong (and where the last capture is) when it does not come.
    /// </summary>
    public SKBitmap WaitForLetterboxedView(string capturePath)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var window = Rect;
            var screen = _display.CaptureScreen(capturePath);
            var problem = LetterboxProblem(screen, window);
            if (problem == null) return screen;
            screen.Dispose();
            if (Game.HasExited || clock.Elapsed > TimeSpan.FromSeconds(15))
            {
                // The test's folder goes with it: keep the last capture where it can be looked at.
                var kept = Path.Combine(Path.GetTempPath(), "shopwright-window-failures", $"{Path.GetFileName(Game.Folder.Root)}.png");
                Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
                File.Copy(capturePath, kept, overwrite: true);
                throw new Xunit.Sdk.XunitException($"{problem} (window {window}; the screen is saved as {kept}){(Game.HasExited ? "; the game exited: " + Game.StdErr : "")}");
            }
            Thread.Sleep(200);
        }
    }

    /// <summary>Taps the canvas point (canvas units, origin at the centre, y up) where the letterboxed view shows it.</summary>
    public void TapCanvas(float x, float y)
    {
        var (sx, sy) = ViewGeometry.CanvasToScreen(Rect, x, y);
        _display.Tap(sx, sy);
    }

    /// <summary>The seed the window tests start the game with, so they know its grown-up check's questions.</summary>
    public const int Seed = 5;

    /// <summary>
    /// Answers the game's <paramref name="nth"/> grown-up check (its questions follow from <see cref="Seed"/>)
    /// by tapping the numbers it asks for.
    /// </summary>
    public void AnswerGrownUpCheck(int nth = 1)
    {
        var gate = new Shopwright.Shell.ParentalGate(Seed);
        for (var i = 0; i < nth; i++) gate.Ask(() => { }, () => { });
        Thread.Sleep(300); // the check comes up in the frame after the tap
        foreach (var digit in gate.Answer.ToArray())
        {
            var key = gate.KeyCentre(digit);
            TapCanvas(key.X, key.Y);
            Thread.Sleep(150);
        }
    }

    /// <summary>A 0 ms click on the canvas point.</summary>
    public void QuickClickCanvas(float x, float y)
    {
        var (sx, sy) = ViewGeometry.CanvasToScreen(Rect, x, y);
        _display.QuickClick(sx, sy);
    }

    /// <summary>What is wrong with the window's letterbox on this screen, or null when it looks right.</summary>
    public static string? LetterboxProblem(SKBitmap screen, SKRectI window)
    {
        if (!SKRectI.Create(screen.Width, screen.Height).Contains(window)) return $"the window {window} is not all on the screen";
        var view = ViewGeometry.ExpectedView(window.Width, window.Height);
        view.Offset(window.Left, window.Top);
        // Every pixel of a bar is black, up to one pixel from the view's edge.
        var bars = new List<SKRectI>();
        if (view.Left > window.Left) bars.Add(new SKRectI(window.Left, window.Top, view.Left - 1, window.Bottom));
        if (view.Right < window.Right) bars.Add(new SKRectI(view.Right + 1, window.Top, window.Right, window.Bottom));
        if (view.Top > window.Top) bars.Add(new SKRectI(window.Left, window.Top, window.Right, view.Top - 1));
        if (view.Bottom < window.Bottom) bars.Add(new SKRectI(window.Left, view.Bottom + 1, window.Right, window.Bottom));
        foreach (var bar in bars)
            for (int y = bar.Top; y < bar.Bottom; y += 7)
            for (int x = bar.Left; x < bar.Right; x += 7)
                if (!Pixels.IsBlack(screen.GetPixel(x, y)))
                    return $"the bar {bar} is not black at ({x}, {y}): {screen.GetPixel(x, y)}";
        // The game is drawn right up to the view's edges: two pixels inside them, nearly every pixel has colour.
        int samples = 0, dark = 0;
        void Inside(int x, int y)
        {
            samples++;
            var c = screen.GetPixel(x, y);
            if (Math.Max(c.Red, Math.Max(c.Green, c.Blue)) < 24) dark++;
        }
        for (int x = view.Left + 2; x < view.Right - 2; x += 5)
        {
            Inside(x, view.Top + 2);
            Inside(x, view.Bottom - 3);
        }
        for (int y = view.Top + 2; y < view.Bottom - 2; y += 5)
        {
            Inside(view.Left + 2, y);
            Inside(view.Right - 3, y);
        }
        if (dark * 10 > samples) return $"{dark} of {samples} pixels along the inside of the view {view} are black";
        return null;
    }

    public void Dispose() => Game.Dispose();
}
