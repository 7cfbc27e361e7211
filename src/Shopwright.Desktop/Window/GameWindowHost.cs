using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Shopwright.Desktop.CommandLine;
using Shopwright.Desktop.Rendering;
using Shopwright.Desktop.Run;
using Shopwright.Desktop.Text;
using Shopwright.Platform.Audio;

namespace Shopwright.Desktop.Window;

/// <summary>
/// The game's window: steps an <see cref="IFrameSource"/> at a fixed 60 Hz, draws its list letterboxed, and
/// turns the mouse, touch and keys into the game's pointer, back and mute. Presses and releases come from the
/// window's events (<see cref="SdlPointerWatch"/>), queued and handed over one a step, so a quick tap is never
/// lost and two presses never merge; where the events cannot be watched the mouse is read once a frame.
/// </summary>
/// <remarks>
/// Keys: F11 or Alt+Enter toggles borderless full screen, Escape is back, M toggles mute. Losing focus pauses
/// stepping and mutes until focus returns, unless <see cref="PauseWhenUnfocused"/> is off (it is off by default
/// for scripted runs: <c>--screenshot</c>, <c>--seconds</c>, <c>--autoplay</c>, <c>--monkey</c>).
/// With <c>--screenshot FILE --at T</c> the view is saved after exactly round(T x 60) steps; with
/// <c>--seconds N</c> the window closes after exactly round(N x 60) steps.
/// </remarks>
public sealed class GameWindowHost : Game
{
    public const string WindowTitle = "Shopwright";
    public const int StepsPerSecond = 60;
    /// <summary>One fixed step, 1/60 s (MonoGame's own rounding of it).</summary>
    public static readonly TimeSpan StepTime = TimeSpan.FromTicks(166667);
    /// <summary>After a stall the game catches up at most this much time (six steps), then carries on.</summary>
    public static readonly TimeSpan MaxCatchUp = TimeSpan.FromTicks(166667 * 6);

    private IFrameSource _frames;
    private GameStart? _start;
    private GameStart.Ready? _taken;
    private readonly HostOptions _options;
    private IAudioOutput? _audio;
    private readonly GraphicsDeviceManager _graphics;
    private readonly string _spritesRoot;
    private readonly string? _fontsDirectory;
    private readonly Queue<Keys> _keys = new(16);
    private readonly HashSet<Keys> _held = new();
    private readonly List<Keys> _released = new(8);
    private readonly long _screenshotStep;
    private readonly long _stopStep;

    private SvgRasterizer? _rasterizer;
    private SpritePrefetcher? _prefetcher;
    private SceneSpritePlan? _plan;
    private SpriteAtlas? _atlas;
    private int _sceneSerial;
    private bool _sceneStarted, _firstFrameDrawn;
    private string? _sceneName;
    private List<(string Sprite, int Bucket)> _firstFrameSprites = new();
    private FontLibrary? _fonts;
    private DrawListRenderer? _renderer;
    private int _backBufferWidth, _backBufferHeight;
    private Point _windowedSize;
    private bool _screenshotPending;
    private bool _drawnOnce;
    private int _freeUpdates;
    private bool _focused = true;
    private bool _focusChanged;
    private bool _applyingSize;
    private bool _touchPanel;
    private bool _pointerDown;
    private bool _pointerWasPressed;
    private Vector2 _pointerLast;
    private PointerQueue? _pointerEvents;
    private int _updatesWaitingForShot, _updatesAtStop;
    private const int MaxUpdatesWaitingForShot = 180;

    /// <param name="frames">What to step and draw.</param>
    /// <param name="options">The parsed command line (window size, full screen, screenshot, seconds).</param>
    /// <param name="spritesRoot">The folder sprite paths in draw items are relative to.</param>
    /// <param name="audio">Muted on focus loss and by the M key; may be null.</param>
    /// <param name="startMuted">The player's remembered mute choice.</param>
    /// <param name="fontsDirectory">Where the game's font is; the fonts folder beside the program when null.</param>
    public GameWindowHost(IFrameSource frames, HostOptions options, string spritesRoot, IAudioOutput? audio = null,
        bool startMuted = false, string? fontsDirectory = null)
        : this(frames ?? throw new ArgumentNullException(nameof(frames)), null, options, spritesRoot, audio, startMuted, fontsDirectory)
    {
    }

