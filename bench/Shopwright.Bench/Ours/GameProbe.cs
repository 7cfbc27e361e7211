using Microsoft.Xna.Framework.Graphics;
using Shopwright.Bench.Measure;
using Shopwright.Desktop.Rendering;
using Shopwright.Desktop.Run;
using Shopwright.Desktop.Window;
using Shopwright.Platform;
using Shopwright.Platform.Rendering;
using Shopwright.Platform.Services;

namespace Shopwright.Bench.Ours;

/// <summary>
/// Sits between the game's window and the game: passes every call through to the game's own frame source and
/// times each part of each frame (the built-in player, the engine step, the draw list, the draw), counts what it
/// allocates, and notes scene loads. In start mode it only marks the first frames that reach the screen.
/// </summary>
internal sealed class GameProbe : IFrameSource
{
    public enum Mode { Start, Play }

    private const int SteadyAfterFrames = 120;
    private const int CoverEvery = 10;
    private const double HitchMs = 50;

    private sealed class VisitState
    {
        public required Scene Scene;
        public required string How;
        public required long FirstFrame;
        public required int FirstRecord;
        public LoadFigures Load = new();
    }

    private readonly EngineFrameSource _inner;
    private readonly GameRun _run;
    private readonly Engine _engine;
    private readonly Mode _mode;
    private readonly string? _untilScene;
    private readonly double _visitCapSeconds;
    private readonly List<VisitState> _visits = new();
    private readonly HashSet<Texture2D> _pages = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _sprites = new(StringComparer.Ordinal);
    private FrameRecord[] _records = new FrameRecord[8192];
    private int _count;

    private readonly Func<GameWindowHost?> _window;
    private GameWindowHost? Host => _window();
    private GlFinish? _finish;
    private bool _done;
    private string? _requestScene;
    private bool _chainOver;
    private bool _gaveUp;
    private bool _sawFinal;
    private readonly List<string> _notes = new();
    private readonly double _initialBuildMs;

    // The frame being measured.
    private int _steps;
    private float _playerUs, _stepUs;
    private long _allocPlayer, _allocStep;
    private long _stepStart;
    private long _listStart, _listEnd, _allocListStart, _allocListEnd;
    private int _atlasBefore;
    private int _sounds;
    private bool _awaitingStep;
    private long _afterProbe, _afterProbeAlloc;
    private int _gen0, _gen1, _gen2;

    // A scene load seen during this frame's steps.
    private Scene? _loaded;
    private long _loadStepStart, _loadBuilt;

