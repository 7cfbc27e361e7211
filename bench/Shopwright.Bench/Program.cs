/*
 * Reads the command line and runs either the whole benchmark or a single measurement of it. Main
 * hands `--child ROLE` straight to Child, which looks up its own named arguments and passes them
 * to the code for that role. Otherwise Main checks the options, creates the results folder and
 * lets BenchRun do the work. In both cases the returned number is the process's exit code. Floor
 * configurations travel as short text, which ParseConfig reads and Format writes.
 */
using System.Globalization;
using Shopwright.Bench.Floor;
using Shopwright.Bench.Measure;
using Shopwright.Bench.Ours;
using Shopwright.Platform;

namespace Shopwright.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench/Shopwright.Bench</c>: measures the game against a bare MonoGame floor
/// in one run and prints every figure beside the floor's and the goal. Each measurement is a fresh process of
/// this same program in a role of its own (<c>--child ROLE</c>).
/// </summary>
public static class Program
{
    /// <summary>
    /// The defaults quoted here are typed by hand, so they must change together with the starting
    /// values in Main.
    /// </summary>
    public const string Usage =
        """
        Usage: Shopwright.Bench [options]
          --out DIR          where the raw results go (default: a new folder under the temp folder)
          --starts N         cold starts of each program to take the median of (default 3)
          --floor-frames N   frames the floor draws per sprite count (default 600)
          --visit-cap S      game seconds after which a scene that does not end is left (default 180)
          --offscreen        draw with SDL's offscreen driver instead of a display
          --help             show this text
        """;

    public static int Main(string[] args)
    {
        // The report formats its numbers by the current culture, so both the present thread and
        // later ones are set to print a decimal point.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // A lone `--child` with no role falls through to the option loop and ends there as an
        // unknown option.
        if (args.Length > 1 && args[0] == "--child") return Child(args[1], args[2..]);

        string? outDir = null;
        int starts = 3, floorFrames = 600;
        double visitCap = 180;
        bool offscreen = false;
        // An option that takes a value matches only when the value is present and above zero, and
        // then moves i past it. `--starts 0` fails its guard, reaches the default case and returns
        // 2.
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--starts" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0: starts = n; i++; break;
                case "--floor-frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var f) && f > 0: floorFrames = f; i++; break;
                case "--visit-cap" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var c) && c > 0: visitCap = c; i++; break;
                case "--offscreen": offscreen = true; break;
                default:
                    Console.Error.WriteLine($"Shopwright.Bench: unknown or incomplete option '{args[i]}'\n{Usage}");
                    return 2;
            }
        }
        outDir ??= Path.Combine(Path.GetTempPath(), $"shopwright-bench-{DateTime.UtcNow:yyyyMMdd-HHmmss}");
        Directory.CreateDirectory(outDir);
        return new BenchRun(outDir, starts, floorFrames, visitCap, offscreen).Run();
    }

    private static int Child(string role, string[] args)
    {
        // Gives the argument after the first occurrence of the name, or null when the name is
        // absent or comes last.
        string? Arg(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }
        var outDir = Arg("--out");
        int width = int.Parse(Arg("--width") ?? OursChild.Width.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        int height = int.Parse(Arg("--height") ?? OursChild.Height.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        switch (role)
        {
            case "ours-start":
                // Without `--until` the value is null, and the game then starts with no built-in
                // player.
                return OursChild.Run(GameProbe.Mode.Start, Arg("--until"), outDir, 3600, Arg("--sprite-cache"));
            case "ours-play":
                return OursChild.Run(GameProbe.Mode.Play, null, outDir,
                    double.Parse(Arg("--visit-cap") ?? "180", CultureInfo.InvariantCulture));
            case "headless":
                // Headless and Sounds build their result paths from outDir, so these roles need
                // `--out`.
                return OursChild.Headless(outDir!);
            case "sounds":
                return OursChild.Sounds(outDir!);
            case "growth":
                return GrowthChild.Run(outDir!);
            case "floor-first":
                return FloorChild.Run([ParseConfig(Arg("--config")!)], 1, true, outDir, width, height);
            case "floor-frames":
                // A comma separates configurations: "120:180,120:180:target" gives two, the same
                // sprites drawn directly and through a target.
                return FloorChild.Run(Arg("--configs")!.Split(',').Select(ParseConfig).ToList(),
                    int.Parse(Arg("--frames") ?? "600", CultureInfo.InvariantCulture), false, outDir, width, height);
            default:
                Console.Error.WriteLine($"Shopwright.Bench: no child role '{role}'");
                return 2;
        }
    }

    /// <summary>"SPRITES:SIDE", e.g. "120:180", or "120:180:target" to draw through a view target.</summary>
    public static FloorConfig ParseConfig(string text)
    {
        // The first two parts are required. A third part other than "target" is ignored and leaves
        // ThroughTarget false.
        var p = text.Split(':');
        return new FloorConfig
        {
            Sprites = int.Parse(p[0], CultureInfo.InvariantCulture),
            Side = int.Parse(p[1], CultureInfo.InvariantCulture),
            ThroughTarget = p.Length > 2 && p[2] == "target",
        };
    }

    /// <summary>
    /// Writes the form ParseConfig reads, so 120 sprites of side 180 through a target become
    /// "120:180:target" and parse back to the same values.
    /// </summary>
    public static string Format(FloorConfig c) => $"{c.Sprites}:{c.Side}{(c.ThroughTarget ? ":target" : "")}";
}
