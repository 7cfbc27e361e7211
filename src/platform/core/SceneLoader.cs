using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Shopwright.Platform;

/// <summary>A scene file that cannot be used: the message names the file, the line and the problem.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, long line, string problem)
        : base(line > 0 ? $"{Path.GetFileName(file)}:{line}: {problem}" : $"{Path.GetFileName(file)}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public string File { get; }
    public long Line { get; }
    public string Problem { get; }
}

/// <summary>
/// A scene file read and checked, ready to be made into objects. Everything that can be wrong with a file —
/// its syntax, an unknown component or field, a value of the wrong shape, a reference to an object that does
/// not exist, a binding to a method that does not exist, a missing sprite — is found here, before the running
/// scene is touched.
/// </summary>
internal sealed class ScenePlan
{
    public required Engine Engine;
    public required string Name;
    public required string File;
    public Vector4? ClearColor;
    public readonly List<ObjectPlan> Roots = new();
    public readonly List<ObjectPlan> All = new();

    internal sealed class ObjectPlan
    {
        public required string Name;
        public required long Line;
        public ObjectPlan? Parent;
        public bool Active = true;
        public Vector3 Position;
        public float Rotation;
        public Vector3 Scale = Vector3.One;
        public readonly List<ComponentPlan> Components = new();
        public readonly List<ObjectPlan> Children = new();
        public SceneObject? Made;

        public string Path => Parent == null ? Name : Parent.Path + "/" + Name;
    }

    internal sealed class ComponentPlan
    {
        public required Type Type;
        public required long Line;
        public readonly List<(MemberInfo Member, YamlNode Node)> Fields = new();
        public Component? Made;
    }

    /// <summary>Makes the objects and components (not yet woken); returns the components in tree order.</summary>
    public List<Component> Instantiate()
    {
        if (ClearColor is { } clear) Engine.CurrentScene.ClearColor = clear;
        foreach (var root in Roots) Make(root, null);
        var made = new List<Component>();
        foreach (var o in All)
        {
            foreach (var cp in o.Components)
            {
                cp.Made = Engine.AddComponent(o.Made!, cp.Type, wake: false);
                made.Add(cp.Made);
            }
        }
        // Values after every component exists, so references to components resolve.
        foreach (var o in All)
            foreach (var cp in o.Components)
                foreach (var (member, node) in cp.Fields)
                    SetMember(cp.Made!, member, SceneLoader.Convert(this, MemberType(member), node, resolve: true));
        foreach (var o in All)
            foreach (var c in o.Made!.Components)
                if (c is Collider col && !o.Components.Any(cp => cp.Made == c)) Engine.FitCollider(col);
        foreach (var c in made) SceneLoader.ResolveBindings(c);
        // Required colliders added with their components (above) come first in the list but are real components too.
        return All.SelectMany(o => o.Made!.Components).ToList();
    }

    private void Make(ObjectPlan p, SceneObject? parent)
    {
        var o = Engine.CreateObject(p.Name, parent);
        o.LocalPosition = p.Position;
        o.LocalRotation = p.Rotation;
        o.LocalScale = p.Scale;
        if (!p.Active) o.SetActive(false);
        p.Made = o;
        foreach (var c in p.Children) Make(c, o);
    }

    internal static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    internal static void SetMember(object target, MemberInfo m, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }
}

/// <summary>Reads scene files (YAML). See docs/engine.md for the format.</summary>
internal static class SceneLoader
{
    public static ScenePlan Parse(Engine engine, string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        YamlMappingNode root;
        try
        {
            using var reader = new StreamReader(file);
            var stream = new YamlStream();
            stream.Load(reader);
            if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode m)
                throw new SceneFileException(file, 1, "the file must be a mapping with 'objects'");
            root = m;
        }
        catch (YamlException e)
        {
            throw new SceneFileException(file, e.Start.Line, "not valid YAML: " + e.Message);
        }
        catch (IOException e)
        {
            throw new SceneFileException(file, 0, "cannot be read: " + e.Message);
        }

