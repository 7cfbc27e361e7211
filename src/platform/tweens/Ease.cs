namespace Shopwright.Platform.Tweens;

/// <summary>The standard easing curves. The tween library's default is <see cref="OutQuad"/>.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Evaluates easing curves: progress 0..1 in, eased progress out (0 at 0, 1 at 1).</summary>
/// <remarks>
/// The usual closed forms. Progress at or below 0 gives exactly 0 and at or above 1 exactly 1, for every curve,
/// so a tween's last step never depends on rounding inside a curve. The back and elastic curves leave 0..1 in
/// between (they overshoot); the rest stay inside it.
/// </remarks>
public static partial class Easing
{
    private const double HalfPi = Math.PI / 2;
    private const double Back = 1.70158;              // the classic ~10% overshoot
    private const double BackInOut = Back * 1.525;
    private const double ElasticPeriod = 2 * Math.PI / 3;
    private const double ElasticPeriodInOut = 2 * Math.PI / 4.5;

    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f;   // NaN lands here too
        if (t >= 1f) return 1f;
        return (float)Curve(ease, t);
    }

    private static double Curve(Ease ease, double t) => ease switch
    {
        Ease.Linear => t,

        Ease.InSine => 1 - Math.Cos(t * HalfPi),
        Ease.OutSine => Math.Sin(t * HalfPi),
        Ease.InOutSine => -(Math.Cos(Math.PI * t) - 1) / 2,

        Ease.InQuad => t * t,
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5 ? 2 * t * t : 1 - Pow(-2 * t + 2, 2) / 2,

        Ease.InCubic => t * t * t,
        Ease.OutCubic => 1 - Pow(1 - t, 3),
        Ease.InOutCubic => t < 0.5 ? 4 * t * t * t : 1 - Pow(-2 * t + 2, 3) / 2,

        Ease.InQuart => Pow(t, 4),
        Ease.OutQuart => 1 - Pow(1 - t, 4),
        Ease.InOutQuart => t < 0.5 ? 8 * Pow(t, 4) : 1 - Pow(-2 * t + 2, 4) / 2,

        Ease.InQuint => Pow(t, 5),
        Ease.OutQuint => 1 - Pow(1 - t, 5),
        Ease.InOutQuint => t < 0.5 ? 16 * Pow(t, 5) : 1 - Pow(-2 * t + 2, 5) / 2,

        Ease.InExpo => Math.Pow(2, 10 * t - 10),
        Ease.OutExpo => 1 - Math.Pow(2, -10 * t),
        Ease.InOutExpo => t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, -20 * t + 10)) / 2,

        Ease.InCirc => 1 - Math.Sqrt(1 - t * t),
        Ease.OutCirc => Math.Sqrt(1 - (t - 1) * (t - 1)),
        Ease.InOutCirc => t < 0.5
            ? (1 - Math.Sqrt(1 - Pow(2 * t, 2))) / 2
            : (Math.Sqrt(1 - Pow(-2 * t + 2, 2)) + 1) / 2,

        Ease.InBack => (Back + 1) * t * t * t - Back * t * t,
        Ease.OutBack => 1 + (Back + 1) * Pow(t - 1, 3) + Back * Pow(t - 1, 2),
        Ease.InOutBack => t < 0.5
            ? Pow(2 * t, 2) * ((BackInOut + 1) * 2 * t - BackInOut) / 2
            : (Pow(2 * t - 2, 2) * ((BackInOut + 1) * (t * 2 - 2) + BackInOut) + 2) / 2,

        Ease.InElastic => -Math.Pow(2, 10 * t - 10) * Math.Sin((t * 10 - 10.75) * ElasticPeriod),
        Ease.OutElastic => Math.Pow(2, -10 * t) * Math.Sin((t * 10 - 0.75) * ElasticPeriod) + 1,
        Ease.InOutElastic => t < 0.5
            ? -(Math.Pow(2, 20 * t - 10) * Math.Sin((20 * t - 11.125) * ElasticPeriodInOut)) / 2
            : Math.Pow(2, -20 * t + 10) * Math.Sin((20 * t - 11.125) * ElasticPeriodInOut) / 2 + 1,

        Ease.InBounce => 1 - OutBounce(1 - t),
        Ease.OutBounce => OutBounce(t),
        Ease.InOutBounce => t < 0.5 ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2,

        _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "not an easing curve"),
    };

    private static double Pow(double x, int n)
    {
        var r = 1.0;
        for (var i = 0; i < n; i++) r *= x;
        return r;
    }

    // Four parabolic hops, each lower than the one before.
    private static double OutBounce(double t)
    {
        const double n = 7.5625, d = 2.75;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5 / d; return n * t * t + 0.75; }
        if (t < 2.5 / d) { t -= 2.25 / d; return n * t * t + 0.9375; }
        t -= 2.625 / d;
        return n * t * t + 0.984375;
    }

    private static readonly Dictionary<string, Ease> Names = BuildNames();

    private static Dictionary<string, Ease> BuildNames()
    {
        var names = new Dictionary<string, Ease>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in Enum.GetValues<Ease>())
        {
            names[e.ToString()] = e;            // "OutBack"
            names["ease" + e] = e;              // "easeOutBack"
        }
        return names;
    }

    /// <summary>
    /// Parses a curve name: the enum names ("OutBack") and the text names of the path-move library
    /// ("linear", "easeOutSine", "easeInOutBack"), without regard to case. Unknown names return false.
    /// </summary>
    public static bool TryParse(string name, out Ease ease)
    {
        ease = Ease.Linear;
        return name != null && Names.TryGetValue(name, out ease);
    }

    /// <summary>The curve of that name, or an exception naming it (see <see cref="TryParse"/>).</summary>
    public static Ease Parse(string name) =>
        TryParse(name, out var e) ? e : throw new ArgumentException($"'{name}' is not an easing curve (\"linear\", \"easeOutSine\", \"easeInOutBack\", ...)", nameof(name));
}
