namespace Shopwright.Desktop.CommandLine;

/// <summary>
/// Checks, before the game starts, that the files the command line asks it to write (<c>--trace</c>,
/// <c>--screenshot</c>) can be written: not a folder, not a device or a pipe, not the same file twice, in a
/// folder that exists or can be made, on a disk that takes a byte. <c>/dev/full</c>, a <c>/proc</c> file or a
/// full disk fails here, with one line, instead of part-way through the run.
/// </summary>
public static class OutputPaths
{
    /// <summary>One line saying what is wrong with the output files, or null when both can be written.</summary>
    public static string? Problem(HostOptions options)
    {
        if (options.TracePath is { } trace && options.ScreenshotPath is { } shot && SamePath(trace, shot))
            return $"--trace and --screenshot both name {shot}: give each its own file";
        return (options.TracePath is { } t ? Problem("--trace", t) : null)
               ?? (options.ScreenshotPath is { } s ? Problem("--screenshot", s) : null);
    }

    /// <summary>Why <paramref name="path"/> cannot take the output of <paramref name="flag"/>, or null.</summary>
    public static string? Problem(string flag, string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{flag} {path}: not a usable file path";
        }
        if (Directory.Exists(full)) return $"{flag} {path}: is a folder, not a file";
        var existed = File.Exists(full);
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!existed && !string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var probe = new FileStream(full, existed ? FileMode.Open : FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite))
            {
                if (!probe.CanSeek) return $"{flag} {path}: is a device or a pipe, not a file";
                // An empty file (or a device, or a file of /proc, which read as empty) takes one byte and gives it
                // back; a file with content is to be replaced whole anyway.
                if (probe.Length == 0)
                {
                    probe.WriteByte(0);
                    probe.Flush(flushToDisk: true);
                    probe.SetLength(0);
                }
            }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!existed) { try { File.Delete(full); } catch (Exception) { /* it was never made */ } }
            return $"{flag} {path}: cannot be written ({e.Message})";
        }
    }

    private static bool SamePath(string a, string b)
    {
        try { return string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
    }
}
