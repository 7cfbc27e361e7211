/*
 * Starts this same executable again with "--child" and a role, waits for it, and returns its
 * stamps and wall time. Output arrives on background threads while Start waits, so the stamp list
 * and the log are each guarded by a lock. A timeout or a non-zero exit code becomes an exception,
 * so callers get a ChildRun only for a run that succeeded.
 */
using System.Diagnostics;
using Shopwright.Bench.Measure;

namespace Shopwright.Bench;

/// <summary>One run of this program in a role of its own, in a fresh process; its "@stamp" lines are timed from the process start.</summary>
internal sealed class ChildRun
{
    public sealed record Stamp(string Name, double Ms, Dictionary<string, string> Values);

    public required int ExitCode { get; init; }
    public required List<Stamp> Stamps { get; init; }
    public required double WallMs { get; init; }

    /// <summary>
    /// Gives the earliest stamp of that name, or null if the child never printed it.
    /// </summary>
    public Stamp? Find(string name) => Stamps.FirstOrDefault(s => s.Name == name);

    public static ChildRun Start(string role, IEnumerable<string> args, Display display, string logPath, TimeSpan timeout)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("cannot tell where this program is");
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Run as `dotnet Shopwright.Bench.dll`: the children need the program's file too.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(ChildRun).Assembly.Location);
        start.ArgumentList.Add("--child");
        start.ArgumentList.Add(role);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The child inherits this process's variables; a null value takes one away, any other
        // value overrides it.
        foreach (var (k, v) in display.Environment)
        {
            if (v == null) start.Environment.Remove(k);
            else start.Environment[k] = v;
        }

        var stamps = new List<Stamp>();
        using var log = new StreamWriter(logPath, append: true) { AutoFlush = true };
        var logLock = new object();
        // Read before the process is created, so stamps and wall time include the launch itself.
        var began = Clock.Now;
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            // Taken first, so parsing and waiting for a lock do not add to the stamp's time.
            var at = Clock.Ms(began, Clock.Now);
            if (e.Data == null) return;
            if (e.Data.StartsWith("@stamp ", StringComparison.Ordinal))
            {
                var parts = e.Data[7..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var values = parts.Skip(1).Select(p => p.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
                lock (stamps) stamps.Add(new Stamp(parts[0], at, values));
            }
            lock (logLock) log.WriteLine(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (logLock) log.WriteLine(e.Data);
        };
        lock (logLock) log.WriteLine($"--- {role} {string.Join(' ', start.ArgumentList)}");
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            // Takes down the child's own children too, so nothing left over disturbs the next
            // measurement.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the {role} run took longer than {timeout.TotalMinutes:0} min; see {logPath}");
        }
        // The overload with a timeout can return while output is still queued; this one waits
        // until both handlers have seen the end of their streams.
        process.WaitForExit(); // the last output lines
        var wall = Clock.Ms(began, Clock.Now);
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"the {role} run failed (exit code {process.ExitCode}); see {logPath}");
        lock (stamps) return new ChildRun { ExitCode = process.ExitCode, Stamps = stamps.ToList(), WallMs = wall };
    }
}