    /// <summary>
    /// A window for a game still being built: it opens while <paramref name="start"/> builds, and takes the game
    /// over once its drawing device is ready, before its first step (a failed build comes out of
    /// <see cref="Game.Run()"/> as a <see cref="GameStartException"/>, before the window is shown). The game's
    /// sound output is the one muted on focus loss and by the M key.
    /// </summary>
    public GameWindowHost(GameStart start, HostOptions options, string? fontsDirectory = null)
        : this(null, start ?? throw new ArgumentNullException(nameof(start)), options,
            start.Sprites?.SpritesRoot ?? GameStart.SpritesFolder, null, false, fontsDirectory)
    {
    }

    private GameWindowHost(IFrameSource? frames, GameStart? start, HostOptions options, string spritesRoot, IAudioOutput? audio,
        bool startMuted, string? fontsDirectory)
    {
        NativeHeap.Tune();
        _frames = frames!;
        _start = start;
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _spritesRoot = spritesRoot ?? throw new ArgumentNullException(nameof(spritesRoot));
        _audio = audio;
        _fontsDirectory = fontsDirectory;
        UserMuted = startMuted;
        PauseWhenUnfocused = options.ScreenshotPath == null && options.Seconds == null && !options.Autoplay
                             && options.MonkeySeed == null;
        if (options.ScreenshotPath != null)
        {
            _screenshotPending = true;
            _screenshotStep = (long)Math.Round((options.ScreenshotAt ?? 0) * StepsPerSecond);
        }
        _stopStep = options.Seconds is { } s ? Math.Max(1, (long)Math.Round(s * StepsPerSecond)) : -1;

        _graphics = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef, // 4096-pixel atlas pages
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,              // full screen is a borderless desktop-sized window
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            PreferMultiSampling = false,
        };
        _windowedSize = new Point(options.Width, options.Height);
        if (options.Fullscreen)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.IsFullScreen = true;
        }
        IsFixedTimeStep = true;
        TargetElapsedTime = StepTime;
        MaxElapsedTime = MaxCatchUp;
        IsMouseVisible = true;
        Window.Title = WindowTitle;
        Window.AllowUserResizing = true;
        Window.AllowAltF4 = true;
    }

    /// <summary>Fixed steps taken so far.</summary>
    public long StepCount { get; private set; }
    /// <summary>Game time in seconds: steps / 60.</summary>
    public double GameSeconds => StepCount / (double)StepsPerSecond;
    /// <summary>The player's mute choice (the M key), apart from the mute while unfocused.</summary>
    public bool UserMuted { get; private set; }
    public bool PauseWhenUnfocused { get; set; }
    public bool Focused => _focused;
    public bool Paused => PauseWhenUnfocused && !_focused;
    public bool IsFullscreen => _graphics.IsFullScreen;
    public Letterbox Letterbox => _renderer?.Letterbox ?? default;
    public DrawListRenderer? Renderer => _renderer;
    /// <summary>Where the screenshot was saved, once it has been.</summary>
    public string? SavedScreenshot { get; private set; }

    protected override void Initialize()
    {
        Window.KeyDown += OnKeyDown;
        Window.KeyUp += OnKeyUp;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Activated += (_, _) => SetFocus(true);
        Deactivated += (_, _) => SetFocus(false);
        try
        {
            _touchPanel = TouchPanel.GetCapabilities().IsConnected;
        }
        catch (Exception)
        {
            _touchPanel = false; // a platform without touch support at all
        }
        if (_start == null) ApplyMute(); // a game still being built has its sound set when it is taken over
        // Every press and release as it happens; without the watch the mouse is read once a frame.
        _pointerEvents = SdlPointerWatch.TryInstall() ? SdlPointerWatch.Queue : null;
        _pointerEvents?.Clear();
        base.Initialize();
    }

    protected override void LoadContent()
    {
        var pp = GraphicsDevice.PresentationParameters;
        _start?.ViewKnown(pp.BackBufferWidth, pp.BackBufferHeight);
        _rasterizer = _start?.Sprites ?? new SvgRasterizer(_spritesRoot, diskCache: RasterDiskCache.ForUser());
        _prefetcher = new SpritePrefetcher(_rasterizer, workers: Math.Clamp(Environment.ProcessorCount / 2, 1, 4));
        _atlas = new SpriteAtlas(GraphicsDevice, _rasterizer, prefetcher: _prefetcher);
        _fonts = (_fontsDirectory == null ? _start?.TakeFonts() : null) ?? new FontLibrary(_fontsDirectory);
        _renderer = new DrawListRenderer(GraphicsDevice, _atlas, _fonts);
        if (_start != null) TakeOver(_start);
        // The first frame is drawn as soon as the game has taken its first two steps (one before the loop, one in
        // its first turn): a fixed step would first wait out the rest of the first step's sixtieth of a second.
        // The second step puts the fixed pace back, for the first frame's turn of the loop is already on its way.
        if (IsFixedTimeStep && _taken != null)
        {
            IsFixedTimeStep = false;
            _freeUpdates = 2;
        }
        // Nor does the first frame wait for the memory its sprites' images leave behind to be given back.
        if (_taken != null) _atlas.HoldCollection = true;
        FollowBackBuffer();
    }

    /// <summary>The game being built is finished and from now on stepped on this thread only.</summary>
    private void TakeOver(GameStart start)
    {
        var ready = start.TakeOver();
        _start = null;
        _taken = ready;
        _frames = ready.Frames;
        _audio = ready.Engine.Audio;
        UserMuted = ready.Muted;
        ApplyMute();
    }

    /// <summary>Switches between a window and borderless full screen, keeping the window's size for the way back.</summary>
    public void ToggleFullscreen()
    {
        _applyingSize = true;
        try
        {
            if (!_graphics.IsFullScreen)
            {
                _windowedSize = new Point(GraphicsDevice.PresentationParameters.BackBufferWidth,
                    GraphicsDevice.PresentationParameters.BackBufferHeight);
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
                _graphics.IsFullScreen = true;
            }
            else
            {
                _graphics.IsFullScreen = false;
                _graphics.PreferredBackBufferWidth = _windowedSize.X;
                _graphics.PreferredBackBufferHeight = _windowedSize.Y;
            }
            _graphics.ApplyChanges();
        }
        finally
        {
            _applyingSize = false;
        }
        FollowBackBuffer();
    }

    /// <summary>Toggles the player's mute, as the M key does.</summary>
    public void ToggleMute()
    {
        UserMuted = !UserMuted;
        ApplyMute();
        _frames.OnMuteChanged(UserMuted);
    }

    protected override void Update(GameTime gameTime)
    {
        if (_taken != null && _drawnOnce)
        {
            // The first frame has been swapped onto the screen.
            _taken.FirstFrameShown();
            _taken = null;
            _atlas!.HoldCollection = false;
            _atlas.CollectDue();
        }
        if (_freeUpdates > 0 && --_freeUpdates == 0) IsFixedTimeStep = true;
        if (_drawnOnce && !_firstFrameDrawn) FirstFrameDrawn();
        FollowClientSize();
        FollowBackBuffer();
        if (_focusChanged)
        {
            _focusChanged = false;
            if (!_focused) CancelPointer();
            ApplyMute();
            _frames.OnFocusChanged(_focused);
        }
        while (_keys.Count > 0) HandleKey(_keys.Dequeue());
        ForgetReleasedKeys();

        // A scripted screenshot or stop waits for its Draw, so it always shows exactly the asked-for step.
        bool hold = (_screenshotPending && StepCount >= _screenshotStep) || (_stopStep >= 0 && StepCount >= _stopStep);
        // A shot waits for a frame that shows the view; a window that shows none (minimised) gives it up after a
        // while, so a scripted run always ends.
        if (_screenshotPending && StepCount >= _screenshotStep && ++_updatesWaitingForShot > MaxUpdatesWaitingForShot)
        {
            _screenshotPending = false;
            Console.Error.WriteLine($"shopwright: warning: no screenshot: the window showed no view at {GameSeconds:0.###} s");
        }
        // The last step is normally closed by its Draw; a window that is not drawn closes here.
        if (_stopStep >= 0 && StepCount >= _stopStep && !_screenshotPending && ++_updatesAtStop > MaxUpdatesWaitingForShot) Exit();
        bool step = !Paused && !hold;
        // Queued presses and releases go to the game one a step, so they wait while it does not step.
        if (_pointerEvents == null) PollPointer();
        else if (step) FeedPointerEvents(_pointerEvents);
        if (step)
        {
            _frames.Step();
            // The game's sound switch and the M key are one choice.
            if (_frames.WantsMuted is bool wanted && wanted != UserMuted)
            {
                UserMuted = wanted;
                ApplyMute();
            }
            StepCount++;
        }
        if (_frames.ExitRequested) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        FollowBackBuffer();
        var renderer = _renderer!;
        // Only the frame to be saved goes through the view-sized target; every other frame is drawn straight
        // into the window.
        bool save = _screenshotPending && StepCount >= _screenshotStep && !renderer.Letterbox.IsEmpty;
        if (_frames.SceneSerial != _sceneSerial || !_sceneStarted) StartScene();
        renderer.Render(_frames.Render(), keepView: save);
        // The process's first frame goes on the screen before the plan is read; the next step reads it.
        if (!_firstFrameDrawn && _drawnOnce) FirstFrameDrawn();
        if (save && renderer.ViewTarget != null)
        {
            _screenshotPending = false;
            try
            {
                renderer.SaveViewPng(_options.ScreenshotPath!);
                SavedScreenshot = Path.GetFullPath(_options.ScreenshotPath!);
                Console.WriteLine($"screenshot saved: {SavedScreenshot} (at {GameSeconds:0.###} s)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"shopwright: warning: the screenshot could not be saved to {_options.ScreenshotPath}: {e.Message}");
            }
        }
        renderer.Present();
        if (save) renderer.ReleaseViewTarget();
        if (!_drawnOnce)
        {
            _drawnOnce = true;
            _rasterizer?.ForgetAhead(); // what the first frame did not use
        }
        base.Draw(gameTime);
        if (_frames.ExitRequested || (_stopStep >= 0 && StepCount >= _stopStep && !_screenshotPending)) Exit();
    }

    private SceneSpritePlan PlanFor(int viewWidth, int viewHeight)
    {
        string name = SceneSpritePlan.FileNameFor(viewWidth, viewHeight);
        if (_plan == null || (_plan.Path != null && Path.GetFileName(_plan.Path) != name))
            _plan = SceneSpritePlan.ForView(_rasterizer!.DiskCache, viewWidth, viewHeight);
        return _plan;
    }

    /// <summary>
    /// A new scene: what the last one drew goes into the plan, and its sprites leave the pages, so the pages hold
    /// one scene's worth at a time.
    /// </summary>
    private void StartScene()
    {
        _sceneSerial = _frames.SceneSerial;
        _sceneStarted = true;
        var view = _renderer!.Letterbox.View;
        string? next = _frames.SceneName;
        IReadOnlyList<(string Sprite, int Bucket)>? coming = null;
        if (_sceneName != null && !view.IsEmpty)
        {
            var plan = PlanFor(view.Width, view.Height);
            plan.Record(_sceneName, _firstFrameSprites, _atlas!.TakeAdded());
            if (next != null)
            {
                plan.Followed(_sceneName, next);
                coming = plan.SpritesOf(next);
            }
            Task.Run(plan.Save);
        }
        _atlas!.Recycle(coming);
        _sceneName = next;
        _firstFrameDrawn = false;
    }

    /// <summary>
    /// After a scene's first frame: the sprites it will meet later and those of the scenes that may follow it start
    /// being made in the background.
    /// </summary>
    private void FirstFrameDrawn()
    {
        _firstFrameDrawn = true;
        _firstFrameSprites = _atlas!.TakeAdded();
        var view = _renderer!.Letterbox.View;
        if (_sceneName == null || view.IsEmpty) return;
        // What this scene met after its first frame last time, and what the scenes after it start with.
        var plan = PlanFor(view.Width, view.Height);
        _atlas.PlanAhead(plan.SpritesOf(_sceneName), nextScenes: plan.SpritesAfter(_sceneName));
    }

    private void FollowBackBuffer()
    {
        if (_renderer == null) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == _backBufferWidth && pp.BackBufferHeight == _backBufferHeight) return;
        _backBufferWidth = pp.BackBufferWidth;
        _backBufferHeight = pp.BackBufferHeight;
        TouchPanel.DisplayWidth = _backBufferWidth;
        TouchPanel.DisplayHeight = _backBufferHeight;
        bool viewChanged = _renderer.Resize(_backBufferWidth, _backBufferHeight);
        if (viewChanged && !_renderer.Letterbox.IsEmpty)
            _frames.OnViewResized(_renderer.Letterbox.View.Width, _renderer.Letterbox.View.Height);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e) => FollowClientSize();

    /// <summary>
    /// Keeps the back buffer the size the window really is: after a user resize, and after a full-screen switch
    /// that the window manager carried out differently, late, or not at all.
    /// </summary>
    private void FollowClientSize()
    {
        if (_applyingSize || GraphicsDevice == null) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return; // minimised
        var pp = GraphicsDevice.PresentationParameters;
        if (bounds.Width == pp.BackBufferWidth && bounds.Height == pp.BackBufferHeight) return;
        _applyingSize = true;
        try
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _applyingSize = false;
        }
    }

    private void SetFocus(bool focused)
    {
        if (_focused == focused) return;
        _focused = focused;
        _focusChanged = true;
    }

    private void ApplyMute()
    {
        if (_audio != null) _audio.Muted = UserMuted || (PauseWhenUnfocused && !_focused);
    }

    // Keys arrive as window events (polling misses quick taps) and are handled at the start of the next Update.
    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (!_held.Add(e.Key)) return; // auto-repeat of a held key
        if (_keys.Count < 64) _keys.Enqueue(e.Key);
    }

    private void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        // The switch keys are held and let go, so their releases count too.
        if (_held.Remove(e.Key) && SwitchKeyName(e.Key) != null && _keys.Count < 64) _keys.Enqueue(e.Key | ReleasedKey);
    }

    /// <summary>Marks a queued key as let go (no key of the keyboard uses the bit).</summary>
    private const Keys ReleasedKey = (Keys)0x10000;

    private static string? SwitchKeyName(Keys key) => key switch
    {
        Keys.Space => "space",
        Keys.Enter => "enter",
        Keys.Tab => "tab",
        _ => null,
    };

    /// <summary>
    /// A key-up can go missing (during a full-screen switch, or while another window had focus); a key the
    /// keyboard no longer reports as held is let go here, so its next press is not taken for auto-repeat.
    /// </summary>
    private void ForgetReleasedKeys()
    {
        if (_held.Count == 0) return;
        var keyboard = Keyboard.GetState();
        _released.Clear();
        foreach (var key in _held)
            if (keyboard.IsKeyUp(key)) _released.Add(key);
        foreach (var key in _released) _held.Remove(key);
    }

    private void HandleKey(Keys key)
    {
        if ((key & ReleasedKey) != 0)
        {
            _frames.OnKey(SwitchKeyName(key & ~ReleasedKey)!, down: false);
            return;
        }
        if (SwitchKeyName(key) is { } name && !(key == Keys.Enter && (_held.Contains(Keys.LeftAlt) || _held.Contains(Keys.RightAlt))))
            _frames.OnKey(name, down: true);
        switch (key)
        {
            case Keys.F11:
                ToggleFullscreen();
                break;
            case Keys.Enter when _held.Contains(Keys.LeftAlt) || _held.Contains(Keys.RightAlt):
                ToggleFullscreen();
                break;
            case Keys.Escape:
                _frames.OnBack();
                break;
            case Keys.M:
                ToggleMute();
                break;
        }
    }

    private void PollPointer()
    {
        if (_renderer == null) return;
        bool pressed = false;
        Vector2 position = default;
        bool fromTouch = false;
        if (_touchPanel)
        {
            var touches = TouchPanel.GetState();
            if (touches.Count > 0)
            {
                // The first finger is the pointer; SDL also reports it as a mouse, which is then ignored.
                var t = touches[0];
                fromTouch = true;
                pressed = t.State is TouchLocationState.Pressed or TouchLocationState.Moved;
                position = t.Position;
            }
        }
        if (!fromTouch)
        {
            var mouse = Mouse.GetState();
            pressed = mouse.LeftButton == ButtonState.Pressed && _focused;
            position = new Vector2(mouse.X, mouse.Y);
        }

        var letterbox = _renderer.Letterbox;
        if (pressed && !_pointerWasPressed && !_pointerDown)
        {
            if (letterbox.TryWindowToView(position, out var view))
            {
                _pointerDown = true;
                _pointerLast = view;
                _frames.OnPointer(PointerPhase.Pressed, ToNumerics(view));
            }
        }
        else if (_pointerDown)
        {
            var view = letterbox.ClampToView(letterbox.WindowToView(position));
            if (pressed)
            {
                if (view != _pointerLast)
                {
                    _pointerLast = view;
                    _frames.OnPointer(PointerPhase.Moved, ToNumerics(view));
                }
            }
            else
            {
                _pointerDown = false;
                _frames.OnPointer(PointerPhase.Released, ToNumerics(view));
            }
        }
        _pointerWasPressed = pressed;
    }

    /// <summary>
    /// Hands the game the next queued press or release (one a step), or, while the button is held and nothing
    /// waits, where the pointer is now. A press on a bar beside the view is no press for the game, nor is its
    /// release.
    /// </summary>
    private void FeedPointerEvents(PointerQueue queue)
    {
        if (_renderer == null) return;
        var letterbox = _renderer.Letterbox;
        while (queue.Next() is { } change)
        {
            var at = new Vector2(change.X, change.Y);
            if (change.Down)
            {
                if (!_focused || _pointerDown || !letterbox.TryWindowToView(at, out var view)) continue;
                _pointerDown = true;
                _pointerLast = view;
                _frames.OnPointer(PointerPhase.Pressed, ToNumerics(view));
                return;
            }
            if (!_pointerDown) continue;
            _pointerDown = false;
            _pointerLast = letterbox.ClampToView(letterbox.WindowToView(at));
            _frames.OnPointer(PointerPhase.Released, ToNumerics(_pointerLast));
            return;
        }
        if (!_pointerDown) return;
        var mouse = Mouse.GetState();
        var moved = letterbox.ClampToView(letterbox.WindowToView(new Vector2(mouse.X, mouse.Y)));
        if (moved == _pointerLast) return;
        _pointerLast = moved;
        _frames.OnPointer(PointerPhase.Moved, ToNumerics(moved));
    }

    private void CancelPointer()
    {
        _pointerEvents?.Clear();
        if (!_pointerDown) return;
        _pointerDown = false;
        _frames.OnPointer(PointerPhase.Cancelled, ToNumerics(_pointerLast));
    }

    private static System.Numerics.Vector2 ToNumerics(Vector2 v) => new(v.X, v.Y);

    protected override void UnloadContent()
    {
        _renderer?.Dispose();
        _atlas?.Dispose();
        _fonts?.Dispose();
        _rasterizer?.Dispose();
        _renderer = null;
        base.UnloadContent();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _renderer?.Dispose();
            _atlas?.Dispose();
            _fonts?.Dispose();
            _prefetcher?.Dispose();
            _rasterizer?.Dispose();
            _renderer = null;
        }
        base.Dispose(disposing);
    }
}
