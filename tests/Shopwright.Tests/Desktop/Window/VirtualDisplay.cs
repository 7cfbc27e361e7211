using System.Diagnostics;
using System.Globalization;
using SkiaSharp;

namespace Shopwright.Tests.Window;

[CollectionDefinition(Name)]
public sealed class VirtualDisplayCollection : ICollectionFixture<VirtualDisplay>
{
    /// <summary>One display for every window test; they run one after another on it.</summary>
    public const string Name = "Virtual display";
}

/// <summary>
/// An Xvfb server on a free display number, started for the window tests and stopped after them, with the
/// mouse and screen tools run against it. Where Xvfb is not installed it starts nothing (the tests skip).
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    public const int ScreenWidth = 1600;
    public const int ScreenHeight = 1200;
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(20);

    private readonly Process? _server;
    private readonly StringWriter _serverErrors = new();

    public VirtualDisplay()
    {
        if (WindowNeeds.FindProgram("Xvfb") is not { } xvfb) return;
        // -displayfd: the server picks the first free display number and writes it once it accepts clients.
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(a);
        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        _server.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_serverErrors) _serverErrors.WriteLine(e.Data); };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(ToolTimeout) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            Stop();
            throw new InvalidOperationException($"Xvfb gave no display number: {ServerErrors}");
        }
        Name = ":" + number;
    }

    /// <summary>The display, e.g. ":3"; null where Xvfb is not installed.</summary>
    public string? Name { get; }

    public string ServerErrors
    {
        get { lock (_serverErrors) return _serverErrors.ToString(); }
    }

    /// <summary>Runs an X tool against this display; fails the test when it fails.</summary>
    public string Run(string tool, params string[] args)
    {
        var result = TryRun(tool, args);
        if (result.ExitCode != 0)
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} exited with {result.ExitCode}: {result.StdErr}");
        return result.StdOut;
    }

    public (int ExitCode, string StdOut, string StdErr) TryRun(string tool, params string[] args)
    {
        if (Name == null) throw new InvalidOperationException("no virtual display (Xvfb is not installed)");
        var start = new ProcessStartInfo(WindowNeeds.FindProgram(tool) ?? tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Name;
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(ToolTimeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} {string.Join(' ', args)} took longer than {ToolTimeout.TotalSeconds} s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A left click as a finger makes it: move there, press, hold a moment, release (quick clicks can be missed).</summary>
    /// <summary>A click with no time between press and release (as a quick tap on a touch screen comes).</summary>
    public void QuickClick(int screenX, int screenY)
    {
        Run("xdotool", "mousemove", screenX.ToString(CultureInfo.InvariantCulture), screenY.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(100);
        Run("xte", "mouseclick 1");
    }

    public void Tap(int screenX, int screenY)
    {
        Run("xdotool", "mousemove", screenX.ToString(CultureInfo.InvariantCulture), screenY.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(100);
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(100);
        Run("xdotool", "mouseup", "1");
    }

    /// <summary>The top-level visible window of this process with the given title, or null while there is none.</summary>
    public string? FindWindow(int pid, string title)
    {
        var r = TryRun("xdotool", "search", "--all", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture),
            "--name", $"^{title}$");
        if (r.ExitCode != 0) return null;
        return r.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
    }

    /// <summary>Where the window is on the screen and how large, from <c>xdotool getwindowgeometry --shell</c>.</summary>
    public SKRectI WindowRect(string window)
    {
        var values = Run("xdotool", "getwindowgeometry", "--shell", window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2)
            .ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture));
        return SKRectI.Create(values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>The whole screen as it is now, saved to <paramref name="path"/> and decoded.</summary>
    public SKBitmap CaptureScreen(string path)
    {
        Run("import", "-window", "root", path);
        return SKBitmap.Decode(path) ?? throw new InvalidOperationException($"import wrote no readable PNG to {path}");
    }

    private void Stop()
    {
        if (_server == null) return;
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        _server.Dispose();
    }

    public void Dispose() => Stop();
}
