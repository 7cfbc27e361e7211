using Shopwright.Desktop.Audio;
using Shopwright.Desktop.CommandLine;
using Shopwright.Desktop.Rendering;

namespace Shopwright.Desktop.Window;

/// <summary>
/// Runs the window with <see cref="DemoFrameSource"/> instead of the engine, when the program is started with
/// SHOPWRIGHT_DEMO set: to a folder of SVG sprites, or to 1 for the game's own sprites folder.
/// SHOPWRIGHT_DEMO_MUTED=1 starts muted. The usual command line applies (--size, --screenshot, --seconds ...).
/// </summary>
public static class DemoRunner
{
    public const string DemoVariable = "SHOPWRIGHT_DEMO";
    public const string MutedVariable = "SHOPWRIGHT_DEMO_MUTED";
    /// <summary>The window could not be opened (no display, no OpenGL).</summary>
    public const int NoWindowExitCode = 3;
    public const int MaxSprites = 5;

    public static int Run(string[] args, string demo)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"shopwright: {e.Message}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }

        string root = demo == "1" ? Path.Combine(AppContext.BaseDirectory, "content", "sprites") : Path.GetFullPath(demo);
        var sprites = FindSprites(root);
        if (sprites.Count == 0)
        {
            Console.Error.WriteLine($"shopwright: no SVG sprites under {root} for the stand-in to show.");
            return 1;
        }

        using var sizes = new SvgRasterizer(root);
        var sizeList = new List<System.Numerics.Vector2>();
        foreach (var s in sprites) sizeList.Add(sizes.GetSize(s));

        using var sound = new SoundDevice(enabled: !options.Headless);
        var frames = new DemoFrameSource(sprites, sizeList, sound);
        bool muted = Environment.GetEnvironmentVariable(MutedVariable) == "1";
        try
        {
            using var host = new GameWindowHost(frames, options, root, sound, muted);
            host.Run();
        }
        catch (Exception e) when (IsNoWindow(e))
        {
            Console.Error.WriteLine($"shopwright: cannot open a window: {e.Message}");
            return NoWindowExitCode;
        }
        return 0;
    }

    /// <summary>Up to <see cref="MaxSprites"/> SVG files under the folder, by path.</summary>
    public static List<string> FindSprites(string root)
    {
        var found = new List<string>();
        if (!Directory.Exists(root)) return found;
        foreach (var f in Directory.EnumerateFiles(root, "*.svg", SearchOption.AllDirectories))
            found.Add(Path.GetRelativePath(root, f).Replace('\\', '/'));
        found.Sort(StringComparer.Ordinal);
        if (found.Count > MaxSprites) found.RemoveRange(MaxSprites, found.Count - MaxSprites);
        return found;
    }

    /// <summary>
    /// The framework could not make a window or its drawing device: it says so with its own exception type, or,
    /// from its platform layer (where SDL starts), with a bare exception. Nothing is read from the message.
    /// </summary>
    public static bool IsNoWindow(Exception e) =>
        e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException
        || (e.GetType() == typeof(Exception) && e.TargetSite?.DeclaringType?.Assembly == typeof(Microsoft.Xna.Framework.Game).Assembly);
}
