using System.Text.Json;
using Shopwright.Platform.Services;

namespace Shopwright.Tests.Services;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly List<string> _warnings = new();

    public void Dispose() => _temp.Dispose();

    private string Folder => Path.Combine(_temp.Path, "config", "shopwright");
    private string SettingsFile => Path.Combine(Folder, "settings.json");
    private StoredSettings Open() => new(Folder, _warnings.Add);

    private string[] CorruptCopies() =>
        Directory.Exists(Folder) ? Directory.GetFileSystemEntries(Folder, "settings.json.corrupt-*") : Array.Empty<string>();

    [Fact]
    public void What_reading_the_settings_says_reaches_the_log_and_the_trace_file()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(SettingsFile, "{oops");
        var log = new List<string>();
        var trace = _temp.File("trace.jsonl");
        using (new Shopwright.Platform.Engine(new Shopwright.Platform.EngineOptions { SettingsFolder = Folder, TracePath = trace, LogSink = log.Add })) { }

        var warning = Assert.Single(TraceEvent.ReadFile(trace), e => e.Kind == "warning");
        Assert.Contains(SettingsFile, warning.Text);
        Assert.Equal("warning: " + warning.Text, Assert.Single(log));
    }

    [Fact]
    public void A_second_damaged_file_is_kept_beside_the_first()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(SettingsFile, "{first");
        Open().SetInt("Mute", 1);
        File.WriteAllText(SettingsFile, "{second");
        Open().SetInt("Mute", 0);

        Assert.Equal(new[] { "{first", "{second" }, CorruptCopies().Select(File.ReadAllText).Order());
        Assert.Equal(0, Open().GetInt("Mute"));
    }

    [Fact]
    public void Temporary_files_a_killed_write_left_behind_are_removed_when_the_settings_open()
    {
        Directory.CreateDirectory(Folder);
        var stale = Path.Combine(Folder, "settings.json.0123456789abcdef.tmp");
        var fresh = Path.Combine(Folder, "settings.json.fedcba9876543210.tmp"); // another run writing just now
        var other = Path.Combine(Folder, "notes.tmp");
        foreach (var f in new[] { stale, fresh, other }) File.WriteAllText(f, "{\"Mute\": 1");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow - TimeSpan.FromMinutes(5));
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow - TimeSpan.FromMinutes(5));

        Open();

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(other)); // not ours
        Assert.Empty(_warnings);
    }

    private string[] LeftoverTempFiles() =>
        Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*.tmp") : Array.Empty<string>();

    [Fact]
    public void AbsentKeysReadZero_AndWrittenValuesSurviveANewInstance()
    {
        var settings = Open();
        Assert.Equal(0, settings.GetInt("InitailScene"));
        Assert.False(settings.HasKey("InitailScene"));
        Assert.False(Directory.Exists(Folder)); // reading never creates anything

        settings.SetInt("InitailScene", 1);
        settings.SetInt("Mute", int.MinValue);
        settings.SetInt("Volume", int.MaxValue);
        settings.SetInt("Mute", 0); // a stored 0 still counts as stored

        var again = Open();
        Assert.Equal(1, again.GetInt("InitailScene"));
        Assert.Equal(int.MaxValue, again.GetInt("Volume"));
        Assert.True(again.HasKey("Mute"));
        Assert.Equal(0, again.GetInt("Mute"));
        Assert.False(again.HasKey("initailscene")); // keys are case-sensitive
        Assert.Empty(_warnings);
        Assert.Empty(LeftoverTempFiles());

        using var doc = JsonDocument.Parse(File.ReadAllText(SettingsFile));
        Assert.Equal(
            new[] { ("InitailScene", 1), ("Mute", 0), ("Volume", int.MaxValue) },
            doc.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetInt32())).OrderBy(p => p.Name, StringComparer.Ordinal));
    }

    /// <summary>Writes a third of what it is given, then fails, like a disk filling up.</summary>
    private sealed class FillsUpStream(Stream inner) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            inner.Write(buffer[..(buffer.Length / 3)]);
            inner.Flush();
            throw new IOException("No space left on device");
        }
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    public static TheoryData<string> Failures => new() { "disk fills mid-write", "rename refused", "folder cannot be made" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ARefusedWrite_KeepsTheChoiceForThisRun_WarnsOnce_AndLeavesTheFileAsItWas(string failure)
    {
        var settings = Open();
        byte[]? before = null;
        if (failure == "folder cannot be made")
            File.WriteAllText(Path.Combine(_temp.Path, "config"), "a file where the folder should be");
        else
        {
            settings.SetInt("InitailScene", 1);
            before = File.ReadAllBytes(SettingsFile);
        }
        if (failure == "disk fills mid-write")
            settings.OpenTemp = path => new FillsUpStream(new FileStream(path, FileMode.CreateNew));
        if (failure == "rename refused")
            settings.Replace = (_, _) => throw new UnauthorizedAccessException("Access to the path is denied.");
        _warnings.Clear();

        Assert.False(settings.SetInt("Mute", 1));
        Assert.Equal(1, settings.GetInt("Mute")); // the choice holds for this run
        var warning = Assert.Single(_warnings);
        Assert.Contains(SettingsFile, warning);
        Assert.Contains("unchanged", warning);

        if (before == null) Assert.False(File.Exists(SettingsFile));
        else
        {
            Assert.Equal(before, File.ReadAllBytes(SettingsFile));
            Assert.Empty(LeftoverTempFiles());
            Assert.False(Open().HasKey("Mute"));
            Assert.Equal(1, Open().GetInt("InitailScene"));
        }
    }

    [Fact]
    public void AWriteThatWorksAgain_StoresWhatARefusedOneKeptForTheRun()
    {
        var settings = Open();
        settings.Replace = (_, _) => throw new IOException("read-only file system");
        Assert.False(settings.SetInt("InitailScene", 1));
        settings.Replace = (from, to) => File.Move(from, to, overwrite: true);
        Assert.True(settings.SetInt("Mute", 1));
        Assert.Equal(1, Open().GetInt("InitailScene"));
        Assert.Single(_warnings);
    }

    public static TheoryData<string> CorruptContents => new()
    {
        "{\"InitailScene\": 1,",                       // cut short
        "",                                            // empty file
        "not json at all",
        "[1, 2]",                                      // not an object
        "\"InitailScene\"",
        "{\"InitailScene\": 1, \"Mute\": \"yes\"}",     // one wrong type spoils the file
        "{\"Mute\": 1.5}",
        "{\"Mute\": 3000000000}",                      // too big for an int
        "{\"Mute\": null}",
        "{\"Mute\": true}",
        "{\"Mute\": {\"on\": 1}}",
    };

    [Theory]
    [MemberData(nameof(CorruptContents))]
    public void ACorruptFile_ReadsEmptyWithOneWarning_AndIsKeptAsideOnTheNextWrite(string content)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(SettingsFile, content);

        var settings = Open();
        Assert.Equal(0, settings.GetInt("InitailScene"));
        Assert.False(settings.HasKey("InitailScene"));
        Assert.False(settings.HasKey("Mute"));
        var warning = Assert.Single(_warnings);
        Assert.Contains(SettingsFile, warning);
        Assert.Equal(content, File.ReadAllText(SettingsFile)); // reading does not touch it

        settings.SetInt("Mute", 1);
        settings.SetInt("Volume", 7);
        Assert.Single(_warnings);
        Assert.Equal(content, File.ReadAllText(Assert.Single(CorruptCopies())));

        _warnings.Clear();
        var again = Open();
        Assert.Empty(_warnings);
        Assert.False(again.HasKey("InitailScene"));
        Assert.Equal(1, again.GetInt("Mute"));
        Assert.Equal(7, again.GetInt("Volume"));
    }

    [Fact]
    public void AFailedWriteOverACorruptFile_LeavesTheCorruptFileInPlace()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(SettingsFile, "{oops");
        var settings = Open();
        settings.Replace = (_, _) => throw new IOException("rename failed");

        Assert.False(settings.SetInt("Mute", 1));
        Assert.Equal("{oops", File.ReadAllText(SettingsFile));
        Assert.Empty(CorruptCopies());
        Assert.Empty(LeftoverTempFiles());
    }

    [Fact]
    public void AnUnreadableSettingsPath_ReadsEmptyWithOneWarning_AndTheNextWriteKeepsItAside()
    {
        Directory.CreateDirectory(Path.Combine(SettingsFile, "stray"));

        var settings = Open();
        Assert.False(settings.HasKey("Mute"));
        Assert.Single(_warnings);

        settings.SetInt("Mute", 1);
        Assert.True(Directory.Exists(Path.Combine(Assert.Single(CorruptCopies()), "stray")));
        Assert.Equal(1, Open().GetInt("Mute"));
        Assert.Single(_warnings);
    }

    [Theory]
    [InlineData("/tmp/xdg", "/tmp/xdg/shopwright")]
    [InlineData("", null)]
    [InlineData("relative/config", null)] // not absolute: ignored
    public void DefaultFolder_OnLinux_FollowsXdgConfigHome(string xdg, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg.Length == 0 ? null : xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected ?? Path.Combine(home, ".config", "shopwright"), StoredSettings.DefaultFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved);
        }
    }
}
