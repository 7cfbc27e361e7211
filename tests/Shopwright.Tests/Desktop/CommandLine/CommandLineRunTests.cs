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

        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {game.StdErr}");
        var trace = game.Trace();
        Assert.Equal(scene, trace.First(e => e.Kind == "scene").Name);
        Assert.DoesNotContain(trace, e => e.Kind == "error");
        Assert.DoesNotContain("error", game.StdErr, StringComparison.OrdinalIgnoreCase);
    }

    public static TheoryData<int, string, string[]> BadCommandLines => new()
    {
        { 2, "unknown option '--bogus'", ["--bogus"] },
        { 2, "unexpected argument 'menu'", ["menu"] },
        { 2, "--seconds needs a number of seconds, not 'soon'", ["--headless", "--seconds", "soon"] },
        { 2, "--scene needs a value", ["--headless", "--seconds", "1", "--scene"] },
        { 2, "--screenshot needs the window", ["--headless", "--seconds", "1", "--screenshot", "x.png", "--at", "0.5"] },
        { 2, "a headless run needs --seconds", ["--headless"] },
        { 1, "scene 'Nowhere' is not available", ["--headless", "--seconds", "1", "--scene", "Nowhere"] },
    };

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
        Assert.True(line.Split("(try --help)").Length <= 2, $"the hint is given more than once: {line}");
        Assert.Equal("", game.StdOut);
    }
}
