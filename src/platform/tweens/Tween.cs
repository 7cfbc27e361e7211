using System.Numerics;

namespace Shopwright.Platform.Tweens;

/// <summary>
/// A handle to one running tween. Set up with the fluent calls right after it is made:
/// <c>obj.LocalMoveTo(end, 1f).SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(() => ...)</c>.
/// A handle whose tween has ended (or whose object is gone) ignores every call.
/// </summary>
public readonly struct Tween
{
    // Filled in by the tween library (a pooled tween and its generation, so a stale handle is harmless).
    public Tween SetEase(Ease ease) => throw new NotImplementedException();
    public Tween SetDelay(float seconds) => throw new NotImplementedException();
    public Tween OnComplete(Action action) => throw new NotImplementedException();
    public bool IsActive => throw new NotImplementedException();
    public void Kill() => throw new NotImplementedException();
}

/// <summary>
/// The tween library: timed changes of an object's transform to an end value, stepped on the scene clock.
/// Every tween lands exactly on its end value; completions run inside the engine's guard.
/// </summary>
public static class Tweens
{
    public static Tween MoveTo(this SceneObject o, Vector3 end, float duration) => throw new NotImplementedException();
    public static Tween LocalMoveTo(this SceneObject o, Vector3 end, float duration) => throw new NotImplementedException();
    public static Tween MoveXTo(this SceneObject o, float x, float duration) => throw new NotImplementedException();
    public static Tween MoveYTo(this SceneObject o, float y, float duration) => throw new NotImplementedException();
    public static Tween LocalMoveXTo(this SceneObject o, float x, float duration) => throw new NotImplementedException();
    public static Tween LocalMoveYTo(this SceneObject o, float y, float duration) => throw new NotImplementedException();
    /// <summary>World rotation about z to an angle in degrees, the shortest way round.</summary>
    public static Tween RotateTo(this SceneObject o, float degrees, float duration) => throw new NotImplementedException();
    /// <summary>Local rotation about z to an angle in degrees, the shortest way round.</summary>
    public static Tween LocalRotateTo(this SceneObject o, float degrees, float duration) => throw new NotImplementedException();
    public static Tween ScaleTo(this SceneObject o, Vector3 end, float duration) => throw new NotImplementedException();
    /// <summary>Jumps of the local position to an end point: <paramref name="height"/> above the straight path, landing exactly on it.</summary>
    public static Tween LocalJumpTo(this SceneObject o, Vector3 end, float height, int jumps, float duration) => throw new NotImplementedException();
    /// <summary>Shakes the local position and returns exactly to where it started.</summary>
    public static Tween ShakePosition(this SceneObject o, float duration, float strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) => throw new NotImplementedException();
    /// <summary>Pauses every tween of this library on the object.</summary>
    public static void PauseTweens(this SceneObject o) => throw new NotImplementedException();
    /// <summary>Resumes every paused tween of this library on the object.</summary>
    public static void ResumeTweens(this SceneObject o) => throw new NotImplementedException();
    /// <summary>Ends every tween of this library on the object where it stands, without completions.</summary>
    public static void KillTweens(this SceneObject o) => throw new NotImplementedException();
}
