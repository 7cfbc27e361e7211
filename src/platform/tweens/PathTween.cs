using System.Collections;
using System.Numerics;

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

    /// <summary>The table itself, for walking it without boxing an enumerator.</summary>
    internal Dictionary<string, object> Values => _values;
}

/// <summary>
/// The path-move library: moves, rotations and ping-pong loops started from argument tables, stepped on the
/// scene clock. Keys: "position", "x", "y", "z", "time", "speed", "delay", "islocal", "easetype", "looptype"
/// ("none", "loop", "pingPong"), "oncomplete", "oncompletetarget". A move given "speed" takes the time that
/// distance needs at that speed, measured when it starts.
/// </summary>
/// <remarks>
/// <para>Values: numbers may be float, int or double; "position" is a <see cref="Vector3"/>; "islocal" a bool;
/// "easetype" a curve name ("linear", "easeOutSine", "easeInOutBack", ...; default "easeOutExpo") or an
/// <see cref="Ease"/>; "looptype" "none" (default), "loop" or "pingPong" (any case); "oncomplete" a method name;
/// "oncompletetarget" a scene object (default the moved one). Without "time" or "speed" a tween takes 1 s; with
/// both, "speed" wins. An unknown key, easing or loop type, or a value of the wrong kind, is an
/// <see cref="ArgumentException"/> when the tween is started, and nothing changes.</para>
/// <para>A move goes to "position", or to "x", "y", "z" (axes not named stay where they are), in world space unless
/// "islocal" is true. A rotation turns about z to the absolute angle "z", the raw way (-2080 means nearly six
/// turns), world unless "islocal". The start is read when the tween starts (the frame after it is made, or when
/// its delay is over); a tween lands exactly on its target.</para>
/// <para>"loop" starts again from the starting value without end; "pingPong" goes to the target and back
/// (the way back is the way there in reverse) without end. Loops never complete. A tween that completes calls
/// "oncomplete" on the first component of "oncompletetarget" that has that method, inside the engine's guard;
/// when several complete in the same frame they do so in the order they were started.</para>
/// <para>Each object has at most one move and one rotation of this library: see <see cref="MoveTo"/>.</para>
/// </remarks>
public static class PathTween
{
    /// <summary>
    /// A move to a point ("position") or along axes ("x", "y", "z"). Starting one on an object that already has
    /// a move (running or paused) replaces it, unless every argument is equal: then the new one is dropped and
    /// the older one stays (paused, if it was), so pressing a hold-to-drive button again resumes the drive.
    /// </summary>
    public static void MoveTo(SceneObject target, ArgTable args) => Start(target, args, PathKind.Move);

    /// <summary>A rotation about z towards an absolute angle "z" (at "speed" degrees a second, or in "time").</summary>
    /// <remarks>The same rule as for moves holds among rotations: equal arguments keep the older rotation.</remarks>
    public static void RotateTo(SceneObject target, ArgTable args) => Start(target, args, PathKind.Rotate);

    public static void Pause(SceneObject target) => SystemOf(target)?.SetPaused(target, true);
    public static void Resume(SceneObject target) => SystemOf(target)?.SetPaused(target, false);
    /// <summary>Ends every tween of this library on the object where it stands, without completions.</summary>
    public static void Stop(SceneObject target) => SystemOf(target)?.KillAll(target);
    /// <summary>Whether the object has any tween of this library (running or paused).</summary>
    public static bool HasTweens(SceneObject target) => SystemOf(target)?.HasLive(target) ?? false;

    private static PathTweenSystem? SystemOf(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.Scene.TryGetSystem<PathTweenSystem>();
    }

    private static void Start(SceneObject target, ArgTable args, PathKind kind)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(args);
        var plan = PathPlan.Read(args, kind);
        if (target.IsDestroyed) return;
        target.Scene.GetSystem<PathTweenSystem>().Start(target, args, plan);
    }
}

internal enum PathKind : byte { Move, Rotate }

internal enum LoopKind : byte { None, Loop, PingPong }

/// <summary>An argument table read and checked.</summary>
internal struct PathPlan
{
    public PathKind Kind;
    public bool HasX, HasY, HasZ;
    public Vector3 Goal;
    public float Time, Speed, Delay;
    public bool IsLocal;
    public Ease Ease;
    public LoopKind Loop;
    public string? OnComplete;
    public SceneObject? OnCompleteTarget;

