namespace Shopwright.Bench.Measure;

/// <summary>What the kernel says about this process's memory.</summary>
public static class Memory
{
    /// <summary>Peak resident set size in bytes (VmHWM), or -1 where /proc is not there.</summary>
    public static long PeakResidentBytes() => ReadStatus("VmHWM:");

    /// <summary>Resident set size now in bytes (VmRSS), or -1.</summary>
    public static long ResidentBytes() => ReadStatus("VmRSS:");

    /// <summary>Resident anonymous and file-backed memory in bytes (RssAnon, RssFile), or -1.</summary>
    public static (long Anonymous, long File) ResidentParts() => (ReadStatus("RssAnon:"), ReadStatus("RssFile:"));

    private static long ReadStatus(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
                var parts = line[key.Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return long.Parse(parts[0]) * 1024;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return -1;
    }
}
