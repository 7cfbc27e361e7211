using Microsoft.Xna.Framework;
using Shopwright.Desktop.Rendering;

namespace Shopwright.Tests.Desktop;

public class LetterboxTests
{
    [Theory]
    [InlineData(1200, 800, 0, 0, 1200, 800)]     // exactly 3:2: no bars
    [InlineData(1920, 1080, 150, 0, 1620, 1080)] // wide: bars left and right
    [InlineData(1000, 450, 162, 0, 675, 450)]    // odd bar split rounds down on the left
    [InlineData(500, 700, 0, 183, 500, 333)]     // tall: bars top and bottom
    [InlineData(800, 1280, 0, 373, 800, 533)]    // portrait screen
    [InlineData(301, 200, 0, 0, 300, 200)]       // one spare column
    [InlineData(3, 2, 0, 0, 3, 2)]
    public void FitsTheLargestCentredThreeByTwoView(int w, int h, int x, int y, int vw, int vh)
    {
        var view = Letterbox.Fit(w, h);

        Assert.Equal(new Rectangle(x, y, vw, vh), view);
        // Largest: one more row (and its half-column share) would no longer fit the window.
        Assert.True(view.Width == w || view.Height == h);
        Assert.InRange(view.Width * 2 - view.Height * 3, -2, 2);
    }

    [Theory]
    [InlineData(0, 600)]
    [InlineData(800, 0)]
    [InlineData(-5, 10)]
    public void AWindowWithoutAreaHasAnEmptyView(int w, int h)
    {
        var box = new Letterbox(w, h);

        Assert.True(box.IsEmpty);
        Assert.False(box.Contains(new Vector2(0, 0)));
        Assert.False(box.TryWindowToView(new Vector2(0, 0), out _));
    }

    /// <summary>A window too thin for a whole 3:2 view still shows one (a pixel high or wide), so a shot can be saved.</summary>
    [Theory]
    [InlineData(1, 1, 0, 0)]
    [InlineData(1, 800, 0, 399)]
    [InlineData(2, 1, 0, 0)]
    public void AWindowTooThinForTheViewStillShowsAPixelOfIt(int w, int h, int x, int y)
    {
        var box = new Letterbox(w, h);

        Assert.False(box.IsEmpty);
        Assert.Equal(new Rectangle(x, y, 1, 1), box.View);
    }

    public static TheoryData<int, int, float, float, bool, float, float> Clicks => new()
    {
        // window 1000 x 450: view 675 x 450 at x = 162
        { 1000, 450, 162f, 0f, true, 0f, 0f },          // the view's top-left pixel
        { 1000, 450, 161.9f, 10f, false, -0.1f, 10f },  // just on the left bar
        { 1000, 450, 836.5f, 449.5f, true, 674.5f, 449.5f }, // the bottom-right pixel
        { 1000, 450, 837f, 10f, false, 675f, 10f },     // first pixel of the right bar
        { 1000, 450, 500f, 225f, true, 338f, 225f },    // window centre is near the view centre
        // window 500 x 700: view 500 x 333 at y = 183
        { 500, 700, 250f, 100f, false, 250f, -83f },    // top bar
        { 500, 700, 250f, 183f, true, 250f, 0f },
        { 500, 700, 250f, 516f, false, 250f, 333f },    // bottom bar starts at 183 + 333
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void MapsWindowPixelsToViewPixelsAndIgnoresTheBars(int w, int h, float px, float py, bool onView, float vx, float vy)
    {
        var box = new Letterbox(w, h);

        bool hit = box.TryWindowToView(new Vector2(px, py), out var view);

        Assert.Equal(onView, hit);
        Assert.Equal(vx, view.X, 3);
        Assert.Equal(vy, view.Y, 3);
        var back = box.ViewToWindow(view);
        Assert.Equal(px, back.X, 3);
        Assert.Equal(py, back.Y, 3);
    }

    [Fact]
    public void ADragThatLeavesTheViewStaysOnItsEdge()
    {
        var box = new Letterbox(1000, 450);

        Assert.Equal(new Vector2(0, 0), box.ClampToView(new Vector2(-40, -3)));
        Assert.Equal(new Vector2(674, 449), box.ClampToView(new Vector2(900, 460)));
        Assert.Equal(new Vector2(300, 200), box.ClampToView(new Vector2(300, 200)));
    }
}
