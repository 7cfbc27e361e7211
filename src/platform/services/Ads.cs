namespace Shopwright.Platform.Services;

/// <summary>Where a banner sits on the canvas.</summary>
public enum BannerPosition
{
    TopLeft,
    TopCentre,
    TopRight,
    Centre,
    BottomLeft,
    BottomCentre,
    BottomRight,
}

/// <summary>A banner's place and size, in canvas units. Each instance has its own <see cref="Id"/>.</summary>
public sealed class BannerView
{
    public const float DefaultWidth = 360f;
    public const float DefaultHeight = 54f;

    private static int s_lastId;
    private float _width = DefaultWidth;
    private float _height = DefaultHeight;

    public int Id { get; } = Interlocked.Increment(ref s_lastId);

    // In the top-left corner: the bottom corners hold the big buttons a child presses, and the top middle
    // holds titles and signboards.
    public BannerPosition Position { get; set; } = BannerPosition.TopLeft;

    public float Width
    {
        get => _width;
        set => _width = Positive(value, nameof(Width));
    }

    public float Height
    {
        get => _height;
        set => _height = Positive(value, nameof(Height));
    }

    public override string ToString() => $"banner {Id} ({Position}, {Width}x{Height})";

    private static float Positive(float value, string name) =>
        float.IsFinite(value) && value > 0
            ? value
            : throw new ArgumentOutOfRangeException(name, value, $"A banner's {name.ToLowerInvariant()} must be a positive number of canvas units.");
}

/// <summary>What actually shows ads (an ad network's SDK on a device; recorded or nothing on the desktop).</summary>
public interface IAdProvider
{
    void Start(bool consent);
    void ShowBanner(int placement, BannerView view);
    void ShowInterstitial(int placement);
    void HideNative(int placement);
}

/// <summary>
/// The game's side of ads: each request is traced, then handed to the provider. A provider that throws is
/// reported as a warning in the trace and the game goes on.
/// </summary>
public sealed class AdService
{
    private readonly Trace _trace;
    private readonly IAdProvider _provider;

    public AdService(Trace trace, IAdProvider provider)
    {
        _trace = trace ?? throw new ArgumentNullException(nameof(trace));
        _provider = provider ?? throw new ArgumentNullException(nameof(provider));
    }

    /// <summary>True once <see cref="Start"/> was asked for (even if the provider then failed).</summary>
    public bool Started { get; private set; }

    /// <summary>The consent given with the latest <see cref="Start"/>; false before any.</summary>
    public bool Consent { get; private set; }

    /// <summary>Starts (or restarts, e.g. after consent changes) the provider; every call is passed on.</summary>
    public void Start(bool consent)
    {
        Started = true;
        Consent = consent;
        _trace.Ad("start", consent: consent);
        Forward("start", null, () => _provider.Start(consent));
    }

    public void ShowBanner(int placement, BannerView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        _trace.Ad("banner", placement);
        Forward("banner", placement, () => _provider.ShowBanner(placement, view));
    }

    public void ShowInterstitial(int placement)
    {
        _trace.Ad("interstitial", placement);
        Forward("interstitial", placement, () => _provider.ShowInterstitial(placement));
    }

    public void HideNative(int placement)
    {
        _trace.Ad("hide-native", placement);
        Forward("hide-native", placement, () => _provider.HideNative(placement));
    }

    private void Forward(string op, int? placement, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            var where = placement is int p ? $" (placement {p})" : "";
            _trace.Warning($"ad provider failed on {op}{where}: {e.GetType().Name}: {e.Message}");
        }
    }
}

/// <summary>One request as a provider received it.</summary>
public readonly record struct AdRequest(string Op, int? Placement = null, bool? Consent = null, BannerView? Banner = null);

/// <summary>Shows nothing and remembers every request in order (tests, and play with ads off).</summary>
public sealed class RecordingAdProvider : IAdProvider
{
    private readonly List<AdRequest> _requests = new();

    public RecordingAdProvider() => Requests = _requests.AsReadOnly();

    public IReadOnlyList<AdRequest> Requests { get; }

    public void Clear() => _requests.Clear();

    public void Start(bool consent) => _requests.Add(new AdRequest("start", Consent: consent));

    public void ShowBanner(int placement, BannerView view) => _requests.Add(new AdRequest("banner", placement, Banner: view));

    public void ShowInterstitial(int placement) => _requests.Add(new AdRequest("interstitial", placement));

    public void HideNative(int placement) => _requests.Add(new AdRequest("hide-native", placement));
}
