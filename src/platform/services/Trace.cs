using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Shopwright.Platform.Services;

/// <summary>When and where a trace line was written: game seconds, frame number and the active scene.</summary>
public readonly record struct TraceContext(double Time, long Frame, string Scene);

/// <summary>
/// The one event stream that tests, the autoplayer and bug reports read. Each event is raised through
/// <see cref="Written"/>, kept in memory only when <see cref="KeepInMemory"/> is on (tests turn it on; a game
/// that plays for hours keeps nothing), and, once <see cref="OpenFile"/> was called, appended to a JSON Lines
/// file: <c>{"t": 1.250, "f": 75, "scene": "Shop", "kind": "log", "text": "..."}</c>.
/// The file is flushed after every line, so a crash loses nothing that was traced before it. When the file
/// stops taking lines (a full disk), it is closed with one "warning" event and the game goes on.
/// </summary>
public sealed class Trace : IDisposable
{
    private readonly Func<TraceContext> _context;
    private readonly List<TraceEvent> _events = new();
    private readonly object _gate = new();
    private FileStream? _file;
    private readonly JsonLine _line = new();

    public Trace(Func<TraceContext> context)
    {
        _context = context ?? throw new ArgumentNullException(nameof(context));
        Events = _events.AsReadOnly();
    }

    /// <summary>Every event written so far while <see cref="KeepInMemory"/> was on, oldest first.</summary>
    public IReadOnlyList<TraceEvent> Events { get; }

    /// <summary>Keep events in <see cref="Events"/> (off by default: only tests read them there).</summary>
    public bool KeepInMemory { get; set; }

    /// <summary>The file lines go to, or null.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Raised after each event is recorded.</summary>
    public event Action<TraceEvent>? Written;

    /// <summary>Starts writing lines to <paramref name="path"/> (created or truncated), closing any earlier file.</summary>
    public void OpenFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        lock (_gate)
        {
            _file?.Dispose();
            _file = file;
            FilePath = full;
        }
    }

    /// <summary>Flushes and closes the file; later events are still kept in memory.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public void Log(string text) => Write("log", text: text ?? "");

    public void Scene(string name) => Write("scene", name: name ?? "");

    /// <summary>An ad request: op is "start", "banner", "interstitial" or "hide-native".</summary>
    public void Ad(string op, int? placement = null, bool? consent = null) =>
        Write("ad", op: op ?? "", placement: placement, consent: consent);

    public void Sound(string objectName) => Write("sound", obj: objectName ?? "");

    /// <summary>The showing hand shows a move: its gesture, its points in canvas units, how long it lasts. The
    /// event holds the points as given (a move's own, which never change), rather than a copy.</summary>
    public void Hint(string gesture, IReadOnlyList<Vector2> points, double seconds) =>
        Write("hint", gesture: gesture ?? "", points: points ?? [], seconds: seconds);

    /// <summary>Something looked up by name was not there (an object, a clip, a sprite).</summary>
    public void Missing(string name) => Write("missing", name: name ?? "");

    public void Error(string text) => Write("error", text: text ?? "");

    public void Warning(string text) => Write("warning", text: text ?? "");

    // Each line is one event, a value stamped as it is made; the file's line is written through a kept buffer.
    private void Write(string kind, string? text = null, string? name = null, string? op = null, int? placement = null,
                       bool? consent = null, string? obj = null, string? gesture = null, IReadOnlyList<Vector2>? points = null,
                       double? seconds = null)
    {
        var ctx = _context();
        var e = new TraceEvent
        {
            T = Math.Round(double.IsFinite(ctx.Time) ? ctx.Time : 0, 3, MidpointRounding.AwayFromZero),
            F = ctx.Frame,
            Scene = ctx.Scene ?? "",
            Kind = kind, Text = text, Name = name, Op = op, Placement = placement, Consent = consent, Object = obj,
            Gesture = gesture, Points = points, Seconds = seconds,
        };

        string? failed = null;
        lock (_gate)
        {
            if (KeepInMemory) _events.Add(e);
            if (_file is not null)
            {
                try
                {
                    _line.Clear();
                    e.WriteJson(_line);
                    _line.Ascii("\n");
                    _file.Write(_line.Written);
                    _file.Flush();
                }
                catch (Exception x) when (x is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    failed = $"the trace file {FilePath} stopped taking lines ({x.Message}); the game goes on without it";
                    try { _file.Dispose(); } catch (Exception y) when (y is IOException or NotSupportedException) { }
                    _file = null;
                }
            }
        }
        Written?.Invoke(e);
        if (failed != null) Warning(failed);
    }
}

