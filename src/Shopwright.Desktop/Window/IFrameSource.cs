using System.Numerics;
using Shopwright.Platform.Rendering;

namespace Shopwright.Desktop.Window;

public enum PointerPhase : byte
{
    /// <summary>The button or finger went down on the view.</summary>
    Pressed,
    /// <summary>It moved while held down.</summary>
    Moved,
    /// <summary>It was let go.</summary>
    Released,
    /// <summary>The press ended without a release (the window lost focus): treat it as no tap.</summary>
    Cancelled,
}

/// <summary>
/// What the window host drives: the engine, or a stand-in. All calls come on the host's thread. Each update:
/// a resize, a focus change, the back and mute keys pressed since the last update, the pointer, then one
/// <see cref="Step"/> (none while paused); updates run at a fixed 60 a second of game time, several in a row to
/// catch up after a stall. Each drawn frame then calls <see cref="Render"/> once.
/// </summary>
public interface IFrameSource
{
    /// <summary>Advances the game by one fixed step of 1/60 s.</summary>
    void Step();

    /// <summary>Fills and returns the draw list of the current state. The host only reads it, before the next call.</summary>
    RenderList Render();

    /// <summary>The view (the letterboxed 3:2 area the game is drawn in) is now this many pixels; called before the first step.</summary>
    void OnViewResized(int width, int height);

    /// <summary>
    /// The pointer (mouse, or a finger on a touch panel) in view pixels: origin at the view's top-left, y down.
    /// Presses that start outside the view never arrive; a held pointer that leaves the view is kept on its edge.
    /// </summary>
    void OnPointer(PointerPhase phase, Vector2 viewPixel);

    /// <summary>A key the game may use as a switch ("space", "enter", "tab") went down or came up.</summary>
    void OnKey(string key, bool down) { }

    /// <summary>The back key (Escape) was pressed.</summary>
    void OnBack();

    /// <summary>The window gained or lost focus. While it is lost the host does not step and keeps sound muted.</summary>
    void OnFocusChanged(bool focused);

    /// <summary>The player toggled mute (the M key); the engine keeps it in its settings.</summary>
    void OnMuteChanged(bool muted);

    /// <summary>The game's own mute choice (its on-screen sound switch), read after every step; null leaves the host's as it is.</summary>
    bool? WantsMuted => null;

    /// <summary>Goes up by one each time a new scene starts; the host may let go of the last scene's sprites then.</summary>
    int SceneSerial => 0;

    /// <summary>The running scene's name (null when there are no scenes): the window remembers what each one drew.</summary>
    string? SceneName => null;

    /// <summary>True when the game wants the window to close (checked after every step and frame).</summary>
    bool ExitRequested { get; }
}