        var plan = new ScenePlan { Engine = engine, Name = name, File = file };
        foreach (var (key, value) in root.Children)
        {
            var k = Scalar(file, key);
            switch (k)
            {
                case "scene":
                    if (Scalar(file, value) != name)
                        throw new SceneFileException(file, value.Start.Line, $"the file names scene '{Scalar(file, value)}' but is called '{name}'");
                    break;
                case "clear":
                    plan.ClearColor = (Vector4)Convert(plan, typeof(Vector4), value, resolve: false)!;
                    break;
                case "objects":
                    foreach (var o in Seq(file, value)) plan.Roots.Add(ReadObject(plan, o, null));
                    break;
                default:
                    throw new SceneFileException(file, key.Start.Line, $"unknown key '{k}' (expected scene, clear, objects)");
            }
        }

        // Check every reference and binding against the planned objects before anything is made.
        foreach (var o in plan.All)
            foreach (var c in o.Components)
                foreach (var (member, node) in c.Fields)
                    Convert(plan, ScenePlan.MemberType(member), node, resolve: false, check: true);
        return plan;
    }

    private static ScenePlan.ObjectPlan ReadObject(ScenePlan plan, YamlNode node, ScenePlan.ObjectPlan? parent)
    {
        var file = plan.File;
        if (node is not YamlMappingNode map) throw new SceneFileException(file, node.Start.Line, "an object must be a mapping with a 'name'");
        var nameNode = map.Children.FirstOrDefault(kv => kv.Key is YamlScalarNode { Value: "name" }).Value
                       ?? throw new SceneFileException(file, node.Start.Line, "an object needs a 'name'");
        var o = new ScenePlan.ObjectPlan { Name = Scalar(file, nameNode), Line = node.Start.Line, Parent = parent };
        plan.All.Add(o);

        foreach (var (keyNode, value) in map.Children)
        {
            var key = Scalar(file, keyNode);
            switch (key)
            {
                case "name": break;
                case "active": o.Active = (bool)Convert(plan, typeof(bool), value, false)!; break;
                case "position": o.Position = (Vector3)Convert(plan, typeof(Vector3), value, false)!; break;
                case "rotation": o.Rotation = (float)Convert(plan, typeof(float), value, false)!; break;
                case "scale":
                    o.Scale = value is YamlScalarNode
                        ? new Vector3((float)Convert(plan, typeof(float), value, false)!, (float)Convert(plan, typeof(float), value, false)!, 1f)
                        : (Vector3)Convert(plan, typeof(Vector3), value, false, defaultZ: 1f)!;
                    break;
                case "sprite": o.Components.Add(SpriteShorthand(plan, value)); break;
                case "text": o.Components.Add(ComponentFrom(plan, typeof(Label), value, value is YamlScalarNode ? "Text" : null)); break;
                case "components":
                    foreach (var c in Seq(file, value)) o.Components.Add(ReadComponent(plan, c));
                    break;
                case "children":
                    foreach (var c in Seq(file, value)) o.Children.Add(ReadObject(plan, c, o));
                    break;
                default:
                    throw new SceneFileException(file, keyNode.Start.Line,
                        $"unknown key '{key}' on object '{o.Name}' (expected name, active, position, rotation, scale, sprite, text, components, children)");
            }
        }
        if (parent == null) { }
        return o;
    }

    private static ScenePlan.ComponentPlan SpriteShorthand(ScenePlan plan, YamlNode value)
    {
        if (value is YamlScalarNode)
            return ComponentFrom(plan, typeof(SpriteRenderer), value, "Sprite");
        return ComponentFrom(plan, typeof(SpriteRenderer), value, null);
    }

    private static ScenePlan.ComponentPlan ReadComponent(ScenePlan plan, YamlNode node)
    {
        var file = plan.File;
        string typeName;
        YamlNode? body = null;
        if (node is YamlScalarNode s) typeName = s.Value ?? "";
        else if (node is YamlMappingNode { Children.Count: 1 } m)
        {
            var kv = m.Children.First();
            typeName = Scalar(file, kv.Key);
            body = kv.Value;
        }
        else throw new SceneFileException(file, node.Start.Line, "a component is written as its class name, or as 'ClassName: {fields}'");

        var type = plan.Engine.Types.Lookup(typeName)
                   ?? throw new SceneFileException(file, node.Start.Line, plan.Engine.Types.IsAmbiguous(typeName)
                       ? $"more than one component class is named '{typeName}'"
                       : $"unknown component '{typeName}'");
        if (body == null || body is YamlScalarNode { Value: null or "" or "~" })
            return new ScenePlan.ComponentPlan { Type = type, Line = node.Start.Line };
        return ComponentFrom(plan, type, body, null);
    }

    /// <summary>A component and its field values; a scalar body sets the named default field.</summary>
    private static ScenePlan.ComponentPlan ComponentFrom(ScenePlan plan, Type type, YamlNode body, string? scalarField)
    {
        var cp = new ScenePlan.ComponentPlan { Type = type, Line = body.Start.Line };
        if (scalarField != null)
        {
            cp.Fields.Add((Member(plan.File, type, scalarField, body.Start.Line), body));
            CheckAsset(plan, type, scalarField, body);
            return cp;
        }
        if (body is not YamlMappingNode map)
            throw new SceneFileException(plan.File, body.Start.Line, $"the fields of {type.Name} must be a mapping");
        foreach (var (k, v) in map.Children)
        {
            var member = Member(plan.File, type, Scalar(plan.File, k), k.Start.Line);
            // Check the value's shape now; references are checked once all objects are read.
            Convert(plan, ScenePlan.MemberType(member), v, resolve: false);
            CheckAsset(plan, type, member.Name, v);
            cp.Fields.Add((member, v));
        }
        return cp;
    }

    /// <summary>Fields that name content files (sprites, sound clips) must name files that exist (sprites: and can be read).</summary>
    private static void CheckAsset(ScenePlan plan, Type type, string member, YamlNode value)
    {
        if (type == typeof(Audio.AudioSource) && member == nameof(Audio.AudioSource.Clip))
        {
            var clip = Scalar(plan.File, value);
            if (clip.Length > 0 && !Audio.AudioSource.LibraryFor(plan.Engine).Exists(clip))
                throw new SceneFileException(plan.File, value.Start.Line,
                    $"sound '{clip}': no {clip}.wav or {clip}.sound.yaml in the sounds folder");
            return;
        }
        if (!typeof(SpriteRenderer).IsAssignableFrom(type) || member != nameof(SpriteRenderer.Sprite)) return;
        var sprite = Scalar(plan.File, value);
        if (sprite.Length == 0) return;
        try { plan.Engine.Content.SpriteSize(sprite); }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            throw new SceneFileException(plan.File, value.Start.Line, $"sprite '{sprite}': {e.Message}");
        }
    }

    private static MemberInfo Member(string file, Type type, string name, long line)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        if (type.GetField(name, flags) is { IsInitOnly: false } f) return f;
        if (type.GetProperty(name, flags) is { CanWrite: true } p && p.SetMethod!.IsPublic) return p;
        var known = type.GetFields(flags).Where(x => !x.IsInitOnly).Select(x => x.Name)
            .Concat(type.GetProperties(flags).Where(x => x.CanWrite && x.SetMethod!.IsPublic).Select(x => x.Name));
        throw new SceneFileException(file, line, $"{type.Name} has no field '{name}' (fields: {string.Join(", ", known)})");
    }

    internal static void ResolveBindings(Component c)
    {
        foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.FieldType == typeof(MethodBinding)) (f.GetValue(c) as MethodBinding)?.Resolve();
            else if (f.FieldType == typeof(List<MethodBinding>) && f.GetValue(c) is List<MethodBinding> list)
                foreach (var b in list) b.Resolve();
        }
    }

    // ----- values ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Converts a YAML value to a field's type. With <paramref name="resolve"/> false, references are only
    /// checked (when <paramref name="check"/>) and come back null.
    /// </summary>
    internal static object? Convert(ScenePlan plan, Type type, YamlNode node, bool resolve, bool check = false, float defaultZ = 0f)
    {
        var file = plan.File;
        var line = node.Start.Line;
        try
        {
            if (type == typeof(string)) return Scalar(file, node);
            if (type == typeof(float)) return float.Parse(Scalar(file, node), NumberStyles.Float, CultureInfo.InvariantCulture);
            if (type == typeof(double)) return double.Parse(Scalar(file, node), NumberStyles.Float, CultureInfo.InvariantCulture);
            if (type == typeof(int)) return int.Parse(Scalar(file, node), NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (type == typeof(long)) return long.Parse(Scalar(file, node), NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (type == typeof(bool))
            {
                var s = Scalar(file, node);
                return s switch
                {
                    "true" or "True" or "yes" => true,
                    "false" or "False" or "no" => false,
                    _ => throw new SceneFileException(file, line, $"'{s}' is not true or false"),
                };
            }
            if (type.IsEnum)
            {
                var s = Scalar(file, node);
                return Enum.TryParse(type, s, ignoreCase: true, out var e) ? e
                    : throw new SceneFileException(file, line, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(type))}");
            }
            if (type == typeof(Vector2)) { var v = Floats(plan, node, 2, 2); return new Vector2(v[0], v[1]); }
            if (type == typeof(Vector3))
            {
                var v = Floats(plan, node, 2, 3);
                return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : defaultZ);
            }
            if (type == typeof(Vector4)) return Colour(plan, node);
            if (type == typeof(SceneObject))
            {
                var target = Reference(plan, node, check || resolve);
                return resolve ? target!.Made : null;
            }
            if (typeof(Component).IsAssignableFrom(type))
            {
                var target = Reference(plan, node, check || resolve);
                if (target == null) return null;
                if (check && !target.Components.Any(c => type.IsAssignableFrom(c.Type)
                                                         || plan.Engine.Types.RequiredColliders(c.Type).Any(type.IsAssignableFrom)))
                    throw new SceneFileException(file, line, $"'{target.Name}' has no {type.Name}");
                return resolve ? target.Made!.Components.FirstOrDefault(type.IsInstanceOfType) : null;
            }
            if (type == typeof(MethodBinding))
            {
                if (node is not YamlMappingNode map) throw new SceneFileException(file, line, "a binding is written as {target: object, call: Component.Method}");
                var binding = new MethodBinding();
                ScenePlan.ObjectPlan? targetPlan = null;
                foreach (var (k, v) in map.Children)
                {
                    switch (Scalar(file, k))
                    {
                        case "target":
                            Scalar(file, v);
                            targetPlan = check || resolve ? Reference(plan, v, true) : null;
                            binding.Target = resolve ? targetPlan!.Made : null;
                            break;
                        case "call": binding.Call = Scalar(file, v); break;
                        default: throw new SceneFileException(file, k.Start.Line, $"unknown key '{Scalar(file, k)}' in a binding (target, call)");
                    }
                }
                if (!map.Children.Any(kv => kv.Key is YamlScalarNode { Value: "target" }))
                    throw new SceneFileException(file, line, "a binding needs a 'target'");
                if (check) CheckBinding(plan, targetPlan!, binding.Call, line);
                return binding;
            }
            if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
            {
                var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                var items = node is YamlSequenceNode seq ? seq.Children : (IList<YamlNode>)new[] { node };
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
                foreach (var item in items) list.Add(Convert(plan, element, item, resolve, check));
                if (!type.IsArray) return list;
                var array = Array.CreateInstance(element, list.Count);
                list.CopyTo(array, 0);
                return array;
            }
            if (type.IsClass && type.GetConstructor(Type.EmptyTypes) != null)
            {
                // A plain settings object (an animation clip, a particle emitter): its public fields by name.
                if (node is not YamlMappingNode map) throw new SceneFileException(file, line, $"a {type.Name} must be a mapping of its fields");
                var made = Activator.CreateInstance(type)!;
                foreach (var (k, v) in map.Children)
                {
                    var member = Member(file, type, Scalar(file, k), k.Start.Line);
                    ScenePlan.SetMember(made, member, Convert(plan, ScenePlan.MemberType(member), v, resolve, check));
                }
                return made;
            }
            throw new SceneFileException(file, line, $"fields of type {type.Name} cannot be set from a scene file");
        }
        catch (FormatException)
        {
            throw new SceneFileException(file, line, $"'{Describe(node)}' is not a valid {type.Name}");
        }
        catch (OverflowException)
        {
            throw new SceneFileException(file, line, $"'{Describe(node)}' is out of range for {type.Name}");
        }
    }

    private static void CheckBinding(ScenePlan plan, ScenePlan.ObjectPlan target, string call, long line)
    {
        if (!MethodBinding.TrySplit(call, out var typeName, out var method))
            throw new SceneFileException(plan.File, line, $"binding '{call}' must read ComponentType.Method");
        var cp = target.Components.FirstOrDefault(c => c.Type.Name == typeName)
                 ?? throw new SceneFileException(plan.File, line, $"'{target.Name}' has no component {typeName} for binding '{call}'");
        if (MethodBinder.Find(cp.Type, method) is null)
            throw new SceneFileException(plan.File, line, $"{typeName} has no method '{method}' (binding on '{target.Name}')");
    }

    /// <summary>A reference: "Parent/Child" from the top level, or a name that only one object of the file has.</summary>
    private static ScenePlan.ObjectPlan? Reference(ScenePlan plan, YamlNode node, bool check)
    {
        var text = Scalar(plan.File, node);
        if (!check) return null;
        ScenePlan.ObjectPlan? found;
        if (text.Contains('/'))
        {
            found = plan.All.FirstOrDefault(o => o.Path == text);
        }
        else
        {
            var matches = plan.All.Where(o => o.Name == text).Take(2).ToList();
            if (matches.Count > 1)
                throw new SceneFileException(plan.File, node.Start.Line, $"more than one object is named '{text}'; refer to it by its path (Parent/{text})");
            found = matches.FirstOrDefault();
        }
        return found ?? throw new SceneFileException(plan.File, node.Start.Line, $"no object '{text}' in this scene");
    }

    private static float[] Floats(ScenePlan plan, YamlNode node, int min, int max)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
            throw new SceneFileException(plan.File, node.Start.Line, $"expected a list of {min} to {max} numbers");
        return seq.Children.Select(c => (float)Convert(plan, typeof(float), c, false)!).ToArray();
    }

    /// <summary>A colour: "#rrggbb", "#rrggbbaa", or [r, g, b(, a)] with 0..1 values.</summary>
    private static Vector4 Colour(ScenePlan plan, YamlNode node)
    {
        if (node is YamlScalarNode { Value: { } s } && s.StartsWith('#') && (s.Length == 7 || s.Length == 9))
        {
            var v = uint.Parse(s[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (s.Length == 7) v = (v << 8) | 0xff;
            return new Vector4(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        }
        var f = Floats(plan, node, 3, 4);
        return new Vector4(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    private static string Scalar(string file, YamlNode node) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw new SceneFileException(file, node.Start.Line, "expected a single value here");

    private static IEnumerable<YamlNode> Seq(string file, YamlNode node) =>
        node is YamlSequenceNode s ? s.Children : throw new SceneFileException(file, node.Start.Line, "expected a list here");

    private static string Describe(YamlNode node) => node is YamlScalarNode s ? s.Value ?? "" : node.ToString();
}
