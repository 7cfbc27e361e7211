using System.Collections;
using System.Reflection;

namespace Shopwright.Platform;

/// <summary>Finds methods named as text (timed calls, routines, button bindings, tween completions) once per type.</summary>
public static class MethodBinder
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    /// <summary>The parameterless instance method of that name on the type or its bases, or null.</summary>
    public static MethodInfo? Find(Type type, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var m)) return m;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, binder: null, types: Type.EmptyTypes, modifiers: null);
            Cache[(type, name)] = m;
            return m;
        }
    }

    /// <summary>A delegate calling the named method on the component; throws when it does not exist.</summary>
    public static Action BindAction(Component target, string name)
    {
        var m = Find(target.GetType(), name)
                ?? throw new MissingMethodException($"{target.GetType().Name} has no method '{name}' to call by name.");
        if (m.ReturnType == typeof(void)) return (Action)Delegate.CreateDelegate(typeof(Action), target, m);
        if (typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
            return () => target.Scene.Scheduler.StartRoutine(target, (IEnumerator)m.Invoke(target, null)!, name);
        return () => m.Invoke(target, null);
    }

    /// <summary>
    /// Calls the named method on the first component of the object that has one (a message by name).
    /// Returns false when no component has it.
    /// </summary>
    public static bool SendToObject(SceneObject target, string name)
    {
        foreach (var c in target.Components)
        {
            if (c.IsDestroyed) continue;
            if (Find(c.GetType(), name) is null) continue;
            BindAction(c, name)();
            return true;
        }
        return false;
    }
}
