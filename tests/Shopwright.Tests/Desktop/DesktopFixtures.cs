using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Shopwright.Tests.Desktop;

/// <summary>Paths to the desktop tests' fixture SVGs, and a way to run the desktop program as a child process.</summary>
internal static class DesktopFixtures
{
    public static string RepoRoot { get; } = FindRepoRoot();
    public static string Folder => Path.Combine(RepoRoot, "tests", "Shopwright.Tests", "Desktop", "fixtures");
    public static string Raster => Path.Combine(Folder, "raster");
    public static string Demo => Path.Combine(Folder, "demo");

    /// <summary>The desktop program as built beside the tests.</summary>
    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "Shopwright.dll");

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Shopwright.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"Could not find Shopwright.slnx above {AppContext.BaseDirectory}.");
    }

    public sealed record ChildResult(int ExitCode, string StdOut, string StdErr);

    /// <summary>How to start the built desktop program as a child process (arguments still to add).</summary>
    public static ProcessStartInfo ProgramStart()
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
            ? host
            : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(ProgramDll);
        return start;
    }

    /// <summary>Runs the desktop program with the given environment and arguments, and waits for it.</summary>
    public static ChildResult RunProgram(IReadOnlyDictionary<string, string> environment, string[] args, TimeSpan timeout)
    {
        var start = ProgramStart();
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment) start.Environment[k] = v;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the desktop program.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop program did not finish within {timeout.TotalSeconds} s. Its errors so far: {stderr.Result}");
        }
        return new ChildResult(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Why a window cannot be opened here, or null when it can be tried.</summary>
    public static string? WindowSkipReason { get; } = FindWindowSkipReason();

    private static string? FindWindowSkipReason()
    {
        if (!OperatingSystem.IsLinux()) return "window tests use SDL's offscreen video driver, which these tests only set up on Linux";
        if (!NativeLibrary.TryLoad("libEGL.so.1", out var egl))
            return "no EGL library for an offscreen OpenGL window (install libegl1 and libgl1-mesa-dri)";
        NativeLibrary.Free(egl);
        return null;
    }
}

/// <summary>A fresh folder under the temp folder, deleted with everything in it on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder(string name)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shopwright-desktop-tests", $"{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A child process may still be closing a file; the temp folder is cleaned up eventually anyway.
        }
    }
}

/// <summary>A fact that needs to open a window; skipped with the reason where no window can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DesktopFixtures.WindowSkipReason is { } reason) Skip = reason;
    }
}

/// <summary>A theory that needs to open a window; skipped with the reason where no window can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (DesktopFixtures.WindowSkipReason is { } reason) Skip = reason;
    }
}
