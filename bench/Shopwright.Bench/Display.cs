/*
 * Picks the place for windows once, before any child runs, and expresses it as environment
 * variables that ChildRun applies to each child. Prepare tries the choices in order and is the way
 * to get an instance. The caller disposes it after the last child, because a virtual server
 * started here is stopped then.
 */
using System.Diagnostics;

namespace Shopwright.Bench;

/// <summary>
/// Where the windows of the runs open: the display the benchmark was started on, else a virtual one it starts
/// itself (Xvfb at 1920 x 1280, so a 1920 x 1280 window fits), else SDL's offscreen driver.
/// </summary>
internal sealed class Display : IDisposable
{
    /// <summary>
    /// Set only when Prepare started the server itself; a display that was already there is never
    /// touched.
    /// </summary>
    private readonly Process? _xvfb;

    private Display(string description, Dictionary<string, string?> environment, Process? xvfb)
    {
        Description = description;
        Environment = environment;
        _xvfb = xvfb;
    }

    public string Description { get; }
    /// <summary>Variables to set for each child run.</summary>
    public Dictionary<string, string?> Environment { get; }

    public static Display Prepare(bool offscreen, int width, int height)
    {
        if (offscreen) return Offscreen("SDL offscreen driver (asked for)");
        // Written out in full because the Environment property of this class hides the system
        // class of that name.
        var current = System.Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
            return new Display($"display {current}", new() { ["DISPLAY"] = current }, null);
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null) return Offscreen("SDL offscreen driver (no display and no Xvfb)");

        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // "-displayfd 1" lets Xvfb choose a free display number and write it to its standard
        // output, so no number has to be guessed here.
        foreach (var a in (string[])["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"]) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start Xvfb");
        process.ErrorDataReceived += (_, _) => { };
        // Keeps emptying the error pipe; a full one would block the server.
        process.BeginErrorReadLine();
        // The number is written once the server is ready for connections, so this also waits for
        // its start. A line "99" leads to DISPLAY=":99"; null means the output closed without one.
        var line = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(line) || !int.TryParse(line.Trim(), out var number))
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            return Offscreen("SDL offscreen driver (Xvfb did not start)");
        }
        return new Display($"Xvfb :{number} at {width} x {height} (started by the benchmark)",
            new() { ["DISPLAY"] = $":{number}" }, process);
    }

    /// <summary>
    /// DISPLAY is null so that children do not inherit it, which matters when offscreen was asked
    /// for on a machine with a display.
    /// </summary>
    private static Display Offscreen(string why) =>
        new(why, new() { ["SDL_VIDEODRIVER"] = "offscreen", ["DISPLAY"] = null }, null);

    /// <summary>
    /// Returns the first match in PATH order, or null; empty entries are skipped.
    /// </summary>
    private static string? FindOnPath(string name)
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try
        {
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                // Waits five seconds at most, so a stuck server cannot hold up the end of the
                // benchmark.
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
