using System.Text;
using System.Text.Json;

namespace Shopwright.Platform.Services;

/// <summary>
/// A small store of integer settings by key, kept in <c>&lt;folder&gt;/settings.json</c> as a flat JSON object
/// (the privacy-consent choice lives under "InitailScene", spelt so for old installs, next to the mute choice).
/// </summary>
/// <remarks>
/// Every write replaces the whole file atomically: a temporary file in the same folder is written, flushed to
/// disk and renamed over the old one, so a crash or a full disk leaves either the old file or the new one,
/// never half of one. A file that cannot be read or does not hold a flat object of integers is treated as
/// empty, reported once through <c>warn</c>, and left alone until the next write; that write keeps it beside
/// the new file as <c>settings.json.corrupt-&lt;UTC time&gt;</c>, a new name each time. Temporary files of writes
/// that a kill cut short are deleted when the store opens. A write the disk refuses is one warning; the value still holds
/// for the run.
/// </remarks>
public sealed class StoredSettings
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public const string FileName = "settings.json";
    public const string CorruptSuffix = ".corrupt";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Action<string> _warn;
    private bool _corruptOnDisk;

    public StoredSettings(string folder, Action<string>? warn = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        _warn = warn ?? (_ => { });
        RemoveStaleTemporaries();
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>Opens the temporary file a write goes to; tests swap it to fail part-way through.</summary>
    internal Func<string, Stream> OpenTemp { get; set; } =
        path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough);

    /// <summary>Moves a finished file into place; tests swap it to fail at the last step.</summary>
    internal Action<string, string> Replace { get; set; } = (from, to) => File.Move(from, to, overwrite: true);

    /// <summary>Where settings live on this machine, per user.</summary>
    public static string DefaultFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(appData.Length > 0 ? appData : home, "Shopwright");
        }
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Shopwright");
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // the XDG rules say a relative value is invalid and must be ignored
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "shopwright");
        return Path.Combine(home, ".config", "shopwright");
    }

    /// <summary>The stored value, or 0 for a key never stored.</summary>
    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : 0;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>
    /// Stores the value and writes the file. The value holds for this run whatever the disk does: when the write
    /// is refused (a full disk, a read-only or missing folder), one warning names the file and the reason, the
    /// file on disk is left as it was, and false is returned. A later write that succeeds stores it too.
    /// </summary>
    public bool SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            try
            {
                Save();
                return true;
            }
            catch (IOException e)
            {
                _warn($"{e.Message} \"{key}\" = {value} holds until the game is closed.");
                return false;
            }
        }
    }

    /// <summary>How old a write's temporary file must be to count as left behind by a run that was killed.</summary>
    internal static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    /// <summary>Deletes temporary files that writes killed part-way left behind (a write takes milliseconds).</summary>
    private void RemoveStaleTemporaries()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            var now = DateTime.UtcNow;
            foreach (var temp in Directory.EnumerateFiles(Folder, FileName + ".*.tmp"))
                if (now - File.GetLastWriteTimeUtc(temp) > StaleAfter) TryDelete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void Load()
    {
        string text;
        try
        {
            if (!File.Exists(FilePath))
            {
                if (Directory.Exists(FilePath))
                    ReportCorrupt("it is a folder, not a file");
                return;
            }
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportCorrupt($"it cannot be read ({e.Message})");
            return;
        }

        var parsed = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                ReportCorrupt($"it holds a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                {
                    ReportCorrupt($"the value of \"{p.Name}\" is not a whole number that fits an int ({p.Value.GetRawText()})");
                    return;
                }
                parsed[p.Name] = v;
            }
        }
        catch (JsonException e)
        {
            ReportCorrupt($"it is not valid JSON ({e.Message})");
            return;
        }

        foreach (var (k, v) in parsed) _values[k] = v;
    }

    private void ReportCorrupt(string why)
    {
        _corruptOnDisk = true;
        _warn($"settings file {FilePath} is ignored because {why}; starting from empty settings, and the file is kept beside it as {FileName}{CorruptSuffix}-<time> on the next save");
    }

    private void Save()
    {
        byte[] bytes;
        {
            var sorted = new SortedDictionary<string, int>(_values, StringComparer.Ordinal);
            bytes = JsonSerializer.SerializeToUtf8Bytes(sorted, Indented);
        }

        string temp = Path.Combine(Folder, $"{FileName}.{Guid.NewGuid():N}.tmp");
        bool tempCreated = false;
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = OpenTemp(temp))
            {
                tempCreated = true;
                stream.Write(bytes);
                if (stream is FileStream fs) fs.Flush(flushToDisk: true);
                else stream.Flush();
            }

            if (_corruptOnDisk)
                ReplaceCorrupt(temp);
            else
                Replace(temp, FilePath);
            tempCreated = false;
            _corruptOnDisk = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"Could not save settings to {FilePath}: {e.Message} The previous settings file was left unchanged.", e);
        }
        finally
        {
            if (tempCreated) TryDelete(temp);
        }
    }

    /// <summary>Where a damaged file is kept: a new name each time, by the time it was set aside, so none is lost.</summary>
    private string CorruptCopyPath()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var keep = $"{FilePath}{CorruptSuffix}-{stamp}";
        for (var n = 2; File.Exists(keep) || Directory.Exists(keep); n++) keep = $"{FilePath}{CorruptSuffix}-{stamp}-{n}";
        return keep;
    }

    private void ReplaceCorrupt(string temp)
    {
        string keep = CorruptCopyPath();
        bool wasFolder = Directory.Exists(FilePath);
        bool movedAway = false;
        if (wasFolder)
        {
            Directory.Move(FilePath, keep);
            movedAway = true;
        }
        else if (File.Exists(FilePath))
        {
            File.Move(FilePath, keep, overwrite: true);
            movedAway = true;
        }
        try
        {
            Replace(temp, FilePath);
        }
        catch
        {
            if (movedAway)
            {
                try
                {
                    if (wasFolder) Directory.Move(keep, FilePath);
                    else File.Move(keep, FilePath, overwrite: false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
