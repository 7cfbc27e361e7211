/*
 * Reads a YAML scene file into a plan, checks it, then builds the scene's objects from it. Parse
 * gathers the top-level keys, expands templates into object plans and checks the shape of values,
 * then goes over the component fields again to look up references and bindings, which may name
 * objects written further down. Instantiate runs on the finished plan: objects first, then
 * components, then field values, then bindings. Convert serves all these passes, and its resolve
 * and check flags tell it which one it is in. The plan holds the shared state: the object list,
 * its lookup tables and the count of values read.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Shopwright.Platform;

/// <summary>A scene file that cannot be used: the message names the file, the line and the problem.</summary>
public sealed class SceneFileException : Exception
{
    /// <summary>
    /// A line of 0 or less means the place is not known, and the message then leaves it out:
    /// "shop.yaml:12: problem (note)" becomes "shop.yaml: problem (note)".
    /// </summary>
    public SceneFileException(string file, long line, string problem, string? note = null)
        : base((line > 0 ? $"{Path.GetFileName(file)}:{line}: {problem}" : $"{Path.GetFileName(file)}: {problem}")
               + (note == null ? "" : $" ({note})"))
    {
        File = file;
        Line = line;
        Problem = problem;
        Note = note;
    }

    public string File { get; }
    public long Line { get; }
    public string Problem { get; }
    /// <summary>Where the problem was met when that is not where it was written (an object made from a template).</summary>
    public string? Note { get; }

    /// <summary>
    /// The first note wins. Nested objects made from templates each try to add theirs as the
    /// exception passes outward, and the innermost, nearest the problem, is the one kept.
    /// </summary>
    internal SceneFileException WithNote(string note) => Note == null ? new SceneFileException(File, Line, Problem, note) : this;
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
    /// <summary>
    /// Null when the file has no 'clear' key, and the scene then keeps the colour it already has.
    /// </summary>
    public Vector4? ClearColor;
    /// <summary>Values read and checked so far (a template or an alias counts each time it is used).</summary>
    public int ValuesRead;
    public readonly List<ObjectPlan> Roots = new();
    /// <summary>
    /// Every object of the tree, each parent before its children, because ReadObject adds an object
    /// before it reads the children. Component order and the "first object" lookups rest on this
    /// order.
    /// </summary>
    public readonly List<ObjectPlan> All = new();

    // References are looked up by path or name once per reference: indexed, so a scene of thousands of
    // objects with as many references still reads in one pass. Rebuilt when objects were added since.
    private readonly Dictionary<string, ObjectPlan> _byPath = new(StringComparer.Ordinal);
    /// <summary>
    /// First is the earliest holder of the name in All; Shared turns true at the second holder and
    /// stays true.
    /// </summary>
    private readonly Dictionary<string, (ObjectPlan First, bool Shared)> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// The length of All when the tables were last built. Comparing lengths is enough only while
    /// All just grows: replacing or renaming an object would leave the tables stale.
    /// </summary>
    private int _indexed;

    /// <summary>The first object with this "Parent/Child" path, if any.</summary>
    public ObjectPlan? WithPath(string path)
    {
        Index();
        return _byPath.GetValueOrDefault(path);
    }

    /// <summary>The first object with this name, and whether another object has it too.</summary>
    public (ObjectPlan? First, bool Shared) WithName(string name)
    {
        Index();
        return _byName.TryGetValue(name, out var found) ? found : (null, false);
    }

    private void Index()
    {
        if (_indexed == All.Count) return;
        _byPath.Clear();
        _byName.Clear();
        foreach (var o in All)
        {
            // TryAdd keeps the earliest object when a path occurs twice, which CheckNames permits
            // for objects written separately.
            _byPath.TryAdd(o.Path, o);
            _byName[o.Name] = _byName.TryGetValue(o.Name, out var known) ? (known.First, true) : (o, false);
        }
        _indexed = All.Count;
    }

    internal sealed class ObjectPlan
    {
        public required string Name;
        /// <summary>
        /// Kept for CheckNames, which compares the nodes' Origin to tell a copy from a separately
        /// written object of the same name.
        /// </summary>
        public required YNode NameNode;
        public required long Line;
        /// <summary>For an object made from a template: where, and from which (for error messages).</summary>
        public string? Note;
        public ObjectPlan? Parent;
        public bool Active = true;
        /// <summary>
        /// Position, rotation and scale are relative to the parent: Make assigns them to the local
        /// transform.
        /// </summary>
        public Vector3 Position;
        public float Rotation;
        public Vector3 Scale = Vector3.One;
        public readonly List<ComponentPlan> Components = new();
        public readonly List<ObjectPlan> Children = new();
        /// <summary>
        /// Null until Make has run for this object. Converting a reference with resolve on reads
        /// it, so all objects must be made before any field is set.
        /// </summary>
        public SceneObject? Made;

        /// <summary>
        /// Built anew on each call by walking up to the root, so Parent has to be set first; a jar
        /// on a shelf in a shop gives "Shop/Shelf/Jar".
        /// </summary>
        public string Path => Parent == null ? Name : Parent.Path + "/" + Name;
    }

    internal sealed class ComponentPlan
    {
        public required Type Type;
        public required long Line;
        /// <summary>
        /// The nodes are kept unconverted and converted again for each component, so two objects
        /// that share nodes through an alias still get separate lists and settings objects.
        /// </summary>
        public readonly List<(MemberInfo Member, YNode Node)> Fields = new();
        public Component? Made;
    }

    /// <summary>Makes the objects and components (not yet woken); returns the components in tree order.</summary>
    public List<Component> Instantiate()
    {
        // Works on the engine's current scene, so the scene being filled must already be the
        // current one.
        if (ClearColor is { } clear) Engine.CurrentScene.ClearColor = clear;
        foreach (var root in Roots) Make(root, null);
        var made = new List<Component>();
        foreach (var o in All)
        {
            foreach (var cp in o.Components)
            {
                // Not woken here, because the fields still hold their defaults until the loop
                // below sets them. The call may also add colliders that the type requires; those
                // have no ComponentPlan.
                cp.Made = Engine.AddComponent(o.Made!, cp.Type, wake: false);
                made.Add(cp.Made);
            }
        }
        // Values after every component exists, so references to components resolve.
        foreach (var o in All)
            foreach (var cp in o.Components)
                foreach (var (member, node) in cp.Fields)
                    SetMember(cp.Made!, member, SceneLoader.Convert(this, MemberType(member), node, resolve: true));
        // Fits just the colliders that came along with another component. A collider written in
        // the file has a plan, so its values from the file are left alone. This runs after the
        // fields are set, so the object's other components already hold their final values.
        foreach (var o in All)
            foreach (var c in o.Made!.Components)
                if (c is Collider col && !o.Components.Any(cp => cp.Made == c)) Engine.FitCollider(col);
        // Needs every component in place and every binding's Target set, since Resolve searches
        // the target's component list.
        foreach (var c in made) SceneLoader.ResolveBindings(c);
        // Required colliders added with their components (above) come first in the list but are real components too.
        return All.SelectMany(o => o.Made!.Components).ToList();
    }

    /// <summary>
    /// Makes the parent before its children, because each child is created under an existing
    /// object. The recursion goes no deeper than ReadObject's depth limit allowed.
    /// </summary>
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

    /// <summary>
    /// Member hands out fields and properties only, so whatever is not a field can be cast to a
    /// property.
    /// </summary>
    internal static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    internal static void SetMember(object target, MemberInfo m, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }
}

/// <summary>Reads scene files (YAML). See docs/scene-files.md for the format.</summary>
internal static class SceneLoader
{
    /// <summary>
    /// Exactly this many objects are still accepted; the check runs before each one is added.
    /// </summary>
    public const int MaxObjects = 20_000;
    public const int MaxValuesRead = 1_000_000;
    /// <summary>
    /// Top-level objects have depth 0, so the deepest accepted object is at depth 47. Without the
    /// limit, a template that uses itself would recurse until the stack ran out.
    /// </summary>
    private const int MaxObjectDepth = 48;

    /// <summary>Reads and checks a scene file. Whatever is wrong with it is a <see cref="SceneFileException"/>, never another exception.</summary>
    public static ScenePlan Parse(Engine engine, string file)
    {
        var plan = new ScenePlan { Engine = engine, Name = Path.GetFileNameWithoutExtension(file), File = file };
        // Moved forward by ParseInto as it works, so that an unexpected exception, which knows
        // nothing of the file, can still be reported near the place. It stays 0 until the first
        // key is reached.
        long line = 0;
        // A SceneFileException already names its place and passes unchanged; other exceptions are
        // wrapped with the last line reached, except running out of memory, which is let through.
        try
        {
            ParseInto(plan, ref line);
            return plan;
        }
        catch (SceneFileException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of the loader itself, met while reading the file: still one line naming the file.
            throw new SceneFileException(file, line, $"cannot be read ({e.GetType().Name}: {SceneYaml.Clean(e.Message)})");
        }
    }

    private static void ParseInto(ScenePlan plan, ref long line)
    {
        var file = plan.File;
        if (SceneYaml.Read(file) is not YMap root)
            throw new SceneFileException(file, 1, "the file must be a mapping with 'objects'");
        var templates = new SceneTemplates();
        // Only remembered in the loop and expanded after it, so 'templates' and 'include' may
        // stand below 'objects' in the file.
        YNode? objects = null;
        foreach (var (key, value) in root.Entries)
        {
            line = key.Line;
            switch (key.Value)
            {
                // Optional, but when present it must equal the file name without its extension,
                // letter case included.
                case "scene":
                    if (Scalar(value) != plan.Name)
                        throw Fail(value, $"the file names scene '{Scalar(value)}' but is called '{plan.Name}'");
                    break;
                case "clear":
                    plan.ClearColor = (Vector4)Convert(plan, typeof(Vector4), value, resolve: false)!;
                    break;
                // Hands over the scene file's own folder as a full path, so the result does not
                // hang on the process's working directory.
                case "include": templates.Include(Path.GetDirectoryName(Path.GetFullPath(file))!, value); break;
                case "templates": templates.Define(value); break;
                case "objects": objects = value; break;
                default:
                    throw Fail(key, $"unknown key '{key.Value}' (expected scene, clear, include, templates, objects)");
            }
        }
        // A file without 'objects' is valid and gives a scene with none.
        if (objects != null)
            foreach (var entry in templates.Expand(objects))
                plan.Roots.Add(ReadObject(plan, templates, entry, null, 0));
        CheckNames(plan);

        // Check every reference and binding against the planned objects before anything is made.
        foreach (var o in plan.All)
        {
            // Object by object from here on, so an unexpected fault in this pass is reported at
            // the object being checked.
            line = o.Line;
            try
            {
                foreach (var c in o.Components)
                    foreach (var (member, node) in c.Fields)
                        Convert(plan, ScenePlan.MemberType(member), node, resolve: false, check: true);
            }
            catch (SceneFileException e) when (o.Note != null) { throw e.WithNote(o.Note); }
        }
    }

    /// <summary>
    /// Two objects in one place with one name, where one is a copy of the other (made by an alias or a repeat
    /// without {n}), are a mistake: a path cannot tell them apart.
    /// </summary>
    private static void CheckNames(ScenePlan plan)
    {
        var byPath = new Dictionary<string, ScenePlan.ObjectPlan>(StringComparer.Ordinal);
        foreach (var o in plan.All)
        {
            // The same path alone is no error. Two 'Jar' entries written separately under one
            // shelf have different origins and pass, while three jars from a repeat without {n}
            // share one and fail at the second.
            if (!byPath.TryAdd(o.Path, o) && byPath[o.Path].NameNode.Origin == o.NameNode.Origin)
                throw new SceneFileException(o.NameNode.File, o.Line,
                    $"a second object '{o.Path}' made from the same lines as the first (line {byPath[o.Path].Line}); give each its own name", o.Note);
        }
    }

    /// <summary>
    /// Reads one expanded entry and, through 'children', everything below it. References are not
    /// looked up yet, since their targets may not have been read.
    /// </summary>
    private static ScenePlan.ObjectPlan ReadObject(ScenePlan plan, SceneTemplates templates, SceneTemplates.Entry entry, ScenePlan.ObjectPlan? parent, int depth)
    {
        var map = entry.Map;
        // Read ahead of the other keys because the path, the template note and later messages all
        // need the name, wherever in the mapping it stands.
        var nameNode = map.Get("name") ?? throw Fail(entry.Written, "an object needs a 'name'");
        var o = new ScenePlan.ObjectPlan { Name = Scalar(nameNode), NameNode = nameNode, Line = entry.Written.Line, Parent = parent };
        if (entry.From is { } t) o.Note = $"'{o.Name}' at {entry.Written.Where} is made from template '{t.Name}' at {t.Key.Where}";
        if (depth >= MaxObjectDepth) throw Fail(entry.Written, $"objects nest more than {MaxObjectDepth} deep (a template that uses itself?)");
        if (plan.All.Count >= MaxObjects) throw Fail(entry.Written, $"the scene makes more than {MaxObjects} objects");
        plan.All.Add(o);

        try
        {
            // Keys are taken in the order written, and so are the components they make: 'text'
            // above 'sprite' puts the Label before the SpriteRenderer in the list.
            foreach (var (keyNode, value) in map.Entries)
            {
                switch (keyNode.Value)
                {
                    case "name": break;
                    case "active": o.Active = (bool)Convert(plan, typeof(bool), value, false)!; break;
                    case "position": o.Position = (Vector3)Convert(plan, typeof(Vector3), value, false)!; break;
                    case "rotation": o.Rotation = (float)Convert(plan, typeof(float), value, false)!; break;
                    // A single number scales x and y and leaves depth alone: 2 gives (2, 2, 1). A
                    // list of two does the same through defaultZ, so [2, 3] gives (2, 3, 1), while
                    // [2, 3, 4] is taken whole.
                    case "scale":
                        if (value is YScalar)
                        {
                            var k = (float)Convert(plan, typeof(float), value, false)!;
                            o.Scale = new Vector3(k, k, 1f);
                        }
                        else o.Scale = (Vector3)Convert(plan, typeof(Vector3), value, false, defaultZ: 1f)!;
                        break;
                    // A plain value is shorthand for the Sprite field; a mapping sets any of the
                    // renderer's fields by name. 'text' below works alike.
                    case "sprite": o.Components.Add(ComponentFrom(plan, typeof(SpriteRenderer), value, value is YScalar ? "Sprite" : null)); break;
                    case "text": o.Components.Add(ComponentFrom(plan, typeof(Label), value, value is YScalar ? "Text" : null)); break;
                    case "components":
                        foreach (var c in Seq(value)) o.Components.Add(ReadComponent(plan, c));
                        break;
                    case "children":
                        foreach (var child in templates.Expand(value)) o.Children.Add(ReadObject(plan, templates, child, o, depth + 1));
                        break;
                    case "repeat" or "with":
                        throw Fail(keyNode, $"'{keyNode.Value}' belongs on an entry of a list of objects, not in a template");
                    default:
                        throw Fail(keyNode,
                            $"unknown key '{keyNode.Value}' on object '{o.Name}' (expected name, use, repeat, with, active, position, rotation, scale, sprite, text, components, children)");
                }
            }
        }
        catch (SceneFileException e) when (o.Note != null) { throw e.WithNote(o.Note); }
        return o;
    }

    /// <summary>
    /// Accepts "Spinner", "Spinner:" with nothing after it, and "Spinner: {Speed: 2}". A mapping
    /// with two keys is refused, since the class name must be its single key.
    /// </summary>
    private static ScenePlan.ComponentPlan ReadComponent(ScenePlan plan, YNode node)
    {
        string typeName;
        YNode? body = null;
        if (node is YScalar s) typeName = s.Value;
        else if (node is YMap { Entries.Count: 1 } m)
        {
            var kv = m.Entries[0];
            typeName = kv.Key.Value;
            body = kv.Value;
        }
        else throw Fail(node, "a component is written as its class name, or as 'ClassName: {fields}'");

        // Lookup gives null for an ambiguous name as well as for an unknown one; IsAmbiguous only
        // chooses the message.
        var type = plan.Engine.Types.Lookup(typeName)
                   ?? throw Fail(node, plan.Engine.Types.IsAmbiguous(typeName)
                       ? $"more than one component class is named '{typeName}'"
                       : $"unknown component '{typeName}'");
        if (body == null || body is YScalar { IsEmpty: true })
            return new ScenePlan.ComponentPlan { Type = type, Line = node.Line };
        return ComponentFrom(plan, type, body, null);
    }

    /// <summary>A component and its field values; a scalar body sets the named default field.</summary>
    private static ScenePlan.ComponentPlan ComponentFrom(ScenePlan plan, Type type, YNode body, string? scalarField)
    {
        var cp = new ScenePlan.ComponentPlan { Type = type, Line = body.Line };
        // The callers pass a scalarField only for a scalar body, and the field they name is a
        // string, so its shape needs no conversion here.
        if (scalarField != null)
        {
            var member = Member(type, scalarField, body);
            CheckContent(plan, member, body);
            cp.Fields.Add((member, body));
            return cp;
        }
        if (body is not YMap map) throw Fail(body, $"the fields of {type.Name} must be a mapping");
        foreach (var (k, v) in map.Entries)
        {
            var member = Member(type, k.Value, k);
            // Check the value's shape now; references are checked once all objects are read.
            Convert(plan, ScenePlan.MemberType(member), v, resolve: false);
            CheckContent(plan, member, v);
            cp.Fields.Add((member, v));
        }
        return cp;
    }

    /// <summary>A field marked as naming content files (sprites, sound clips) must name files the game has.</summary>
    private static void CheckContent(ScenePlan plan, MemberInfo member, YNode value)
    {
        // Members without the attribute are cached as null, so reflection is asked about a member
        // once and not for each value.
        if (ContentKinds.GetOrAdd(member, m => m.GetCustomAttribute<ContentFileAttribute>()) is not { } kind) return;
        // A lone value counts as a list of one, matching how Convert fills list fields.
        var names = value is YSeq seq ? seq.Items : new List<YNode> { value };
        foreach (var item in names)
        {
            var name = Scalar(item);
            // An empty name means no file and is accepted.
            if (name.Length > 0 && kind.Problem(plan.Engine, name) is { } problem) throw Fail(item, problem);
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<MemberInfo, ContentFileAttribute?> ContentKinds = new();

    /// <summary>
    /// Finds a public field or property by its exact name, inherited ones included. Readonly fields
    /// are refused.
    /// </summary>
    private static MemberInfo Member(Type type, string name, YNode at)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        if (type.GetField(name, flags) is { IsInitOnly: false } f) return f;
        // CanWrite is also true for a private setter, so the setter's own visibility has to be
        // tested too.
        if (type.GetProperty(name, flags) is { CanWrite: true } p && p.SetMethod!.IsPublic) return p;
        var known = type.GetFields(flags).Where(x => !x.IsInitOnly).Select(x => x.Name)
            .Concat(type.GetProperties(flags).Where(x => x.CanWrite && x.SetMethod!.IsPublic).Select(x => x.Name));
        throw Fail(at, $"{type.Name} has no field '{name}' (fields: {string.Join(", ", known)})");
    }

    /// <summary>
    /// Looks only at public instance fields of exactly these two types, so that is how a component
    /// has to declare its bindings. Null fields are skipped.
    /// </summary>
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
    internal static object? Convert(ScenePlan plan, Type type, YNode node, bool resolve, bool check = false, float defaultZ = 0f)
    {
        // Nested values count too: a Vector2 written [1, 2] adds three, one for the list and one
        // for each number. A field under 'components' is counted on the reading pass and again on
        // the check pass.
        if (!resolve && ++plan.ValuesRead > MaxValuesRead)
            throw Fail(node, $"the scene's objects hold more than {MaxValuesRead} values (a template or an alias counts each time it is used)");
        try
        {
            if (type == typeof(string)) return Scalar(node);
            // The invariant culture makes "0.5" read the same on every machine. Finite is needed
            // because parsing accepts "NaN" and turns a number too large for the type, such as
            // 1e999, into infinity instead of throwing.
            if (type == typeof(float)) return Finite(node, float.Parse(Scalar(node), NumberStyles.Float, CultureInfo.InvariantCulture));
            if (type == typeof(double)) return Finite(node, double.Parse(Scalar(node), NumberStyles.Float, CultureInfo.InvariantCulture));
            if (type == typeof(int)) return int.Parse(Scalar(node), NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (type == typeof(long)) return long.Parse(Scalar(node), NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (type == typeof(bool))
            {
                var s = Scalar(node);
                return s switch
                {
                    "true" or "True" or "yes" => true,
                    "false" or "False" or "no" => false,
                    _ => throw Fail(node, $"'{s}' is not true or false"),
                };
            }
            if (type.IsEnum)
            {
                var s = Scalar(node);
                // Enum.TryParse also accepts numbers, so digits are refused first and IsDefined
                // turns away the rest, such as "-1" or a comma-joined pair with no name of its
                // own. An empty value fails as well, because All is true for an empty string.
                return !s.All(char.IsAsciiDigit) && Enum.TryParse(type, s, ignoreCase: true, out var e) && Enum.IsDefined(type, e!) ? e
                    : throw Fail(node, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(type))}");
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
                // On the reading pass this checks only that a single value is written. When
                // resolving, Reference throws rather than return null, so the target is there.
                var target = Reference(plan, node, check || resolve);
                return resolve ? target!.Made : null;
            }
            if (typeof(Component).IsAssignableFrom(type))
            {
                var target = Reference(plan, node, check || resolve);
                if (target == null) return null;
                // The real components do not exist yet, so the planned types are searched, along
                // with the colliders those types will bring with them. A field of a base type
                // accepts any derived component.
                if (check && !target.Components.Any(c => type.IsAssignableFrom(c.Type)
                                                         || plan.Engine.Types.RequiredColliders(c.Type).Any(type.IsAssignableFrom)))
                    throw Fail(node, $"'{target.Name}' has no {type.Name}");
                return resolve ? target.Made!.Components.FirstOrDefault(type.IsInstanceOfType) : null;
            }
            if (type == typeof(MethodBinding))
            {
                if (node is not YMap map) throw Fail(node, "a binding is written as {target: object, call: Component.Method}");
                var binding = new MethodBinding();
                ScenePlan.ObjectPlan? targetPlan = null;
                foreach (var (k, v) in map.Entries)
                {
                    switch (k.Value)
                    {
                        case "target":
                            // Reference is not called on the reading pass, so the shape is checked
                            // here.
                            Scalar(v);
                            targetPlan = check || resolve ? Reference(plan, v, true) : null;
                            binding.Target = resolve ? targetPlan!.Made : null;
                            break;
                        case "call": binding.Call = Scalar(v); break;
                        default: throw Fail(k, $"unknown key '{k.Value}' in a binding (target, call)");
                    }
                }
                // Checked before CheckBinding, which relies on a target. A missing 'call' needs no
                // such test: it stays empty, and CheckBinding refuses it because it has no dot.
                if (!map.Has("target")) throw Fail(node, "a binding needs a 'target'");
                if (check) CheckBinding(targetPlan!, binding.Call, node);
                return binding;
            }
            if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
            {
                var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                // A single value stands for a list of one, but a sequence is always read as the
                // items: one point in a List<Vector2> must be written [[1, 2]], as [1, 2] would be
                // two malformed points.
                var items = node is YSeq seq ? seq.Items : new List<YNode> { node };
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
                foreach (var item in items) list.Add(Convert(plan, element, item, resolve, check));
                if (!type.IsArray) return list;
                var array = Array.CreateInstance(element, list.Count);
                list.CopyTo(array, 0);
                return array;
            }
            // Must stay below the other cases: List<T> and MethodBinding are also classes with an
            // empty constructor and would be taken for settings objects here.
            if (type.IsClass && type.GetConstructor(Type.EmptyTypes) != null)
            {
                // A plain settings object (an animation clip, a particle emitter): its public fields by name.
                if (node is not YMap map) throw Fail(node, $"a {type.Name} must be a mapping of its fields");
                // Fields the file does not mention keep the defaults of the class. The objects
                // made on the reading and check passes are thrown away.
                var made = Activator.CreateInstance(type)!;
                foreach (var (k, v) in map.Entries)
                {
                    var member = Member(type, k.Value, k);
                    // Once is enough, so content files are looked up on the reading pass only.
                    if (!resolve && !check) CheckContent(plan, member, v);
                    ScenePlan.SetMember(made, member, Convert(plan, ScenePlan.MemberType(member), v, resolve, check));
                }
                return made;
            }
            throw Fail(node, $"fields of type {type.Name} cannot be set from a scene file");
        }
        catch (FormatException)
        {
            throw Fail(node, $"'{Describe(node)}' is not a valid {type.Name}");
        }
        catch (OverflowException)
        {
            throw Fail(node, $"'{Describe(node)}' is out of range for {type.Name}");
        }
    }

    private static object Finite(YNode node, double value) =>
        double.IsFinite(value) ? value : throw Fail(node, $"'{Describe(node)}' is not a finite number");

    /// <summary>
    /// Not a duplicate of the double overload: the value is boxed as a float, and callers unbox it
    /// with (float), which would throw on a boxed double.
    /// </summary>
    private static object Finite(YNode node, float value) =>
        float.IsFinite(value) ? value : throw Fail(node, $"'{Describe(node)}' is not a finite number");

    /// <summary>
    /// Makes the same checks on the plan that MethodBinding.Resolve makes on live objects, so the
    /// two must change together. The type name must match exactly, not by a base class, and the
    /// method must take no parameters.
    /// </summary>
    private static void CheckBinding(ScenePlan.ObjectPlan target, string call, YNode at)
    {
        if (!MethodBinding.TrySplit(call, out var typeName, out var method))
            throw Fail(at, $"binding '{call}' must read ComponentType.Method");
        var cp = target.Components.FirstOrDefault(c => c.Type.Name == typeName)
                 ?? throw Fail(at, $"'{target.Name}' has no component {typeName} for binding '{call}'");
        if (MethodBinder.Find(cp.Type, method) is null)
            throw Fail(at, $"{typeName} has no method '{method}' (binding on '{target.Name}')");
    }

    /// <summary>A reference: "Parent/Child" from the top level, or a name that only one object of the file has.</summary>
    private static ScenePlan.ObjectPlan? Reference(ScenePlan plan, YNode node, bool check)
    {
        var text = Scalar(node);
        if (!check) return null;
        ScenePlan.ObjectPlan? found;
        // Paths are matched whole from the top level: "Shelf/Jar" does not find "Shop/Shelf/Jar".
        if (text.Contains('/'))
        {
            found = plan.WithPath(text);
        }
        else
        {
            (found, var shared) = plan.WithName(text);
            if (shared)
                throw Fail(node, $"more than one object is named '{text}'; refer to it by its path (Parent/{text})");
        }
        return found ?? throw Fail(node, $"no object '{text}' in this scene");
    }

    private static float[] Floats(ScenePlan plan, YNode node, int min, int max)
    {
        // Checked up front so that callers can index the first min entries freely and need only
        // test the length for the optional last one.
        if (node is not YSeq seq || seq.Items.Count < min || seq.Items.Count > max)
            throw Fail(node, $"expected a list of {min} to {max} numbers");
        return seq.Items.Select(c => (float)Convert(plan, typeof(float), c, false)!).ToArray();
    }

    /// <summary>A colour: "#rrggbb", "#rrggbbaa", or [r, g, b(, a)] with 0..1 values.</summary>
    private static Vector4 Colour(ScenePlan plan, YNode node)
    {
        // A '#' value of any other length, such as "#fff", falls through to Floats and is refused
        // there for not being a list.
        if (node is YScalar { Value: var s } && s.StartsWith('#') && (s.Length == 7 || s.Length == 9))
        {
            var v = uint.Parse(s[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
            // Six digits have no alpha, so they move up one byte and full alpha fills the gap:
            // "#ff8000" becomes 0xff8000ff, which reads as about (1, 0.5, 0, 1).
            if (s.Length == 7) v = (v << 8) | 0xff;
            return new Vector4(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        }
        var f = Floats(plan, node, 3, 4);
        return new Vector4(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    internal static string Scalar(YNode node) =>
        node is YScalar s ? s.Value : throw Fail(node, "expected a single value here");

    private static List<YNode> Seq(YNode node) =>
        node is YSeq s ? s.Items : throw Fail(node, "expected a list here");

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write 'throw Fail(...)'
    /// inside expressions. The file is the node's own, not the plan's, so the message names the
    /// file the node was read from.
    /// </summary>
    internal static SceneFileException Fail(YNode node, string problem) => new(node.File, node.Line, problem);

    private static string Describe(YNode node) => node switch
    {
        YScalar s => s.Value,
        YSeq => "a list",
        _ => "a mapping",
    };
}
