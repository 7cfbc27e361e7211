/*
 * Tests HostOptions.Parse directly, without starting the game. Good argument lists are paired with
 * a predicate on the parsed options, bad ones with a fragment of the UsageException message. A
 * last test ties the usage text to the parser by looking up each listed flag and parsing an
 * example of it. Rules that Parse leaves to later checks do not show here: "--headless" alone
 * parses, although a run refuses it without --seconds.
 */
using Shopwright.Desktop.CommandLine;

namespace Shopwright.Tests.Desktop;

public class HostOptionsTests
{
    [Fact]
    public void NoArgumentsGiveAWindowOfTheDefaultSize()
    {
        var o = HostOptions.Parse([]);

        // The flags are joined with "or", so a single one set by default fails the check.
        // SizeGiven stays false even though Width and Height hold defaults, which keeps a default
        // size apart from a requested one.
        Assert.False(o.Help || o.Headless || o.Fullscreen || o.Windowed || o.Autoplay || o.SizeGiven);
        Assert.Equal((1200, 800), (o.Width, o.Height));
        Assert.Null(o.Scene);
        Assert.Null(o.Ads);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.Seconds);
    }

    /// <summary>
    /// Values may follow as the next argument or after "=", and may contain spaces or start with a
    /// minus, as in "--seed -42". The size separator may be a capital X. "--at 0" is valid, unlike
    /// "--seconds 0". The row with --help before --bogus shows that help wins over an unknown
    /// option after it.
    /// </summary>
    public static TheoryData<string[], Func<HostOptions, bool>> Good => new()
    {
        { ["--headless", "--scene", "Level1", "--seconds", "12.5"], o => o.Headless && o.Scene == "Level1" && o.Seconds == 12.5 },
        { ["--until-scene", "LastSceen", "--trace", "out/trace.txt"], o => o.UntilScene == "LastSceen" && o.TracePath == "out/trace.txt" },
        { ["--settings-dir", "/tmp/sw", "--seed", "-42"], o => o.SettingsDir == "/tmp/sw" && o.Seed == -42 },
        { ["--ads", "house"], o => o.Ads == AdsMode.House },
        { ["--ads=off"], o => o.Ads == AdsMode.Off },
        { ["--windowed", "--size", "900x600"], o => o.Windowed && o.SizeGiven && o.Width == 900 && o.Height == 600 },
        { ["--fullscreen"], o => o.Fullscreen && !o.Windowed },
        { ["--screenshot", "shot.png", "--at", "0"], o => o.ScreenshotPath == "shot.png" && o.ScreenshotAt == 0 },
        { ["--at=2.25", "--screenshot=a b.png"], o => o.ScreenshotPath == "a b.png" && o.ScreenshotAt == 2.25 },
        { ["--autoplay", "--monkey", "7"], o => o.Autoplay && o.MonkeySeed == 7 },
        { ["--size", "1X1"], o => o.Width == 1 && o.Height == 1 },
        { ["--scene", "Level1", "--help", "--bogus"], o => o.Help },
        { ["-h"], o => o.Help },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void ParsesGoodArgumentLists(string[] args, Func<HostOptions, bool> check)
    {
        Assert.True(check(HostOptions.Parse(args)), string.Join(' ', args));
    }

    /// <summary>
    /// Messages are matched by fragment, so a row may leave out the end. Option names are
    /// case-sensitive, and another option in a value's place counts as a missing value. "NaN" is
    /// refused although .NET can parse it as a double, and 99999999999 exceeds a 32-bit integer.
    /// --screenshot and --at each require the other, so both directions have a row.
    /// </summary>
    public static TheoryData<string[], string> Bad => new()
    {
        { ["--bogus"], "unknown option '--bogus'" },
        { ["--Scene", "x"], "unknown option '--Scene'" },
        { ["Level1"], "unexpected argument 'Level1'" },
        { ["--scene"], "--scene needs a value" },
        { ["--scene", "--headless"], "--scene needs a value" },
        { ["--scene="], "--scene needs a value" },
        { ["--seconds", "soon"], "--seconds needs a number of seconds, not 'soon'" },
        { ["--seconds", "0"], "--seconds must be more than zero" },
        { ["--seconds", "NaN"], "--seconds needs a number of seconds" },
        { ["--at", "-1", "--screenshot", "a.png"], "--at must be zero or more" },
        { ["--seed", "1.5"], "--seed needs a whole number, not '1.5'" },
        { ["--monkey", "99999999999"], "--monkey needs a whole number" },
        { ["--ads", "on"], "--ads must be 'house' or 'off', not 'on'" },
        { ["--size", "1200"], "--size needs WIDTHxHEIGHT" },
        { ["--size", "0x600"], "--size needs WIDTHxHEIGHT" },
        { ["--size", "-5x600"], "--size needs WIDTHxHEIGHT" },
        { ["--size", "800x600x2"], "--size needs WIDTHxHEIGHT" },
        { ["--screenshot", "shot.png"], "--screenshot needs --at" },
        { ["--at", "3"], "--at needs --screenshot" },
        { ["--windowed", "--fullscreen"], "--windowed and --fullscreen cannot both be given" },
        { ["--seed", "1", "--seed", "2"], "--seed is given twice" },
        { ["--headless=yes"], "--headless takes no value" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void RejectsBadArgumentListsWithOneLine(string[] args, string expected)
    {
        // Assert.Throws accepts exactly UsageException, so a FormatException or OverflowException
        // escaping from number parsing fails the row.
        var e = Assert.Throws<UsageException>(() => HostOptions.Parse(args));

        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void TheUsageTextNamesEveryOptionItAccepts()
    {
        // This list is kept by hand: a new option is checked only once it is added here, and in
        // UsageExample too if it takes a value.
        foreach (var flag in new[] { "--help", "--headless", "--scene", "--seconds", "--until-scene", "--trace",
                     "--settings-dir", "--seed", "--ads", "--windowed", "--fullscreen", "--screenshot", "--at",
                     "--autoplay", "--monkey", "--size" })
        {
            // The trailing space makes the whole name match, so a longer option with the same
            // beginning does not count.
            Assert.Contains(flag + " ", HostOptions.Usage);
            // No assertion is needed, as a refused example throws and fails the test. --screenshot
            // and --at are skipped because neither parses without the other.
            if (flag is not ("--help" or "--screenshot" or "--at")) HostOptions.Parse(UsageExample(flag));
        }
    }

    /// <summary>
    /// Gives the shortest list that should parse for one flag. The last arm passes the flag alone,
    /// which suits switches; an option that needs a value would be refused there.
    /// </summary>
    private static string[] UsageExample(string flag) => flag switch
    {
        "--scene" or "--until-scene" => [flag, "Level1"],
        "--trace" => [flag, "t.txt"],
        "--settings-dir" => [flag, "dir"],
        "--seconds" => [flag, "1"],
        "--seed" or "--monkey" => [flag, "3"],
        "--ads" => [flag, "off"],
        "--size" => [flag, "640x480"],
        _ => [flag],
    };
}
