/*
 * Turns the command line into a HostOptions object, or into a UsageException whose message the
 * caller prints. Parse is the way in: it looks for help first, then walks the arguments once,
 * checking each flag against IsKnown and TakesValue before storing its value through the small
 * parsers below. Rules that span two flags are checked after the walk, so the order of flags
 * doesn't matter. The setters are private, so callers only read the result. A new flag needs an
 * entry in IsKnown or TakesValue, a case in the matching switch, and text in Usage and ValueHint.
 */
using System.Globalization;

namespace Shopwright.Desktop.CommandLine;

/// <summary>A bad command line. The message is one line, ready to print before exiting with status 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

public enum AdsMode { House, Off }

/// <summary>What the player (or a test script) asked for on the command line.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// The default size is also written out in Usage, so change both together.
    /// </summary>
    public const int DefaultWidth = 1200;
    public const int DefaultHeight = 800;
    /// <summary>
    /// Largest width or height that ParseSize accepts, the limit itself included.
    /// </summary>
    private const int MaxWindowSide = 16384;

    /// <summary>
    /// Plain text, not built from the constants or the flag lists: a changed default or a new flag
    /// must be edited here by hand.
    /// </summary>
    public const string Usage =
        """
        Usage: shopwright [options]
          --help                 show this text
          --windowed             start in a window (the default)
          --fullscreen           start full screen (F11 or Alt+Enter toggles)
          --size WxH             start window size in pixels (default 1200x800)
          --scene NAME           start in this scene
          --seed N               seed for the game's random choices
          --settings-dir DIR     where settings (mute, progress) are kept
          --ads house|off        house ads, or none
          --headless             run without a window or sound
          --seconds N            quit after N seconds of game time
          --until-scene NAME     quit when this scene starts
          --trace FILE           write a frame trace to FILE
          --screenshot FILE      save the view as PNG (needs --at)
          --at SECONDS           game time of the screenshot
          --autoplay             let the game play itself
          --monkey SEED          random taps and drags from SEED
          --switch               play with one switch for this run
          --switch-keys LIST     what the switch is: space,enter,click (default all)
        """;

    /// <summary>
    /// When this is true Parse has returned early, and the other properties still hold their
    /// defaults.
    /// </summary>
    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Both this and Fullscreen are false when neither flag is given; Parse refuses the two
    /// together.
    /// </summary>
    public bool Windowed { get; private set; }
    public bool Fullscreen { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>Switch play for this run, whatever the stored setting says.</summary>
    public bool Switch { get; private set; }
    /// <summary>What counts as a press of the switch: any of "space", "enter", "click".</summary>
    public IReadOnlySet<string> SwitchKeys { get; private set; } = DefaultSwitchKeys;
    /// <summary>
    /// Serves both as the value when --switch-keys is absent and as the list of names
    /// ParseSwitchKeys accepts, so a name added here is accepted there too.
    /// </summary>
    public static readonly IReadOnlySet<string> DefaultSwitchKeys = new HashSet<string>(StringComparer.Ordinal) { "space", "enter", "click" };
    public string? Scene { get; private set; }
    public string? UntilScene { get; private set; }
    public string? TracePath { get; private set; }
    public string? SettingsDir { get; private set; }
    /// <summary>
    /// After a successful Parse this and ScreenshotAt are either both set or both null.
    /// </summary>
    public string? ScreenshotPath { get; private set; }
    /// <summary>Game time of the screenshot, in seconds.</summary>
    public double? ScreenshotAt { get; private set; }
    /// <summary>Game time after which to quit, in seconds.</summary>
    public double? Seconds { get; private set; }
    /// <summary>
    /// Null when not given, which keeps a missing seed distinct from a seed of 0.
    /// </summary>
    public int? Seed { get; private set; }
    public int? MonkeySeed { get; private set; }
    /// <summary>Null when not given: the game's own default applies.</summary>
    public AdsMode? Ads { get; private set; }
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    /// <summary>True when <c>--size</c> was given.</summary>
    public bool SizeGiven { get; private set; }

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> with a one-line message on a mistake.</summary>
    /// <remarks>Values follow their flag (<c>--seed 7</c>) or are joined to it (<c>--seed=7</c>).
    /// <c>--help</c> anywhere wins over everything else.</remarks>
    public static HostOptions Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new HostOptions();
        // A separate pass, so help wins even after a mistake or in the place of a value, as in
        // "--scene --help". Only the exact words match: "--help=1" goes on to fail as an unknown
        // option.
        foreach (var a in args)
            if (a is "--help" or "-h") { o.Help = true; return o; }

        // Holds flag names without their values, so "--seed 7 --seed=8" counts as a repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string flag = arg;
            string? joined = null;
            // The first '=' splits, so "--scene=a=b" gives the value "a=b". In "--=x" the sign is
            // at index 2, leaving no name before it, so the argument stays whole and fails as
            // unknown.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                flag = arg[..eq];
                joined = arg[(eq + 1)..];
            }
            // Also catches a word left over after a flag that takes no value, such as "--headless
            // yes".
            if (!flag.StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"unexpected argument '{arg}'");
            if (!IsKnown(flag))
                throw new UsageException($"unknown option '{flag}'");
            if (!seen.Add(flag))
                throw new UsageException($"{flag} is given twice");

            if (!TakesValue(flag))
            {
                // Tests for null rather than empty, so "--headless=" is refused as well.
                if (joined != null) throw new UsageException($"{flag} takes no value");
                switch (flag)
                {
                    case "--headless": o.Headless = true; break;
                    case "--windowed": o.Windowed = true; break;
                    case "--fullscreen": o.Fullscreen = true; break;
                    case "--autoplay": o.Autoplay = true; break;
                    case "--switch": o.Switch = true; break;
                }
                continue;
            }

            string value;
            // The next argument is used up by ++i unless it starts with two dashes. "--seed -5"
            // therefore works, while a file name that starts with "--" must be joined with '='.
            if (joined != null) value = joined;
            else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else throw new UsageException($"{flag} needs a value: {ValueHint(flag)}");
            // Reached by "--scene=" and by an empty quoted argument.
            if (value.Length == 0) throw new UsageException($"{flag} needs a value: {ValueHint(flag)}");

            switch (flag)
            {
                case "--scene": o.Scene = value; break;
                case "--until-scene": o.UntilScene = value; break;
                case "--trace": o.TracePath = value; break;
                case "--settings-dir": o.SettingsDir = value; break;
                case "--screenshot": o.ScreenshotPath = value; break;
                // A run of zero seconds is refused, but a screenshot at second 0 is allowed.
                case "--seconds": o.Seconds = ParseSeconds(flag, value, allowZero: false); break;
                case "--at": o.ScreenshotAt = ParseSeconds(flag, value, allowZero: true); break;
                case "--seed": o.Seed = ParseInt(flag, value); break;
                case "--monkey": o.MonkeySeed = ParseInt(flag, value); break;
                case "--ads":
                    o.Ads = value switch
                    {
                        "house" => AdsMode.House,
                        "off" => AdsMode.Off,
                        _ => throw new UsageException($"--ads must be 'house' or 'off', not '{value}'"),
                    };
                    break;
                case "--size": (o.Width, o.Height) = ParseSize(value); o.SizeGiven = true; break;
                case "--switch-keys": o.SwitchKeys = ParseSwitchKeys(value); break;
            }
        }

        // These checks wait until every argument is read, since either flag of a pair may come
        // first.
        if (o.Windowed && o.Fullscreen)
            throw new UsageException("--windowed and --fullscreen cannot both be given");
        if (o.ScreenshotPath != null && o.ScreenshotAt == null)
            throw new UsageException("--screenshot needs --at SECONDS (the game time to take it)");
        if (o.ScreenshotAt != null && o.ScreenshotPath == null)
            throw new UsageException("--at needs --screenshot FILE");
        // Times are compared in whole sixtieths of a second. With --seconds 10 (600), --at 10.004
        // rounds to 600 and passes, while --at 10.01 rounds to 601 and is refused.
        if (o.ScreenshotAt is { } at && o.Seconds is { } end && Math.Round(at * 60) > Math.Round(end * 60))
            throw new UsageException($"--at {Format(at)} is after --seconds {Format(end)}: the run would end before the screenshot");
        return o;
    }

    private static bool IsKnown(string flag) => flag is "--headless" or "--windowed" or "--fullscreen" or "--autoplay" or "--switch"
        || TakesValue(flag);

    /// <summary>
    /// Decides whether Parse consumes the next argument. A flag listed here without a case in
    /// Parse's second switch would be accepted and then ignored.
    /// </summary>
    private static bool TakesValue(string flag) => flag is "--scene" or "--seconds" or "--until-scene" or "--trace"
        or "--settings-dir" or "--seed" or "--ads" or "--screenshot" or "--at" or "--monkey" or "--size" or "--switch-keys";

    private static string ValueHint(string flag) => flag switch
    {
        "--scene" or "--until-scene" => "a scene name",
        "--trace" or "--screenshot" => "a file path",
        "--settings-dir" => "a folder",
        "--seconds" or "--at" => "a number of seconds",
        "--seed" or "--monkey" => "a whole number",
        "--ads" => "house or off",
        "--size" => "WIDTHxHEIGHT, e.g. 1200x800",
        "--switch-keys" => "a list of space, enter and click, e.g. space,click",
        _ => "a value",
    };

    private static double ParseSeconds(string flag, string value, bool allowZero)
    {
        // The invariant culture makes "2.5" read the same on every machine, and "2,5" is refused.
        // "NaN" parses as a number, and "1e999" becomes infinity, so both need their own test.
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
            || double.IsNaN(s) || double.IsInfinity(s))
            throw new UsageException($"{flag} needs a number of seconds, not '{value}'");
        if (s < 0 || (!allowZero && s == 0))
            throw new UsageException($"{flag} must be {(allowZero ? "zero or more" : "more than zero")}, not '{value}'");
        return s;
    }

    /// <summary>
    /// Keeps at most three decimals and drops trailing zeros: 10 prints as "10" and 2.5 as "2.5".
    /// </summary>
    private static string Format(double seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture);

    private static int ParseInt(string flag, string value)
    {
        // Takes digits with an optional sign, without spaces. A number outside the int range, such
        // as 2147483648, fails with the same message.
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new UsageException($"{flag} needs a whole number, not '{value}'");
        return n;
    }

    private static HashSet<string> ParseSwitchKeys(string value)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var part in value.Split(','))
        {
            // Case and surrounding spaces are ignored, so "Space, click" works. An empty part, as
            // in "space,", is not a known name and is refused, so the returned set has at least
            // one key.
            var key = part.Trim().ToLowerInvariant();
            if (!DefaultSwitchKeys.Contains(key))
                throw new UsageException($"--switch-keys takes space, enter and click, not '{part.Trim()}'");
            // A name given twice is stored once, without an error.
            keys.Add(key);
        }
        return keys;
    }

    private static (int, int) ParseSize(string value)
    {
        // For "1200x800" the separator is at index 4, giving 1200 and 800. An index of 0 or -1
        // means there is no width. NumberStyles.None allows digits only, so signs and spaces fail,
        // and so does "1200x800x2", whose second part is "800x2". Each failure falls through to
        // the one throw below.
        int x = value.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w > 0 && h > 0 && w <= MaxWindowSide && h <= MaxWindowSide)
            return (w, h);
        throw new UsageException($"--size needs WIDTHxHEIGHT in pixels (1 to {MaxWindowSide}), e.g. 1200x800, not '{value}'");
    }
}
