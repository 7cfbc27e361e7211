using System.Collections;

namespace Shopwright.Platform.Tweens;

/// <summary>
/// An argument table for the path-move library: key/value pairs whose keys are matched without regard to case.
/// <c>new ArgTable { { "x", 3f }, { "speed", 2f }, { "easetype", "linear" }, { "oncomplete", "step1" }, { "oncompletetarget", director } }</c>
/// </summary>
public sealed class ArgTable : IEnumerable<KeyValuePair<string, object>>
{
    private readonly Dictionary<string, object> _values = new(StringComparer.OrdinalIgnoreCase);

    public void Add(string key, object value) => _values[key] = value;
    public object this[string key] { get => _values[key]; set => _values[key] = value; }
    public bool Has(string key) => _values.ContainsKey(key);
    public bool TryGet(string key, out object value) => _values.TryGetValue(key, out value!);
    public int Count => _values.Count;
    public IEnumerator<KeyValuePair<string, object>> GetEnumerator() => _values.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// The path-move library: moves, rotations and ping-pong loops started from argument tables, stepped on the
/// scene clock. Keys: "position", "x", "y", "z", "time", "speed", "delay", "islocal", "easetype", "looptype"
/// ("none", "loop", "pingPong"), "oncomplete", "oncompletetarget". A move given "speed" takes the time that
/// distance needs at that speed, measured when it starts.
/// </summary>
public static class PathTween
{
    /// <summary>
    /// A move to a point ("position") or along axes ("x", "y", "z"). Starting one on an object that already has
    /// a move (running or paused) replaces it, unless every argument is equal: then the new one is dropped and
    /// the older one stays (paused, if it was), so pressing a hold-to-drive button again resumes the drive.
    /// </summary>
    public static void MoveTo(SceneObject target, ArgTable args) => throw new NotImplementedException();

    /// <summary>A rotation about z towards an absolute angle "z" (at "speed" degrees a second, or in "time").</summary>
    public static void RotateTo(SceneObject target, ArgTable args) => throw new NotImplementedException();

    public static void Pause(SceneObject target) => throw new NotImplementedException();
    public static void Resume(SceneObject target) => throw new NotImplementedException();
    /// <summary>Ends every tween of this library on the object where it stands, without completions.</summary>
    public static void Stop(SceneObject target) => throw new NotImplementedException();
    /// <summary>Whether the object has any tween of this library (running or paused).</summary>
    public static bool HasTweens(SceneObject target) => throw new NotImplementedException();
}