    /// <param name="window">The window the game is shown in (asked on the window's thread only).</param>
    public GameProbe(EngineFrameSource inner, GameRun run, Func<GameWindowHost?> window, Mode mode, string? untilScene,
        double initialBuildMs, double visitCapSeconds)
    {
        _window = window;
        _inner = inner;
        _run = run;
        _engine = run.Engine;
        _mode = mode;
        _untilScene = untilScene;
        _initialBuildMs = initialBuildMs;
        _visitCapSeconds = visitCapSeconds;
        _engine.SceneLoaded += OnSceneLoaded;
        _engine.Trace.Written += OnTrace;
        (_gen0, _gen1, _gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    }

    public string FinishHow => _finish?.How ?? "";
    public string Renderer { get; private set; } = "";
    public IReadOnlyList<string> Notes => _notes;


    public bool ExitRequested => _done || _inner.ExitRequested;
    public int SceneSerial => _inner.SceneSerial;
    public string? SceneName => _inner.SceneName;
    public bool? WantsMuted => _inner.WantsMuted;

    public void Step()
    {
        var now = Clock.Now;
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        if (_awaitingStep)
        {
            // The previous frame is over: its swap and the window's own work since its draw.
            ref var last = ref _records[_count - 1];
            last.PresentUs = Clock.Us(_afterProbe, now);
            last.AllocOther = alloc - _afterProbeAlloc;
            _awaitingStep = false;
        }
        if (_requestScene != null)
        {
            _engine.LoadScene(_requestScene);
            _requestScene = null;
        }

        if (_mode == Mode.Start && !_stepStamped)
        {
            _stepStamped = true;
            Stamp("window");
        }
        var t0 = Clock.Now;
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        _run.Player?.BeforeStep();
        var t1 = Clock.Now;
        var a1 = GC.GetAllocatedBytesForCurrentThread();
        _stepStart = t1;
        _engine.Step();
        var t2 = Clock.Now;
        var a2 = GC.GetAllocatedBytesForCurrentThread();
        _playerUs += Clock.Us(t0, t1);
        _stepUs += Clock.Us(t1, t2);
        _allocPlayer += a1 - a0;
        _allocStep += a2 - a1;
        _steps++;
    }

    private bool _stepStamped, _renderStamped;

    private static void Stamp(string name)
    {
        Console.Out.WriteLine("@stamp " + name);
        Console.Out.Flush();
    }

    public RenderList Render()
    {
        if (_mode == Mode.Start && !_renderStamped)
        {
            _renderStamped = true;
            Stamp("steps");
        }
        _atlasBefore = Host?.Renderer?.Atlas.SpriteCount ?? 0;
        _allocListStart = GC.GetAllocatedBytesForCurrentThread();
        _listStart = Clock.Now;
        var list = _inner.Render();
        _listEnd = Clock.Now;
        _allocListEnd = GC.GetAllocatedBytesForCurrentThread();
        _lastList = list;
        return list;
    }

    private RenderList? _lastList;

    /// <summary>Called by <see cref="DrawnHook"/> once the window has issued the whole frame.</summary>
    public void OnDrawn()
    {
        var host = Host!;
        _finish ??= GlFinish.For(host.GraphicsDevice);
        if (Renderer.Length == 0) Renderer = _finish.Renderer;
        _finish.Wait();
        var done = Clock.Now;
        var allocDone = GC.GetAllocatedBytesForCurrentThread();

        if (_mode == Mode.Start)
        {
            MarkStart(host, done);
            return;
        }

        var scene = _engine.CurrentScene;
        var renderer = host.Renderer!;
        var metrics = host.GraphicsDevice.Metrics;
        bool newVisit = _visits.Count == 0 || !ReferenceEquals(_visits[^1].Scene, scene);
        if (newVisit) BeginVisit(scene, done);

        if (_count == _records.Length) Array.Resize(ref _records, _records.Length * 2);
        var (g0, g1, g2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        _records[_count++] = new FrameRecord
        {
            Visit = _visits.Count - 1,
            Frame = _engine.Frame,
            Steps = _steps,
            PlayerUs = _playerUs,
            StepUs = _stepUs,
            ListUs = Clock.Us(_listStart, _listEnd),
            DrawUs = Clock.Us(_listEnd, done),
            AllocPlayer = _allocPlayer,
            AllocStep = _allocStep,
            AllocList = _allocListEnd - _allocListStart,
            AllocDraw = allocDone - _allocListEnd,
            Items = _lastList?.Items.Count ?? 0,
            Drawn = renderer.LastDrawnCount,
            Batches = renderer.LastBatchCount, // frames draw straight into the window
            SpriteQuads = metrics.SpriteCount,
            DrawCalls = metrics.DrawCount,
            TextureSwitches = metrics.TextureCount,
            Rasterised = renderer.Atlas.SpriteCount - _atlasBefore,
            Sounds = _sounds,
            Gen0 = g0 - _gen0, Gen1 = g1 - _gen1, Gen2 = g2 - _gen2,
            Cover = (_count % CoverEvery == 0 || newVisit) ? Cover(renderer) : -1f,
            LoadFrame = newVisit,
        };
        (_gen0, _gen1, _gen2) = (g0, g1, g2);
        if (newVisit) FinishLoad(done);

        _steps = 0;
        _playerUs = _stepUs = 0;
        _allocPlayer = _allocStep = 0;
        _sounds = 0;
        _loaded = null;
        DecideWhatNext();
        if (_done || _count % 600 == 0) NoteAtlas(renderer);
        if (newVisit || _count % MemoryEvery == 0) NoteMemory(host, scene);
        _awaitingStep = true;
        _afterProbe = Clock.Now;
        _afterProbeAlloc = GC.GetAllocatedBytesForCurrentThread();
    }

    private const int MemoryEvery = 30;
    private MemorySample? _memoryPeak;
    private readonly List<MemorySample> _visitPeaks = new();

    /// <summary>The process's memory now, kept when it is the most of the run or of this visit.</summary>
    private void NoteMemory(GameWindowHost host, Scene scene)
    {
        long rss = Memory.ResidentBytes();
        bool visitPeak = _visitPeaks.Count < _visits.Count || rss > _visitPeaks[^1].ResidentBytes;
        if (!visitPeak && rss <= (_memoryPeak?.ResidentBytes ?? 0)) return;
        var (anon, file) = Memory.ResidentParts();
        var gc = GC.GetGCMemoryInfo();
        var atlas = host.Renderer!.Atlas;
        var sample = new MemorySample
        {
            Scene = scene.Name,
            Frame = _engine.Frame,
            ResidentBytes = rss,
            AnonymousBytes = anon,
            FileBytes = file,
            ManagedCommittedBytes = gc.TotalCommittedBytes,
            ManagedHeapBytes = gc.HeapSizeBytes,
            AtlasBytes = atlas.PageBytes,
            AtlasPages = atlas.PageCount,
            FontTextureBytes = host.Renderer.Fonts.TextureBytes,
            SvgDrawn = atlas.Rasterizer.DrawnCount,
            SvgDocuments = atlas.Rasterizer.DocumentCount,
            SoundBytes = _engine.Audio is Shopwright.Desktop.Audio.SoundDevice device ? device.DeviceBytes : 0,
        };
        if (rss > (_memoryPeak?.ResidentBytes ?? 0)) _memoryPeak = sample;
        if (_visitPeaks.Count < _visits.Count) _visitPeaks.Add(sample);
        else if (visitPeak) _visitPeaks[^1] = sample;
    }

    private int _atlasPages, _atlasSprites;
    private long _atlasBytes, _rasterCacheBytes;

    /// <summary>The atlas as it stands (the window disposes of it when it closes).</summary>
    private void NoteAtlas(DrawListRenderer renderer)
    {
        var live = _pages.Where(t => !t.IsDisposed).ToList();
        _atlasPages = live.Count;
        _atlasBytes = live.Sum(t => (long)t.Width * t.Height * 4);
        _atlasSprites = renderer.Atlas.SpriteCount;
        _rasterCacheBytes = renderer.Atlas.Rasterizer.CachedImageBytes;
    }

    private void MarkStart(GameWindowHost host, long done)
    {
        var scene = _engine.CurrentScene.Name;
        bool first = !_startMarked;
        bool target = _untilScene != null && scene == _untilScene;
        if (!first && !target) return;
        _startMarked = true;
        var quads = host.GraphicsDevice.Metrics.SpriteCount; // counted since the last swap
        // Put this frame on the screen now: the mark is for a presented frame.
        host.GraphicsDevice.Present();
        var cover = Cover(host.Renderer!);
        Console.Out.WriteLine($"@stamp {(first ? "first" : "until")} scene={scene} quads={quads} cover={cover:0} frame={_engine.Frame}");
        Console.Out.Flush();
        if (_untilScene == null || target) _done = true;
    }

    private bool _startMarked;

    private void BeginVisit(Scene scene, long done)
    {
        _visits.Add(new VisitState
        {
            Scene = scene,
            How = _chainOver && scene.Name == _directScene ? "direct" : "chain",
            FirstFrame = _engine.Frame,
            FirstRecord = _count,
        });
    }

    private void FinishLoad(long done)
    {
        var v = _visits[^1];
        var load = v.Load;
        load.ListMs = Clock.Ms(_listStart, _listEnd);
        load.DrawMs = Clock.Ms(_listEnd, done);
        load.Rasterised = _records[_count - 1].Rasterised;
        load.AlreadyOnAtlas = Math.Max(0, _sprites.Count - load.Rasterised);
        if (_loaded != null && ReferenceEquals(_loaded, v.Scene))
        {
            load.BuildMs = Clock.Ms(_loadStepStart, _loadBuilt);
            load.StepsMs = Clock.Ms(_loadBuilt, _listStart);
            load.TotalMs = Clock.Ms(_loadStepStart, done);
        }
        else
        {
            // The first scene, loaded before the window opened: its file and objects, then its first frame.
            load.BuildMs = _initialBuildMs;
            load.StepsMs = (_playerUs + _stepUs) / 1000.0;
            load.TotalMs = load.BuildMs + load.StepsMs + load.ListMs + load.DrawMs;
        }
    }

    private void DecideWhatNext()
    {
        var v = _visits[^1];
        var name = v.Scene.Name;
        bool loadFrame = _records[_count - 1].LoadFrame;
        bool tooLong = _engine.Frame - v.FirstFrame > _visitCapSeconds * 60;
        if (name == "LastSceen") _sawFinal = true;
        if (!_chainOver)
        {
            if (_sawFinal && name == GameBoot.FirstScene && loadFrame)
                _notes.Add("the built-in player went through the chain and back to the menu");
            else if (_gaveUp)
                _notes.Add($"the built-in player gave up on {name}");
            else if (tooLong)
                _notes.Add($"{name} went on for over {_visitCapSeconds:0} s of game time; stopped there");
            else
                return;
            _chainOver = true;
            _gaveUp = false;
            NextOrFinish();
            return;
        }

        // A scene asked for directly is over when it hands over to another one, stalls or runs too long.
        if (_requestScene != null || (loadFrame && name == _directScene)) return;
        if (_gaveUp) _notes.Add($"the built-in player gave up on {name} (asked for directly)");
        bool over = loadFrame || _gaveUp || tooLong;
        _gaveUp = false;
        if (over) NextOrFinish();
    }

    private string? _directScene;

    private void NextOrFinish()
    {
        var next = Unvisited();
        if (next == null) _done = true;
        else _requestScene = _directScene = next;
    }

    private string? Unvisited()
    {
        var seen = new HashSet<string>(_visits.Select(v => v.Scene.Name), StringComparer.Ordinal);
        if (_requestScene != null) seen.Add(_requestScene);
        var built = _engine.Content.SceneNames().ToList();
        return GameBoot.Chain.Where(built.Contains).Concat(built.Where(b => !GameBoot.Chain.Contains(b)))
            .FirstOrDefault(s => !seen.Contains(s));
    }

    private void OnSceneLoaded(Scene scene)
    {
        _loaded = scene;
        _loadStepStart = _stepStart;
        _loadBuilt = Clock.Now;
    }

    private void OnTrace(TraceEvent e)
    {
        if (e.Kind == "sound") _sounds++;
        else if (e.Kind == "warning" && e.Text != null && e.Text.StartsWith("autoplay gave up", StringComparison.Ordinal)) _gaveUp = true;
        else if (e.Kind is "error" && _notes.Count < 40) _notes.Add($"error in {e.Scene}: {e.Text}");
    }

    /// <summary>View pixels the list's sprites cover (overlaps counted), and the atlas pages they come from.</summary>
    private float Cover(DrawListRenderer renderer)
    {
        var list = _lastList;
        if (list == null) return 0f;
        double area = 0;
        _sprites.Clear();
        foreach (var item in list.Items)
        {
            if (item.Kind != DrawKind.Sprite || item.Color.W <= 0f || string.IsNullOrEmpty(item.Sprite)) continue;
            float unit = renderer.UnitScale(item.Space, list);
            float density = DrawListRenderer.NeededDensity(item.Transform, unit);
            if (!(density > 0f) || !renderer.Atlas.TryGet(item.Sprite, density, out var region)) continue;
            _sprites.Add(item.Sprite);
            _pages.Add(region.Texture);
            var m = item.Transform;
            double perSource = unit / region.PixelsPerUnit;
            area += region.Source.Width * (double)region.Source.Height * perSource * perSource
                    * Math.Abs(m.M11 * m.M22 - m.M12 * m.M21);
        }
        return (float)area;
    }

    public void OnViewResized(int width, int height)
    {
        ViewWidth = width;
        ViewHeight = height;
        _inner.OnViewResized(width, height);
    }

    public int ViewWidth { get; private set; }
    public int ViewHeight { get; private set; }

    public void OnPointer(PointerPhase phase, System.Numerics.Vector2 viewPixel) => _inner.OnPointer(phase, viewPixel);
    public void OnBack() => _inner.OnBack();
    public void OnFocusChanged(bool focused) => _inner.OnFocusChanged(focused);
    public void OnMuteChanged(bool muted) => _inner.OnMuteChanged(muted);

    /// <summary>The figures of the windowed run, per visit.</summary>
    public PlayResult Result(double wallSeconds)
    {
        var result = new PlayResult
        {
            Renderer = Renderer,
            FinishHow = FinishHow,
            ViewWidth = ViewWidth,
            ViewHeight = ViewHeight,
            WallSeconds = wallSeconds,
            GameSeconds = _engine.Frame / (double)_engine.Options.StepsPerSecond,
            Notes = _notes.ToList(),
        };
        for (int vi = 0; vi < _visits.Count; vi++)
        {
            var v = _visits[vi];
            var frames = new List<FrameRecord>();
            for (int i = v.FirstRecord; i < _count && _records[i].Visit == vi; i++) frames.Add(_records[i]);
            var steady = frames.Skip(1).ToList();
            var alloc = frames.Skip(SteadyAfterFrames).Where(f => f.Steps == 1).ToList();
            var covered = steady.Where(f => f.Cover >= 0).ToList();
            double Mean(IEnumerable<double> xs) => xs.DefaultIfEmpty(double.NaN).Average();
            var visit = new Visit
            {
                Scene = v.Scene.Name,
                How = v.How,
                FirstFrame = v.FirstFrame,
                Frames = frames.Count,
                Load = v.Load,
                Player = Figures.Of(steady.Select(f => f.PlayerUs / 1000.0)),
                Update = Figures.Of(steady.Select(f => f.StepUs / 1000.0)),
                List = Figures.Of(steady.Select(f => f.ListUs / 1000.0)),
                Draw = Figures.Of(steady.Select(f => f.DrawUs / 1000.0)),
                Frame = Figures.Of(steady.Select(f => (f.StepUs + f.ListUs + f.DrawUs) / 1000.0)),
                Present = Figures.Of(steady.Where(f => f.PresentUs > 0).Select(f => f.PresentUs / 1000.0)),
                SpriteQuads = Mean(steady.Select(f => (double)f.SpriteQuads)),
                SpriteQuadsMax = steady.Count == 0 ? 0 : (int)steady.Max(f => f.SpriteQuads),
                CoverPerQuad = Mean(covered.Select(f => f.Cover / Math.Max(1.0, f.SpriteQuads - 1))),
                Batches = Mean(steady.Select(f => (double)f.Batches)),
                DrawCalls = Mean(steady.Select(f => (double)f.DrawCalls)),
                TextureSwitches = Mean(steady.Select(f => (double)f.TextureSwitches)),
                SteadyFrames = alloc.Count,
                AllocPlayer = Mean(alloc.Select(f => (double)f.AllocPlayer)),
                AllocUpdate = Mean(alloc.Select(f => (double)f.AllocStep)),
                AllocList = Mean(alloc.Select(f => (double)f.AllocList)),
                AllocDraw = Mean(alloc.Select(f => (double)f.AllocDraw)),
                AllocOther = Mean(alloc.Select(f => (double)f.AllocOther)),
                ZeroAllocShare = alloc.Count == 0 ? double.NaN
                    : alloc.Count(f => f.AllocStep + f.AllocList + f.AllocDraw == 0) / (double)alloc.Count,
                Gen0 = frames.Sum(f => f.Gen0),
                Gen1 = frames.Sum(f => f.Gen1),
                Gen2 = frames.Sum(f => f.Gen2),
            };
            var hitches = steady.Where(f => (f.StepUs + f.ListUs + f.DrawUs) / 1000.0 > HitchMs).ToList();
            visit.HitchCount = hitches.Count;
            visit.Hitches = hitches.OrderByDescending(f => f.StepUs + f.ListUs + f.DrawUs).Take(5).Select(f => new Hitch
            {
                Frame = f.Frame,
                Ms = (f.StepUs + f.ListUs + f.DrawUs) / 1000.0,
                StepMs = f.StepUs / 1000.0,
                DrawMs = (f.ListUs + f.DrawUs) / 1000.0,
                SoundsStarted = f.Sounds,
                Rasterised = f.Rasterised,
            }).ToList();
            result.Visits.Add(visit);
        }
        result.AtlasPages = _atlasPages;
        result.AtlasBytes = _atlasBytes;
        result.AtlasSprites = _atlasSprites;
        result.RasterCacheBytes = _rasterCacheBytes;
        result.ManagedHeapBytes = GC.GetTotalMemory(false);
        result.AtPeak = _memoryPeak;
        result.VisitPeaks = _visitPeaks.ToList();
        return result;
    }

    /// <summary>Every frame as CSV, for a closer look.</summary>
    public void WriteFrames(string path)
    {
        using var w = new StreamWriter(path);
        w.WriteLine("visit,scene,frame,steps,player_us,step_us,list_us,draw_us,present_us,alloc_player,alloc_step,alloc_list,alloc_draw,alloc_other,items,drawn,batches,quads,draw_calls,texture_switches,rasterised,sounds,gen0,gen1,gen2,cover,load");
        for (int i = 0; i < _count; i++)
        {
            var f = _records[i];
            w.WriteLine(string.Join(',', f.Visit, _visits[f.Visit].Scene.Name, f.Frame, f.Steps, f.PlayerUs.ToString("0"),
                f.StepUs.ToString("0"), f.ListUs.ToString("0"), f.DrawUs.ToString("0"), f.PresentUs.ToString("0"),
                f.AllocPlayer, f.AllocStep, f.AllocList, f.AllocDraw, f.AllocOther, f.Items, f.Drawn, f.Batches,
                f.SpriteQuads, f.DrawCalls, f.TextureSwitches, f.Rasterised, f.Sounds, f.Gen0, f.Gen1, f.Gen2,
                f.Cover.ToString("0"), f.LoadFrame ? 1 : 0));
        }
    }
}
