using System.Globalization;
using System.Text.RegularExpressions;

namespace Shopwright.Platform;

/// <summary>
/// Templates and numbered repeats in scene files (docs/scene-files.md): an object with <c>use: NAME</c> is the
/// template with the object's keys over it, and an object with <c>repeat: N</c> is N objects with <c>{n}</c>
/// (and the names listed under <c>with:</c>) filled in. Works on the file's values before they are read as
/// objects, so everything after sees plain objects whose values still carry their own file and line.
/// </summary>
internal sealed partial class SceneTemplates
{
    public const int MaxRepeat = 1000;
    public const int MaxCopied = 200_000;
    private const int MaxChain = 16;

    internal sealed record Template(string Name, YMap Body, YScalar Key);

    /// <summary>An object entry ready to read: its keys, the template it was made from, and where it was written.</summary>
    internal readonly record struct Entry(YMap Map, Template? From, YNode Written);

    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _included = new(StringComparer.Ordinal);
    private int _copied;

    public bool Any => _templates.Count > 0;

    /// <summary>A <c>templates:</c> section: template names to object keys.</summary>
    public void Define(YNode section)
    {
        if (section is not YMap map) throw Fail(section, "'templates' is a mapping of template names to object keys");
        foreach (var (key, body) in map.Entries)
        {
            if (body is not YMap b) throw Fail(body, $"template '{key.Value}' must be a mapping of object keys");
            if (_templates.TryGetValue(key.Value, out var other))
                throw Fail(key, $"template '{key.Value}' is defined twice (also at {other.Key.Where})");
            _templates[key.Value] = new Template(key.Value, b, key);
        }
    }

    /// <summary>
    /// An <c>include:</c> key: names of template files in the <c>templates</c> folder beside the scene files, each a
    /// file with a <c>templates:</c> section (and includes of its own).
    /// </summary>
    public void Include(string scenesFolder, YNode names)
    {
        var list = names is YSeq seq ? seq.Items : new List<YNode> { names };
        foreach (var item in list)
        {
            var name = SceneLoader.Scalar(item);
            if (name.Length == 0 || name.Contains("..") || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
                throw Fail(item, $"'{name}' is not a template file name (a name in the templates folder, without .yaml)");
            var path = Path.Combine(scenesFolder, "templates", name + ".yaml");
            if (!File.Exists(path)) throw Fail(item, $"no template file 'templates/{name}.yaml'");
            if (!_included.Add(Path.GetFullPath(path))) continue;
            if (SceneYaml.Read(path) is not YMap root)
                throw new SceneFileException(path, 1, "a template file is a mapping with 'templates'");
            foreach (var (key, value) in root.Entries)
            {
                switch (key.Value)
                {
                    case "templates": Define(value); break;
                    case "include": Include(scenesFolder, value); break;
                    default: throw Fail(key, $"unknown key '{key.Value}' in a template file (expected templates, include)");
                }
            }
        }
    }

    /// <summary>A list of object entries, templates applied and repeats made.</summary>
    public List<Entry> Expand(YNode list)
    {
        if (list is not YSeq seq) throw Fail(list, "expected a list here");
        var entries = new List<Entry>();
        foreach (var item in seq.Items)
        {
            if (item is not YMap map) throw Fail(item, "an object must be a mapping with a 'name'");
            var count = map.Get("repeat");
            var with = map.Get("with");
            if (count == null)
            {
                if (with != null) throw Fail(with, "'with' gives values to a 'repeat'; this object has none");
                var (m, from) = Resolve(map, 0);
                entries.Add(new Entry(m, from, map));
                continue;
            }
            var n = Count(count);
            var values = With(with, n);
            var (resolved, template) = Resolve(Without(map, "repeat", "with"), 0);
            for (var i = 0; i < n; i++)
            {
                var vars = new Dictionary<string, YNode>(StringComparer.Ordinal)
                {
                    ["n"] = new YScalar(count.File, count.Line, (i + 1).ToString(CultureInfo.InvariantCulture), plain: true),
                };
                foreach (var (name, items) in values) vars[name] = items[i];
                entries.Add(new Entry((YMap)Substitute(resolved, vars), template, map));
            }
        }
        return entries;
    }

    private static int Count(YNode node)
    {
        var text = SceneLoader.Scalar(node);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > MaxRepeat)
            throw Fail(node, $"'repeat' is a count from 1 to {MaxRepeat}, not '{text}'");
        return n;
    }

