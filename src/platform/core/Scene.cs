using System.Numerics;

namespace Shopwright.Platform;

/// <summary>The time of one scene: it starts at 0 when the scene loads and advances by a fixed step per frame.</summary>
public sealed class SceneClock
{
    public SceneClock(float step) => DeltaTime = step;

    /// <summary>Seconds since the scene loaded.</summary>
    public double Time { get; internal set; }
    /// <summary>Frames stepped since the scene loaded.</summary>
    public long Frame { get; internal set; }
    /// <summary>The duration of every frame: the fixed step.</summary>
    public float DeltaTime { get; }
}

/// <summary>When a scene system steps within the frame.</summary>
public enum SystemPhase
{
    /// <summary>Before pointer calls and updates: rigid bodies and their trigger callbacks.</summary>
    Physics,
    /// <summary>After updates, timed calls and routines, before late updates: tweens, particles.</summary>
    Animation,
}

/// <summary>
/// A per-scene subsystem (tweens, rigid bodies, particles) that the engine steps once per frame. Made on first
/// use through <see cref="Scene.GetSystem{T}"/> and discarded with its scene.
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; internal set; } = null!;
    public Engine Engine => Scene.Engine;
    public virtual SystemPhase Phase => SystemPhase.Animation;
    /// <summary>Order among the systems of one phase (lower first).</summary>
    public virtual int Order => 0;
    protected internal virtual void Attached() { }
    protected internal abstract void Step(float dt);
    /// <summary>The scene is unloading.</summary>
    protected internal virtual void Unloaded() { }
}

/// <summary>One loaded scene: its name, its clock, its timed calls and routines, and its systems.</summary>
public sealed class Scene
{
    private readonly List<SceneSystem> _systems = new();
    // The systems in stepping order, as they stood when the phase began: a system made during a pass (a tween's
    // completion that adds a collider, say) first steps in the next pass and never shifts the others into a
    // second step of the same frame.
    private SceneSystem[] _order = Array.Empty<SceneSystem>();
    private readonly Dictionary<Type, SceneSystem> _byType = new();

    internal Scene(Engine engine, string name, string? file)
    {
        Engine = engine;
        Name = name;
        File = file;
        Clock = new SceneClock(engine.FixedStep);
        Scheduler = new Scheduler(this);
        // Both tween libraries with their pools are made with the scene, not at the first tween of play.
        GetSystem<Tweens.TweenSystem>();
        GetSystem<Tweens.PathTweenSystem>();
    }

    public Engine Engine { get; }
    public string Name { get; }
    /// <summary>The scene file it was loaded from (null for a scene built in code).</summary>
    public string? File { get; }
    public SceneClock Clock { get; }
    public Scheduler Scheduler { get; }
    /// <summary>The colour behind everything (straight RGBA).</summary>
    public Vector4 ClearColor { get; set; } = new(0.80f, 0.93f, 1f, 1f);

    /// <summary>The scene's system of that kind, made on first use.</summary>
    public T GetSystem<T>() where T : SceneSystem, new()
    {
        if (_byType.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T { Scene = this };
        _byType[typeof(T)] = made;
        var i = 0;
        while (i < _systems.Count && (_systems[i].Phase < made.Phase || (_systems[i].Phase == made.Phase && _systems[i].Order <= made.Order))) i++;
        _systems.Insert(i, made);
        _order = _systems.ToArray();
        made.Attached();
        return made;
    }

    /// <summary>The scene's system of that kind if one was made.</summary>
    public T? TryGetSystem<T>() where T : SceneSystem =>
        _byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal void StepSystems(SystemPhase phase, float dt)
    {
        var order = _order;
        for (var i = 0; i < order.Length; i++)
        {
            var s = order[i];
            if (s.Phase != phase) continue;
            try { s.Step(dt); }
            catch (MissingObjectException e) { Engine.Trace.Missing(e.MissingName); }
            catch (Exception e) { Engine.ReportError(s.GetType().Name, e); }
        }
    }

    internal void Unload()
    {
        foreach (var s in _systems)
        {
            try { s.Unloaded(); }
            catch (Exception e) { Engine.ReportError(s.GetType().Name, e); }
        }
        Scheduler.Clear();
    }

    public override string ToString() => Name;
}
