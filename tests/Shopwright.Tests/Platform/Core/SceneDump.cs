/*
 * Turns a loaded scene into text that can be compared entry by entry. Of starts at the engine's
 * roots, and Walk adds one entry per object before going down into its children. For each
 * component, Fields reads the settable members by reflection and Value formats them, calling
 * Fields again for nested plain objects. The entry list is handed down the recursion, so nothing
 * is kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Shopwright.Platform;

namespace Shopwright.Tests.Core;

/// <summary>
/// A loaded scene as text, one entry per object in tree order: its path, active flag, transform, and every
/// component with every field a scene file can set (references as paths). Two files that load to the same
/// objects give the same entries.
/// </summary>
public static class SceneDump
{
    public static List<(string Path, string Text)> Of(Engine engine)
    {
        var entries = new List<(string, string)>();
        foreach (var root in engine.Roots) Walk(root, entries);
        return entries;
    }

    private static void Walk(SceneObject o, List<(string, string)> entries)
    {
        var text = new System.Text.StringBuilder();
        text.Append(System.Globalization.CultureInfo.InvariantCulture, $"active={o.ActiveSelf} pos={V(o.LocalPosition)} rot={F(o.LocalRotation)} scale={V(o.LocalScale)}\n");
        foreach (var c in o.Components) text.Append("  ").Append(c.GetType().Name).Append(' ').Append(Fields(c, 0)).Append('\n');
        entries.Add((PathOf(o), text.ToString()));
        foreach (var child in o.Children) Walk(child, entries);
    }

    private static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    private static string Fields(object target, int depth)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var parts = new List<string>();
        // Reflection promises no member order, so names are sorted ordinally to give equal objects
        // equal text. Readonly fields are left out.
        foreach (var f in target.GetType().GetFields(flags).Where(f => !f.IsInitOnly).OrderBy(f => f.Name, StringComparer.Ordinal))
            parts.Add($"{f.Name}={Value(f.GetValue(target), depth)}");
        // Indexers are skipped because GetValue without index arguments would throw on them.
        foreach (var p in target.GetType().GetProperties(flags).Where(p => p.CanWrite && p.SetMethod!.IsPublic && p.CanRead && p.GetIndexParameters().Length == 0)
                     .OrderBy(p => p.Name, StringComparer.Ordinal))
            parts.Add($"{p.Name}={Value(p.GetValue(target), depth)}");
        return "{" + string.Join(", ", parts) + "}";
    }

    /// <summary>
    /// The order of the arms matters. A string is also an IEnumerable, so it must match first, and
    /// scene objects and components must print as paths before the class arm could expand them and
    /// follow their references in circles. List items keep their list's depth; at depth 6 a nested
    /// object falls through to ToString.
    /// </summary>
    private static string Value(object? v, int depth) => v switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        float f => F(f),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        Vector2 a => $"({F(a.X)}, {F(a.Y)})",
        Vector3 a => V(a),
        Vector4 a => $"({F(a.X)}, {F(a.Y)}, {F(a.Z)}, {F(a.W)})",
        SceneObject o => "@" + PathOf(o),
        Component c => "@" + PathOf(c.Owner) + "#" + c.GetType().Name,
        MethodBinding b => $"{(b.Target == null ? "null" : "@" + PathOf(b.Target))}.{b.Call}",
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(x => Value(x, depth))) + "]",
        _ when v.GetType().IsPrimitive || v.GetType().IsEnum => Convert.ToString(v, CultureInfo.InvariantCulture)!,
        _ when v.GetType().IsClass && depth < 6 => v.GetType().Name + Fields(v, depth + 1),
        _ => v.ToString() ?? "",
    };

    /// <summary>
    /// "R" keeps enough digits to read the same float back, so values that differ slightly also
    /// differ in the text.
    /// </summary>
    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
    private static string V(Vector3 a) => $"({F(a.X)}, {F(a.Y)}, {F(a.Z)})";
}
