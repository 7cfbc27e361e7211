using Shopwright.Platform;

namespace Shopwright.Shell;

/// <summary>
/// A button for grown-ups only (the privacy choice and the way back to it): its click asks the grown-up
/// check first, and the bound <see cref="Passed"/> calls run once the check is passed. Closing the check
/// leaves everything as it was. The showing hand never points at such a button.
/// </summary>
/// <remarks>Bind the button's click to <c>GrownUpButton.Ask</c> on its own object. With no check set up (a
/// bare engine in tests) the calls run at once.</remarks>
public sealed class GrownUpButton : Component
{
    public List<MethodBinding> Passed = new();

    public void Ask()
    {
        if (Engine.Options.ParentalGate is not { } gate) { Run(); return; }
        gate.Ask(Run, static () => { });
    }

    private void Run()
    {
        if (IsDestroyed) return;
        foreach (var b in Passed) b.Invoke(Engine);
    }
}
