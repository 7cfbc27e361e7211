using System.Numerics;
using Shopwright.Desktop.Audio;
using Shopwright.Desktop.Window;
using Shopwright.Platform;
using Shopwright.Platform.Rendering;

namespace Shopwright.Desktop.Run;

/// <summary>Plugs the engine into the window: steps, draws, and hands it the pointer and keys.</summary>
public sealed class EngineFrameSource : IFrameSource
{
    public const string MutedKey = Shell.SoundSwitch.MutedKey;
    private readonly GameRun _run;
    private readonly RenderList _list = new();

    private int _scenes;

    public EngineFrameSource(GameRun run)
    {
        _run = run;
        Engine.SceneLoaded += _ => _scenes++;
    }

    public int SceneSerial => _scenes;
    public string? SceneName => Engine.CurrentScene.Name;

    private Engine Engine => _run.Engine;

    public bool ExitRequested => _run.Done;

    public void Step()
    {
        _run.Step();
        if (Engine.Audio is SoundDevice device) device.Pump();
    }

    public RenderList Render()
    {
        Engine.Render(_list);
        if (_run.Player != null)
        {
            // The built-in player's finger, so a demo shows what it presses.
            var p = Engine.Screen.ToCanvas(_run.Player.Pointer);
            var held = Engine.Input.Held ? 0.85f : 1f;
            _list.Items.Add(new DrawItem
            {
                Kind = DrawKind.Sprite, Space = DrawSpace.Canvas, Sprite = "common/hand_pointer.svg",
                // The hand points down with its fingertip at the pointer.
                Transform = Matrix3x2.CreateTranslation(-0f, 55f) * Matrix3x2.CreateScale(0.55f * held) * Matrix3x2.CreateTranslation(p),
                Color = Vector4.One,
            });
        }
        return _list;
    }

    public void OnViewResized(int width, int height) => Engine.Screen.Resize(width, height);

    private Shell.ShellOverlays? Overlays => Engine.GetService<Shell.ShellOverlays>();

    /// <summary>Switch play, when it is on and the built-in player is not playing.</summary>
    private Shell.SwitchPlay? Switch => _run.Player == null && Overlays?.Switch is { On: true } s ? s : null;

    public void OnKey(string key, bool down)
    {
        if (Switch is not { } sw) return;
        if (key == "tab") { if (down) sw.Next(); }
        else if (_run.SwitchKeys.Contains(key))
        {
            if (down) sw.Press();
            else sw.Release();
        }
    }

    public void OnPointer(PointerPhase phase, Vector2 viewPixel)
    {
        if (_run.Player != null) return; // the built-in player has the pointer
        // In switch play a click anywhere is the switch, except while a grown-up answers the grown-up check.
        if (Switch is { } sw && _run.SwitchKeys.Contains("click") && Overlays?.Gate.Asking != true)
        {
            if (phase == PointerPhase.Pressed) sw.Press();
            else if (phase is PointerPhase.Released or PointerPhase.Cancelled) sw.Release();
            return;
        }
        var input = Engine.Input;
        input.MoveTo(viewPixel);
        switch (phase)
        {
            case PointerPhase.Pressed: input.Press(); break;
            case PointerPhase.Released:
            case PointerPhase.Cancelled: input.Release(); break;
        }
    }

    public void OnBack() => Engine.Input.TapBack();

    public void OnFocusChanged(bool focused) { }

    /// <summary>The game's sound switch (the menu's and the pause card's), which the M key turns too.</summary>
    public bool? WantsMuted => Engine.GetService<Shell.ShellOverlays>()?.Sound?.Muted;

    public void OnMuteChanged(bool muted)
    {
        if (Engine.GetService<Shell.ShellOverlays>()?.Sound is { } sound) { sound.Muted = muted; return; }
        Engine.Audio.Muted = muted;
        Engine.Settings.SetInt(MutedKey, muted ? 1 : 0); // a refused write is one warning; the choice holds
    }
}
