using System.Runtime.CompilerServices;
using System.Numerics;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Rendering;
using Shopwright.Platform.Services;

namespace Shopwright.Platform;

/// <summary>
/// The engine: the current scene and the objects kept across loads, the services scripts reach (trace,
/// stored settings, ads, links, random draws, audio), and the fixed-step frame.
/// </summary>
/// <remarks>
/// One frame (<see cref="Step"/>), in this order:
/// <list type="number">
/// <item>Input is latched; overlays see it first. An overlay that takes the pointer ends any hold as a release
/// away from the object would (pointer-up bindings, the handle's release). While a modal overlay is up the
/// scene is paused and the frame ends after the overlays step.</item>
/// <item>Components due to start get <see cref="Component.Start"/>, in the order they were added.</item>
/// <item>Physics-phase systems step (2D rigid bodies, 3D triggers) and their trigger callbacks run.</item>
/// <item>Pointer calls: on the frame the button goes down, press then drag; every later frame of the hold,
/// drag; on the frame it comes up, release. On-screen buttons take presses before world objects.</item>
/// <item><see cref="Component.Update"/> of every enabled, active component, in the order they were added.</item>
/// <item>Timed calls due, then stepwise routines due, in the order they were made.</item>
/// <item>Animation-phase systems step (tweens, then the second tween library, then particles).</item>
/// <item><see cref="Component.LateUpdate"/> (frame animators apply their keys here).</item>
/// <item>Removals and destructions requested during the frame take effect.</item>
/// <item>The scene clock advances by one fixed step; then a requested scene loads (its own clock starts at 0,
/// and its first frame is the next step).</item>
/// </list>
/// </remarks>
public sealed class Engine : IDisposable
{
    private readonly List<SceneObject> _roots = new();
    // Every live component in the order it was added, kept as three lists of the ones each loop of the frame
    // must visit: those yet to start, and those whose class has an update (or a late update) of its own.
    private readonly List<Component> _unstarted = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private bool _destroyedSinceFlush;
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _removeQueue = new();
    private readonly List<IOverlay> _overlays = new();
    private readonly List<SceneObject> _walk = new();
    private DrawListBuilder? _drawList;
    private readonly PointerDispatcher _pointer;
    private readonly string _settingsFolder;
    private readonly bool _ownsSettingsFolder;
    private string? _pendingScene;
    private Camera? _camera;
    private long _frame;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        FixedStep = 1f / Options.StepsPerSecond;
        Content = new ContentLibrary(Options.ContentRoot ?? ContentLibrary.FindDefaultRoot());
        Trace = new Trace(() => new TraceContext(Time, _frame, CurrentScene?.Name ?? "")) { KeepInMemory = Options.KeepTraceEvents };
        if (Options.LogSink is { } sink)
            Trace.Written += e =>
            {
                // A missing object names the scene file that should have had it.
                if (e.Kind == "missing" && CurrentScene?.File is { } file) sink($"missing: {e.Name} (scene file {Path.GetFileName(file)})");
                else if (e.Kind is "error" or "warning" or "missing") sink($"{e.Kind}: {e.Text ?? e.Name}");
            };
        if (Options.TracePath != null) Trace.OpenFile(Options.TracePath);
        if (Options.SettingsFolder == null)
        {
            _settingsFolder = Path.Combine(Path.GetTempPath(), "shopwright-" + Guid.NewGuid().ToString("N"));
            _ownsSettingsFolder = true;
        }
        else _settingsFolder = Options.SettingsFolder;
        Settings = new StoredSettings(_settingsFolder, w => Trace.Warning(w));
        Ads = new AdService(Trace, Options.AdProvider ?? new RecordingAdProvider());
        Links = new LinkOpener(Trace, Options.ParentalGate ?? new RefusingGate(), Options.LinkLauncher ?? (_ => { }));
        Random = new GameRandom(Options.Seed);
        Audio = Options.Audio ?? new SilentAudioOutput(() => Time);
        Types = new ComponentTypes(Options.ComponentAssemblies);
        Names = new NameIndex();
        _pointer = new PointerDispatcher(this);
        CurrentScene = new Scene(this, "", null);
    }

    public EngineOptions Options { get; }
    public float FixedStep { get; }
    public ContentLibrary Content { get; }
    public Trace Trace { get; }
    public StoredSettings Settings { get; }
    public AdService Ads { get; }
    public LinkOpener Links { get; }
    public GameRandom Random { get; }
    public IAudioOutput Audio { get; set; }
    public PointerInput Input { get; } = new();
    public Screen Screen { get; } = new();
    internal ComponentTypes Types { get; }
    internal NameIndex Names { get; }

    /// <summary>Whatever the game wants to reach from anywhere in its run (the sound library, the autoplayer).</summary>
    public Dictionary<Type, object> Services { get; } = new();
    public T? GetService<T>() where T : class => Services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void SetService<T>(T service) where T : class => Services[typeof(T)] = service;

    public Scene CurrentScene { get; private set; }
    /// <summary>Game seconds since the engine started (the trace's clock).</summary>
    public double Time => _frame / (double)Options.StepsPerSecond;
    public long Frame => _frame;
    public bool QuitRequested { get; private set; }
    /// <summary>True when a modal overlay holds the game paused.</summary>
    public bool Paused { get; private set; }

    /// <summary>Raised after a scene has loaded (its components have woken).</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised when a scene was asked for that does not exist or whose file is broken.</summary>
    public event Action<string, string>? SceneUnavailable;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The main camera: the camera on the active object named "Main Camera".</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_camera is { IsDestroyed: false } c && c.Owner.ActiveInHierarchy) return c;
            _camera = TryFind("Main Camera")?.GetComponent<Camera>();
            return _camera;
        }
    }

    // ----- objects and lookups ----------------------------------------------------------------------------

    /// <summary>Makes a new, active object at the top level (or under a parent), keeping local values.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        Events++;
        Made++;
        var o = new SceneObject(this, name);
        AddRoot(o);
        if (parent != null) o.SetParent(parent, keepWorld: false);
        return o;
    }

    /// <summary>The first active object with exactly this name, or a missing-object failure.</summary>
    public SceneObject Find(string name) => TryFind(name) ?? throw new MissingObjectException(name);

    public SceneObject? TryFind(string name) => Names.FirstActive(name);

    /// <summary>Every object with this name, active or not, in the order made.</summary>
    public IReadOnlyList<SceneObject> FindAll(string name) => Names.All(name);

    internal void AddRoot(SceneObject o) { _roots.Add(o); TreeVersion++; }
    internal void RemoveRoot(SceneObject o) { _roots.RemoveFromEnd(o); TreeVersion++; }

    /// <summary>
    /// Counts the changes to what the scene's systems find by walking the tree: objects made, moved in the
    /// tree, activated, deactivated or destroyed; components added, removed, enabled or disabled. A system
    /// that walks the tree every frame walks it again only when this has moved on.
    /// </summary>
    internal int TreeVersion;

    internal Component AddComponent(SceneObject owner, Type type, bool wake)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component class.");
        foreach (var need in Types.RequiredColliders(type))
            if (!owner.ComponentList.Any(c => need.IsInstanceOfType(c) && !c.IsRemoved))
                FitCollider((Collider)AddComponent(owner, need, wake));
        var component = Types.Create(type);
        Events++;
        Made++;
        component.Owner = owner;
        owner.ComponentList.Add(component);
        _unstarted.Add(component);
        var (updates, lateUpdates) = Types.Updates(type);
        if (updates) _updaters.Add(component);
        if (lateUpdates) _lateUpdaters.Add(component);
        TreeVersion++;
        if (wake && owner.ActiveInHierarchy) WakeOne(component);
        return component;
    }

    /// <summary>Sizes a collider to cover its object's sprite (a unit box when it has none).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Scene loading reaches it through its engine.")]
    internal void FitCollider(Collider collider)
    {
        var sprite = collider.Owner.GetComponent<SpriteRenderer>();
        if (sprite == null || string.IsNullOrEmpty(sprite.Sprite)) return;
        var space = collider.Owner.IsOnCanvas() ? DrawSpace.Canvas : DrawSpace.World;
        var (centre, size) = sprite.LocalRect(space);
        collider.FitTo(size, centre);
        collider.RaiseChanged();
    }

    internal void WakeOne(Component c)
    {
        if (c.Woken || c.IsRemoved) return;
        c.Woken = true;
        Made++;
        Guard(static x => x.RunWake(), c, c, "Wake");
    }

    internal void OnActivityChanged(SceneObject o, bool active)
    {
        Events++;
        // Wake (first activation) and tell every component below, parents first.
        Visit(o, active);

        void Visit(SceneObject node, bool now)
        {
            if (node != o && !node.ActiveSelf) return;
            var list = node.ComponentList;
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (now) WakeOne(c);
                if (c.Woken) Guard(static (x, a) => x.RunActivityChanged(a), c, now, c, "activity");
            }
            for (var i = 0; i < node.ChildCount; i++) Visit(node.GetChild(i), now);
        }
    }

    internal void QueueDestroy(SceneObject o)
    {
        if (o.DestroyPending || o.IsDestroyed) return;
        Events++;
        o.DestroyPending = true;
        _destroyQueue.Add(o);
    }

    internal void QueueRemove(Component c)
    {
        if (c.IsRemoved) return;
        Events++;
        c.IsRemoved = true;
        _removeQueue.Add(c);
        TreeVersion++;
    }

    // ----- guarded calls ----------------------------------------------------------------------------------

    /// <summary>
    /// Runs one callback of the game. A failed lookup ends it (written as "missing"); any other failure is
    /// written as "error" with the callback's name; either way the game goes on.
    /// </summary>
    public void Guard(Action action, object? owner = null, string what = "")
    {
        Events++;
        try { action(); }
        catch (MissingObjectException e) { Trace.Missing(e.MissingName); }
        catch (Exception e) { ReportError(Describe(owner, what), e); }
    }

    internal void Guard<T>(Action<T> action, T arg, object? owner, string what)
    {
        Events++;
        GuardEachFrame(action, arg, owner, what);
    }

    /// <summary>A guarded call that runs every frame while it lasts (a held pointer's drag): not counted in <see cref="Events"/>.</summary>
    internal void GuardEachFrame<T>(Action<T> action, T arg, object? owner, string what)
    {
        try { action(arg); }
        catch (MissingObjectException e) { Trace.Missing(e.MissingName); }
        catch (Exception e) { ReportError(Describe(owner, what), e); }
    }

    internal void Guard<T, TA>(Action<T, TA> action, T arg, TA arg2, object? owner, string what)
    {
        Events++;
        try { action(arg, arg2); }
        catch (MissingObjectException e) { Trace.Missing(e.MissingName); }
        catch (Exception e) { ReportError(Describe(owner, what), e); }
    }

    /// <summary>
    /// How many things have happened in the game so far that do not happen every frame: callbacks (timed calls
    /// and routine steps, starts, wakes and ends, presses and releases, trigger, tween and animation calls, button
    /// bindings; not updates, nor a held pointer's drags) and changes to what the scene holds (an object turned
    /// on or off, moved to another parent, made or destroyed; a component added, removed, enabled or disabled).
    /// The physics systems take such a change in at the next step.
    /// </summary>
    internal long Events;

    /// <summary>How many objects and components have been made, and components woken (a first activation sets
    /// up what a component keeps), so far: the events that make what the game then reuses.</summary>
    internal long Made;

    private static string Describe(object? owner, string what) =>
        owner == null ? what : string.IsNullOrEmpty(what) ? owner.ToString() ?? "" : $"{owner}.{what}";

    public void ReportError(string where, Exception e)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : e;
        if (inner is MissingObjectException m) { Trace.Missing(m.MissingName); return; }
        Trace.Error($"{where}: {inner.GetType().Name}: {inner.Message}");
    }

    /// <summary>Writes one of the game's plain debug lines.</summary>
    public void Log(string text) => Trace.Log(text);

    public void Quit() => QuitRequested = true;

    /// <summary>Takes back a quit request (a test monkey that pressed "yes" on the exit box goes on playing).</summary>
    internal void CancelQuit() => QuitRequested = false;

    /// <summary>The on-screen button a press at this window pixel would reach now, if any.</summary>
    public Button? ButtonAt(System.Numerics.Vector2 screen)
    {
        _pointer.PickCanvas(screen, out var button);
        return button;
    }

    // ----- overlays ---------------------------------------------------------------------------------------

    public void AddOverlay(IOverlay overlay) { if (!_overlays.Contains(overlay)) _overlays.Add(overlay); }
    internal List<IOverlay> Overlays => _overlays;

    // ----- scenes -----------------------------------------------------------------------------------------

    /// <summary>
    /// Asks for a scene by name; it loads at the end of the current frame. An unknown name or a broken file is
    /// an error written to the trace, and the running scene goes on as it was.
    /// </summary>
    public void LoadScene(string name)
    {
        if (Content.SceneFile(name) == null)
        {
            Trace.Error($"scene '{name}' is not available");
            SceneUnavailable?.Invoke(name, "not available");
            return;
        }
        _pendingScene = name;
    }

    /// <summary>Loads a scene at once (at start-up, or in tests). Throws <see cref="SceneFileException"/> when it cannot.</summary>
    public Scene LoadSceneNow(string name)
    {
        var file = Content.SceneFile(name) ?? throw new SceneFileException(name, 0, $"scene '{name}' is not available");
        var plan = SceneLoader.Parse(this, file);
        return Install(plan);
    }

    /// <summary>Makes an empty scene in code (for tests and tools).</summary>
    public Scene NewEmptyScene(string name)
    {
        UnloadCurrent();
        CurrentScene = new Scene(this, name, null);
        Trace.Scene(name);
        return CurrentScene;
    }

    private void LoadPending()
    {
        var name = _pendingScene!;
        _pendingScene = null;
        ReadingAhead ??= ReadAhead();
        ScenePlan plan;
        try { plan = SceneLoader.Parse(this, Content.SceneFile(name)!); }
        catch (SceneFileException e)
        {
            Trace.Error(e.Message);
            SceneUnavailable?.Invoke(name, e.Message);
            return;
        }
        Install(plan);
    }

    private Scene Install(ScenePlan plan)
    {
        UnloadCurrent();
        var scene = new Scene(this, plan.Name, plan.File);
        CurrentScene = scene;
        Input.Reset();
        _pointer.Reset();
        var made = plan.Instantiate();
        Trace.Scene(scene.Name);
        foreach (var c in made)
            if (c.Owner.ActiveInHierarchy) WakeOne(c);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>
    /// From the second frame (or a change of scene before it), the other scene files and every sprite's size are
    /// read on a worker, so that going to a scene later finds them read; the game's start and first frame have
    /// the machine to themselves.
    /// </summary>
    private Task ReadAhead()
    {
        // A thread of its own: the thread pool's first start would cost the scene's thread more than the reading.
        var content = Content;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                SceneYaml.ReadEach(content.SceneNames().Select(content.SceneFile).OfType<string>().ToArray());
                content.ReadSpriteSizes();
            }
            catch (Exception) { /* only a head start: each scene still reads whatever it does not find read */ }
            finally { done.SetResult(); }
        }) { IsBackground = true, Name = "read-ahead" }.Start();
        return done.Task;
    }

    /// <summary>The reading ahead of scene files and sprite sizes, started at the second frame or a change of scene before it.</summary>
    internal Task? ReadingAhead { get; private set; }

    private bool _disposed;

    /// <summary>Unloads the scene and destroys its objects; <paramref name="keptToo"/> takes the kept ones as well.</summary>
    private void UnloadCurrent(bool keptToo = false)
    {
        CurrentScene.Unload();
        for (var i = _roots.Count - 1; i >= 0; i--)
            if (keptToo || !_roots[i].Kept) QueueDestroy(_roots[i]);
        FlushDestroyed();
        _camera = null;
    }

    // ----- the frame ----------------------------------------------------------------------------------------

    /// <summary>Runs one fixed step of the game.</summary>
    // The per-frame paths are compiled fully optimised at once (here and below): a fast headless run is over
    // before the runtime would get round to optimising them on its own.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step()
    {
        if (_frame == 1) ReadingAhead ??= ReadAhead();
        Input.Latch();
        var dt = FixedStep;
        var scene = CurrentScene;

        var overlayTookPointer = false;
        Paused = false;
        for (var i = _overlays.Count - 1; i >= 0; i--)
        {
            var o = _overlays[i];
            if (!o.IsVisible) continue;
            if (!overlayTookPointer && o.HandleInput(Input, Screen)) overlayTookPointer = true;
            if (o.IsModal) Paused = true;
        }
        for (var i = 0; i < _overlays.Count; i++) _overlays[i].Step(dt);
        if (Paused)
        {
            _pointer.Interrupt();
            _frame++;
            return;
        }

        StartDue();
        scene.StepSystems(SystemPhase.Physics, dt);
        if (!overlayTookPointer) _pointer.Dispatch();
        else _pointer.Interrupt();
        for (int i = 0, n = _updaters.Count; i < n; i++)
        {
            var c = _updaters[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue; // a removed one runs to the frame's end
            try { c.RunUpdate(); }
            catch (MissingObjectException e) { Trace.Missing(e.MissingName); }
            catch (Exception e) { ReportError($"{c}.Update", e); }
        }
        scene.Scheduler.Step();
        scene.StepSystems(SystemPhase.Animation, dt);
        for (int i = 0, n = _lateUpdaters.Count; i < n; i++)
        {
            var c = _lateUpdaters[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue; // a removed one runs to the frame's end
            try { c.RunLateUpdate(); }
            catch (MissingObjectException e) { Trace.Missing(e.MissingName); }
            catch (Exception e) { ReportError($"{c}.LateUpdate", e); }
        }
        FlushDestroyed();
        scene.Clock.Frame++;
        scene.Clock.Time = scene.Clock.Frame / (double)Options.StepsPerSecond;
        _frame++;
        if (_pendingScene != null) LoadPending();
    }

    /// <summary>Runs whole seconds of game time.</summary>
    public void RunFor(double seconds)
    {
        var frames = (long)Math.Round(seconds * Options.StepsPerSecond);
        for (long i = 0; i < frames && !QuitRequested; i++) Step();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StartDue()
    {
        var list = _unstarted;
        var started = false;
        for (int i = 0, n = list.Count; i < n; i++)
        {
            var c = list[i];
            if (c.Started || !c.Woken || c.IsRemoved || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            started = true;
            Events++;
            try { c.RunStart(); }
            catch (MissingObjectException e) { Trace.Missing(e.MissingName); }
            catch (Exception e) { ReportError($"{c}.Start", e); }
        }
        if (started) list.RemoveAll(static c => c.Started);
    }

    /// <summary>Applies the removals and destructions asked for during the frame.</summary>
    internal void FlushDestroyed()
    {
        // Loop: an End callback may ask for more.
        while (_removeQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            if (_removeQueue.Count > 0)
            {
                var batch = _removeQueue.ToArray();
                _removeQueue.Clear();
                foreach (var c in batch) EndComponent(c);
            }
            if (_destroyQueue.Count > 0)
            {
                var batch = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in batch) DestroyNow(o);
            }
        }
        if (!_destroyedSinceFlush) return;
        _destroyedSinceFlush = false;
        _unstarted.RemoveAll(static c => c.IsDestroyedFlag);
        _updaters.RemoveAll(static c => c.IsDestroyedFlag);
        _lateUpdaters.RemoveAll(static c => c.IsDestroyedFlag);
    }

    private void EndComponent(Component c)
    {
        if (c.IsDestroyedFlag) return;
        c.IsRemoved = true;
        if (c.Woken) Guard(static x => x.RunEnd(), c, c, "End");
        c.IsDestroyedFlag = true;
        _destroyedSinceFlush = true;
        c.Owner.ComponentList.Remove(c);
        TreeVersion++;
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        for (var i = o.ChildCount - 1; i >= 0; i--) DestroyNow(o.GetChild(i));
        foreach (var c in o.ComponentList.ToArray())
        {
            c.IsRemoved = true;
            if (c.Woken && !c.IsDestroyedFlag) Guard(static x => x.RunEnd(), c, c, "End");
            c.IsDestroyedFlag = true;
            _destroyedSinceFlush = true;
        }
        o.ComponentList.Clear();
        if (o.Parent != null) o.SetParent(null, keepWorld: false);
        _roots.RemoveFromEnd(o);
        Names.Remove(o);
        o.IsDestroyed = true;
        TreeVersion++;
    }

    // ----- drawing ------------------------------------------------------------------------------------------

    /// <summary>Fills the draw list for the current frame: world by sorting order and depth, then canvases, then overlays.</summary>
    public void Render(RenderList list) => (_drawList ??= new DrawListBuilder(this)).Build(list);

    internal List<SceneObject> CanvasRootsInOrder()
    {
        _walk.Clear();
        foreach (var root in _roots)
            if (root.ActiveSelf && root.GetComponent<Canvas>() != null) _walk.Add(root);
        _walk.Sort(static (a, b) => a.GetComponent<Canvas>()!.Order.CompareTo(b.GetComponent<Canvas>()!.Order));
        return _walk;
    }

    /// <summary>
    /// Unloads the scene as a scene load does, kept objects included, so every woken component ends (its sounds
    /// stop, its timers and subscriptions go); then closes the trace. A second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        UnloadCurrent(keptToo: true);
        Trace.Dispose();
        if (_ownsSettingsFolder)
        {
            try { if (Directory.Exists(_settingsFolder)) Directory.Delete(_settingsFolder, true); }
            catch (IOException) { }
        }
    }

    /// <summary>A gate that never opens: links stay closed unless the host provides a real grown-up check.</summary>
    private sealed class RefusingGate : IParentalGate
    {
        public void Ask(Action passed, Action cancelled) => cancelled();
    }
}
