using System.Numerics;

namespace Shopwright.Platform;

/// <summary>
/// An on-screen button: click (press and release over it), pointer down and pointer up, each bound to
/// methods by name. A button that is not interactable ignores presses and looks dimmed; a held button looks
/// pressed.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable = true;
    public List<MethodBinding> Click = new();
    public List<MethodBinding> Down = new();
    public List<MethodBinding> Up = new();
    /// <summary>Hit area in canvas units around the object's origin; zero uses the object's sprite (a square sprite is a round button, hit as its circle).</summary>
    public Vector2 Size;
    /// <summary>Scale of the pressed look.</summary>
    public float PressedScale = 0.9f;
    /// <summary>Sound played on a click (a clip name); empty for none.</summary>
    [Audio.SoundClip]
    public string ClickSound = "click";

    /// <summary>Raised after the bound click methods; for code that follows a button.</summary>
    public event Action? Clicked;

    /// <summary>True while the pointer that pressed it is held.</summary>
    public bool IsPressed { get; internal set; }

    internal void RaiseDown() { foreach (var b in Down) b.Invoke(Engine); }
    internal void RaiseUp() { foreach (var b in Up) b.Invoke(Engine); }
    internal void RaiseClick()
    {
        foreach (var b in Click) b.Invoke(Engine);
        Clicked?.Invoke();
    }
}
