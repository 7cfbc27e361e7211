namespace Shopwright.Platform;

/// <summary>
/// A call of a component's method named in a scene file: the target object and "ComponentType.Method".
/// Resolved to a delegate when the scene loads, so a typo is an error then, naming the file and line.
/// </summary>
public sealed class MethodBinding
{
    public SceneObject? Target;
    public string Call = "";
    internal Action? Resolved;
    internal Component? ResolvedComponent;

    /// <summary>Splits "ComponentType.Method" at its last dot; false when either side is empty.</summary>
    internal static bool TrySplit(string call, out string typeName, out string method)
    {
        var dot = call.LastIndexOf('.');
        var ok = dot > 0 && dot < call.Length - 1;
        typeName = ok ? call[..dot] : "";
        method = ok ? call[(dot + 1)..] : "";
        return ok;
    }

    /// <summary>Finds the component and method; throws with a plain message when either is missing.</summary>
    internal void Resolve()
    {
        if (Target == null) throw new InvalidOperationException("the binding has no target object");
        if (!TrySplit(Call, out var typeName, out var method))
            throw new InvalidOperationException($"binding '{Call}' must read ComponentType.Method");
        var component = Target.Components.FirstOrDefault(c => c.GetType().Name == typeName)
                        ?? throw new InvalidOperationException($"'{Target.Name}' has no component {typeName} for binding '{Call}'");
        if (MethodBinder.Find(component.GetType(), method) is null)
            throw new InvalidOperationException($"{typeName} has no method '{method}' for binding on '{Target.Name}'");
        ResolvedComponent = component;
        Resolved = MethodBinder.BindAction(component, method);
    }

    internal void Invoke(Engine engine)
    {
        if (Resolved == null || ResolvedComponent == null || ResolvedComponent.IsDestroyed) return;
        engine.Guard(Resolved, ResolvedComponent, Call);
    }

    public override string ToString() => $"{Target?.Name}: {Call}";
}
