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
    }

    [Fact]
    public void AShortVisitAddsToWhatALongerOneLearntItsOwnSizesFirst()
    {
        var plan = new SceneSpritePlan();
        plan.Record("Level", [("bg.svg", 4), ("crane.svg", 4)], [("advert.svg", 6), ("star.svg", 2)]);
        // Left before the advert showed, with the background drawn one size smaller this time.
        plan.Record("Level", [("bg.svg", 3), ("crane.svg", 4)], []);

        Assert.Equal([("bg.svg", 3), ("crane.svg", 4), ("bg.svg", 4), ("advert.svg", 6), ("star.svg", 2)], plan.SpritesOf("Level"));
    }

    [Theory]
    [InlineData(SceneSpritePlan.UnmetVisits, true)]       // not met in as many visits as are allowed: still made ahead
    [InlineData(SceneSpritePlan.UnmetVisits + 1, false)]  // one more: let go
    public void ASizeNotMetForSomeVisitsInARowIsLetGoAndOneMetAgainStartsCountingAfresh(int visitsWithout, bool kept)
    {
        // Every visit is a run of its own (the plan read from its file, then saved), as a player starts the game.
        SceneSpritePlan Visit(params (string, int)[] later)
        {
            var plan = SceneSpritePlan.ForView(new RasterDiskCache(_folder), 960, 640);
            plan.Record("Level", [("bg.svg", 4)], later);
            plan.Save();
            return plan;
        }

        Visit(("advert.svg", 6), ("star.svg", 2));
        for (int i = 1; i < visitsWithout; i++) Visit(("star.svg", 2));
        Visit(("star.svg", 2));
        var last = SceneSpritePlan.ForView(new RasterDiskCache(_folder), 960, 640);

        Assert.Equal(kept, last.SpritesOf("Level").Contains(("advert.svg", 6)));
        Assert.Contains(("star.svg", 2), last.SpritesOf("Level"));
        if (!kept) return;
        // Met once more, it has all its visits again before it goes.
        Visit(("advert.svg", 6));
        for (int i = 0; i < SceneSpritePlan.UnmetVisits; i++) Visit();
        Assert.Contains(("advert.svg", 6), SceneSpritePlan.ForView(new RasterDiskCache(_folder), 960, 640).SpritesOf("Level"));
    }

    [Fact]
    public void RunsSavingOneAfterAnotherOrAtOnceEachAddTheirVisitsToTheFile()
    {
        var cache = new RasterDiskCache(_folder);
        // Both read the plan before either saved.
        var first = SceneSpritePlan.ForView(cache, 960, 640);
        var second = SceneSpritePlan.ForView(cache, 960, 640);
        first.Record("Menu", [("title.svg", 4)], []);
        first.Followed("Menu", "Level");
        second.Record("Level", [("bg.svg", 4)], []);
        second.Save();
        first.Save();
        first.Save(); // nothing new: nothing changes

        var read = SceneSpritePlan.ForView(cache, 960, 640);
        Assert.Equal([("title.svg", 4)], read.SpritesOf("Menu"));
        Assert.Equal([("bg.svg", 4)], read.SpritesOf("Level"));
        Assert.Equal(["Level"], read.NextOf("Menu"));

        // Many at once: none is lost, and the file is a whole plan at the end.
        var runs = Enumerable.Range(0, 12).Select(i =>
        {
            var run = SceneSpritePlan.ForView(cache, 960, 640);
            run.Record($"Scene{i}", [($"s{i}.svg", 4)], []);
            return run;
        }).ToList();
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = 12 }, run => run.Save());
        var all = SceneSpritePlan.ForView(cache, 960, 640);
        for (int i = 0; i < runs.Count; i++) Assert.Equal([($"s{i}.svg", 4)], all.SpritesOf($"Scene{i}"));
        Assert.Equal([("bg.svg", 4)], all.SpritesOf("Level"));
        Assert.DoesNotContain(Directory.GetFiles(_folder), f => f.EndsWith(".tmp", StringComparison.Ordinal));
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
    [InlineData("shopwright scene sprites 2\nscene\tA\nsprite\t4\tbg.svg\n")]
    [InlineData("shopwright scene sprites 2\nscene\tA\nsprite\t4\t-1\tbg.svg\n")]
    [InlineData("shopwright scene sprites 2\nscene\tA\nsprite\t4\t99\tbg.svg\n")]
    public void ADamagedPlanIsReportedReadAsNoPlanAtAllAndReplacedAtTheNextSave(string text)
    {
        var cache = new RasterDiskCache(_folder);
        string file = Path.Combine(_folder, "scene-sprites-960x640.plan");
        File.WriteAllText(file, text);
        var warnings = new List<string>();

        var plan = SceneSpritePlan.ForView(cache, 960, 640, warnings.Add);

        Assert.Empty(plan.SpritesOf("A"));
        Assert.False(new SceneSpritePlan().Parse(text));
        var warning = Assert.Single(warnings);
        Assert.Contains(file, warning);
        Assert.Contains("damaged", warning);

        plan.Record("B", [("bg.svg", 4)], []);
        plan.Save();
        warnings.Clear();
        Assert.Equal([("bg.svg", 4)], SceneSpritePlan.ForView(cache, 960, 640, warnings.Add).SpritesOf("B"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void APlanOfTheFirstKindIsReadWithEverySizeJustMetUntilThisKindIsSavedBesideIt()
    {
        // Earlier builds keep their plan in a file of their own, which they would take this kind for damage in.
        string firstKind = Path.Combine(_folder, "scenes-960x640.plan");
        File.WriteAllText(firstKind, "shopwright scene sprites 1\nscene\tA\nnext\tB\nsprite\t4\tbg.svg\n");
        var cache = new RasterDiskCache(_folder);

        var plan = SceneSpritePlan.ForView(cache, 960, 640);
        Assert.Equal([("bg.svg", 4)], plan.SpritesOf("A"));
        Assert.Equal(["B"], plan.NextOf("A"));
        Assert.Contains("sprite\t4\t0\tbg.svg", plan.Write());

        plan.Record("B", [("title.svg", 4)], []);
        plan.Save();
        var again = SceneSpritePlan.ForView(cache, 960, 640);
        Assert.Equal([("bg.svg", 4)], again.SpritesOf("A"));
        Assert.Equal([("title.svg", 4)], again.SpritesOf("B"));
        Assert.StartsWith("shopwright scene sprites 1\n", File.ReadAllText(firstKind));
    }
}
