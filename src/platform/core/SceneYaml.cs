using System.Text;
using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Shopwright.Platform;

/// <summary>A value read from a scene file, with the file and line it was written at.</summary>
internal abstract class YNode
{
    protected YNode(string file, long line, YNode? origin)
    {
        File = file;
        Line = line;
        Origin = origin?.Origin ?? this;
    }

    public string File { get; }
    public long Line { get; }
    /// <summary>The node as written: itself, or the one it was copied from (by a repeat or a template).</summary>
    public YNode Origin { get; }
    /// <summary>How many values this one stands for, aliases expanded.</summary>
    public int Size = 1;
    /// <summary>How deeply its values nest, aliases expanded (a single value is 1).</summary>
    public int Depth = 1;

    public string Where => $"{Path.GetFileName(File)}:{Line}";
}

internal sealed class YScalar : YNode
{
    public YScalar(string file, long line, string value, bool plain, YNode? origin = null) : base(file, line, origin)
    {
        Value = value;
        Plain = plain;
    }

    public string Value { get; }
    /// <summary>Written without quotes (so `~` and an empty value mean "nothing").</summary>
    public bool Plain { get; }
    public bool IsEmpty => Plain && Value is "" or "~" or "null";
}

internal sealed class YSeq : YNode
{
    public YSeq(string file, long line, YNode? origin = null) : base(file, line, origin) { }
    public readonly List<YNode> Items = new();
}

internal sealed class YMap : YNode
{
    public YMap(string file, long line, YNode? origin = null) : base(file, line, origin) { }
    public readonly List<KeyValuePair<YScalar, YNode>> Entries = new();

    public YNode? Get(string key)
    {
        foreach (var (k, v) in Entries)
            if (k.Value == key) return v;
        return null;
    }

    public bool Has(string key) => Get(key) != null;
}

/// <summary>
/// Reads one YAML file into <see cref="YNode"/>s, and refuses what could hang or exhaust the game: files
/// over a size, nesting past a depth, aliases that loop or grow past a number of values, invalid UTF-8, a
/// second document. Anchors, aliases and merge keys (<c>&lt;&lt;:</c>) work as in YAML. Every problem is a
/// <see cref="SceneFileException"/> naming the file and line.
/// </summary>
internal static partial class SceneYaml
{
    public const int MaxBytes = 1 << 20;
    public const int MaxDepth = 64;
    // Room for the largest scene the loader takes (20,000 objects of a dozen values each), not for an alias flood.
    public const int MaxValues = 400_000;

    // The trees of the files read so far, with the bytes they were read from: a file read again with the same
    // bytes (a scene visited a second time, the template files every scene includes) is not parsed again. No
    // reader changes a tree it is given (merges and repeats build new nodes), so one tree serves every load.
    private static readonly Dictionary<string, (byte[] Bytes, YNode? Root)> s_read = new();
    private const int KeptFiles = 64;

    // One reading of a file at a time, so a scene asked for while a worker reads it ahead waits for that reading.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, object> s_reading = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads files one after another (on a worker, ahead of their scenes), so that a later <see cref="Read"/> of
    /// one finds its tree made; a file that cannot be read is left for that read to report.
    /// </summary>
    public static void ReadEach(IReadOnlyList<string> files)
    {
        foreach (var file in files)
        {
            try { Read(file); }
            catch (Exception) { /* the scene's own load reads it again and says what is wrong */ }
        }
    }

    public static YNode? Read(string file)
    {
        lock (s_reading.GetOrAdd(file, static _ => new object())) return ReadNow(file);
    }

