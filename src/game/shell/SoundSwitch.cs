using Shopwright.Platform;

namespace Shopwright.Shell;

/// <summary>
/// The game's one sound switch: the on-screen switch of the menu and the pause card and the M key of the
/// window all turn this, so they always show the same state. It is remembered in the stored settings.
/// </summary>
public sealed class SoundSwitch
{
    /// <summary>The stored setting: 1 muted, 0 or none sound on.</summary>
    public const string MutedKey = "Muted";

    private readonly Engine _engine;
    private bool _muted;

    public SoundSwitch(Engine engine)
    {
        _engine = engine;
        _muted = engine.Settings.GetInt(MutedKey) == 1;
        _engine.Audio.Muted = _muted;
    }

    /// <summary>The player's choice (the window also goes quiet while it has lost focus, which is not this).</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            if (value == _muted) return;
            _muted = value;
            _engine.Audio.Muted = value;
            try { _engine.Settings.SetInt(MutedKey, value ? 1 : 0); }
            catch (IOException e) { _engine.Trace.Warning("could not remember the mute choice: " + e.Message); }
        }
    }

    public void Toggle() => Muted = !Muted;
}
