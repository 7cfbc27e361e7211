using Shopwright.Desktop.Rendering;

namespace Shopwright.Tests.Desktop;

public sealed class SceneSpritePlanTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("shopwright-plan-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AVisitKeepsItsFirstFrameWholeAndTheFirstSizeOfEachSpriteMetLater()
    {
        var plan = new SceneSpritePlan();
        plan.Record("Level", [("bg.svg", 4), ("crane.svg", 4), ("crane.svg", 6)],
            [("crane.svg", 7), ("star.svg", 2), ("star.svg", 3), ("ball.svg", 5)]);

        Assert.Equal([("bg.svg", 4), ("crane.svg", 4), ("crane.svg", 6), ("star.svg", 2), ("ball.svg", 5)], plan.SpritesOf("Level"));

        plan.Record("Level", [], []); // a visit that drew nothing leaves what was known
        Assert.Equal(5, plan.SpritesOf("Level").Count);
        plan.Record("Level", [("bg.svg", 3)], []);
        Assert.Equal([("bg.svg", 3)], plan.SpritesOf("Level"));
    }

    [Fact]
    public void ALaterSizeNoKeptSizeCanStandInForIsKeptToo()
    {
        var plan = new SceneSpritePlan();
        // The panel shows at bucket 4, then much larger in a later card, then small in a corner.
        plan.Record("Menu", [("panel.svg", 4)],
            [("panel.svg", 6), ("panel.svg", 7), ("panel.svg", 5), ("panel.svg", 2), ("panel.svg", 1), ("panel.svg", 3)]);

        // 6: nothing within reach (4 is two smaller), so it would be drawn from its file when first shown.
        // 7 and 5: 6 stands in (one smaller until made; one larger for good). 2: 4 is two larger, drawn smaller.
        // 1: 4 is three larger, too far. 3: 4 is one larger.
        Assert.Equal([("panel.svg", 4), ("panel.svg", 6), ("panel.svg", 1)], plan.SpritesOf("Menu"));
    }

    [Fact]
    public void TheSpritesAfterASceneAreThoseOfEverySceneThatFollowedIt()
    {
        var plan = new SceneSpritePlan();
        plan.Record("Loading", [("bar.svg", 4)], []);
        plan.Record("Menu", [("title.svg", 4)], []);
        plan.Record("Level", [("bg.svg", 4), ("bar.svg", 4)], []);
        plan.Followed("End", "Menu");
        plan.Followed("End", "Loading");
        plan.Followed("End", "Menu");

        Assert.Equal(["Menu", "Loading"], plan.NextOf("End"));
        Assert.Equal(new HashSet<(string, int)> { ("title.svg", 4), ("bar.svg", 4) }, plan.SpritesAfter("End"));
        Assert.Empty(plan.SpritesAfter("Level"));
        Assert.Empty(plan.SpritesOf("Nowhere"));
    }

    [Fact]
    public void APlanComesBackFromItsFileAsItWasSaved()
    {
        var cache = new RasterDiskCache(_folder);
        var plan = SceneSpritePlan.ForView(cache, 1920, 1280);
        plan.Record("0-MainMenu", [("shell/menu bg.svg", 4), ("common/hand.svg", -3)], [("shell/popup.svg", 2)]);
        plan.Followed("0-MainMenu", "LoadingSceen");
        plan.Save();

        var again = SceneSpritePlan.ForView(cache, 1920, 1280);
        Assert.Equal(plan.SpritesOf("0-MainMenu"), again.SpritesOf("0-MainMenu"));
        Assert.Equal(["LoadingSceen"], again.NextOf("0-MainMenu"));
        // Another view size has a plan of its own.
        Assert.Empty(SceneSpritePlan.ForView(cache, 1200, 800).SpritesOf("0-MainMenu"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a plan\nscene\tA\n")]
    [InlineData("shopwright scene sprites 1\nsprite\t4\tbefore_any_scene.svg\n")]
    [InlineData("shopwright scene sprites 1\nscene\tA\nsprite\tfour\tbg.svg\n")]
    [InlineData("shopwright scene sprites 1\nscene\tA\nsprite\t999\tbg.svg\n")]
    [InlineData("shopwright scene sprites 1\nscene\tA\nsprite\t4\tbg.svg\nsomething else\n")]
    public void ADamagedPlanIsReadAsNoPlanAtAll(string text)
    {
        var cache = new RasterDiskCache(_folder);
        File.WriteAllText(Path.Combine(_folder, "scenes-960x640.plan"), text);

        var plan = SceneSpritePlan.ForView(cache, 960, 640);

        Assert.Empty(plan.SpritesOf("A"));
        Assert.False(new SceneSpritePlan().Parse(text));
    }
}
