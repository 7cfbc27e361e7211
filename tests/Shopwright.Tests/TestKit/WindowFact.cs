using System.Runtime.InteropServices;

namespace Shopwright.Tests.TestKit;

/// <summary>
/// Whether a test that opens the game's window can run here. With no program named, the window is SDL's
/// offscreen one, which needs Linux and an EGL library; with programs named (Xvfb, xdotool, import...), the
/// window goes on the virtual display and each of them must be on the PATH.
/// </summary>
internal static class WindowNeeds
{
    public const string InstallHint = "apt-get install xvfb libgl1-mesa-dri xdotool xautomation imagemagick x11-utils";

    /// <summary>Why such a test cannot run here, or null when it can be tried.</summary>
    public static string? SkipReason(string[] programs)
    {
        if (!OperatingSystem.IsLinux()) return "window tests are set up for Linux only";
        if (programs.Length == 0)
        {
            if (!NativeLibrary.TryLoad("libEGL.so.1", out var egl))
                return "no EGL library for an offscreen OpenGL window (install libegl1 and libgl1-mesa-dri)";
            NativeLibrary.Free(egl);
            return null;
        }
        var missing = programs.Where(p => FindProgram(p) == null).ToList();
        return missing.Count == 0 ? null : $"window test skipped: {string.Join(", ", missing)} not installed ({InstallHint})";
    }

    /// <summary>The full path of an executable on the PATH, or null.</summary>
    public static string? FindProgram(string name)
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path) && (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0) return path;
        }
        return null;
    }
}

/// <summary>A fact that opens the game's window; skipped with the reason where it cannot (see <see cref="WindowNeeds"/>).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(params string[] programs)
    {
        if (WindowNeeds.SkipReason(programs) is { } reason) Skip = reason;
    }
}

/// <summary>A theory that opens the game's window; skipped with the reason where it cannot (see <see cref="WindowNeeds"/>).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(params string[] programs)
    {
        if (WindowNeeds.SkipReason(programs) is { } reason) Skip = reason;
    }
}
