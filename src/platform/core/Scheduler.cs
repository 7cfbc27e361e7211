using System.Collections;
using System.Reflection;

namespace Shopwright.Platform;

/// <summary>A wait inside a stepwise routine: <c>yield return Wait.Seconds(0.5f);</c> (null waits one frame).</summary>
public sealed class Wait
{
    private Wait(float seconds) => Duration = seconds;
    public float Duration { get; }
    public static Wait Seconds(float seconds) => new(seconds);
}

/// <summary>
/// A scene's timed calls (a method named as text, called after a delay) and stepwise routines (methods that
/// yield <see cref="Wait"/>s). Both run on the scene clock after the frame's updates, in the order they were
/// started; both end quietly when their component is destroyed, and routines also when their object goes
/// inactive.
/// </summary>
public sealed class Scheduler
{
    private readonly Scene _scene;
    // Timed calls wait in a queue by due time, then order of making: each frame takes only those due, however
    // many are waiting.
    private readonly PriorityQueue<TimedCall, (double Due, long Sequence)> _calls = new();
    private readonly List<TimedCall> _madeThisPass = new();
    // A timed call that has run (or was dropped) is kept for the next one, and the method a component has named
    // is bound once for the scene: asking for a call again makes nothing.
    private readonly Stack<TimedCall> _spare = new();
    private readonly Dictionary<(Component, string), Action> _bound = new();
    private int _pendingCalls;
    private readonly List<Routine> _routines = new();
    private long _sequence;

    internal Scheduler(Scene scene) => _scene = scene;

    private sealed class TimedCall
    {
        public Component Target = null!;
        public Action Call = null!;
        public double Due;
        public long Sequence;
        public string Name = "";
    }

    private sealed class Routine
    {
        public Component Owner = null!;
        public IEnumerator Body = null!;
        public double ResumeAt;
        public long ResumeFrame;
        public string Name = "";
    }

    public int PendingCalls => _pendingCalls;
    public int RunningRoutines => _routines.Count;

    public void CallLater(Component target, string methodName, float delay)
    {
        if (!_bound.TryGetValue((target, methodName), out var call))
        {
            call = MethodBinder.BindAction(target, methodName);
            _bound[(target, methodName)] = call;
        }
        var timed = _spare.Count > 0 ? _spare.Pop() : new TimedCall();
        timed.Target = target;
        timed.Call = call;
        timed.Due = _scene.Clock.Time + Math.Max(0f, delay) - Epsilon;
        timed.Sequence = _sequence++;
        timed.Name = methodName;
        _calls.Enqueue(timed, (timed.Due, timed.Sequence));
        _pendingCalls++;
    }

    public void StartRoutine(Component owner, string methodName)
    {
        var method = MethodBinder.Find(owner.GetType(), methodName)
                     ?? throw new MissingMethodException($"{owner.GetType().Name} has no method '{methodName}' to start as a routine.");
        if (typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            var body = (IEnumerator)method.Invoke(owner, null)!;
            StartRoutine(owner, body, methodName);
        }
        else
        {
            method.Invoke(owner, null);
        }
    }

    public void StartRoutine(Component owner, IEnumerator body, string name = "")
    {
        var r = new Routine { Owner = owner, Body = body, Name = name };
        if (Advance(r)) _routines.Add(r);
    }

    internal void Step()
    {
        var now = _scene.Clock.Time;
        // Timed calls due by now, earliest first; calls made during this pass wait for the next frame.
        if (_calls.Count > 0)
        {
            var firstOfThisPass = _sequence;
            while (_calls.TryPeek(out var call, out var key) && key.Due <= now)
            {
                _calls.Dequeue();
                if (call.Sequence >= firstOfThisPass) { _madeThisPass.Add(call); continue; }
                _pendingCalls--;
                if (!call.Target.IsDestroyed) _scene.Engine.Guard(call.Call, call.Target, call.Name);
                call.Target = null!;
                call.Call = null!;
                _spare.Push(call);
            }
            foreach (var later in _madeThisPass) _calls.Enqueue(later, (later.Due, later.Sequence));
            _madeThisPass.Clear();
        }

        if (_routines.Count > 0)
        {
            var count = _routines.Count;
            for (var i = 0; i < count && i < _routines.Count; i++)
            {
                var r = _routines[i];
                if (r.Owner.IsDestroyed || !r.Owner.Owner.ActiveInHierarchy) { _routines.RemoveAt(i); i--; count--; continue; }
                if (r.ResumeAt > now || r.ResumeFrame > _scene.Clock.Frame) continue;
                if (!Advance(r)) { _routines.Remove(r); i--; count--; }
            }
        }
    }

    /// <summary>Runs the routine to its next wait; false when it has finished (or failed).</summary>
    private bool Advance(Routine r)
    {
        bool more;
        _scene.Engine.Events++;
        try { more = r.Body.MoveNext(); }
        catch (MissingObjectException e) { _scene.Engine.Trace.Missing(e.MissingName); return false; }
        catch (Exception e) { _scene.Engine.ReportError($"{r.Owner}.{r.Name}", e); return false; }
        if (!more) return false;
        switch (r.Body.Current)
        {
            case Wait w:
                r.ResumeAt = _scene.Clock.Time + w.Duration - Epsilon;
                r.ResumeFrame = 0;
                break;
            default:
                r.ResumeFrame = _scene.Clock.Frame + 1;
                break;
        }
        return true;
    }

    internal void Clear()
    {
        _calls.Clear();
        _bound.Clear();
        _pendingCalls = 0;
        _routines.Clear();
    }

    // Waits are measured on a clock that advances by 1/60 s steps; a hair of slack keeps a 0.5 s wait from
    // slipping a frame through rounding.
    private const double Epsilon = 1e-6;
}
