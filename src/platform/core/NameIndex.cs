using System.Reflection;

namespace Shopwright.Platform;

/// <summary>Objects by exact name, in the order they were made, so a lookup by name does not walk the tree.</summary>
internal sealed class NameIndex
{
    private readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);
    private static readonly List<SceneObject> None = new();

    public void Add(SceneObject o)
    {
        if (!_byName.TryGetValue(o.Name, out var list)) _byName[o.Name] = list = new List<SceneObject>(1);
        list.Add(o);
    }

    public void Remove(SceneObject o)
    {
        if (_byName.TryGetValue(o.Name, out var list)) list.RemoveFromEnd(o);
    }

    public SceneObject? FirstActive(string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        for (var i = 0; i < list.Count; i++)
            if (!list[i].DestroyPending && list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    public IReadOnlyList<SceneObject> All(string name) => _byName.TryGetValue(name, out var list) ? list : None;
}
