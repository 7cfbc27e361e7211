using Shopwright.Desktop.CommandLine;
using Shopwright.Desktop.Rendering;
using Shopwright.Desktop.Run;
using Shopwright.Desktop.Text;
using Shopwright.Platform;
using Shopwright.Platform.Rendering;
using Shopwright.Tests.TestKit;

namespace Shopwright.Tests.Desktop;

/// <summary>
/// The game built on a background thread while the window opens: handed over whole before the first step, its
/// first frame's sprites made for the window's view, and a failure told as a start on one thread tells it.
/// </summary>
[Collection(Shell.ShellCollection.Name)]
public sealed class GameStartTests : IDisposable
{
    private readonly TempFolder _folder = new("game-start");

    public void Dispose() => _folder.Dispose();

    private Engine NewEngine(string? contentRoot = null) =>
        GameBoot.CreateEngine(new BootOptions { SettingsFolder = _folder.Folder("settings"), HouseAds = false, ContentRoot = contentRoot });

    private static HostOptions Options(params string[] args) => HostOptions.Parse(args);

    [Fact]
    public void The_game_is_built_on_another_thread_and_handed_over_whole_before_its_first_step()
    {
        int builtOn = -1;
        using var start = new GameStart(Options("--scene", "LastSceen"), () =>
        {
            builtOn = Environment.CurrentManagedThreadId;
            return NewEngine();
        });
        start.Begin();

        var ready = start.TakeOver();

        Assert.NotEqual(Environment.CurrentManagedThreadId, builtOn);
        Assert.Equal("LastSceen", ready.Engine.CurrentScene.Name);
        Assert.Equal(0, ready.Engine.Frame);
        Assert.Same(ready, start.TakeOver()); // taking over again is the same game
        ready.Frames.Step();
        Assert.Equal(1, ready.Engine.Frame);
    }

