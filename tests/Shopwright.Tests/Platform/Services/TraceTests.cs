using System.Text.Json;
using Shopwright.Platform.Services;

namespace Shopwright.Tests.Services;

public sealed class TraceTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private TraceContext _now = new(1.25, 75, "Shop");
    private readonly Trace _trace;

    public TraceTests() => _trace = new Trace(() => _now) { KeepInMemory = true };

    public void Dispose()
    {
        _trace.Dispose();
        _temp.Dispose();
    }

    private string[] FileLines() => File.ReadAllLines(_trace.FilePath!);

    public static TheoryData<string, Action<Trace>, string> Kinds => new()
    {
        { "log", t => t.Log("hello"), "\"kind\": \"log\", \"text\": \"hello\"" },
        { "scene", t => t.Scene("Level1"), "\"kind\": \"scene\", \"name\": \"Level1\"" },
        { "ad start", t => t.Ad("start", consent: false), "\"kind\": \"ad\", \"op\": \"start\", \"consent\": false" },
        { "ad banner", t => t.Ad("banner", 2), "\"kind\": \"ad\", \"op\": \"banner\", \"placement\": 2" },
        { "ad both", t => t.Ad("hide-native", 0, true), "\"kind\": \"ad\", \"op\": \"hide-native\", \"placement\": 0, \"consent\": true" },
        { "ad bare", t => t.Ad("interstitial"), "\"kind\": \"ad\", \"op\": \"interstitial\"" },
        { "sound", t => t.Sound("Bell"), "\"kind\": \"sound\", \"object\": \"Bell\"" },
        { "missing", t => t.Missing("Basket"), "\"kind\": \"missing\", \"name\": \"Basket\"" },
        { "error", t => t.Error("boom"), "\"kind\": \"error\", \"text\": \"boom\"" },
        { "warning", t => t.Warning("careful"), "\"kind\": \"warning\", \"text\": \"careful\"" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKind_WritesItsLine_AndReadsBackAsTheSameEvent(string _, Action<Trace> write, string fields)
    {
        var heard = new List<TraceEvent>();
        _trace.Written += heard.Add;
        _trace.OpenFile(_temp.File("run/trace.jsonl"));

        write(_trace);

        var line = Assert.Single(FileLines()); // on disk before the trace is closed
        Assert.Equal("{\"t\": 1.250, \"f\": 75, \"scene\": \"Shop\", " + fields + "}", line);
        var e = Assert.Single(_trace.Events);
        Assert.Equal(e, Assert.Single(heard));
        Assert.Equal(e, TraceEvent.Parse(line));
        Assert.Equal(e, Assert.Single(TraceEvent.ReadFile(_trace.FilePath!)));
    }

    [Theory]
    [InlineData("say \"hi\"")]
    [InlineData("C:\\shop\\basket")]
    [InlineData("two\nlines\r\nand\ta tab")]
    [InlineData("bell \u0007 and nul \0")]
    [InlineData("café, 苹果, 🍎, \u2028")]
    [InlineData("</script><b>&'")]
    public void Strings_AreEscapedOntoOneLine_AndReadBackExactly(string text)
    {
        _trace.OpenFile(_temp.File("trace.jsonl"));
        _now = _now with { Scene = text };
        _trace.Error(text);
        _trace.Sound(text);

        var lines = FileLines();
        Assert.Equal(2, lines.Length);
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            Assert.Equal(text, doc.RootElement.GetProperty("scene").GetString());
        }
        var back = TraceEvent.ReadFile(_trace.FilePath!);
        Assert.Equal(new[] { text, text }, back.Select(e => e.Scene));
        Assert.Equal(text, back[0].Text);
        Assert.Equal(text, back[1].Object);
    }

    [Fact]
    public void Every_string_is_written_as_the_json_serializer_writes_it_however_long_the_line()
    {
        var relaxed = new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        var texts = Enumerable.Range(0, 0x80).Select(c => $"a{(char)c}b")
            .Concat(["", "café 🍎", "half \ud83c", "\u2028", new string('x', 700), new string('é', 300) + "\"", "Obj No10"])
            .ToList();
        _trace.OpenFile(_temp.File("trace.jsonl"));
        foreach (var text in texts) _trace.Log(text);
        _trace.Hint("drag", Enumerable.Range(0, 60).Select(i => new System.Numerics.Vector2(i * 10.25f, -i)).ToList(), 1.5);

        var lines = File.ReadAllText(_trace.FilePath!, System.Text.Encoding.UTF8).Split('\n');
        Assert.Equal(texts.Count + 2, lines.Length); // and the last line break
        for (var i = 0; i < texts.Count; i++)
            Assert.Equal($"{{\"t\": 1.250, \"f\": 75, \"scene\": \"Shop\", \"kind\": \"log\", \"text\": {JsonSerializer.Serialize(texts[i], relaxed)}}}", lines[i]);
        Assert.Equal(_trace.Events[^1].ToJson(), lines[^2]);
        Assert.Contains("[604.8, -59]], \"seconds\": 1.5}", lines[^2]);
    }

    [Fact]
    public void ABrokenSurrogate_IsReplacedRatherThanFailing()
    {
        _trace.OpenFile(_temp.File("trace.jsonl"));
        _trace.Log("half an apple \ud83c");
        Assert.Equal("half an apple \ufffd", TraceEvent.Parse(Assert.Single(FileLines())).Text);
    }

    [Theory]
    [InlineData(1.23456, "1.235")]
    [InlineData(0.0, "0.000")]
    [InlineData(3.0, "3.000")]
    [InlineData(59.9996, "60.000")]
    [InlineData(double.NaN, "0.000")]
    public void Time_IsGameSecondsToThreeDecimals(double seconds, string written)
    {
        _trace.OpenFile(_temp.File("trace.jsonl"));
        _now = _now with { Time = seconds };
        _trace.Log("tick");
        Assert.StartsWith("{\"t\": " + written + ", ", Assert.Single(FileLines()));
        Assert.Equal(double.Parse(written, System.Globalization.CultureInfo.InvariantCulture), _trace.Events[0].T);
    }

    [Fact]
    public void AWholeRun_ReadsBackInOrder_AndMemoryCanBeTurnedOff()
    {
        _trace.Log("before the file"); // memory only
        _trace.OpenFile(_temp.File("trace.jsonl"));
        for (int frame = 1; frame <= 3; frame++)
        {
            _now = new TraceContext(frame / 60.0, frame, "Level1");
            _trace.Sound("Coin" + frame);
            _trace.Missing("Shelf" + frame);
        }
        Assert.Equal(_trace.Events.Skip(1), TraceEvent.ReadFile(_trace.FilePath!));

        _trace.KeepInMemory = false;
        var heard = 0;
        _trace.Written += _ => heard++;
        _trace.Log("after");
        Assert.Equal(7, _trace.Events.Count);
        Assert.Equal(1, heard);
        Assert.Equal("after", TraceEvent.ReadFile(_trace.FilePath!)[^1].Text);

        _trace.Dispose(); // closing the file leaves the trace usable
        _trace.Log("closed");
        Assert.Equal(7, TraceEvent.ReadFile(_temp.File("trace.jsonl")).Count);
    }

    [Fact]
    public void Writing_lines_to_the_file_and_to_a_listener_makes_nothing()
    {
        // As in the game: nothing kept in memory, a file open and someone listening to every line.
        _trace.KeepInMemory = false;
        _trace.OpenFile(_temp.File("trace.jsonl"));
        long heard = 0;
        _trace.Written += e => heard += e.Kind.Length;
        var path = new[] { new System.Numerics.Vector2(10.25f, -3), new System.Numerics.Vector2(600, 120.5f) };
        void Lines()
        {
            _trace.Log("In");
            _trace.Sound("DropSound1");
            _trace.Ad("banner", 2);
            _trace.Hint("drag", path, 1.2);
        }
        Lines(); // the first lines set up what the file and the listener keep

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) Lines();
        var made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, made);
        Assert.Equal(51 * 4, FileLines().Length);
        Assert.Equal(51 * (3 + 5 + 2 + 4), heard);
    }

    [Fact]
    public void A_trace_keeps_no_events_unless_asked_and_a_game_engine_does_not_ask()
    {
        var trace = new Trace(() => _now);
        for (var i = 0; i < 100_000; i++) trace.Log("a line of a long game");
        Assert.Empty(trace.Events);

        using var engine = new Shopwright.Platform.Engine(new Shopwright.Platform.EngineOptions { KeepTraceEvents = false });
        engine.Log("played");
        Assert.Empty(engine.Trace.Events);
    }

    [Fact]
    public void A_trace_file_that_stops_taking_lines_is_one_warning_and_the_trace_goes_on()
    {
        if (!File.Exists("/dev/full")) return; // a device that refuses every write
        var heard = new List<TraceEvent>();
        _trace.Written += heard.Add;
        _trace.OpenFile("/dev/full");
        _trace.Log("first");
        _trace.Log("second");
        Assert.Equal(new[] { "log", "warning", "log" }, heard.Select(e => e.Kind));
        Assert.Contains("/dev/full", heard[1].Text);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"t\": 1.0, \"f\": 2, \"scene\": \"Shop\"}")]                                   // no kind
    [InlineData("{\"t\": \"soon\", \"f\": 2, \"scene\": \"Shop\", \"kind\": \"log\"}")]
    [InlineData("{\"t\": 1.0, \"f\": 2.5, \"scene\": \"Shop\", \"kind\": \"log\"}")]
    [InlineData("{\"t\": 1.0, \"f\": 2, \"scene\": \"Shop\", \"kind\": \"ad\", \"placement\": \"3\"}")]
    [InlineData("{\"t\": 1.0, \"f\": 2, \"scene\": \"Shop\", \"kind\": \"ad\", \"consent\": 1}")]
    public void ALineThatIsNotATraceEvent_IsAFormatError_NamingItsLineInAFile(string bad)
    {
        Assert.Throws<TraceFormatException>(() => TraceEvent.Parse(bad));

        var path = _temp.File("bad.jsonl");
        File.WriteAllLines(path, new[] { "{\"t\": 0.5, \"f\": 1, \"scene\": \"Shop\", \"kind\": \"log\", \"text\": \"ok\"}", "", bad });
        var e = Assert.Throws<TraceFormatException>(() => TraceEvent.ReadFile(path));
        Assert.Contains("bad.jsonl:3:", e.Message);
    }
}
