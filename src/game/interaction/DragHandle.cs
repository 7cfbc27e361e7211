using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Tweens;

namespace Shopwright.Interaction;

/// <summary>
/// Makes its object follow the pointer while the player holds it, and tells listeners about the press, each
/// drag step and the release. Every draggable thing in the game derives from this and adds its own work at
/// the three steps through the hooks, which always run after the shared part and before the event.
/// </summary>
/// <remarks>
/// Press: the grab offset (object minus pointer, in world space) is stored, then <see cref="OnPressed"/>, then
/// <see cref="ActionDownEvent"/>. Drag (every frame of the hold, moved or not): the object is placed at pointer
/// plus offset by <see cref="FollowPointer"/>, then <see cref="OnDragged"/>, then <see cref="ActionMoveEvent"/>.
/// Release: the cursor is made visible first, then <see cref="OnReleased"/>, then <see cref="ActionUpEvent"/>.
/// A handle that removes itself in its own work still raises the event of that step (the removal takes
/// effect at the end of the frame); no release follows a press whose handle was removed.
/// A handle that sends its object home with a tween hands that tween to <see cref="GlideHome"/>: a press
/// during the glide stops it where it stands (without its completion) before anything else, so the object
/// follows the pointer at once instead of being carried on home under it.
/// </remarks>
public abstract class DragHandle : Component, IPointerHandler
{
    /// <summary>Screen-space depth reference for the screen-to-world conversion; never written, so its z is 0.</summary>
    public Vector3 screenPoint;
    /// <summary>The grab offset of the last press: the object's world position minus the pointer's world point.</summary>
    public Vector3 offset;
    public readonly ListenerList ActionDownEvent = new();
    public readonly ListenerList ActionMoveEvent = new();
    public readonly ListenerList ActionUpEvent = new();

    // The tweens taking the object home since the last release (a move and a turn, say).
    private readonly List<Tween> _glides = new(2);

    /// <summary>The depth the object takes while it is dragged (the default follow sets its world z to this).</summary>
    protected virtual float DragDepth => 0f;

    /// <summary>The world point under the pointer (through the main camera, at depth <see cref="screenPoint"/>.z).</summary>
    protected Vector3 PointerWorldPoint()
    {
        var camera = Engine.MainCamera ?? throw new MissingObjectException("Main Camera");
        var pointer = Engine.Input.Position;
        return camera.ScreenToWorld(new Vector3(pointer.X, pointer.Y, screenPoint.Z));
    }

    public void OnPointerPress()
    {
        StopGlide();
        var p = Owner.Position;
        var w = PointerWorldPoint();
        offset = p - w;
        OnPressed();
        if (ActionDownEvent.HasListeners) ActionDownEvent.Raise();
    }

    public void OnPointerDrag()
    {
        var q = PointerWorldPoint() + offset;
        FollowPointer(q);
        OnDragged();
        if (ActionMoveEvent.HasListeners) ActionMoveEvent.Raise();
    }

    public void OnPointerRelease()
    {
        Engine.Input.CursorVisible = true;
        OnReleased();
        if (ActionUpEvent.HasListeners) ActionUpEvent.Raise();
    }

    /// <summary>Marks a tween as part of the object's way home: a new press stops it.</summary>
    protected Tween GlideHome(Tween glide)
    {
        _glides.RemoveAll(static t => !t.IsActive);
        _glides.Add(glide);
        return glide;
    }

    private void StopGlide()
    {
        if (_glides.Count == 0) return;
        foreach (var glide in _glides) glide.Kill();
        _glides.Clear();
    }

    /// <summary>The handle's own press work (a drag sound, showing the target outline...).</summary>
    protected virtual void OnPressed() { }

    /// <summary>Moves the object to follow the pointer; <paramref name="target"/> is pointer plus grab offset.</summary>
    protected virtual void FollowPointer(Vector3 target) => Owner.Position = new Vector3(target.X, target.Y, DragDepth);

    /// <summary>The handle's own drag work, typically a test whether the object has reached its target.</summary>
    protected virtual void OnDragged() { }

    /// <summary>The handle's own release work (back home, a tween...).</summary>
    protected virtual void OnReleased() { }
}
