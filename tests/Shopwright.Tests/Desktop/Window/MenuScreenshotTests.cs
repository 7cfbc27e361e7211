using Shopwright.Desktop.Rendering;
using Shopwright.Platform.Services;
using Shopwright.Shell;
using SkiaSharp;

namespace Shopwright.Tests.Window;

/// <summary>The menu as the window draws it, saved by <c>--screenshot</c> and held against the game's own sprites.</summary>
[Collection(VirtualDisplayCollection.Name)]
public class MenuScreenshotTests(VirtualDisplay display)
{
    // Canvas rectangles of the menu (left, bottom, right, top) where only the background is drawn: the left
    // strip below the sound switch in the corner, the sky above the title, and the grass below the policy panel.
    private static readonly (float L, float B, float R, float T)[] BackgroundOnly =
    [
        (-480, -320, -395, 160),
        (-480, 245, 365, 320),
        (-150, -320, 480, -262),
    ];

    // The play button ends its slide-in at (-287, -137); its idle pulse is back at scale 1 at 2.4 s.
    private const float PlayX = -287f, PlayY = -137f;
    // Below this canvas height the rate button may overlap it.
    private const float RateButtonTop = -185f;

    /// <summary>A window too thin for the whole view still saves a shot of it and ends on time.</summary>
    [WindowTheory("Xvfb")]
    [InlineData("1x1")]
    [InlineData("1x800")]
    public void A_window_too_small_for_the_view_still_takes_its_shot_and_ends(string size)
    {
        using var folder = new GameFolder("tiny-shot");
        string png = folder.File("tiny.png");

        using var game = GameProcess.RunToEnd(folder, display.Name, folder.With("--size", size, "--screenshot", png, "--at", "0.2", "--seconds", "0.5"));

        Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode}: {game.StdErr}");
        using var shot = SKBitmap.Decode(png);
        Assert.Equal((1, 1), (shot.Width, shot.Height));
    }

    [WindowFact("Xvfb")]
    public void The_menu_shows_its_background_and_the_play_button_where_the_scene_puts_them()
    {
        using var folder = new GameFolder("menu-shot");
        // A grown-up said no earlier: no consent panel over the menu, and no banner.
        new StoredSettings(folder.Settings).SetInt(S0_MainScript.ConsentKey, 2);
        string png = folder.File("menu.png");

        using var game = GameProcess.RunToEnd(folder, display.Name, folder.With("--screenshot", png, "--at", "2.4", "--seconds", "2.5"));

        Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode}: {game.StdErr}");
        Assert.Contains("screenshot saved", game.StdOut);
        using var shot = SKBitmap.Decode(png);
        Assert.NotNull(shot);
        Assert.Equal((1200, 800), (shot.Width, shot.Height)); // the default window is 3:2: the view fills it
        var view = SKRectI.Create(0, 0, shot.Width, shot.Height);
        float scale = ViewGeometry.Scale(view);

        using var sprites = new SvgRasterizer(ViewGeometry.SpritesFolder);
        var background = sprites.RasterizeExact("shell/menu_bg.svg", scale);
        int checkedBackground = 0, wrongBackground = 0;
        var firstWrong = "";
        foreach (var (l, b, r, t) in BackgroundOnly)
        {
            var from = ViewGeometry.CanvasToView(view, l, t);
            var to = ViewGeometry.CanvasToView(view, r, b);
            for (int y = (int)from.Y + 2; y < (int)to.Y - 2; y += 6)
            for (int x = (int)from.X + 2; x < (int)to.X - 2; x += 6)
            {
                if (Pixels.Solid(background, x, y, 1) is not { } want) continue;
                checkedBackground++;
                if (Pixels.Near(shot.GetPixel(x, y), want, 6)) continue;
                if (wrongBackground++ == 0) firstWrong = $"({x}, {y}) is {shot.GetPixel(x, y)}, the background there is {want}";
            }
        }
        Assert.True(checkedBackground > 1000, $"only {checkedBackground} background pixels could be checked");
        Assert.True(wrongBackground * 50 <= checkedBackground,
            $"{wrongBackground} of {checkedBackground} background pixels differ from the background sprite; first: {firstWrong}");

        var button = sprites.RasterizeExact("shell/btn_play.svg", scale);
        var centre = ViewGeometry.CanvasToView(view, PlayX, PlayY);
        int left = (int)MathF.Round(centre.X - button.Width / 2f), top = (int)MathF.Round(centre.Y - button.Height / 2f);
        int rateTop = (int)ViewGeometry.CanvasToView(view, 0, RateButtonTop).Y;
        int checkedButton = 0, wrongButton = 0, unlikeBackground = 0;
        firstWrong = "";
        for (int by = 0; by < button.Height; by += 3)
        for (int bx = 0; bx < button.Width; bx += 3)
        {
            int x = left + bx, y = top + by;
            if (y >= rateTop || Pixels.Solid(button, bx, by, 2) is not { } want) continue;
            checkedButton++;
            if (Pixels.Opaque(background, x, y) is { } under && !Pixels.Near(under, want, 30)) unlikeBackground++;
            if (Pixels.Near(shot.GetPixel(x, y), want, 10)) continue;
            if (wrongButton++ == 0) firstWrong = $"({x}, {y}) is {shot.GetPixel(x, y)}, the button there is {want}";
        }
        Assert.True(checkedButton > 300, $"only {checkedButton} play button pixels could be checked");
        Assert.True(unlikeBackground * 2 > checkedButton, "the play button's pixels are too like the background to tell them apart");
        Assert.True(wrongButton * 20 <= checkedButton,
            $"{wrongButton} of {checkedButton} pixels around the play button's place differ from it; first: {firstWrong}");
    }
}
