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
    /// <param name="seed">Seeds the grown-up check's questions.</param>
    public ShellOverlays(bool houseAds = true, long seed = 1)
    {
        Gate = new ParentalGate(seed);
        Ads = houseAds ? new HouseAds() : new RecordingAdProvider();
    }

    public ParentalGate Gate { get; }
    /// <summary>The showing hand (made by <see cref="Attach"/>).</summary>
    public ShowingHand? Hand { get; private set; }
    /// <summary>Play with one switch (made by <see cref="Attach"/>).</summary>
    public SwitchPlay? Switch { get; private set; }
    /// <summary>The pause button and card, and the menu's sound switch (made by <see cref="Attach"/>).</summary>
    public PauseCard? Pause { get; private set; }
    /// <summary>The game's sound switch (made by <see cref="Attach"/>).</summary>
    public SoundSwitch? Sound { get; private set; }
    public IAdProvider Ads { get; }

    public EngineOptions Configure(EngineOptions options)
    {
        options.ParentalGate = Gate;
        options.AdProvider = Ads;
        return options;
    }

    /// <summary>Adds the overlays: the showing hand, the pause card, the ads over them, the grown-up check over all.</summary>
    public void Attach(Engine engine)
    {
        var feedback = new TouchFeedback(engine);
        engine.AddOverlay(feedback);
        engine.SetService(feedback);
        Switch = new SwitchPlay(engine, Gate);
        Hand = new ShowingHand(engine, Switch.ShownMove) { AlwaysUp = () => Switch.On, MoveWaits = Switch.HasShownMove };
        engine.AddOverlay(Hand);
        Sound = new SoundSwitch(engine);
        Pause = new PauseCard(engine, Sound);
        engine.AddOverlay(Pause);
        engine.AddOverlay(Switch);
        if (Ads is HouseAds house) house.Attach(engine);
        engine.AddOverlay(Gate);
    }
}
