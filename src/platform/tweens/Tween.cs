using System.Numerics;

namespace Shopwright.Platform.Tweens;

/// <summary>
/// A handle to one running tween. Set up with the fluent calls right after it is made:
/// <c>obj.LocalMoveTo(end, 1f).SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(() => ...)</c>.
/// A handle whose tween has ended (or whose object is gone) ignores every call.
/// </summary>
public readonly struct Tween
{
    // A pooled tween and its generation, so a stale handle is harmless.
    private readonly TweenSystem? _system;
    private readonly int _index;
    private readonly int _generation;

    internal Tween(TweenSystem system, int index, int generation)
    {
        _system = system;
        _index = index;
        _generation = generation;
    }

    private TweenSystem.Record? Record => _system?.Get(_index, _generation);

    public Tween SetEase(Ease ease)
    {
        if (Record is { } r) r.Ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds of scene time before the tween starts (and reads its start value).</summary>
    public Tween SetDelay(float seconds)
    {
        if (Record is { } r && !r.Begun) r.Delay = TweenSystem.CheckSeconds(seconds, nameof(seconds));
        return this;
    }

    /// <summary>Runs once when the tween lands on its end value (not when it is killed), inside the engine's guard.</summary>
    public Tween OnComplete(Action action)
    {
        if (Record is { } r) r.Complete = action;
        return this;
    }

    /// <summary>Running, paused or waiting out its delay.</summary>
    public bool IsActive => Record != null;

    /// <summary>Ends the tween where it stands, without its completion.</summary>
    public void Kill()
    {
        if (Record is { } r) TweenSystem.KillOne(r);
    }
}

/// <summary>
/// The tween library: timed changes of an object's transform to an end value, stepped on the scene clock.
/// Every tween lands exactly on its end value; completions run inside the engine's guard.
/// </summary>
/// <remarks>
/// <para>A tween reads its start value when it starts: in the first frame after the one it was made in, or when
/// its delay is over. A 1 s tween made at scene time t lands in the frame whose clock reads t + 1, the frame a
/// 1 s timed call made with it runs in.</para>
/// <para>Several tweens may drive the same value; each frame they apply in the order they were made, so the
/// newest wins. When several end in the same frame their completions run in the order they were made. A tween
/// whose object is destroyed stops quietly, without its completion. Tweens run whether or not their object is
/// active. The default easing is <see cref="Ease.OutQuad"/>.</para>
/// </remarks>
public static class Tweens
{
    public static Tween MoveTo(this SceneObject o, Vector3 end, float duration) => Make(o, TweenKind.Move, end, duration);
    public static Tween LocalMoveTo(this SceneObject o, Vector3 end, float duration) => Make(o, TweenKind.LocalMove, end, duration);
    public static Tween MoveXTo(this SceneObject o, float x, float duration) => Make(o, TweenKind.MoveX, new Vector3(x, 0, 0), duration);
    public static Tween MoveYTo(this SceneObject o, float y, float duration) => Make(o, TweenKind.MoveY, new Vector3(0, y, 0), duration);
    public static Tween LocalMoveXTo(this SceneObject o, float x, float duration) => Make(o, TweenKind.LocalMoveX, new Vector3(x, 0, 0), duration);
    public static Tween LocalMoveYTo(this SceneObject o, float y, float duration) => Make(o, TweenKind.LocalMoveY, new Vector3(0, y, 0), duration);
    /// <summary>World rotation about z to an angle in degrees, the shortest way round.</summary>
    public static Tween RotateTo(this SceneObject o, float degrees, float duration) => Make(o, TweenKind.Rotate, new Vector3(degrees, 0, 0), duration);
    /// <summary>Local rotation about z to an angle in degrees, the shortest way round.</summary>
    public static Tween LocalRotateTo(this SceneObject o, float degrees, float duration) => Make(o, TweenKind.LocalRotate, new Vector3(degrees, 0, 0), duration);
    /// <summary>The local scale to an end value.</summary>
    public static Tween ScaleTo(this SceneObject o, Vector3 end, float duration) => Make(o, TweenKind.Scale, end, duration);

    /// <summary>Jumps of the local position to an end point: <paramref name="height"/> above the straight path, landing exactly on it.</summary>
    /// <remarks>Each jump is a parabola over its share of the (eased) way; fewer than one jump counts as one.</remarks>
    public static Tween LocalJumpTo(this SceneObject o, Vector3 end, float height, int jumps, float duration)
    {
        var t = Make(o, TweenKind.LocalJump, end, duration, out var r);
        if (r != null)
        {
            r.Height = height;
            r.Jumps = Math.Max(1, jumps);
        }
        return t;
    }

    /// <summary>Shakes the local position and returns exactly to where it started.</summary>
    /// <remarks>
    /// The object passes through <c>vibrato × duration</c> points (at least one) in x and y around its start, each
    /// <paramref name="strength"/> away (shrinking to the end when <paramref name="fadeOut"/>), each direction
    /// turned about half round from the last by up to ± <paramref name="randomness"/> degrees, drawn from the
    /// engine's seeded random draws when the shake starts. <paramref name="snapping"/> rounds the shaken
    /// position to whole units. The last frame writes the start value exactly.
    /// </remarks>
    public static Tween ShakePosition(this SceneObject o, float duration, float strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var t = Make(o, TweenKind.Shake, Vector3.Zero, duration, out var r);
        if (r != null)
        {
            r.Strength = MathF.Abs(strength);
            r.Vibrato = Math.Max(1, vibrato);
            r.Randomness = Math.Clamp(randomness, 0f, 180f);
            r.Snapping = snapping;
            r.FadeOut = fadeOut;
        }
        return t;
    }

    /// <summary>Pauses every tween of this library on the object.</summary>
    public static void PauseTweens(this SceneObject o) => SystemOf(o)?.SetPaused(o, true);
    /// <summary>Resumes every paused tween of this library on the object.</summary>
    public static void ResumeTweens(this SceneObject o) => SystemOf(o)?.SetPaused(o, false);
    /// <summary>Ends every tween of this library on the object where it stands, without completions.</summary>
    public static void KillTweens(this SceneObject o) => SystemOf(o)?.KillAll(o);
    /// <summary>Whether the object has any tween of this library (running, paused or delayed).</summary>
    public static bool HasTweens(this SceneObject o) => SystemOf(o)?.HasLive(o) ?? false;

    private static TweenSystem? SystemOf(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o.Scene.TryGetSystem<TweenSystem>();
    }

    private static Tween Make(SceneObject o, TweenKind kind, Vector3 end, float duration) => Make(o, kind, end, duration, out _);

    private static Tween Make(SceneObject o, TweenKind kind, Vector3 end, float duration, out TweenSystem.Record? record)
    {
        ArgumentNullException.ThrowIfNull(o);
        TweenSystem.CheckSeconds(duration, nameof(duration));
        record = null;
        if (o.IsDestroyed) return default;
        return o.Scene.GetSystem<TweenSystem>().Start(o, kind, end, duration, out record);
    }
}

internal enum TweenKind : byte
{
    Move, LocalMove, MoveX, MoveY, LocalMoveX, LocalMoveY, Rotate, LocalRotate, Scale, LocalJump, Shake,
}

/// <summary>The tween library's scene system: steps first among the animation-phase systems.</summary>
internal sealed class TweenSystem : TweenPool<TweenSystem.Record>
{
    /// <summary>Before the path-move library, which runs before particles (order 0).</summary>
    public const int StepOrder = -20;
    public override int Order => StepOrder;

    internal sealed class Record : TweenRecord
    {
        public TweenKind Kind;
        public Vector3 Start, End;
        /// <summary>Rotations: the shortest turn from the start to the end.</summary>
        public float Turn;
        public float Height;
        public int Jumps;
        public float Strength, Randomness;
        public int Vibrato;
        public bool Snapping, FadeOut;
        /// <summary>Shake offsets: point 0 and the last are the start itself; made at the record's first shake, grown once, then reused.</summary>
        public Vector2[] Points = [];
        public int PointCount;
        public Action? Complete;

        public override void Clear()
        {
            Target = null!;
            Complete = null;
        }
    }

    internal static float CheckSeconds(float seconds, string name) =>
        float.IsFinite(seconds) && seconds >= 0f
            ? seconds
            : throw new ArgumentOutOfRangeException(name, seconds, "seconds must be a finite number, 0 or more");

    internal Tween Start(SceneObject o, TweenKind kind, Vector3 end, float duration, out Record record)
    {
        var r = Allocate(o, out var index);
        r.Kind = kind;
        r.End = end;
        r.Duration = duration;
        r.Ease = Ease.OutQuad;
        r.Complete = null;
        record = r;
        return new Tween(this, index, r.Generation);
    }

    internal static void KillOne(Record r) => Kill(r);

    protected override void Begin(Record r)
    {
        var o = r.Target;
        switch (r.Kind)
        {
            case TweenKind.Move: r.Start = o.Position; break;
            case TweenKind.LocalMove: r.Start = o.LocalPosition; break;
            case TweenKind.MoveX: r.Start = new Vector3(o.Position.X, 0, 0); break;
            case TweenKind.MoveY: r.Start = new Vector3(0, o.Position.Y, 0); break;
            case TweenKind.LocalMoveX: r.Start = new Vector3(o.LocalPosition.X, 0, 0); break;
            case TweenKind.LocalMoveY: r.Start = new Vector3(0, o.LocalPosition.Y, 0); break;
            case TweenKind.Rotate:
                r.Start = new Vector3(o.Rotation, 0, 0);
                r.Turn = ShortestTurn(r.Start.X, r.End.X);
                break;
            case TweenKind.LocalRotate:
                r.Start = new Vector3(o.LocalRotation, 0, 0);
                r.Turn = ShortestTurn(r.Start.X, r.End.X);
                break;
            case TweenKind.Scale: r.Start = o.LocalScale; break;
            case TweenKind.LocalJump: r.Start = o.LocalPosition; break;
            case TweenKind.Shake:
                r.Start = o.LocalPosition;
                r.End = r.Start;
                DrawShakePoints(r);
                break;
        }
    }

    /// <summary>The turn from one angle to another the short way, in (-180, 180].</summary>
    internal static float ShortestTurn(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    private void DrawShakePoints(Record r)
    {
        var shakes = Math.Max(1, (int)MathF.Round(r.Vibrato * r.Duration));
        var total = shakes + 2;
        if (r.Points.Length < total) r.Points = new Vector2[Math.Max(total, r.Points.Length * 2)];
        var random = Engine.Random;
        r.Points[0] = Vector2.Zero;
        var angle = random.Range(0f, 360f);
        for (var i = 1; i <= shakes; i++)
        {
            if (i > 1) angle += 180f + random.Range(-r.Randomness, r.Randomness);
            var reach = r.FadeOut ? r.Strength * (shakes - i + 1) / shakes : r.Strength;
            var a = angle * (MathF.PI / 180f);
            r.Points[i] = new Vector2(MathF.Cos(a) * reach, MathF.Sin(a) * reach);
        }
        r.Points[total - 1] = Vector2.Zero;
        r.PointCount = total;
    }

    protected override void Advance(Record r, double time)
    {
        if (Reached(r, time))
        {
            Apply(r, 1f, arrived: true);
            var done = r.Complete;
            var target = r.Target;
            Finish(r);
            if (done != null) Engine.Guard(done, target, "tween completion");
            return;
        }
        Apply(r, Easing.Evaluate(r.Ease, Progress(r, time)), arrived: false);
    }

    /// <summary>Writes the value at eased progress <paramref name="e"/>; on arrival the end value itself.</summary>
    private static void Apply(Record r, float e, bool arrived)
    {
        var o = r.Target;
        switch (r.Kind)
        {
            case TweenKind.Move:
                o.Position = arrived ? r.End : Vector3.Lerp(r.Start, r.End, e);
                break;
            case TweenKind.LocalMove:
                o.LocalPosition = arrived ? r.End : Vector3.Lerp(r.Start, r.End, e);
                break;
            case TweenKind.MoveX:
            {
                var p = o.Position;
                p.X = arrived ? r.End.X : Lerp(r.Start.X, r.End.X, e);
                o.Position = p;
                break;
            }
            case TweenKind.MoveY:
            {
                var p = o.Position;
                p.Y = arrived ? r.End.Y : Lerp(r.Start.Y, r.End.Y, e);
                o.Position = p;
                break;
            }
            case TweenKind.LocalMoveX:
            {
                var p = o.LocalPosition;
                p.X = arrived ? r.End.X : Lerp(r.Start.X, r.End.X, e);
                o.LocalPosition = p;
                break;
            }
            case TweenKind.LocalMoveY:
            {
                var p = o.LocalPosition;
                p.Y = arrived ? r.End.Y : Lerp(r.Start.Y, r.End.Y, e);
                o.LocalPosition = p;
                break;
            }
            case TweenKind.Rotate:
                o.Rotation = arrived ? r.End.X : r.Start.X + r.Turn * e;
                break;
            case TweenKind.LocalRotate:
                o.LocalRotation = arrived ? r.End.X : r.Start.X + r.Turn * e;
                break;
            case TweenKind.Scale:
                o.LocalScale = arrived ? r.End : Vector3.Lerp(r.Start, r.End, e);
                break;
            case TweenKind.LocalJump:
                o.LocalPosition = arrived ? r.End : JumpAt(r, e);
                break;
            case TweenKind.Shake:
                o.LocalPosition = arrived ? r.Start : ShakeAt(r, e);
                break;
        }
    }

    private static float Lerp(float a, float b, float e) => a + (b - a) * e;

    private static Vector3 JumpAt(Record r, float e)
    {
        var p = Vector3.Lerp(r.Start, r.End, e);
        // Each jump is a parabola 4h·s(1-s) over its share s of the way: it peaks at h halfway and lands at 0.
        var along = Math.Clamp(e, 0f, 1f) * r.Jumps;
        var s = along - MathF.Floor(along);
        p.Y += r.Height * 4f * s * (1f - s);
        return p;
    }

    private static Vector3 ShakeAt(Record r, float e)
    {
        var segments = r.PointCount - 1;
        var along = Math.Clamp(e, 0f, 1f) * segments;
        var i = Math.Min((int)along, segments - 1);
        var offset = Vector2.Lerp(r.Points[i], r.Points[i + 1], along - i);
        var p = new Vector3(r.Start.X + offset.X, r.Start.Y + offset.Y, r.Start.Z);
        if (r.Snapping)
        {
            p.X = MathF.Round(p.X);
            p.Y = MathF.Round(p.Y);
        }
        return p;
    }
}
