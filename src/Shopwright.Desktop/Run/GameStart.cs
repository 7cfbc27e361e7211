using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Shopwright.Desktop.CommandLine;
using Shopwright.Desktop.Rendering;
using Shopwright.Desktop.Text;
using Shopwright.Desktop.Window;
using Shopwright.Platform;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Rendering;

namespace Shopwright.Desktop.Run;

/// <summary>
/// The game could not start: the message is the one line to print after "shopwright: ", the exit code the
/// program's status.
/// </summary>
public sealed class GameStartException : Exception
{
    public GameStartException(string message, int exitCode, Exception? inner = null) : base(message, inner) => ExitCode = exitCode;

    public int ExitCode { get; }
}

/// <summary>
/// Everything the game needs before its first step, made off the window's thread while the window and its
/// drawing device open: the engine, its first scene (file read, objects made, components woken), the run, and
/// the first frame's sprites read from the disk cache (or drawn). The window takes it over with
/// <see cref="TakeOver"/> before its first step; from then on only the window's thread touches the engine.
/// </summary>
/// <remarks>
/// Nothing of the engine is shared while it is being built: the builder thread has it alone until
/// <see cref="TakeOver"/> returns, and the window only hands the builder the view's size (<see cref="ViewKnown"/>).
/// A failure on the builder (a broken scene file, a folder that cannot be written) comes out of
/// <see cref="TakeOver"/> as a <see cref="GameStartException"/> with the same line and exit code as a start on
/// one thread.
/// </remarks>
public sealed class GameStart : IDisposable
{
    /// <summary>The game as the window takes it over.</summary>
    public sealed class Ready
    {
        public required Engine Engine { get; init; }
        public required GameRun Run { get; init; }
        public required IFrameSource Frames { get; init; }
        /// <summary>The player's remembered mute choice.</summary>
        public required bool Muted { get; init; }
        /// <summary>How long the first scene took to build (its file, objects and wake).</summary>
        public required double SceneBuildMs { get; init; }

        /// <summary>
        /// Call once the first frame is on the screen: every sound recipe is then rendered on background threads,
        /// so that no later scene or frame waits for one (the first scene's own sounds are made as they are asked
        /// for). Until then the machine's cores are left to the window and the first frame. A headless run plays
        /// nothing and needs only each clip's length, which is known without rendering, so it renders none.
        /// </summary>
        public void FirstFrameShown()
        {
            if (_soundsStarted || Headless) return;
            _soundsStarted = true;
            var sounds = AudioSource.LibraryFor(Engine);
            sounds.Prefetch(sounds.Names());
        }

        internal bool Headless { get; init; }
        private bool _soundsStarted;
    }

    private readonly HostOptions _options;
    private readonly Func<Engine> _createEngine;
    private readonly Func<GameRun, IFrameSource> _frames;
    private readonly TaskCompletionSource<(int Width, int Height)> _view = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task<Ready>? _build;
    private readonly Func<FontLibrary>? _makeFonts;
    private Task<FontLibrary>? _fonts;
    private Ready? _ready;
    private bool _disposed;

