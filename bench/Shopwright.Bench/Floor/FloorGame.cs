/*
 * Measures a minimal sprite program through MonoGame's own loop, one configuration after another.
 * LoadContent sets up the first; then Update moves the sprites and Draw paints them, waits for the
 * GPU and records the times. Timestamps in shared fields link the two methods: the gap from the
 * end of one Draw to the next Update is the present time. Once a configuration has its frames,
 * Draw stores a FloorRun and starts the next or exits. In first-frame mode Draw prints one stamp
 * and exits instead.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Shopwright.Bench.Measure;

namespace Shopwright.Bench.Floor;

/// <summary>
/// The floor the game is measured against: a bare MonoGame program that draws N sprites from one atlas with one
/// SpriteBatch, straight into the window, and does nothing else; with N = 0 it only clears and presents (the
/// cold-start floor). Same window size, profile and vsync setting as
/// the game's window. Its sprites are squares of a given side, so it covers about as many pixels as the game.
/// </summary>
internal sealed class FloorGame : Game
{
    public const int AtlasSize = 1024;
    private const int Cells = 8;
    /// <summary>
    /// Frames 0 to 59 of each configuration are drawn but not recorded, which keeps one-time costs
    /// out of the figures.
    /// </summary>
    private const int WarmupFrames = 60;

    private readonly GraphicsDeviceManager _graphics;
    private readonly IReadOnlyList<FloorConfig> _configs;
    private readonly int _framesPerConfig;
    private readonly bool _firstFrameOnly;
    private readonly List<FloorRun> _runs = new();
    private SpriteBatch? _batch;
    private Texture2D? _atlas;
    private RenderTarget2D? _target;
    private GlFinish? _finish;
    private Vector2[] _positions = Array.Empty<Vector2>();
    private Rectangle[] _sources = Array.Empty<Rectangle>();

    private int _config;
    private int _frame;
    private long _updateStart, _updateEnd, _drawEnd;
    private readonly List<double> _update = new(), _draw = new(), _present = new();
    private double _drawCalls, _textureSwitches;
    private long _alloc;
    private long _allocFrames;
    private long _allocMark;

    public FloorGame(IReadOnlyList<FloorConfig> configs, int framesPerConfig, bool firstFrameOnly, int width, int height)
    {
        _configs = configs;
        _framesPerConfig = framesPerConfig;
        _firstFrameOnly = firstFrameOnly;
        _graphics = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = true,
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            PreferMultiSampling = false,
        };
        // The first-frame run keeps MonoGame's 60 Hz pace, as the game's window does; the frame runs go flat out.
        IsFixedTimeStep = firstFrameOnly;
        // 166,667 ticks of 100 ns are 16.67 ms, or 60 Hz; it sets the pace only while the fixed
        // time step is on.
        TargetElapsedTime = TimeSpan.FromTicks(166667);
    }

    public IReadOnlyList<FloorRun> Runs => _runs;
    /// <summary>
    /// Empty until the first Draw, where the GlFinish is made.
    /// </summary>
    public string Renderer => _finish?.Renderer ?? "";

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        // With no sprites to draw it is the bare program: no atlas made or uploaded, only clear and present.
        if (_configs.Any(c => c.Sprites > 0)) _atlas = MakeAtlas(GraphicsDevice);
        StartConfig();
    }

    /// <summary>An 8 x 8 sheet of soft-edged discs in different colours, premultiplied.</summary>
    private static Texture2D MakeAtlas(GraphicsDevice device)
    {
        var pixels = new Color[AtlasSize * AtlasSize];
        int cell = AtlasSize / Cells;
        // Cells are 128 pixels, so the radius is 57.6. The alpha below falls from 1 to 0 over the
        // last pixel: a distance of 57 gives 0.6, and 58 gives 0.
        float r = cell * 0.45f;
        for (int cy = 0; cy < Cells; cy++)
        for (int cx = 0; cx < Cells; cx++)
        {
            var tint = new Color((cx * 37 + 80) % 256, (cy * 53 + 120) % 256, (cx * cy * 29 + 160) % 256);
            for (int y = 0; y < cell; y++)
            for (int x = 0; x < cell; x++)
            {
                float dx = x + 0.5f - cell / 2f, dy = y + 0.5f - cell / 2f;
                float a = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                // Multiplying by the alpha scales all four channels, the premultiplied form that
                // BlendState.AlphaBlend expects.
                pixels[(cy * cell + y) * AtlasSize + cx * cell + x] = tint * a;
            }
        }
        var texture = new Texture2D(device, AtlasSize, AtlasSize, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        return texture;
    }

    /// <summary>
    /// Resets the counters and samples for the configuration at _config. Sprites take the 64 atlas
    /// cells in turn: number 10 gets column 2, row 1, at (256, 128). The last draw time and
    /// allocation mark are not cleared; the warm-up check in Update keeps those old values out of
    /// the new figures.
    /// </summary>
    private void StartConfig()
    {
        var c = _configs[_config];
        _positions = new Vector2[c.Sprites];
        _sources = new Rectangle[c.Sprites];
        int cell = AtlasSize / Cells;
        for (int i = 0; i < c.Sprites; i++)
            _sources[i] = new Rectangle(i % Cells * cell, i / Cells % Cells * cell, cell, cell);
        _frame = 0;
        _update.Clear();
        _draw.Clear();
        _present.Clear();
        _drawCalls = _textureSwitches = 0;
        _alloc = _allocFrames = 0;
    }

    protected override void Update(GameTime gameTime)
    {
        _updateStart = Clock.Now;
        // The first sample comes at frame 61, for the present after frame 60, the first recorded
        // one. With 600 frames per configuration there are 600 draw samples and 599 present
        // samples.
        if (_drawEnd != 0 && _frame > WarmupFrames) _present.Add(Clock.Ms(_drawEnd, _updateStart));
        if (_frame > WarmupFrames && _allocMark != 0)
        {
            // Counts from one Update to the next, so it spans a whole frame, Draw and MonoGame's
            // loop included, but only on this thread.
            _alloc += GC.GetAllocatedBytesForCurrentThread() - _allocMark;
            _allocFrames++;
        }
        _allocMark = GC.GetAllocatedBytesForCurrentThread();
        // The only work: the sprites drift a little each frame.
        var c = _configs[_config];
        var vw = GraphicsDevice.PresentationParameters.BackBufferWidth;
        var vh = GraphicsDevice.PresentationParameters.BackBufferHeight;
        // Time comes from the frame number, not the clock, so the sprites take the same path
        // however fast the frames go.
        float t = _frame / 60f;
        for (int i = 0; i < _positions.Length; i++)
        {
            float phase = i * 0.618f;
            // The multiplier and remainder scatter the sprites over the window: at a width of
            // 1,920, sprite 4 starts from 2,308 % 1,920 = 388. Each drifts up to 20 pixels either
            // way, and half the side is taken off to centre it there.
            _positions[i] = new Vector2((i * 577 % vw) + 20f * MathF.Sin(t + phase) - c.Side / 2f,
                (i * 331 % vh) + 20f * MathF.Cos(t + phase) - c.Side / 2f);
        }
        _updateEnd = Clock.Now;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var drawStart = Clock.Now;
        // Looked up in the first frame, which in the frame runs is part of the warm-up.
        _finish ??= GlFinish.For(GraphicsDevice);
        var c = _configs[_config];
        if (c.ThroughTarget)
        {
            // Made once, kept for later configurations and released in UnloadContent.
            _target ??= new RenderTarget2D(GraphicsDevice, GraphicsDevice.PresentationParameters.BackBufferWidth,
                GraphicsDevice.PresentationParameters.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.None, 0,
                RenderTargetUsage.PreserveContents);
            GraphicsDevice.SetRenderTarget(_target);
        }
        GraphicsDevice.Clear(Color.CornflowerBlue);
        if (_positions.Length > 0)
        {
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None,
            RasterizerState.CullNone);
        for (int i = 0; i < _positions.Length; i++)
        {
            var p = _positions[i];
            // The destination rectangle scales the 128-pixel cell to the configured side; the
            // casts put it on whole pixels.
            _batch.Draw(_atlas!, new Rectangle((int)p.X, (int)p.Y, c.Side, c.Side), _sources[i], Color.White);
        }
        _batch.End();
        }
        if (c.ThroughTarget)
        {
            // The comparison run for the game's renderer: the view target into the window, 1:1.
            GraphicsDevice.SetRenderTarget(null);
            GraphicsDevice.Clear(Color.Black);
            _batch!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            _batch.Draw(_target!, Vector2.Zero, Color.White);
            _batch.End();
        }
        // Has to come before the clock is read, or the draw time would cover only the queueing of
        // commands.
        _finish.Wait();
        _drawEnd = Clock.Now;
        base.Draw(gameTime);

        if (_firstFrameOnly)
        {
            // MonoGame presents after Draw returns, so the frame is presented here by hand before
            // it is reported. The parent times the line on arrival, hence the flush.
            GraphicsDevice.Present();
            Console.Out.WriteLine($"@stamp first sprites={c.Sprites}");
            Console.Out.Flush();
            Exit();
            return;
        }
        if (_frame >= WarmupFrames)
        {
            _update.Add(Clock.Ms(_updateStart, _updateEnd));
            _draw.Add(Clock.Ms(drawStart, _drawEnd));
            // MonoGame resets these counts at each present, so here they hold this frame's draws
            // alone.
            var m = GraphicsDevice.Metrics;
            _drawCalls += m.DrawCount;
            _textureSwitches += m.TextureCount;
        }
        _frame++;
        if (_frame < WarmupFrames + _framesPerConfig) return;

        int n = _draw.Count;
        // Update and draw samples are added in pairs, so Zip matches them frame by frame; the
        // frame percentiles are then those of real sums, not sums of percentiles. A single
        // recorded frame has no allocation sample, hence the check for zero.
        _runs.Add(new FloorRun
        {
            Config = c,
            Update = Figures.Of(_update),
            Draw = Figures.Of(_draw),
            Frame = Figures.Of(_update.Zip(_draw, (u, d) => u + d)),
            Present = Figures.Of(_present),
            DrawCalls = _drawCalls / n,
            TextureSwitches = _textureSwitches / n,
            AllocPerFrame = _allocFrames == 0 ? 0 : _alloc / (double)_allocFrames,
        });
        if (++_config < _configs.Count) StartConfig();
        else Exit();
    }

    protected override void UnloadContent()
    {
        // The atlas and the target exist only if a configuration needed them.
        _atlas?.Dispose();
        _target?.Dispose();
        _batch?.Dispose();
        base.UnloadContent();
    }
}
