using System.Collections;

namespace Shopwright.Platform;

/// <summary>
/// A behaviour attached to a scene object.
/// </summary>
/// <remarks>
/// Lifecycle, in this order:
/// <list type="number">
/// <item><see cref="Wake"/>: once, when the component exists on an object that is active in the hierarchy
/// (at creation, or the first time its object becomes active). A scene's components wake in tree order
/// after every object of the scene file exists and every reference is resolved.</item>
/// <item><see cref="Start"/>: once, at the start of the first frame in which the component is enabled and
/// active, before any pointer call or update of that frame.</item>
/// <item><see cref="Update"/>: every frame while enabled and active; then <see cref="LateUpdate"/> after
/// timed calls, routines and tweens of the frame.</item>
/// <item><see cref="End"/>: once, when the component or its object is destroyed (at the end of the frame
/// of the request), or when its scene unloads; only if it woke.</item>
/// </list>
/// Every callback runs inside the engine's guard: a lookup that finds nothing ends the callback, is written
/// to the trace as "missing", and the game goes on.
/// </remarks>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;
    public Engine Engine => Owner.Engine;
    public Scene Scene => Owner.Engine.CurrentScene;

    internal bool Woken;
    internal bool Started;
    internal bool IsRemoved;
    internal bool IsDestroyedFlag;

    /// <summary>True once the component has been destroyed (removed, or its object destroyed).</summary>
    public bool IsDestroyed => IsDestroyedFlag || Owner == null || Owner.IsDestroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Owner != null)
            {
                Owner.Engine.TreeVersion++;
                Owner.Engine.Events++;
            }
            OnEnabledChanged(value);
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    protected virtual void Wake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void End() { }
    protected virtual void OnEnabledChanged(bool enabled) { }
    /// <summary>Called when the object becomes active or inactive in the hierarchy.</summary>
    protected virtual void OnActivityChanged(bool active) { }

    // The engine's way in; scripts override the protected methods above.
    internal void RunWake() => Wake();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunEnd() => End();
    internal void RunActivityChanged(bool active) => OnActivityChanged(active);

    // ----- helpers every script uses ---------------------------------------------------------------------

    /// <summary>The duration of the current frame in seconds (the fixed step).</summary>
    protected float DeltaTime => Scene.Clock.DeltaTime;

    /// <summary>
    /// The active object with exactly this name. When none is active, the current callback ends here: the
    /// name is written to the trace as "missing" and the game goes on.
    /// </summary>
    protected SceneObject Find(string name) => Engine.Find(name);

    /// <summary>The active object with this name, or null (for the rare step that must not end).</summary>
    protected SceneObject? TryFind(string name) => Engine.TryFind(name);

    /// <summary>The component of type T on the active object with this name; missing either way ends the callback.</summary>
    protected T Find<T>(string name) where T : class => Engine.Find(name).Require<T>();

    /// <summary>A component of type T on this component's own object; missing ends the callback.</summary>
    protected T Get<T>() where T : class => Owner.Require<T>();

    /// <summary>Calls the method with that name on this component after a delay in seconds of scene time.</summary>
    protected void Invoke(string methodName, float delay) => Scene.Scheduler.CallLater(this, methodName, delay);

    /// <summary>
    /// Starts the stepwise routine with that name (a method returning <see cref="IEnumerator"/>), which runs
    /// at once up to its first wait. A plain method of that name is simply run at once.
    /// </summary>
    protected void StartRoutine(string methodName) => Scene.Scheduler.StartRoutine(this, methodName);

    /// <summary>Starts a stepwise routine; it runs at once up to its first wait.</summary>
    protected void StartRoutine(IEnumerator routine) => Scene.Scheduler.StartRoutine(this, routine);

    /// <summary>Writes a plain debug line to the trace.</summary>
    protected void Log(string text) => Engine.Log(text);

    /// <summary>Adds a component to another object (or this one) at run time.</summary>
    protected static T AddTo<T>(SceneObject target) where T : Component, new() => target.AddComponent<T>();

    /// <summary>Removes this component at the end of the frame.</summary>
    protected void RemoveSelf() => Owner.RemoveComponent(this);

    public override string ToString() => $"{Owner?.Name}.{GetType().Name}";
}

/// <summary>A component that receives the pointer's press on its object's collider, each frame of the hold, and the release.</summary>
public interface IPointerHandler
{
    void OnPointerPress();
    void OnPointerDrag();
    void OnPointerRelease();
}

/// <summary>Declares that a component class needs a collider of a kind; one covering the sprite comes with it.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RequireColliderAttribute : Attribute
{
    public RequireColliderAttribute(Type colliderType) => ColliderType = colliderType;
    public Type ColliderType { get; }
}

/// <summary>A failed lookup of a scene object (or of a component on it). The engine ends the callback and goes on.</summary>
public sealed class MissingObjectException : Exception
{
    public MissingObjectException(string name) : base($"no active scene object '{name}'") => MissingName = name;
    public string MissingName { get; }
}
