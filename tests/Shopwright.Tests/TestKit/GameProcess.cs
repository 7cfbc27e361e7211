using System.Diagnostics;
using System.Text;
using Shopwright.Platform.Services;

namespace Shopwright.Tests.TestKit;

/// <summary>
/// The real game (the <c>Shopwright.dll</c> built beside the tests) as a child process, in a temp folder of its
/// own: settings, logs and trace go there, sprites drawn to a cache of the suite's own, and nothing touches the
/// user's folders or sound device. The one way
/// the tests start the built program.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    public static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();

    private GameProcess(GameFolder folder, string? display, IReadOnlyDictionary<string, string>? environment, IEnumerable<string> args)
    {
        Folder = folder;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(host is { Length: > 0 } && File.Exists(host) ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(ProgramDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        var env = start.Environment;
        foreach (var name in new[] { "DISPLAY", "WAYLAND_DISPLAY", "SDL_VIDEODRIVER" }) env.Remove(name);
        if (display != null) env["DISPLAY"] = display;
        env["XDG_STATE_HOME"] = folder.State;
        env["XDG_CONFIG_HOME"] = folder.Config;
        // Sprites drawn by the suite's games are kept for the next test in a cache of the suite's own, so no test run
        // teaches the player's cache or its plan of what each scene draws.
        env["XDG_CACHE_HOME"] = SuiteCache;
        env["ALSOFT_DRIVERS"] = "null"; // OpenAL's silent device: no sound card, no warnings
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) env[k] = v;
        _process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_stdout) _stdout.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The cache folder of every game the suite starts, beside the tests' build.</summary>
    public static string SuiteCache => Path.Combine(AppContext.BaseDirectory, "game-cache");

    /// <summary>The desktop program as built beside the tests.</summary>
    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "Shopwright.dll");

    public GameFolder Folder { get; }
    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    public string StdOut
    {
        get { lock (_stdout) return _stdout.ToString(); }
    }

    public string StdErr
    {
        get { lock (_stderr) return _stderr.ToString(); }
    }

    /// <summary>Starts the game on a display and leaves it running; <see cref="Dispose"/> ends it.</summary>
    public static GameProcess Start(GameFolder folder, string display, params string[] args) =>
        new(folder, display, null, args);

    /// <summary>Runs the game to its end (or fails the test after <see cref="RunTimeout"/>).</summary>
    public static GameProcess RunToEnd(GameFolder folder, string? display, params string[] args) =>
        RunToEnd(folder, display, null, RunTimeout, args);

    /// <summary>Runs the game to its end with more environment (set after the folder's own), or fails after the timeout.</summary>
    public static GameProcess RunToEnd(GameFolder folder, string? display, IReadOnlyDictionary<string, string>? environment,
                                       TimeSpan timeout, params string[] args)
    {
        var game = new GameProcess(folder, display, environment, args);
        try
        {
            game.WaitForExit(timeout);
        }
        catch
        {
            game.Dispose();
            throw;
        }
        return game;
    }

    public void WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            Kill();
            throw new TimeoutException($"the game did not finish within {timeout.TotalSeconds} s; its errors: {StdErr}");
        }
        _process.WaitForExit(); // the output readers finish
    }

    /// <summary>The trace so far (a line still being written is left for the next look).</summary>
    public IReadOnlyList<TraceEvent> Trace()
    {
        if (!File.Exists(Folder.TracePath)) return [];
        try
        {
            return TraceEvent.ReadFile(Folder.TracePath);
        }
        catch (TraceFormatException) when (!HasExited)
        {
            return [];
        }
    }

    /// <summary>Waits until the trace has an event that matches; fails with what the trace holds otherwise.</summary>
    public TraceEvent WaitForTrace(Func<TraceEvent, bool> match, string what, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            foreach (var hit in Trace().Where(match)) return hit;
            if (HasExited || clock.Elapsed > timeout)
                throw new Xunit.Sdk.XunitException(
                    $"no {what} in the trace after {clock.Elapsed.TotalSeconds:0.#} s{(HasExited ? $" (the game exited with {ExitCode})" : "")}.\n"
                    + $"Trace:\n{string.Join("\n", Trace().Select(e => e.ToJson()))}\nErrors:\n{StdErr}");
            Thread.Sleep(50);
        }
    }

    private void Kill()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // it had already gone
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}

/// <summary>A fresh temp folder for one run of the game: its settings, state (logs), config, trace and pictures.</summary>
internal sealed class GameFolder : IDisposable
{
    private readonly TempFolder _folder;

    public GameFolder(string name)
    {
        _folder = new TempFolder(name);
        Root = _folder.Path;
        Directory.CreateDirectory(Settings);
        Directory.CreateDirectory(State);
        Directory.CreateDirectory(Config);
    }

    public string Root { get; }
    public string Settings => Path.Combine(Root, "settings");
    public string State => Path.Combine(Root, "state");
    public string Config => Path.Combine(Root, "config");
    public string TracePath => Path.Combine(Root, "trace.jsonl");

    public string File(string name) => Path.Combine(Root, name);

    /// <summary>The arguments every test run passes: its own settings folder and trace file.</summary>
    public string[] With(params string[] args) => ["--settings-dir", Settings, "--trace", TracePath, .. args];

    public void Dispose() => _folder.Dispose();
}
