using Shopwright.Platform;
using Shopwright.Platform.Audio;

namespace Shopwright.Levels.Warehouse;

/// <summary>
/// Starts a vehicle's engine sound each time the button that drives it comes up; the director stops it when
/// the vehicle has arrived or gone.
/// </summary>
public sealed class S2_EngineSound : Component
{
    /// <summary>The vehicle's engine sound.</summary>
    public AudioSource? Engine1;

    // The first showing both wakes the component and reports the activation: one start for the two.
    private bool _startedOnWake;

    protected override void Wake()
    {
        Engine1?.Play();
        _startedOnWake = true;
    }

    protected override void OnActivityChanged(bool active)
    {
        if (active && !_startedOnWake) Engine1?.Play();
        _startedOnWake = false;
    }
}
