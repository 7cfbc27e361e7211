using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Rendering;

namespace Shopwright.Shell;

/// <summary>
/// A way home and a sound switch on screen. In every level and the final scene a small pause button sits in
/// the top left corner, below the banner; it (or the back key) opens the pause card, with three round buttons: go on, home (the
/// menu), and sound on or off. The card is modal, so the scene's clock stands still while it is up, and a hold
/// in progress ends as a release would. On the menu the corner holds the sound switch itself.
/// </summary>
/// <remarks>Add it as an overlay after the showing hand and before the ads (<see cref="ShellOverlays"/> does).</remarks>
public sealed class PauseCard : IOverlay
{
    public const string HomeScene = "0-MainMenu";

    // Layout, canvas units. Every button is round and hit as a circle. The corner button sits just below
    // where banners go (the top left strip), clear of them.
    public static readonly Vector2 CornerCentre = new(-430f, 205f);
    public const float CornerRadius = 38f;
    public static readonly Vector2 ContinueCentre = new(-170f, -10f);
    public static readonly Vector2 HomeCentre = new(0f, -10f);
    public static readonly Vector2 SoundCentre = new(170f, -10f);
    public const float CardButtonRadius = 62f;

    private enum Target { None, Corner, Continue, Home, Sound }

    private readonly Engine _engine;
    private readonly SoundSwitch _sound;
    private Target _pressed;

    public PauseCard(Engine engine, SoundSwitch sound)
    {
        _engine = engine;
        _sound = sound;
    }

    /// <summary>True while the card is up.</summary>
    public bool Open { get; private set; }

    /// <summary>Scenes with the pause button: every level and the final scene.</summary>
    public static bool Pausable(string scene) =>
        Array.IndexOf(GameBoot.Chain, scene) > Array.IndexOf(GameBoot.Chain, "LoadingSceen");

    private bool OnMenu => _engine.CurrentScene.Name == HomeScene;
    private bool CornerShown => OnMenu || Pausable(_engine.CurrentScene.Name);

    public bool IsVisible => Open || CornerShown;
    public bool IsModal => Open;

    public void Show()
    {
        Open = true;
        _pressed = Target.None;
    }

    public void Continue()
    {
        Open = false;
        _pressed = Target.None;
    }

    public bool HandleInput(PointerInput input, Screen screen)
    {
        var under = Under(screen.ToCanvas(input.Position));
        if (!Open)
        {
            if (input.BackWentDown && Pausable(_engine.CurrentScene.Name)) { Show(); return true; }
            if (input.WentDown && under == Target.Corner) { _pressed = Target.Corner; return true; }
            if (_pressed != Target.Corner) return false;
            if (input.WentUp)
            {
                _pressed = Target.None;
                if (under == Target.Corner)
                {
                    if (OnMenu) _sound.Toggle();
                    else Show();
                }
            }
            return true;
        }

        if (input.BackWentDown) { Continue(); return true; }
        if (input.WentDown) _pressed = under;
        else if (input.WentUp)
        {
            var tapped = under == _pressed ? under : Target.None;
            _pressed = Target.None;
            switch (tapped)
            {
                case Target.Continue: Continue(); break;
                case Target.Home:
                    Continue();
                    _engine.LoadScene(HomeScene);
                    break;
                case Target.Sound: _sound.Toggle(); break;
            }
        }
        return true;
    }

    private Target Under(Vector2 p)
    {
        if (Open)
        {
            if (Vector2.Distance(p, ContinueCentre) <= CardButtonRadius) return Target.Continue;
            if (Vector2.Distance(p, HomeCentre) <= CardButtonRadius) return Target.Home;
            if (Vector2.Distance(p, SoundCentre) <= CardButtonRadius) return Target.Sound;
            return Target.None;
        }
        return CornerShown && Vector2.Distance(p, CornerCentre) <= CornerRadius ? Target.Corner : Target.None;
    }

    public void Step(float dt)
    {
        // A scene load (home, or anything else) never leaves the card up over the next scene.
        if (Open && !Pausable(_engine.CurrentScene.Name)) Continue();
    }

    public void Emit(List<DrawItem> items)
    {
        if (!Open)
        {
            if (!CornerShown) return;
            var squash = _pressed == Target.Corner ? 0.88f : 1f;
            var corner = OnMenu ? SoundSprite : "shell/btn_pause.svg";
            var scale = (OnMenu ? 78f / 72f : 78f / 96f) * squash;
            OverlayDrawing.Sprite(items, corner, CornerCentre.X, CornerCentre.Y, scale);
            return;
        }
        OverlayDrawing.Sprite(items, "shell/popup_bg.svg", 0f, 0f);
        OverlayDrawing.Sprite(items, "shell/panel.svg", 0f, 0f, 1.1f);
        Button(items, "shell/btn_play.svg", ContinueCentre, 190f, Target.Continue);
        Button(items, "shell/btn_home.svg", HomeCentre, 140f, Target.Home);
        Button(items, SoundSprite, SoundCentre, 72f, Target.Sound);
    }

    private string SoundSprite => _sound.Muted ? "shell/icon_sound_off.svg" : "shell/icon_sound_on.svg";

    private void Button(List<DrawItem> items, string sprite, Vector2 at, float size, Target which)
    {
        var s = 2f * CardButtonRadius / size * (_pressed == which ? 0.9f : 1f);
        OverlayDrawing.Sprite(items, sprite, at.X, at.Y, s);
    }
}
