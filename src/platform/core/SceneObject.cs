using System.Numerics;

namespace Shopwright.Platform;

/// <summary>
/// A named object of a scene: a node of the scene tree with a 2D transform (position in 3D so depth counts,
/// rotation about z in degrees, scale in 3D) and a list of components.
/// </summary>
/// <remarks>
/// World values are derived from the parent chain: world = local transformed by every parent, so
/// a rotated, scaled parent carries its children with it. Rotation is kept as the raw number of degrees that
/// was set (no wrapping), so a wheel spun to -2080 degrees reads back -2080.
/// </remarks>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    internal readonly List<Component> ComponentList = new();
    private string _name;
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;
    // The local-to-world matrix as last worked out, kept until this object's or a parent's transform or place
    // in the tree changes (every change clears it here and in everything below).
    private Matrix4x4 _toWorld;
    private bool _toWorldKnown;

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        _name = name;
        engine.Names.Add(this);
    }

    public Engine Engine { get; }

    /// <summary>The scene the object belongs to now (objects kept across loads move to each new scene).</summary>
    public Scene Scene => Engine.CurrentScene;

    public string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            Engine.Names.Remove(this);
            _name = value;
            Engine.Names.Add(this);
        }
    }

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];

    /// <summary>True once <see cref="Destroy"/> has taken effect at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }
    internal bool Kept { get; private set; }
    internal int TreeOrder;

    // ----- activity -------------------------------------------------------------------------------------

    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active only when the object and every parent above it are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var o = this; o != null; o = o.Parent)
                if (!o.ActiveSelf) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (ActiveSelf == active) return;
        var was = ActiveInHierarchy;
        ActiveSelf = active;
        Engine.TreeVersion++;
        var now = ActiveInHierarchy;
        if (was != now) Engine.OnActivityChanged(this, now);
    }

    // ----- hierarchy ------------------------------------------------------------------------------------

    /// <summary>Moves the object under <paramref name="parent"/> (null: to the scene's top level).</summary>
    /// <param name="keepWorld">Keep the world position, rotation and scale (true) or the local ones.</param>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        Engine.Events++;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be put under its own child '{parent!.Name}'.");

        var wasActive = ActiveInHierarchy;
        var pos = Position;
        var rot = Rotation;
        var scale = WorldScale;

        if (Parent != null) Parent._children.RemoveFromEnd(this);
        else Engine.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else Engine.AddRoot(this);
        Engine.TreeVersion++;
        TransformChanged();

        if (keepWorld)
        {
            Rotation = rot;
            var ps = parent?.WorldScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            TransformChanged();
            Position = pos;
        }
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Engine.OnActivityChanged(this, nowActive);
    }

    /// <summary>Takes the object out of its parent, keeping where it is in the world.</summary>
    public void Detach() => SetParent(null, keepWorld: true);

    /// <summary>The first direct child with that exact name, active or not; null when there is none.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children) if (c._name == name) return c;
        return null;
    }

    private SceneObject? FindChild(ReadOnlySpan<char> name)
    {
        foreach (var c in _children) if (name.SequenceEqual(c._name)) return c;
        return null;
    }

    /// <summary>A descendant by a path of names separated by '/', e.g. "arm/bucket"; null when absent.</summary>
    public SceneObject? FindDescendant(string path)
    {
        // Walks the path a part at a time, without splitting it into new strings.
        SceneObject? o = this;
        var rest = path.AsSpan();
        while (true)
        {
            var cut = rest.IndexOf('/');
            o = o.FindChild(cut < 0 ? rest : rest[..cut]);
            if (o == null || cut < 0) return o;
            rest = rest[(cut + 1)..];
        }
    }

    /// <summary>Whether the object sits under a canvas (and so is placed in canvas units).</summary>
    public bool IsOnCanvas()
    {
        for (var p = this; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() != null) return true;
        return false;
    }

    /// <summary>Marks the object (a top-level one) to live on when the next scenes load.</summary>
    public void KeepAcrossScenes()
    {
        if (Parent != null) Detach();
        Kept = true;
    }

    /// <summary>Destroys the object and everything below it at the end of the frame.</summary>
    public void Destroy() => Engine.QueueDestroy(this);

    // ----- transform ------------------------------------------------------------------------------------

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; TransformChanged(); } }

    /// <summary>Rotation about z in degrees, relative to the parent.</summary>
    public float LocalRotation { get => _localRotation; set { _localRotation = value; TransformChanged(); } }

    public Vector3 LocalScale { get => _localScale; set { _localScale = value; TransformChanged(); } }

    /// <summary>Forgets the kept world matrices of this object and of everything below it.</summary>
    private void TransformChanged()
    {
        _toWorldKnown = false;
        for (var i = 0; i < _children.Count; i++) _children[i].TransformChanged();
    }

    /// <summary>The local-to-world matrix (row vectors: p_world = p_local * matrix).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_toWorldKnown) return _toWorld;
            // Multiplied from this object up, in that order, so a kept matrix is bit for bit the one worked out afresh.
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            _toWorld = m;
            _toWorldKnown = true;
            return m;
        }
    }

    private Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale)
        * Matrix4x4.CreateRotationZ(_localRotation * (MathF.PI / 180f))
        * Matrix4x4.CreateTranslation(_localPosition);

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent == null) _localPosition = value;
            else
            {
                Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
                _localPosition = Vector3.Transform(value, inv);
            }
            TransformChanged();
        }
    }

    /// <summary>World rotation about z in degrees: the sum of the rotations up the chain.</summary>
    public float Rotation
    {
        get
        {
            var r = _localRotation;
            for (var p = Parent; p != null; p = p.Parent) r += p._localRotation;
            return r;
        }
        set
        {
            _localRotation = value - (Parent?.Rotation ?? 0f);
            TransformChanged();
        }
    }

    /// <summary>World scale: the product of the scales up the chain (exact for unrotated or uniform scales).</summary>
    public Vector3 WorldScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>The object's local x axis in world space, of unit length.</summary>
    public Vector3 Right
    {
        get
        {
            var a = Rotation * (MathF.PI / 180f);
            return new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
        }
    }

    /// <summary>Converts a point from this object's local space to world space.</summary>
    public Vector3 LocalToWorldPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    // ----- components -----------------------------------------------------------------------------------

    public IReadOnlyList<Component> Components => ComponentList;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component. A component class that requires a collider kind gets one sized to the object's
    /// sprite when the object has none of that kind. The new component wakes at once when the object is active.
    /// </summary>
    public Component AddComponent(Type type) => Engine.AddComponent(this, type, wake: true);

    /// <summary>
    /// The first component of that type (or a subtype). A component removed during this frame is still found
    /// until the frame ends, so the rest of the callback that removed it can go on using it.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The first component of that type that is not queued for removal (the engine's own lookups).</summary>
    internal T? GetLiveComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    /// <summary>The first component of that type or throws a missing-object failure naming the object.</summary>
    public T Require<T>() where T : class =>
        GetComponent<T>() ?? throw new MissingObjectException($"{Name} ({typeof(T).Name})");

    /// <summary>
    /// Removes a component; the engine destroys it at the end of the frame. Until then it stays attached: the
    /// rest of the current callback still runs and still finds it, and it keeps this frame's remaining updates,
    /// timed calls and routines. Pointer and trigger calls stop at once: a handle removed during a press or a
    /// hold gets no more drags and no release for that press, and a removed collider neither touches nor takes
    /// presses any more.
    /// </summary>
    public void RemoveComponent(Component component)
    {
        if (component.Owner != this) throw new InvalidOperationException($"'{component.GetType().Name}' is not a component of '{Name}'.");
        Engine.QueueRemove(component);
    }

    /// <summary>Removes the first component of that type not already being removed, at the end of the frame.</summary>
    public void RemoveComponent<T>() where T : class
    {
        if (GetLiveComponent<T>() is Component c) RemoveComponent(c);
    }

    public override string ToString() => Name;

    private static float Div(float a, float b) => b == 0f ? a : a / b;
}