    /// <param name="options">The command line: the first scene, the run's limits, headless or not.</param>
    /// <param name="createEngine">Makes the engine (see <see cref="GameBoot"/>); may throw IO errors.</param>
    /// <param name="sprites">Where the first frame's sprites are made ahead; null makes none ahead.</param>
    /// <param name="frames">What the window steps, made from the run (the run's own frame source when null).</param>
    /// <param name="fonts">Loads the font the window draws with, beside the build; the window loads it when null.</param>
    public GameStart(HostOptions options, Func<Engine> createEngine, SvgRasterizer? sprites = null,
        Func<GameRun, IFrameSource>? frames = null, Func<FontLibrary>? fonts = null)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _createEngine = createEngine ?? throw new ArgumentNullException(nameof(createEngine));
        Sprites = sprites;
        _frames = frames ?? (run => new EngineFrameSource(run));
        _makeFonts = fonts;
    }

    /// <summary>The rasteriser the first frame's sprites are made ahead on; the window draws with it.</summary>
    public SvgRasterizer? Sprites { get; }

    /// <summary>The sprites folder, known before the engine is; no content folder is a failure to start.</summary>
    public static string SpritesFolder
    {
        get
        {
            try { return new ContentLibrary(ContentLibrary.FindDefaultRoot()).SpritesFolder; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new GameStartException($"cannot start: {e.Message}", 1, e);
            }
        }
    }

    /// <summary>Starts building on a background thread.</summary>
    public void Begin()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_build != null) throw new InvalidOperationException("The game is already being built.");
        // The font's file is read and parsed beside the build, so the window's thread finds it ready. It is started
        // from the builder, which so also pays for waking the thread pool: the window's thread goes straight on.
        if (_makeFonts is { } makeFonts)
            _fonts = new Task<FontLibrary>(() =>
            {
                var fonts = makeFonts();
                fonts.WarmUp();
                return fonts;
            });
        _build = Task.Factory.StartNew(() =>
        {
            StartAside();
            return Build();
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>What goes on beside the build: the font, and on a first run the SVG library's setting up.</summary>
    private void StartAside()
    {
        _fonts?.Start(TaskScheduler.Default);
        Task.Run(CompileStepAhead);
        // With no sprite on disk yet (a first run) every sprite is drawn from its SVG: the SVG library then sets
        // itself up beside the window rather than in front of the first sprite.
        if (Sprites is { } sprites && NoSpriteOnDisk(sprites)) Task.Run(sprites.WarmUp);
    }

    /// <summary>
    /// The engine's step is compiled fully optimised at its first call, never ahead of time; compiled here, beside
    /// the window's opening, it is ready for the first step on the window's thread.
    /// </summary>
    private static void CompileStepAhead()
    {
        foreach (var name in (ReadOnlySpan<string>)[nameof(Engine.Step), "StartDue"])
            if (typeof(Engine).GetMethod(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance) is { } method)
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }

    private static bool NoSpriteOnDisk(SvgRasterizer sprites)
    {
        var folder = sprites.DiskCache?.Folder;
        try { return folder == null || !Directory.Exists(folder) || !Directory.EnumerateFiles(folder).Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    /// <summary>Builds on this thread (a headless run, which has no window to wait for).</summary>
    public Ready BuildHere()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_build != null) throw new InvalidOperationException("The game is already being built.");
        _view.TrySetCanceled();
        _build = Task.FromResult(Build());
        return _ready = _build.Result;
    }

    /// <summary>
    /// The window's back buffer is this size. A full-screen start makes its first frame's sprites for it once told
    /// (a window opens at the size the command line asks for, which the builder knows without waiting).
    /// </summary>
    public void ViewKnown(int backBufferWidth, int backBufferHeight) => _view.TrySetResult((backBufferWidth, backBufferHeight));

    /// <summary>
    /// Waits for the build and hands the game to the calling thread, which alone may touch the engine from now
    /// on. Throws <see cref="GameStartException"/> when the game cannot start.
    /// </summary>
    public Ready TakeOver()
    {
        if (_ready != null) return _ready;
        ObjectDisposedException.ThrowIf(_disposed, this);
        var build = _build ?? throw new InvalidOperationException("The game's build has not begun.");
        _view.TrySetCanceled(); // a window that took over without saying its size: nothing more to wait for
        return _ready = build.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The font loaded beside the build, waited for, and from now on the caller's to dispose; null when none was
    /// asked for, or when it has been taken already. A damaged font comes out as its <see cref="FontFileException"/>.
    /// </summary>
    public FontLibrary? TakeFonts()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var fonts = _fonts;
        _fonts = null;
        return fonts?.GetAwaiter().GetResult();
    }

    /// <summary>How long the first scene took to build (its file, objects and wake), once it has been.</summary>
    public double SceneBuildMs { get; private set; }

    /// <summary>The engine, once it is built (null before, or when it could not be).</summary>
    public Engine? Engine => _ready?.Engine ?? (_build is { IsCompletedSuccessfully: true } b ? b.Result.Engine : null);

    private Ready Build()
    {
        Engine engine;
        try { engine = _createEngine(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GameStartException($"cannot start: {e.Message}", 1, e);
        }
        try
        {
            return BuildScene(engine);
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }

    private Ready BuildScene(Engine engine)
    {
        foreach (var (flag, name) in new[] { ("--scene", _options.Scene), ("--until-scene", _options.UntilScene) })
        {
            if (name == null || engine.Content.SceneFile(name) != null) continue;
            throw new GameStartException(
                $"{flag} {name}: no such scene (the scenes are {string.Join(", ", GameBoot.Chain)}) (try --help)", 2);
        }

        var first = _options.Scene ?? GameBoot.FirstScene;
        var clock = Stopwatch.StartNew();
        try { engine.LoadSceneNow(first); }
        catch (SceneFileException e)
        {
            throw new GameStartException(e.Message, 1, e);
        }
        double buildMs = SceneBuildMs = clock.Elapsed.TotalMilliseconds;

        var run = new GameRun(engine, _options, childPace: !_options.Headless);
        var frames = _frames(run);
        var ready = new Ready
        {
            Engine = engine,
            Run = run,
            Frames = frames,
            Muted = engine.Settings.GetInt(EngineFrameSource.MutedKey) == 1,
            SceneBuildMs = buildMs,
            Headless = _options.Headless,
        };
        if (Sprites != null) MakeFirstSpritesAhead(engine, Sprites);
        return ready;
    }

    /// <summary>
    /// Starts reading (or drawing) every sprite the scene shows now, at the density the window's view needs, so
    /// that the first frame only has to upload them. A window opens at the size the command line asks for; a full
    /// screen one is as large as the display, which only the window can tell (<see cref="ViewKnown"/>). A view
    /// that turns out otherwise (a window manager's choice) is drawn as usual, and so is what the scene's first
    /// step adds: the scene is not stepped here.
    /// </summary>
    private void MakeFirstSpritesAhead(Engine engine, SvgRasterizer sprites)
    {
        (int Width, int Height) size = (_options.Width, _options.Height);
        if (_options.Fullscreen)
        {
            try { size = _view.Task.GetAwaiter().GetResult(); }
            catch (OperationCanceledException) { return; }
        }
        var box = new Letterbox(size.Width, size.Height);
        if (box.IsEmpty) return;
        var list = new RenderList();
        engine.Render(list);
        var needed = new List<(string Sprite, float Density)>();
        DrawListRenderer.NeededSprites(list, box.View.Height, needed);
        foreach (var (sprite, density) in needed) sprites.RasterizeAhead(sprite, ScaleBuckets.RoundUp(density));
    }

    /// <summary>Waits for a build still running (so no thread is left touching the engine), then disposes the engine.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _view.TrySetCanceled();
        Engine? engine = _ready?.Engine;
        if (engine == null && _build != null)
        {
            try { engine = _build.GetAwaiter().GetResult().Engine; }
            catch (Exception)
            {
                // it never started (and the one who took it over was told why): nothing to dispose
            }
        }
        engine?.Dispose();
        if (_fonts is { } fonts)
        {
            _fonts = null;
            try { fonts.GetAwaiter().GetResult().Dispose(); }
            catch (FontFileException)
            {
                // never taken, so never told: the window that would have drawn with it did not get that far
            }
        }
    }
}