    public static PathPlan Read(ArgTable args, PathKind kind)
    {
        var p = new PathPlan { Kind = kind, Time = 1f, Speed = -1f, Ease = Ease.OutExpo };
        foreach (var (key, value) in args.Values)
        {
            if (Is(key, "position"))
            {
                if (kind == PathKind.Rotate) throw Fail(key, "a rotation turns about z only: give \"z\"");
                if (value is not Vector3 v) throw Fail(key, $"wants a Vector3, not {Describe(value)}");
                if (!p.HasX) p.Goal.X = v.X;
                if (!p.HasY) p.Goal.Y = v.Y;
                if (!p.HasZ) p.Goal.Z = v.Z;
                p.HasX = p.HasY = p.HasZ = true;
            }
            else if (Is(key, "x"))
            {
                if (kind == PathKind.Rotate) throw Fail(key, "a rotation turns about z only: give \"z\"");
                p.Goal.X = Number(key, value);
                p.HasX = true;
            }
            else if (Is(key, "y"))
            {
                if (kind == PathKind.Rotate) throw Fail(key, "a rotation turns about z only: give \"z\"");
                p.Goal.Y = Number(key, value);
                p.HasY = true;
            }
            else if (Is(key, "z")) { p.Goal.Z = Number(key, value); p.HasZ = true; }
            else if (Is(key, "time")) p.Time = Seconds(key, value);
            else if (Is(key, "speed"))
            {
                p.Speed = Number(key, value);
                if (!(p.Speed > 0f)) throw Fail(key, $"must be above 0, not {p.Speed}");
            }
            else if (Is(key, "delay")) p.Delay = Seconds(key, value);
            else if (Is(key, "islocal")) p.IsLocal = value is bool b ? b : throw Fail(key, $"wants true or false, not {Describe(value)}");
            else if (Is(key, "easetype"))
            {
                p.Ease = value switch
                {
                    Ease e => e,
                    string s when Easing.TryParse(s, out var e) => e,
                    string s => throw Fail(key, $"'{s}' is not an easing curve (\"linear\", \"easeOutSine\", \"easeInOutQuad\", ...)"),
                    _ => throw Fail(key, $"wants a curve name, not {Describe(value)}"),
                };
            }
            else if (Is(key, "looptype"))
            {
                p.Loop = value switch
                {
                    string s when Is(s, "none") => LoopKind.None,
                    string s when Is(s, "loop") => LoopKind.Loop,
                    string s when Is(s, "pingpong") => LoopKind.PingPong,
                    _ => throw Fail(key, $"wants \"none\", \"loop\" or \"pingPong\", not {Describe(value)}"),
                };
            }
            else if (Is(key, "oncomplete"))
                p.OnComplete = value as string ?? throw Fail(key, $"wants a method name, not {Describe(value)}");
            else if (Is(key, "oncompletetarget"))
            {
                p.OnCompleteTarget = value switch
                {
                    SceneObject o => o,
                    Component c => c.Owner,
                    _ => throw Fail(key, $"wants a scene object, not {Describe(value)}"),
                };
            }
            else throw new ArgumentException(
                $"unknown key '{key}' (known: position, x, y, z, time, speed, delay, islocal, easetype, looptype, oncomplete, oncompletetarget)");
        }
        if (kind == PathKind.Move && !(p.HasX || p.HasY || p.HasZ))
            throw new ArgumentException("a move needs \"position\" or one of \"x\", \"y\", \"z\"");
        if (kind == PathKind.Rotate && !p.HasZ)
            throw new ArgumentException("a rotation needs the target angle \"z\"");
        return p;
    }

    private static bool Is(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    internal static bool TryNumber(object value, out float f)
    {
        switch (value)
        {
            case float x: f = x; return true;
            case int x: f = x; return true;
            case double x: f = (float)x; return true;
            case long x: f = x; return true;
            case short x: f = x; return true;
            case decimal x: f = (float)x; return true;
            default: f = 0f; return false;
        }
    }

    private static float Number(string key, object value)
    {
        if (!TryNumber(value, out var f)) throw Fail(key, $"wants a number, not {Describe(value)}");
        if (!float.IsFinite(f)) throw Fail(key, $"wants a finite number, not {f}");
        return f;
    }

    private static float Seconds(string key, object value)
    {
        var f = Number(key, value);
        return f >= 0f ? f : throw Fail(key, $"must be 0 or more, not {f}");
    }

    private static string Describe(object? value) => value == null ? "nothing" : $"{value.GetType().Name} {value}";

    private static ArgumentException Fail(string key, string problem) => new($"'{key}' {problem}");
}

/// <summary>The path-move library's scene system: steps after the tween library, before particles.</summary>
internal sealed class PathTweenSystem : TweenPool<PathTweenSystem.Record>
{
    public const int StepOrder = -10;
    public override int Order => StepOrder;

    internal sealed class Record : TweenRecord
    {
        public PathPlan Plan;
        public Vector3 Start, End;
        /// <summary>The table it was started with, to tell an equal restart from a new move (room made with the
        /// record for the longest table the game gives, so a record's first move makes nothing).</summary>
        public readonly List<KeyValuePair<string, object>> Args = new(8);

