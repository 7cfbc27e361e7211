namespace Shopwright.Platform.Tweens;

/// <summary>What both tween libraries keep for one running tween: its object, its clock and its state.</summary>
internal abstract class TweenRecord
{
    /// <summary>Raised every time the record ends, so a handle made for an earlier use no longer matches.</summary>
    public int Generation;
    /// <summary>Running (or paused, or waiting out its delay). False once it ended or was killed.</summary>
    public bool Live;
    public bool Paused;
    /// <summary>The delay is over and the start value has been read.</summary>
    public bool Begun;
    public SceneObject Target = null!;
    /// <summary>The scene frame during which it was made: it first advances in the frame after.</summary>
    public long BornFrame;
    /// <summary>Seconds advanced (not counting paused frames), delay included.</summary>
    public double Elapsed;
    public float Delay;
    public float Duration;
    public Ease Ease;

    /// <summary>Drops references so a free record keeps nothing alive.</summary>
    public abstract void Clear();
}

/// <summary>
/// A scene system stepping pooled tween records in the order they were made. Records are reused (a handle is a
/// pool index and a generation); ended records go back to the pool at the end of the step that saw them end, so
/// nothing is allocated once the pool has grown to the most tweens that ever ran at once.
/// </summary>
internal abstract class TweenPool<TRecord> : SceneSystem where TRecord : TweenRecord, new()
{
    /// <summary>Slack for time sums of fixed steps: 30 steps of 1/60 s must count as 0.5 s.</summary>
    protected const double Epsilon = 1e-6;

    /// <summary>Records made with the system: a drag that starts a tween every frame finds them ready.</summary>
    internal const int MadeAhead = 64;

    protected readonly List<TRecord> Pool = new(MadeAhead);
    /// <summary>Pool indices of the live (and not yet collected dead) records, in the order made.</summary>
    protected readonly List<int> Active = new(MadeAhead);
    private readonly List<int> _free = new(MadeAhead);

    protected TweenPool()
    {
        // Handed out from the end of the free list: the first made first.
        for (var i = 0; i < MadeAhead; i++) Pool.Add(new TRecord());
        for (var i = MadeAhead - 1; i >= 0; i--) _free.Add(i);
    }

    /// <summary>A fresh live record for the object; it first advances in the frame after this one.</summary>
    protected TRecord Allocate(SceneObject target, out int index)
    {
        TRecord r;
        if (_free.Count > 0)
        {
            index = _free[^1];
            _free.RemoveAt(_free.Count - 1);
            r = Pool[index];
        }
        else
        {
            index = Pool.Count;
            r = new TRecord();
            Pool.Add(r);
        }
        r.Live = true;
        r.Paused = false;
        r.Begun = false;
        r.Target = target;
        r.BornFrame = Scene.Clock.Frame;
        r.Elapsed = 0;
        r.Delay = 0f;
        r.Duration = 0f;
        Active.Add(index);
        return r;
    }

    /// <summary>The live record of a handle, or null when it has ended since.</summary>
    internal TRecord? Get(int index, int generation)
    {
        if ((uint)index >= (uint)Pool.Count) return null;
        var r = Pool[index];
        return r.Live && r.Generation == generation ? r : null;
    }

    /// <summary>Ends a record where it stands, without its completion.</summary>
    protected static void Kill(TRecord r)
    {
        if (!r.Live) return;
        r.Live = false;
        r.Generation++;
        r.Clear();
    }

    public int LiveCount
    {
        get
        {
            var n = 0;
            foreach (var i in Active) if (Pool[i].Live) n++;
            return n;
        }
    }

    public bool HasLive(SceneObject target)
    {
        foreach (var i in Active)
        {
            var r = Pool[i];
            if (r.Live && r.Target == target) return true;
        }
        return false;
    }

    public void SetPaused(SceneObject target, bool paused)
    {
        foreach (var i in Active)
        {
            var r = Pool[i];
            if (r.Live && r.Target == target) r.Paused = paused;
        }
    }

    public void KillAll(SceneObject target)
    {
        foreach (var i in Active)
        {
            var r = Pool[i];
            if (r.Live && r.Target == target) Kill(r);
        }
    }

    protected internal override void Step(float dt)
    {
        var frame = Scene.Clock.Frame;
        // Records made during this pass (by completions) sit past the end and wait for the next frame anyway.
        var count = Active.Count;
        for (var i = 0; i < count; i++)
        {
            var r = Pool[Active[i]];
            if (!r.Live || r.BornFrame == frame) continue;
            if (r.Target.IsDestroyed) { Kill(r); continue; }
            if (r.Paused) continue;
            r.Elapsed += dt;
            if (r.Elapsed < r.Delay - Epsilon) continue;
            if (!r.Begun)
            {
                r.Begun = true;
                Begin(r);
                if (!r.Live) continue;
            }
            Advance(r, r.Elapsed - r.Delay);
        }
        Collect();
    }

    /// <summary>The delay is over: read the start value (and anything measured from it).</summary>
    protected abstract void Begin(TRecord r);

    /// <summary>
    /// Applies the value at <paramref name="time"/> seconds past the delay; at the end writes the end value,
    /// ends the record (<see cref="Finish"/>) and runs its completion.
    /// </summary>
    protected abstract void Advance(TRecord r, double time);

    /// <summary>Whether <paramref name="time"/> has reached the record's duration (within the step slack).</summary>
    protected static bool Reached(TRecord r, double time) => time >= r.Duration - Epsilon;

    /// <summary>Progress 0..1 along the duration (1 for a zero duration).</summary>
    protected static float Progress(TRecord r, double time) =>
        r.Duration <= 0f ? 1f : (float)Math.Clamp(time / r.Duration, 0.0, 1.0);

    /// <summary>Ends a record that has arrived; the caller runs its completion afterwards.</summary>
    protected static void Finish(TRecord r) => Kill(r);

    /// <summary>Returns ended records to the pool, keeping the order of the live ones.</summary>
    private void Collect()
    {
        var w = 0;
        for (var i = 0; i < Active.Count; i++)
        {
            var index = Active[i];
            if (Pool[index].Live) Active[w++] = index;
            else _free.Add(index);
        }
        if (w < Active.Count) Active.RemoveRange(w, Active.Count - w);
    }

    protected internal override void Unloaded()
    {
        foreach (var i in Active) Kill(Pool[i]);
        Collect();
    }
}
