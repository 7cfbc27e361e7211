using Shopwright.Platform;
using Shopwright.Platform.Services;

namespace Shopwright.Shell;

/// <summary>
/// Wires the grown-up check and the ads into an engine: <see cref="Configure"/> before the engine is made,
/// <see cref="Attach"/> right after.
/// <code>
/// var shell = new ShellOverlays(houseAds: true);
/// var engine = new Engine(shell.Configure(options));
/// shell.Attach(engine);
/// </code>
/// </summary>
public sealed class ShellOverlays
{
    /// <param name="houseAds">The house ads (true), or no ads at all, only recorded (false: tests, "--ads off").</param>
    public ShellOverlays(bool houseAds = true)
    {
        Ads = houseAds ? new HouseAds() : new RecordingAdProvider();
    }

    public ParentalGate Gate { get; } = new();
    public IAdProvider Ads { get; }

    public EngineOptions Configure(EngineOptions options)
    {
        options.ParentalGate = Gate;
        options.AdProvider = Ads;
        return options;
    }

    /// <summary>Adds the overlays: the ads first, the grown-up check over them.</summary>
    public void Attach(Engine engine)
    {
        if (Ads is HouseAds house) house.Attach(engine);
        engine.AddOverlay(Gate);
    }
}