    /// <summary>What goes wrong on the builder thread, and what the program prints and exits with for it.</summary>
    public static TheoryData<string, bool> Failures => new()
    {
        { "unknown scene", true }, { "unknown scene", false },
        { "broken scene file", true }, { "broken scene file", false },
        { "unwritable folder", true }, { "unwritable folder", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_while_building_is_the_same_line_and_exit_code_on_either_thread(string failure, bool background)
    {
        var content = BrokenContent();
        var (options, create, exitCode, message) = failure switch
        {
            "unknown scene" => (Options("--scene", "Nowhere"), (Func<Engine>)(() => NewEngine()), 2,
                $"--scene Nowhere: no such scene (the scenes are {string.Join(", ", GameBoot.Chain)}) (try --help)"),
            "broken scene file" => (Options(), () => NewEngine(content), 1, SceneFileProblem(content)),
            _ => (Options(), () => throw new UnauthorizedAccessException("Access to the path '/settings' is denied."), 1,
                "cannot start: Access to the path '/settings' is denied."),
        };
        using var start = new GameStart(options, create);

        var e = Assert.Throws<GameStartException>(() =>
        {
            if (!background) start.BuildHere();
            else
            {
                start.Begin();
                start.TakeOver();
            }
        });

        Assert.Equal(exitCode, e.ExitCode);
        Assert.Equal(message, e.Message);
        Assert.Null(start.Engine);
    }

    /// <summary>
    /// A window opens at the size its command line asks for, so the builder need not wait for it; a full-screen
    /// one tells its size once its device is up, and one that never does gets no sprites made ahead.
    /// </summary>
    [Theory]
    [InlineData("--size 1200x900", 0, 0, 800)] // a 1200 x 800 view with bars above and below
    [InlineData("--fullscreen", 1920, 1080, 1080)]
    [InlineData("--fullscreen", 0, 0, 0)]
    public void The_first_frames_sprites_are_made_for_the_windows_view_and_taken_by_its_first_draw(
        string args, int backBufferWidth, int backBufferHeight, int viewHeight)
    {
        using var sprites = new SvgRasterizer(Path.Combine(Repo.Content, "sprites"));
        using var start = new GameStart(Options(args.Split(' ')), () => NewEngine(), sprites);
        start.Begin();
        if (backBufferWidth > 0) start.ViewKnown(backBufferWidth, backBufferHeight);

        var ready = start.TakeOver();

        Assert.Equal(GameBoot.FirstScene, ready.Engine.CurrentScene.Name);
        if (viewHeight == 0)
        {
            Assert.Equal(0, sprites.AheadCount);
            return;
        }
        var needed = new List<(string Sprite, float Density)>();
        var list = new RenderList();
        ready.Engine.Render(list);
        DrawListRenderer.NeededSprites(list, viewHeight, needed);
        var keys = needed.Select(n => (n.Sprite, ScaleBuckets.RoundUp(n.Density))).Distinct().ToList();
        Assert.NotEmpty(keys);
        Assert.Equal(keys.Count, sprites.AheadCount);
        foreach (var (sprite, scale) in keys)
        {
            var image = sprites.RasterizeExact(sprite, scale);
            Assert.Equal(scale, image.PixelsPerUnit, 3);
        }
        Assert.Equal(0, sprites.AheadCount);
    }

    [Fact]
    public void A_sprite_made_ahead_that_cannot_be_read_fails_its_draw_as_it_would_have_anyway()
    {
        using var sprites = new SvgRasterizer(DesktopFixtures.Raster);
        var direct = Assert.Throws<SpriteLoadException>(() => sprites.RasterizeExact("broken.svg", 1f));

        sprites.RasterizeAhead("broken.svg", 1f);

        var ahead = Assert.Throws<SpriteLoadException>(() => sprites.RasterizeExact("broken.svg", 1f));
        Assert.Equal(direct.Message, ahead.Message);
        Assert.Equal(0, sprites.AheadCount);
    }

    /// <summary>
    /// The window's font is loaded beside the build and handed over once; a damaged one is the same error the
    /// window would have met loading it itself, and one never taken goes with the start.
    /// </summary>
    [Theory]
    [InlineData("taken")]
    [InlineData("damaged")]
    [InlineData("never taken")]
    public void The_font_is_loaded_beside_the_build_and_handed_over_once(string how)
    {
        var fonts = _folder.Folder("fonts");
        var real = File.ReadAllBytes(Path.Combine(FontLibrary.DefaultDirectory, FontLibrary.RegularFile));
        File.WriteAllBytes(Path.Combine(fonts, FontLibrary.RegularFile), how == "damaged" ? real[..100] : real);
        FontLibrary? made = null;
        var start = new GameStart(Options(), () => NewEngine(), fonts: () =>
        {
            var library = new FontLibrary(fonts);
            Volatile.Write(ref made, library);
            return library;
        });
        using (start)
        {
            start.Begin();
            switch (how)
            {
                case "damaged":
                    var direct = Assert.Throws<FontFileException>(() => new FontLibrary(fonts));
                    Assert.Equal(direct.Message, Assert.Throws<FontFileException>(() => start.TakeFonts()).Message);
                    return;
                case "taken":
                    // Loaded without being asked for: the window's thread only takes it.
                    Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref made) != null, TimeSpan.FromSeconds(30)));
                    using (var taken = start.TakeFonts())
                    {
                        Assert.Same(made, taken);
                        Assert.Null(start.TakeFonts()); // the window owns it now
                        start.Dispose();
                        Assert.NotNull(taken!.GetFont(24)); // and the start's end leaves it be
                    }
                    return;
                default:
                    start.TakeOver();
                    break;
            }
        }
        Assert.Throws<ObjectDisposedException>(() => made!.GetFont(24));
    }

    /// <summary>A content folder whose first scene file is not a scene.</summary>
    private string BrokenContent()
    {
        var root = _folder.Folder("content");
        Directory.CreateDirectory(Path.Combine(root, "sprites"));
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        var scenes = Directory.CreateDirectory(Path.Combine(root, "scenes")).FullName;
        File.WriteAllText(Path.Combine(scenes, GameBoot.FirstScene + ".yaml"), "objects: [ { name: \"unclosed\n");
        return root;
    }

    /// <summary>What loading the broken first scene says on a single thread.</summary>
    private string SceneFileProblem(string content)
    {
        using var engine = NewEngine(content);
        return Assert.Throws<SceneFileException>(() => engine.LoadSceneNow(GameBoot.FirstScene)).Message;
    }
}