    private static List<(string Name, List<YNode> Items)> With(YNode? with, int count)
    {
        var values = new List<(string, List<YNode>)>();
        if (with == null) return values;
        if (with is not YMap map) throw Fail(with, "'with' is a mapping of names to lists, one value for each repeat");
        foreach (var (key, value) in map.Entries)
        {
            if (!VariableName().IsMatch(key.Value) || key.Value == "n")
                throw Fail(key, $"'{key.Value}' cannot be a name under 'with' (letters, digits and _, and not n)");
            if (value is not YSeq seq || seq.Items.Count != count)
                throw Fail(value, $"'{key.Value}' needs a list of {count} values, one for each repeat");
            values.Add((key.Value, seq.Items));
        }
        return values;
    }

    /// <summary>An entry with its template (and the template's own templates) under it.</summary>
    private (YMap Map, Template? From) Resolve(YMap map, int chain)
    {
        var use = map.Get("use");
        if (use == null) return (map, null);
        var name = SceneLoader.Scalar(use);
        if (!_templates.TryGetValue(name, out var template))
            throw Fail(use, _templates.Count == 0
                ? $"no template '{name}' (this file has no templates; add a 'templates:' section or an 'include:')"
                : $"no template '{name}' (templates: {string.Join(", ", _templates.Keys.Order(StringComparer.Ordinal))})");
        if (chain >= MaxChain) throw Fail(use, $"templates use each other in a loop (through '{name}')");
        var (under, _) = Resolve(template.Body, chain + 1);
        return (Merge(under, map), template);
    }

    /// <summary>
    /// The object's keys over the template's: components merge their fields by component type (the first
    /// AudioSource with the first), <c>sprite</c> and <c>text</c> merge their fields, children append, and any
    /// other key the object sets replaces the template's.
    /// </summary>
    private static YMap Merge(YMap under, YMap over)
    {
        // The template's keys that the object leaves alone come first, then the object's in its own order (the
        // order of sprite, text and components is the order in which the components are added).
        var merged = new YMap(over.File, over.Line, over);
        foreach (var entry in under.Entries)
            if (!over.Has(entry.Key.Value)) merged.Entries.Add(entry);
        foreach (var (key, mine) in over.Entries)
        {
            if (key.Value == "use") continue;
            var value = under.Get(key.Value);
            merged.Entries.Add(new(key, value == null ? mine : key.Value switch
            {
                "components" => MergeComponents(value, mine),
                "children" => Append(value, mine),
                "sprite" => MergeFields(value, mine, "Sprite"),
                "text" => MergeFields(value, mine, "Text"),
                _ => mine,
            }));
        }
        return merged;
    }

    private static YNode Append(YNode under, YNode over)
    {
        if (under is not YSeq a || over is not YSeq b) return over;
        var seq = new YSeq(b.File, b.Line, b);
        seq.Items.AddRange(a.Items);
        seq.Items.AddRange(b.Items);
        return seq;
    }

    private static YNode MergeFields(YNode under, YNode over, string scalarField)
    {
        if (AsFields(under, scalarField) is not { } a || AsFields(over, scalarField) is not { } b) return over;
        var map = new YMap(b.File, b.Line, over);
        foreach (var (key, value) in a.Entries) map.Entries.Add(new(key, b.Get(key.Value) ?? value));
        foreach (var entry in b.Entries)
            if (!a.Has(entry.Key.Value)) map.Entries.Add(entry);
        return map;
    }

    /// <summary>A component's fields as a mapping: a single value is its default field.</summary>
    private static YMap? AsFields(YNode node, string scalarField)
    {
        if (node is YMap m) return m;
        if (node is not YScalar s) return null;
        var map = new YMap(s.File, s.Line, s);
        map.Entries.Add(new(new YScalar(s.File, s.Line, scalarField, plain: true), s));
        return map;
    }