        public override void Clear()
        {
            Target = null!;
            Plan.OnCompleteTarget = null;
            Plan.OnComplete = null;
            Args.Clear();
        }
    }

    internal void Start(SceneObject target, ArgTable args, in PathPlan plan)
    {
        foreach (var i in Active)
        {
            var old = Pool[i];
            if (!old.Live || old.Target != target || old.Plan.Kind != plan.Kind) continue;
            if (SameArgs(old.Args, args)) return;   // the older one stays as it was, paused or not
            Kill(old);
            break;
        }

        var r = Allocate(target, out _);
        r.Plan = plan;
        r.Ease = plan.Ease;
        r.Delay = plan.Delay;
        r.Duration = plan.Time;
        foreach (var pair in args.Values) r.Args.Add(pair);
    }

    private static bool SameArgs(List<KeyValuePair<string, object>> old, ArgTable args)
    {
        if (old.Count != args.Count) return false;
        foreach (var (key, value) in old)
            if (!args.Values.TryGetValue(key, out var now) || !SameValue(value, now)) return false;
        return true;
    }

    /// <summary>Equal values: numbers by their value as the library reads them, objects by reference, the rest by Equals.</summary>
    internal static bool SameValue(object a, object b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (PathPlan.TryNumber(a, out var x) && PathPlan.TryNumber(b, out var y)) return x == y;
        if (a is SceneObject || b is SceneObject) return false;
        return a.Equals(b);
    }

    protected override void Begin(Record r)
    {
        var o = r.Target;
        ref var p = ref r.Plan;
        float distance;
        if (p.Kind == PathKind.Move)
        {
            r.Start = p.IsLocal ? o.LocalPosition : o.Position;
            r.End = new Vector3(p.HasX ? p.Goal.X : r.Start.X, p.HasY ? p.Goal.Y : r.Start.Y, p.HasZ ? p.Goal.Z : r.Start.Z);
            distance = Vector3.Distance(r.Start, r.End);
        }
        else
        {
            r.Start = new Vector3(0, 0, p.IsLocal ? o.LocalRotation : o.Rotation);
            r.End = new Vector3(0, 0, p.Goal.Z);
            distance = MathF.Abs(r.End.Z - r.Start.Z);
        }
        if (p.Speed > 0f) r.Duration = distance / p.Speed;
    }

    protected override void Advance(Record r, double time)
    {
        ref var p = ref r.Plan;
        if (p.Loop == LoopKind.None)
        {
            if (Reached(r, time))
            {
                Write(r, r.End);
                var method = p.OnComplete;
                var callee = p.OnCompleteTarget ?? r.Target;
                Finish(r);
                if (!string.IsNullOrEmpty(method) && !callee.IsDestroyed)
                    Engine.Guard(static (e, call) => Send(e, call.Callee, call.Method), Engine, (Callee: callee, Method: method), callee, method);
                return;
            }
            Write(r, Lerp(r, Easing.Evaluate(r.Ease, Progress(r, time))));
            return;
        }

        if (r.Duration <= 0f)
        {
            Write(r, r.End);
            return;
        }
        // Whole legs done so far; the step slack puts a leg's last frame on its end rather than its start.
        var legs = Math.Floor((time + Epsilon) / r.Duration);
        var u = (float)Math.Clamp((time - legs * r.Duration) / r.Duration, 0.0, 1.0);
        if (p.Loop == LoopKind.PingPong && ((long)legs & 1) == 1)
            Write(r, Lerp(r, Easing.Evaluate(r.Ease, 1f - u)));
        else
            Write(r, Lerp(r, Easing.Evaluate(r.Ease, u)));
    }

    private static Vector3 Lerp(Record r, float e) => Vector3.Lerp(r.Start, r.End, e);

    /// <summary>Writes the named axes (or the angle) only, so other axes stay free for others to move.</summary>
    private static void Write(Record r, Vector3 v)
    {
        var o = r.Target;
        ref var p = ref r.Plan;
        if (p.Kind == PathKind.Rotate)
        {
            if (p.IsLocal) o.LocalRotation = v.Z;
            else o.Rotation = v.Z;
            return;
        }
        var now = p.IsLocal ? o.LocalPosition : o.Position;
        if (p.HasX) now.X = v.X;
        if (p.HasY) now.Y = v.Y;
        if (p.HasZ) now.Z = v.Z;
        if (p.IsLocal) o.LocalPosition = now;
        else o.Position = now;
    }

    private static void Send(Engine engine, SceneObject callee, string method)
    {
        if (!MethodBinder.SendToObject(callee, method))
            engine.Trace.Error($"path tween completion: no component of '{callee.Name}' has a method '{method}'");
    }
}
