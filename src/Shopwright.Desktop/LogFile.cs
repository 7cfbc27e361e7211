namespace Shopwright.Desktop;

/// <summary>The game's log: one line per event in the user's state folder and on standard error.</summary>
public sealed class LogFile : IDisposable
{
    private readonly StreamWriter? _file;

    private LogFile(StreamWriter? file) => _file = file;

    /// <summary>Where the log goes: <c>$XDG_STATE_HOME/shopwright</c>, or <c>~/.local/state/shopwright</c>.</summary>
    public static string Folder() => Folder(Environment.GetEnvironmentVariable("XDG_STATE_HOME"));

    public static string Folder(string? state)
    {
        // the XDG rules say a relative value is invalid and must be ignored, as the settings folder does
        if (string.IsNullOrEmpty(state) || !Path.IsPathRooted(state))
        {
            if (OperatingSystem.IsWindows())
                return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Shopwright");
            state = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        }
        return Path.Combine(state, "shopwright");
    }

    public static LogFile Open()
    {
        try
        {
            var folder = Folder();
            Directory.CreateDirectory(folder);
            var w = new StreamWriter(new FileStream(Path.Combine(folder, "shopwright.log"), FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            w.WriteLine($"{DateTime.UtcNow:O} started");
            return new LogFile(w);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"shopwright: no log file ({e.Message}); logging to standard error only");
            return new LogFile(null);
        }
    }

    public void Write(string line)
    {
        Console.Error.WriteLine("shopwright: " + line);
        _file?.WriteLine($"{DateTime.UtcNow:O} {line}");
    }

    public void Dispose() => _file?.Dispose();
}
