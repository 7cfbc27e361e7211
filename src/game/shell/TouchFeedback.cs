using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Rendering;

namespace Shopwright.Shell;

/// <summary>
/// Short looks the game gives back to a touch, drawn over the scene without changing it: the outline of a
/// place a dropped piece missed flashes a few times, so the child sees where it goes.
/// </summary>
/// <remarks>An overlay that never takes the pointer; <see cref="ShellOverlays"/> adds it and makes it a service.</remarks>
public sealed class TouchFeedback : IOverlay
{
    public const float FlashSeconds = 0.6f;
    private const int Blinks = 3;

    private readonly Engine _engine;
    private WorldSprite? _flash;
    private float _flashFor;
    private Scene? _scene;

    public TouchFeedback(Engine engine) => _engine = engine;

    /// <summary>True while an outline flashes.</summary>
    public bool Flashing => _flash != null;

    /// <summary>Flashes an object's sprite (shown or hidden) where it stands now.</summary>
    public void Flash(SceneObject o)
    {
        _flash = WorldSprite.Of(_engine, o);
        _flashFor = 0;
        _scene = _engine.CurrentScene;
    }

    public bool IsVisible => _flash != null;
    public bool IsModal => false;
    public bool HandleInput(PointerInput input, Screen screen) => false;

    public void Step(float dt)
    {
        if (_flash == null) return;
        _flashFor += dt;
        if (_flashFor >= FlashSeconds || _engine.CurrentScene != _scene) _flash = null;
    }

    public void Emit(List<DrawItem> items)
    {
        if (_flash is not { } f) return;
        var on = MathF.Sin(_flashFor / FlashSeconds * Blinks * MathF.PI);
        f.Emit(items, f.At, 1f + 0.06f * on, new Vector4(1f, 1f, 1f, MathF.Abs(on)));
    }
}
