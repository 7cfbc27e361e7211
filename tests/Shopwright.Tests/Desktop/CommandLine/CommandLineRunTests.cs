/*
 * Starts the game as a child process through GameProcess.RunToEnd and judges it by exit code,
 * output streams and trace. Headless runs of real scenes must exit with 0 and leave a trace
 * without errors. Bad arguments and unwritable output files must exit with 2 and a single
 * "shopwright: " line on standard error. Each test has its own GameFolder, declared before the
 * process so that the process is disposed first.
 */
namespace Shopwright.Tests.Window;

/// <summary>The program as a script runs it: headless runs to their end, and bad command lines refused in one line.</summary>
public class CommandLineRunTests
{
    [Theory]
    [InlineData("LastSceen")]
    [InlineData("0-MainMenu")]
    public void A_headless_run_of_a_scene_goes_to_its_end_without_an_error(string scene)
    {
        using var folder = new GameFolder("headless-" + scene);

        using var game = GameProcess.RunToEnd(folder, display: null, folder.With("--headless", "--seconds", "10", "--scene", scene));

        // Standard error goes into the failure message, since the exit code alone would not tell
        // why the child failed.
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {game.StdErr}");
        var trace = game.Trace();
        // The first scene event must be the requested scene; a run that began elsewhere and moved
        // there later would fail.
        Assert.Equal(scene, trace.First(e => e.Kind == "scene").Name);
        Assert.DoesNotContain(trace, e => e.Kind == "error");
        Assert.DoesNotContain("error", game.StdErr, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Each row holds the exit code, a fragment of the message and the arguments. The rows cover
    /// single options as well as rules between them, such as --at 5 lying beyond --seconds 3, and
    /// scene names that do not exist.
    /// </summary>
    public static TheoryData<int, string, string[]> BadCommandLines => new()
    {
        { 2, "unknown option '--bogus'", ["--bogus"] },
        { 2, "unexpected argument 'menu'", ["menu"] },
        { 2, "--seconds needs a number of seconds, not 'soon'", ["--headless", "--seconds", "soon"] },
        { 2, "--scene needs a value", ["--headless", "--seconds", "1", "--scene"] },
        { 2, "--screenshot needs the window", ["--headless", "--seconds", "1", "--screenshot", "x.png", "--at", "0.5"] },
        { 2, "a headless run needs --seconds", ["--headless"] },
        { 2, "--scene Nowhere: no such scene", ["--headless", "--seconds", "1", "--scene", "Nowhere"] },
        { 2, "--until-scene Nowhere: no such scene", ["--headless", "--seconds", "1", "--until-scene", "Nowhere"] },
        { 2, "--at 5 is after --seconds 3", ["--seconds", "3", "--screenshot", "x.png", "--at", "5"] },
    };

    /// <summary>Output files are tried before the run starts: "FOLDER" stands for a folder that exists.</summary>
    [Theory]
    [InlineData("--trace /dev/full", "--trace /dev/full: cannot be written (No space left on device")]
    [InlineData("--trace /proc/version", "--trace /proc/version: cannot be written")]
    [InlineData("--trace FOLDER", "is a folder, not a file")]
    [InlineData("--trace FOLDER/a.jsonl --screenshot FOLDER/a.jsonl --at 1", "both name")]
    [InlineData("--screenshot /dev/full --at 0.2 --seconds 0.5", "--screenshot /dev/full: cannot be written")]
    [InlineData("--screenshot /proc/version --at 0.2 --seconds 0.5", "--screenshot /proc/version: cannot be written")]
    public void An_output_file_that_cannot_be_written_is_refused_before_the_run(string args, string message)
    {
        using var folder = new GameFolder("bad-output");
        // The split is on single spaces after the folder is filled in, so the settings path must
        // not contain one.
        var given = args.Replace("FOLDER", folder.Settings).Split(' ');
        // A headless run needs --seconds, so "--trace /dev/full" gets "--headless --seconds 1"
        // added. Rows with --screenshot are left as they are: that option needs the window, and
        // adding --headless would bring a different refusal.
        string[] all = ["--settings-dir", folder.Settings, .. given, .. given.Contains("--headless") || given.Contains("--screenshot") ? [] : new[] { "--headless", "--seconds", "1" }];

        using var game = GameProcess.RunToEnd(folder, display: null, all);

        Assert.True(game.ExitCode == 2, $"exit {game.ExitCode}: {game.StdErr}");
        var line = Assert.Single(game.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("shopwright: ", line);
        // On Linux /dev/full opens normally and fails on writing, so the "No space left on device"
        // row requires an actual write attempt, not just an open.
        Assert.Contains(message, line);
        // Matters for the row where trace and screenshot share a.jsonl: the refusal must not leave
        // that file behind.
        Assert.False(File.Exists(Path.Combine(folder.Settings, "a.jsonl")));
    }

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_exits_with_one_line_that_says_what_is_wrong(int exitCode, string message, string[] args)
    {
        using var folder = new GameFolder("bad-args");

        using var game = GameProcess.RunToEnd(folder, display: null, folder.With(args));

        Assert.True(game.ExitCode == exitCode, $"exit {game.ExitCode}, expected {exitCode}: {game.StdErr}");
        var lines = game.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("shopwright: ", line);
        Assert.Contains(message, line);
        // Splitting on the hint gives one part more than its occurrences, so at most 2 parts means
        // the hint appears once or not at all.
        Assert.True(line.Split("(try --help)").Length <= 2, $"the hint is given more than once: {line}");
        Assert.Equal("", game.StdOut);
    }
}