/// <summary>One trace line, passed and kept by value, so writing one makes nothing. Fields a kind does not use
/// are null.</summary>
public readonly record struct TraceEvent
{
    public TraceEvent() { }

    /// <summary>Game seconds, rounded to milliseconds.</summary>
    public double T { get; init; }
    public long F { get; init; }
    public string Scene { get; init; } = "";
    public string Kind { get; init; } = "";
    public string? Text { get; init; }
    public string? Name { get; init; }
    public string? Op { get; init; }
    public int? Placement { get; init; }
    public bool? Consent { get; init; }
    public string? Object { get; init; }
    /// <summary>A hint's gesture: "tap", "hold" or "drag".</summary>
    public string? Gesture { get; init; }
    /// <summary>A hint's points in canvas units, each [x, y] in its line: the one to press first, then a drag's path.</summary>
    public IReadOnlyList<Vector2>? Points { get; init; }
    /// <summary>A hint's length in seconds (for a hold, how long to keep holding).</summary>
    public double? Seconds { get; init; }

    /// <summary>This event as one JSON line (no line break), fields in a fixed order:
    /// <c>{"t": 1.250, "f": 75, "scene": "Shop", "kind": "ad", "op": "banner", "placement": 2}</c>.</summary>
    public string ToJson()
    {
        var line = new JsonLine();
        WriteJson(line);
        return Encoding.UTF8.GetString(line.Written);
    }

    internal void WriteJson(JsonLine sb)
    {
        sb.Ascii("{\"t\": ").Number(T, "0.000");
        sb.Ascii(", \"f\": ").Number(F, null);
        Field(sb, "scene", Scene);
        Field(sb, "kind", Kind);
        if (Text is not null) Field(sb, "text", Text);
        if (Name is not null) Field(sb, "name", Name);
        if (Op is not null) Field(sb, "op", Op);
        if (Placement is int p) sb.Ascii(", \"placement\": ").Number(p, null);
        if (Consent is bool c) sb.Ascii(", \"consent\": ").Ascii(c ? "true" : "false");
        if (Object is not null) Field(sb, "object", Object);
        if (Gesture is not null) Field(sb, "gesture", Gesture);
        if (Points is not null)
        {
            sb.Ascii(", \"points\": [");
            for (var i = 0; i < Points.Count; i++)
            {
                if (i > 0) sb.Ascii(", ");
                var xy = Points[i];
                sb.Ascii("[").Number(Math.Round(xy.X, 1), "0.#").Ascii(", ").Number(Math.Round(xy.Y, 1), "0.#").Ascii("]");
            }
            sb.Ascii("]");
        }
        if (Seconds is double secs) sb.Ascii(", \"seconds\": ").Number(Math.Round(secs, 3), "0.###");
        sb.Ascii("}");
    }

    private static void Field(JsonLine sb, string name, string value) =>
        sb.Ascii(", \"").Ascii(name).Ascii("\": ").String(value);

    /// <summary>Reads one trace line back. Throws <see cref="FormatException"/> for a line that is not one.</summary>
    public static TraceEvent Parse(string jsonLine)
    {
        ArgumentNullException.ThrowIfNull(jsonLine);
        try
        {
            using var doc = JsonDocument.Parse(jsonLine);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException($"A trace line must be a JSON object, not {root.ValueKind}: {Clip(jsonLine)}");
            return new TraceEvent
            {
                T = Required(root, "t", JsonValueKind.Number, jsonLine).GetDouble(),
                F = Required(root, "f", JsonValueKind.Number, jsonLine).GetInt64(),
                Scene = Required(root, "scene", JsonValueKind.String, jsonLine).GetString()!,
                Kind = Required(root, "kind", JsonValueKind.String, jsonLine).GetString()!,
                Text = Optional(root, "text", JsonValueKind.String, jsonLine)?.GetString(),
                Name = Optional(root, "name", JsonValueKind.String, jsonLine)?.GetString(),
                Op = Optional(root, "op", JsonValueKind.String, jsonLine)?.GetString(),
                Placement = Optional(root, "placement", JsonValueKind.Number, jsonLine)?.GetInt32(),
                Consent = Optional(root, "consent", JsonValueKind.True, jsonLine)?.GetBoolean(),
                Object = Optional(root, "object", JsonValueKind.String, jsonLine)?.GetString(),
                Gesture = Optional(root, "gesture", JsonValueKind.String, jsonLine)?.GetString(),
                Points = Optional(root, "points", JsonValueKind.Array, jsonLine)?.EnumerateArray().Select(Point).ToArray(),
                Seconds = Optional(root, "seconds", JsonValueKind.Number, jsonLine)?.GetDouble(),
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException and not TraceFormatException)
        {
            throw new TraceFormatException($"Not a trace line ({e.Message}): {Clip(jsonLine)}", e);
        }
    }

    /// <summary>Reads a whole trace file (blank lines skipped); a bad line is reported with its number.</summary>
    public static IReadOnlyList<TraceEvent> ReadFile(string path)
    {
        var events = new List<TraceEvent>();
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        int number = 0;
        while (reader.ReadLine() is { } line)
        {
            number++;
            if (string.IsNullOrWhiteSpace(line)) continue;
            try
            {
                events.Add(Parse(line));
            }
            catch (FormatException e)
            {
                throw new TraceFormatException($"{path}:{number}: {e.Message}", e);
            }
        }
        return events;
    }

    private static Vector2 Point(JsonElement xy) =>
        xy.ValueKind == JsonValueKind.Array && xy.GetArrayLength() == 2
            ? new Vector2(xy[0].GetSingle(), xy[1].GetSingle())
            : throw new FormatException($"a point in a trace line is [x, y], not {xy.GetRawText()}");

    private static JsonElement Required(JsonElement root, string name, JsonValueKind kind, string line) =>
        Optional(root, name, kind, line) ?? throw new TraceFormatException($"A trace line needs \"{name}\": {Clip(line)}");

    private static JsonElement? Optional(JsonElement root, string name, JsonValueKind kind, string line)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        bool fits = kind == JsonValueKind.True ? v.ValueKind is JsonValueKind.True or JsonValueKind.False : v.ValueKind == kind;
        if (!fits)
            throw new TraceFormatException($"\"{name}\" in a trace line must be {(kind == JsonValueKind.True ? "a boolean" : kind.ToString().ToLowerInvariant())}, not {v.ValueKind.ToString().ToLowerInvariant()}: {Clip(line)}");
        return v;
    }

    private static string Clip(string line) => line.Length <= 200 ? line : line[..200] + "...";
}

