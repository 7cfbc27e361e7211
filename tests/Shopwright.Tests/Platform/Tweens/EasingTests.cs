using Shopwright.Platform.Tweens;

namespace Shopwright.Tests.Tweens;

public class EasingTests
{
    // Values worked out by hand from each curve's closed form.
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932)]           // 1 - cos(pi/4)
    [InlineData(Ease.OutSine, 0.5f, 0.7071068)]          // sin(pi/4)
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466)]       // (1 - cos(pi/4)) / 2
    [InlineData(Ease.InQuad, 0.5f, 0.25)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875)]
    [InlineData(Ease.InCubic, 0.5f, 0.125)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625)]           // 16 * 0.25^5
    [InlineData(Ease.InExpo, 0.5f, 0.03125)]             // 2^-5
    [InlineData(Ease.OutExpo, 0.5f, 0.96875)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746)]           // 1 - sqrt(3/4)
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975)]          // 2.70158/8 - 1.70158/4: dips below 0
    [InlineData(Ease.OutBack, 0.5f, 1.0876975)]          // overshoots 1
    [InlineData(Ease.InOutBack, 0.5f, 0.5)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625)]        // -2^-5 sin(-5.75 * 2pi/3)
    [InlineData(Ease.OutElastic, 0.5f, 1.015625)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625)]         // second hop: 7.5625 (0.5 - 1.5/2.75)^2 + 0.75
    [InlineData(Ease.OutBounce, 0.2f, 0.3025)]           // first arc: 7.5625 * 0.04
    [InlineData(Ease.InBounce, 0.5f, 0.234375)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875)]
    public void Curves_match_their_closed_forms(Ease ease, float t, double expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    public static TheoryData<Ease> AllCurves() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_starts_at_exactly_0_and_ends_at_exactly_1_even_outside_the_range(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    [Theory]
    [InlineData("linear", Ease.Linear)]
    [InlineData("easeOutSine", Ease.OutSine)]
    [InlineData("easeinoutquad", Ease.InOutQuad)]
    [InlineData("EASEINOUTBACK", Ease.InOutBack)]
    [InlineData("OutBounce", Ease.OutBounce)]
    [InlineData("inelastic", Ease.InElastic)]
    public void Names_parse_without_regard_to_case_with_or_without_the_ease_prefix(string name, Ease expected)
    {
        Assert.True(Easing.TryParse(name, out var e));
        Assert.Equal(expected, e);
    }

    [Theory]
    [InlineData("")]
    [InlineData("spring")]
    [InlineData("easeOutSpine")]
    [InlineData("3")]                 // an enum's number is not a name
    [InlineData("Linear, OutQuad")]
    [InlineData("ease")]
    public void Unknown_names_do_not_parse(string name)
    {
        Assert.False(Easing.TryParse(name, out _));
        Assert.Throws<ArgumentException>(() => Easing.Parse(name));
    }
}
