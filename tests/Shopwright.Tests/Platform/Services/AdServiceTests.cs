/*
 * Checks that AdService writes each request to the trace and passes it to its provider, and that a
 * provider which throws does not break the caller. One test uses a recording provider to compare
 * requests and trace lines in order, another a provider that fails on every call. The last covers
 * the defaults and limits of BannerView.
 */
using Shopwright.Platform.Services;

namespace Shopwright.Tests.Services;

public sealed class AdServiceTests : IDisposable
{
    /// <summary>
    /// The context is fixed, and KeepInMemory lets the tests read the lines back from Events. xUnit
    /// makes a new instance of the class for each test case, so no lines carry over.
    /// </summary>
    private readonly Trace _trace = new(() => new TraceContext(0.5, 30, "Level1")) { KeepInMemory = true };

    public void Dispose() => _trace.Dispose();

    private IEnumerable<(string Kind, string? Op, int? Placement, bool? Consent)> TraceLines =>
        _trace.Events.Select(e => (e.Kind, e.Op, e.Placement, e.Consent));

    [Fact]
    public void Requests_AreTracedAndForwardedInOrder_WithTheirFields()
    {
        var provider = new RecordingAdProvider();
        var ads = new AdService(_trace, provider);
        Assert.False(ads.Started);
        Assert.False(ads.Consent);

        var banner = new BannerView();
        ads.Start(true);
        ads.ShowBanner(3, banner);
        ads.ShowInterstitial(1);
        ads.HideNative(2);
        ads.Start(false); // a second start (consent withdrawn) is passed on too

        Assert.Equal(new[]
        {
            new AdRequest("start", Consent: true),
            new AdRequest("banner", 3, Banner: banner),
            new AdRequest("interstitial", 1),
            new AdRequest("hide-native", 2),
            new AdRequest("start", Consent: false),
        }, provider.Requests);
        // A field that an operation does not have stays null: "start" has no placement, and the
        // others carry no consent.
        Assert.Equal(new (string, string?, int?, bool?)[]
        {
            ("ad", "start", null, true),
            ("ad", "banner", 3, null),
            ("ad", "interstitial", 1, null),
            ("ad", "hide-native", 2, null),
            ("ad", "start", null, false),
        }, TraceLines);
        // Withdrawing consent does not undo the start; Consent follows the latest call.
        Assert.True(ads.Started);
        Assert.False(ads.Consent);
    }

    private sealed class DownProvider : IAdProvider
    {
        public int Calls;
        public void Start(bool consent) => Fail();
        public void ShowBanner(int placement, BannerView view) => Fail();
        public void ShowInterstitial(int placement) => Fail();
        public void HideNative(int placement) => Fail();
        /// <summary>
        /// Counts before throwing, so that failed attempts are included.
        /// </summary>
        private void Fail() { Calls++; throw new InvalidOperationException("network down"); }
    }

    /// <summary>
    /// Each name is the Op expected in the trace for the action beside it.
    /// </summary>
    public static TheoryData<string, Action<AdService>> Operations => new()
    {
        { "start", ads => ads.Start(true) },
        { "banner", ads => ads.ShowBanner(4, new BannerView()) },
        { "interstitial", ads => ads.ShowInterstitial(4) },
        { "hide-native", ads => ads.HideNative(4) },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void AFailingProvider_BecomesAWarning_AndLaterRequestsStillGoThrough(string op, Action<AdService> request)
    {
        var provider = new DownProvider();
        var ads = new AdService(_trace, provider);

        request(ads);
        // The second request shows that one failure does not make the service stop calling the
        // provider.
        request(ads);

        Assert.Equal(2, provider.Calls);
        var lines = _trace.Events.ToList();
        // The "ad" line comes before its warning, so a request is on record even when the provider
        // fails.
        Assert.Equal(new[] { "ad", "warning", "ad", "warning" }, lines.Select(e => e.Kind));
        Assert.All(lines.Where(e => e.Kind == "ad"), e => Assert.Equal(op, e.Op));
        Assert.Contains($"on {op}", lines[1].Text);
        Assert.Contains("network down", lines[1].Text);
    }

    [Fact]
    public void ABannerView_DefaultsToATopLeftStrip_WithItsOwnId()
    {
        var a = new BannerView();
        var b = new BannerView { Position = BannerPosition.BottomLeft, Width = 320 };
        Assert.Equal((BannerPosition.TopLeft, 360f, 54f), (a.Position, a.Width, a.Height));
        // Height was not set, so it keeps the default 54 beside the chosen width.
        Assert.Equal((BannerPosition.BottomLeft, 320f, 54f), (b.Position, b.Width, b.Height));
        Assert.NotEqual(a.Id, b.Id);
        Assert.Throws<ArgumentOutOfRangeException>(() => new BannerView { Height = 0 });
        // NaN needs its own case: it compares false with everything, so a check for "zero or less"
        // alone would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new BannerView { Width = float.NaN });
    }
}