/// <summary>
/// A trace line's bytes as they are written: kept and reused, so writing a line makes nothing. A string of
/// printable ASCII without quotes or backslashes is copied as it is; any other goes through the JSON serializer.
/// </summary>
internal sealed class JsonLine
{
    private static readonly JsonSerializerOptions StringOptions = new()
    {
        // readable accents in the file; quotes, backslashes, control characters and broken surrogates are escaped
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private byte[] _bytes = new byte[256];
    private int _length;

    public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, _length);

    public void Clear() => _length = 0;

    /// <summary>Text known to be printable ASCII that needs no escaping (names, punctuation, literals).</summary>
    public JsonLine Ascii(string text)
    {
        Room(text.Length);
        for (var i = 0; i < text.Length; i++) _bytes[_length++] = (byte)text[i];
        return this;
    }

    public JsonLine Number<T>(T value, string? format) where T : IUtf8SpanFormattable
    {
        int written;
        while (!value.TryFormat(_bytes.AsSpan(_length), out written, format, CultureInfo.InvariantCulture)) Room(_bytes.Length);
        _length += written;
        return this;
    }

    /// <summary>A JSON string, quoted and escaped.</summary>
    public JsonLine String(string value)
    {
        foreach (var ch in value)
            if (ch < 0x20 || ch > 0x7e || ch is '"' or '\\')
            {
                var quoted = JsonSerializer.Serialize(value, StringOptions);
                Room(Encoding.UTF8.GetMaxByteCount(quoted.Length));
                _length += Encoding.UTF8.GetBytes(quoted, _bytes.AsSpan(_length));
                return this;
            }
        return Ascii("\"").Ascii(value).Ascii("\"");
    }

    private void Room(int more)
    {
        if (_length + more <= _bytes.Length) return;
        Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + more));
    }
}

/// <summary>A line or file that is not a trace.</summary>
public sealed class TraceFormatException : FormatException
{
    public TraceFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