    private static YNode? ReadNow(string file)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(file);
            if (info.Exists && info.Length > MaxBytes)
                throw new SceneFileException(file, 0, $"is larger than {MaxBytes / 1024} KB");
            bytes = System.IO.File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(file, 0, "cannot be read: " + e.Message);
        }
        lock (s_read)
        {
            if (s_read.TryGetValue(file, out var kept) && kept.Bytes.AsSpan().SequenceEqual(bytes)) return kept.Root;
        }
        var root = Parse(file, Decode(file, bytes));
        lock (s_read)
        {
            if (s_read.Count >= KeptFiles && !s_read.ContainsKey(file)) s_read.Clear();
            s_read[file] = (bytes, root);
        }
        return root;
    }

    /// <summary>The file's text; invalid UTF-8 is refused at its line rather than read as a replacement character.</summary>
    internal static string Decode(string file, byte[] bytes)
    {
        ReadOnlySpan<byte> rest = bytes;
        if (rest.StartsWith("\uFEFF"u8)) rest = rest[3..];
        var text = rest;
        long line = 1;
        while (!rest.IsEmpty)
        {
            if (System.Text.Rune.DecodeFromUtf8(rest, out var rune, out var used) != System.Buffers.OperationStatus.Done)
                throw new SceneFileException(file, line, "is not valid UTF-8 text here");
            if (rune.Value == '\n') line++;
            rest = rest[used..];
        }
        return Encoding.UTF8.GetString(text);
    }

    private sealed class Open
    {
        public required YNode Node;
        public string? Anchor;
        public YScalar? Key;
        public bool Flow;
        public readonly List<(YNode Value, long Line)> Merges = new();
        public readonly Dictionary<string, long> Keys = new(StringComparer.Ordinal);
    }

    public static YNode? Parse(string file, string text)
    {
        var anchors = new Dictionary<string, YNode?>(StringComparer.Ordinal); // null: still open
        var stack = new List<Open>();
        YNode? root = null;
        var documents = 0;
        long lastLine = 1;
        var scanner = new Scanner(new StringReader(text), skipComments: true);
        var parser = new Parser(scanner);
        try
        {
            while (parser.MoveNext())
            {
                var ev = parser.Current!;
                lastLine = ev.Start.Line;
                switch (ev)
                {
                    case DocumentStart ds:
                        if (++documents > 1)
                            throw new SceneFileException(file, ds.Start.Line, "a scene file holds one YAML document; a second one starts here");
                        break;
                    case Scalar s:
                        Add(new YScalar(file, s.Start.Line, s.Value, s.Style == ScalarStyle.Plain), s.Anchor, s.Start.Line);
                        break;
                    case AnchorAlias a:
                        if (!anchors.TryGetValue(a.Value.Value, out var target))
                            throw new SceneFileException(file, a.Start.Line, $"no anchor &{a.Value.Value} before this alias");
                        if (target == null)
                            throw new SceneFileException(file, a.Start.Line, $"the alias *{a.Value.Value} is inside the value it names (a loop)");
                        Add(AliasAt(target, a.Start.Line), AnchorName.Empty, a.Start.Line);
                        break;
                    case SequenceStart ss:
                        Push(new YSeq(file, ss.Start.Line), ss.Anchor, ss.Style == SequenceStyle.Flow);
                        break;
                    case MappingStart ms:
                        Push(new YMap(file, ms.Start.Line), ms.Anchor, ms.Style == MappingStyle.Flow);
                        break;
                    case SequenceEnd or MappingEnd:
                        var done = stack[^1];
                        stack.RemoveAt(stack.Count - 1);
                        if (done.Node is YMap map) ApplyMerges(file, map, done.Merges);
                        if (done.Anchor != null) anchors[done.Anchor] = done.Node;
                        Place(done.Node, ev.Start.Line);
                        break;
                }
            }
        }
        catch (SceneFileException) { throw; }
        catch (YamlException e) when (stack.LastOrDefault(o => o.Flow) is { } flow && e.Start.Index >= text.TrimEnd().Length)
        {
            throw new SceneFileException(file, flow.Node.Line, $"not valid YAML: the {Bracket(flow)} here is never closed");
        }
        catch (YamlException e)
        {
            var line = e.Start.Line > 0 ? e.Start.Line : lastLine;
            var problem = "not valid YAML: " + Clean(e.Message);
            if (e.Message.Contains("tab", StringComparison.Ordinal) && TabIndented(text, line) is { } tabbed)
                (line, problem) = (tabbed, "not valid YAML: a tab in the indentation; indent with spaces");
            else if (stack.LastOrDefault(o => o.Flow) is { } flow && flow.Node.Line != line)
                problem += $" (is the {Bracket(flow)} at line {flow.Node.Line} closed?)";
            throw new SceneFileException(file, line, problem);
        }
        catch (Exception e)
        {
            // The reader gives up with other exceptions too (an unclosed bracket): name the bracket left open.
            var flow = stack.LastOrDefault(o => o.Flow);
            if (flow != null)
                throw new SceneFileException(file, flow.Node.Line, $"not valid YAML: the {Bracket(flow)} here is never closed");
            var upTo = (int)Math.Min(text.Length, scanner.CurrentPosition.Index);
            if (UnclosedBracket(text, upTo) is { } open)
                throw new SceneFileException(file, open.Line, $"not valid YAML: the '{open.Bracket}' here is never closed");
            var at = scanner.CurrentPosition.Line;
            throw new SceneFileException(file, at > 0 ? at : lastLine, "not valid YAML: " + Clean(e.Message));
        }
        return root;

        void Push(YNode node, AnchorName anchor, bool flow)
        {
            if (stack.Count >= MaxDepth)
                throw new SceneFileException(file, node.Line, $"values nest more than {MaxDepth} levels deep");
            string? name = anchor.IsEmpty ? null : anchor.Value;
            if (name != null) anchors[name] = null;
            stack.Add(new Open { Node = node, Anchor = name, Flow = flow });
        }

        void Add(YNode node, AnchorName anchor, long line)
        {
            if (!anchor.IsEmpty) anchors[anchor.Value] = node;
            Place(node, line);
        }

        // Puts a finished value into the collection that holds it.
        void Place(YNode node, long line)
        {
            if (stack.Count == 0)
            {
                root = node;
                return;
            }
            var open = stack[^1];
            if (stack.Count + node.Depth > MaxDepth)
                throw new SceneFileException(file, line, $"values nest more than {MaxDepth} levels deep (through aliases)");
            var parent = open.Node;
            parent.Size += node.Size;
            parent.Depth = Math.Max(parent.Depth, node.Depth + 1);
            if (parent.Size > MaxValues)
                throw new SceneFileException(file, line, $"makes more than {MaxValues} values here (an alias counts its values each time it is used)");
            if (parent is YSeq seq)
            {
                seq.Items.Add(node);
                return;
            }
            var map = (YMap)parent;
            if (open.Key == null)
            {
                open.Key = node as YScalar ?? throw new SceneFileException(file, line, "a key must be a single value");
                return;
            }
            var key = open.Key;
            open.Key = null;
            if (key is { Value: "<<", Plain: true })
            {
                open.Merges.Add((node, key.Line));
                return;
            }
            if (!open.Keys.TryAdd(key.Value, key.Line))
                throw new SceneFileException(file, key.Line, $"the key '{key.Value}' is written twice here (first at line {open.Keys[key.Value]})");
            map.Entries.Add(new(key, node));
        }
    }

    /// <summary>
    /// Merge keys: the merged mappings' keys, where this one does not set them; the first listed wins. They come
    /// before the mapping's own keys (the order in which an object's components are added).
    /// </summary>
    private static void ApplyMerges(string file, YMap map, List<(YNode Value, long Line)> merges)
    {
        var merged = new List<KeyValuePair<YScalar, YNode>>();
        foreach (var (value, line) in merges)
        {
            var sources = value switch
            {
                YMap m => new List<YNode> { m },
                YSeq s => s.Items,
                _ => throw new SceneFileException(file, line, "'<<' merges a mapping, or a list of mappings, into this one"),
            };
            foreach (var source in sources)
            {
                if (source is not YMap m) throw new SceneFileException(file, line, "'<<' merges a mapping, or a list of mappings, into this one");
                foreach (var entry in m.Entries)
                    if (!map.Has(entry.Key.Value) && !merged.Any(e => e.Key.Value == entry.Key.Value)) merged.Add(entry);
            }
        }
        map.Entries.InsertRange(0, merged);
    }

    /// <summary>
    /// A collection used through an alias: the same values, at the alias's line (so that an object made through
    /// an alias is reported where the alias is).
    /// </summary>
    private static YNode AliasAt(YNode target, long line)
    {
        YNode alias;
        switch (target)
        {
            case YMap m:
                var map = new YMap(m.File, line, m);
                map.Entries.AddRange(m.Entries);
                alias = map;
                break;
            case YSeq q:
                var seq = new YSeq(q.File, line, q);
                seq.Items.AddRange(q.Items);
                alias = seq;
                break;
            default:
                return target;
        }
        alias.Size = target.Size;
        alias.Depth = target.Depth;
        return alias;
    }

    /// <summary>
    /// The innermost '[' or '{' left open before <paramref name="end"/>, outside quotes and comments: where the
    /// reader lost its way when it cannot say.
    /// </summary>
    internal static (char Bracket, long Line)? UnclosedBracket(string text, int end)
    {
        var open = new Stack<(char, long)>();
        long line = 1;
        var tokenStart = true;
        for (var i = 0; i < end; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '\n': line++; tokenStart = true; continue;
                case '#' when tokenStart || char.IsWhiteSpace(text[i - 1]):
                    while (i + 1 < end && text[i + 1] != '\n') i++;
                    continue;
                case '"' or '\'' when tokenStart:
                    for (i++; i < end && text[i] != c && text[i] != '\n'; i++)
                        if (c == '"' && text[i] == '\\') i++;
                    if (i < end && text[i] == '\n') line++;
                    break;
                case '[' or '{': open.Push((c, line)); break;
                case ']' or '}': if (open.Count > 0) open.Pop(); break;
            }
            tokenStart = c is ' ' or '\t' or ':' or ',' or '[' or '{' or '-' or '?';
        }
        return open.Count > 0 ? open.Peek() : null;
    }

    private static string Bracket(Open flow) => flow.Node is YSeq ? "'['" : "'{'";

    /// <summary>The first line from <paramref name="from"/> on whose indentation holds a tab.</summary>
    private static long? TabIndented(string text, long from)
    {
        var lines = text.Split('\n');
        for (var i = (int)Math.Max(0, from - 1); i < lines.Length; i++)
        {
            var indent = lines[i].Length - lines[i].TrimStart(' ', '\t').Length;
            if (lines[i].AsSpan(0, indent).Contains('\t')) return i + 1;
        }
        return null;
    }

    [GeneratedRegex(@"^\(Line: \d+, Col: \d+, Idx: \d+\) - \(Line: \d+, Col: \d+, Idx: \d+\): ", RegexOptions.CultureInvariant)]
    private static partial Regex Position();

    /// <summary>The reader's message on one line, without its own position prefix.</summary>
    internal static string Clean(string message) => Position().Replace(message, "").ReplaceLineEndings(" ").Trim();
}
