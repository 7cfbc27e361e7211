/*
 * Finds component classes by reflection and answers by-name and by-type questions about them.
 * Registering fills the name table, the platform's own assembly first and then the given ones.
 * Facts about a type, such as its required colliders, its update methods and its constructor, are
 * worked out on the first request and kept, so reflection runs once per type.
 */
using System.Reflection;

namespace Shopwright.Platform;

/// <summary>Component classes by their class name, for scene files; and what colliders each requires.</summary>
internal sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Type[]> _required = new();
    private readonly Dictionary<Type, Func<Component>> _factories = new();

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        Register(typeof(Component).Assembly);
        foreach (var a in assemblies) Register(a);
    }

    public void Register(Assembly assembly)
    {
        // Abstract classes and nested ones that are not public are passed over. Registering an
        // assembly twice is harmless, since a name meeting the same type again is not a clash.
        foreach (var t in assembly.GetTypes())
        {
            if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsNested && !t.IsNestedPublic) continue;
            // Two classes of one name cannot be told apart in a scene file: the name is refused there.
            if (_byName.TryGetValue(t.Name, out var other) && other != t) { _ambiguous.Add(t.Name); continue; }
            _byName[t.Name] = t;
        }
    }

    /// <summary>
    /// On a clash the first class stays in the name table, so Names still lists the name while
    /// Lookup returns null for it.
    /// </summary>
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);

    public Type? Lookup(string name) => !_ambiguous.Contains(name) && _byName.TryGetValue(name, out var t) ? t : null;

    public bool IsAmbiguous(string name) => _ambiguous.Contains(name);

    public IEnumerable<string> Names => _byName.Keys;

    public Type[] RequiredColliders(Type type)
    {
        if (_required.TryGetValue(type, out var r)) return r;
        // The attribute cannot be repeated on a class, so a class's own one replaces an inherited
        // one and the array holds at most one type.
        r = type.GetCustomAttributes<RequireColliderAttribute>(inherit: true).Select(a => a.ColliderType).ToArray();
        _required[type] = r;
        return r;
    }

    private readonly Dictionary<Type, (bool Update, bool LateUpdate)> _updates = new();

    /// <summary>Whether the class has an update and a late update of its own (the engine calls only those).</summary>
    public (bool Update, bool LateUpdate) Updates(Type type)
    {
        if (_updates.TryGetValue(type, out var u)) return u;
        u = (Overrides(type, "Update"), Overrides(type, "LateUpdate"));
        _updates[type] = u;
        return u;
    }

    /// <summary>
    /// Climbs from the class to just below Component, so an override in a shared base class counts.
    /// The base definition check rejects a method that merely has the same name, such as one
    /// declared with "new".
    /// </summary>
    private static bool Overrides(Type type, string method)
    {
        const BindingFlags own = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            if (t.GetMethod(method, own, Type.EmptyTypes) is { IsVirtual: true } m && m.GetBaseDefinition().DeclaringType == typeof(Component))
                return true;
        return false;
    }

    /// <summary>
    /// Returns a new instance on each call, with no owner set yet; only the constructor lookup is
    /// cached. Constructors that are not public are accepted too.
    /// </summary>
    public Component Create(Type type)
    {
        if (!_factories.TryGetValue(type, out var make))
        {
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                       ?? throw new InvalidOperationException($"Component class '{type.Name}' needs a constructor without arguments.");
            make = () => (Component)ctor.Invoke(null);
            _factories[type] = make;
        }
        return make();
    }
}