    private static YNode MergeComponents(YNode under, YNode over)
    {
        if (under is not YSeq a || over is not YSeq b) return over;
        var seq = new YSeq(b.File, b.Line, b);
        seq.Items.AddRange(a.Items);
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var item in b.Items)
        {
            var (type, body) = Split(item);
            if (type == null) { seq.Items.Add(item); continue; }
            var k = seen[type] = seen.GetValueOrDefault(type) + 1;
            var at = -1;
            for (int i = 0, found = 0; i < a.Items.Count; i++)
                if (Split(a.Items[i]).Type == type && ++found == k) { at = i; break; }
            if (at < 0) { seq.Items.Add(item); continue; }
            var underBody = Split(a.Items[at]).Body;
            if (body == null) continue;
            if (underBody is YMap ub && body is YMap ob)
            {
                var component = new YMap(item.File, item.Line, item);
                component.Entries.Add(new(((YMap)item).Entries[0].Key, MergeFields(ub, ob, "")));
                seq.Items[at] = component;
            }
            else seq.Items[at] = item;
        }
        return seq;
    }

    /// <summary>A component entry's class name and field values (null when it has none).</summary>
    private static (string? Type, YNode? Body) Split(YNode item) => item switch
    {
        YScalar s => (s.Value, null),
        YMap { Entries.Count: 1 } m => (m.Entries[0].Key.Value, m.Entries[0].Value is YScalar { IsEmpty: true } ? null : m.Entries[0].Value),
        _ => (null, null),
    };

    private static YMap Without(YMap map, params string[] keys)
    {
        var copy = new YMap(map.File, map.Line, map);
        foreach (var entry in map.Entries)
            if (!keys.Contains(entry.Key.Value)) copy.Entries.Add(entry);
        return copy;
    }

    /// <summary>
    /// A copy with <c>{name}</c> filled in. A value that is only <c>"{name}"</c> (or, unquoted, the mapping
    /// <c>{name}</c>) becomes the named value whatever its shape; inside a nested repeat its own names win.
    /// </summary>
    private YNode Substitute(YNode node, IReadOnlyDictionary<string, YNode> vars)
    {
        if (++_copied > MaxCopied) throw Fail(node, $"templates and repeats make more than {MaxCopied} values");
        switch (node)
        {
            case YScalar s:
                if (!s.Value.Contains('{')) return s;
                var whole = VariableReference().Match(s.Value);
                if (whole.Success && whole.Length == s.Value.Length && vars.TryGetValue(whole.Groups[1].Value, out var value)) return value;
                var changed = false;
                var text = VariableReference().Replace(s.Value, m =>
                {
                    if (!vars.TryGetValue(m.Groups[1].Value, out var v)) return m.Value;
                    if (v is not YScalar vs) throw Fail(s, $"'{m.Value}' stands for a list or mapping, so it must be the whole value");
                    changed = true;
                    return vs.Value;
                });
                return changed ? new YScalar(s.File, s.Line, text, s.Plain, s) : s;
            case YSeq seq:
                var list = new YSeq(seq.File, seq.Line, seq);
                foreach (var item in seq.Items) list.Items.Add(Substitute(item, vars));
                return list;
            case YMap map:
                if (map.Entries is [var only] && only.Value is YScalar { IsEmpty: true } && vars.TryGetValue(only.Key.Value, out var named))
                    return named;
                var inner = vars;
                if (map.Has("repeat"))
                {
                    // A repeat inside a repeat: its own n and 'with' names mean its own values.
                    var shadowed = new Dictionary<string, YNode>(vars, StringComparer.Ordinal);
                    shadowed.Remove("n");
                    if (map.Get("with") is YMap w)
                        foreach (var (k, _) in w.Entries) shadowed.Remove(k.Value);
                    inner = shadowed;
                }
                var copy = new YMap(map.File, map.Line, map);
                foreach (var (k, v) in map.Entries) copy.Entries.Add(new(k, Substitute(v, k.Value == "with" ? vars : inner)));
                return copy;
            default:
                return node;
        }
    }

    private static SceneFileException Fail(YNode node, string problem) => new(node.File, node.Line, problem);

    [GeneratedRegex(@"\{([A-Za-z_][A-Za-z0-9_]*)\}", RegexOptions.CultureInvariant)]
    private static partial Regex VariableReference();

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*$", RegexOptions.CultureInvariant)]
    private static partial Regex VariableName();
}
