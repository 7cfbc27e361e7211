using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Tweens;

namespace Shopwright.Levels.Kit;

/// <summary>
/// A vehicle that drives toward its stop only while its on-screen button is held: the button's pointer-down
/// calls the director's move operation, pointer-up its stop operation, and both come here.
/// </summary>
/// <remarks>
/// <para>The parts: the <see cref="Button"/> (its frame animator is the idle pulse, off while held), the
/// vehicle (found through the function given, at every call), its wheels (by name, at every call) with their
/// spin, the <see cref="Target"/> and <see cref="Speed"/>, and the completion method that the path move calls
/// by name on the director's object when the vehicle arrives (often the move operation itself).</para>
/// <para>Two kinds of drive. To a point (x and y in world space): every press starts the same path move, which
/// the path-move library drops when an equal one is already there, and resumes it. Along the local x
/// (<see cref="AlongLocalX"/>): the move is started and resumed only while the vehicle is short of the target
/// (local x below it); then x is read again, and once the vehicle is there the optional camera
/// <see cref="Pan"/> runs, a fresh one of its full length at every press, halted by a release.</para>
/// <para><see cref="Press"/> and <see cref="Release"/> are the whole pattern in its usual order; a director
/// that needs another order, or a branch of its own between the steps, calls the steps itself.</para>
/// </remarks>
public sealed class HoldToDrive
{
    private readonly Component _director;
    private readonly Func<SceneObject> _vehicle;
    private readonly string _arrived;
    private Tween _pan;
    // The tables handed to the path moves are made with the drive, and a value in them is set again only when
    // it changes, so a press makes nothing new. The library copies what it needs from a table and never
    // changes it.
    private readonly ArgTable _move, _spin = new()
    {
        { "z", 0f }, { "speed", 0f }, { "easetype", "linear" }, { "looptype", "loop" },
    };
    private (Vector2 Target, float Speed) _moveFor = (new Vector2(float.NaN), float.NaN);
    private (float Angle, float Speed) _spinFor = (float.NaN, float.NaN);
    private readonly bool _alongLocalX;

    /// <param name="director">The level director: its object receives the completion call, and its engine finds the wheels.</param>
    /// <param name="vehicle">The vehicle, looked up at each call.</param>
    /// <param name="arrived">The method the path move calls by name on the director's object when it lands.</param>
    public HoldToDrive(Component director, Func<SceneObject> vehicle, string arrived)
    {
        _director = director;
        _vehicle = vehicle;
        _arrived = arrived;
        _move = MoveTable(alongLocalX: false);
    }

    private ArgTable MoveTable(bool alongLocalX)
    {
        var args = alongLocalX
            ? new ArgTable { { "x", 0f }, { "speed", 0f }, { "islocal", true } }
            : new ArgTable { { "x", 0f }, { "y", 0f }, { "speed", 0f } };
        args.Add("easetype", "linear");
        args.Add("oncomplete", _arrived);
        args.Add("oncompletetarget", _director); // the director's object, set at each start
        return args;
    }

    /// <summary>The hold button; its frame animator is its idle pulse.</summary>
    public SceneObject? Button { get; set; }
    /// <summary>The wheels' names, spun in this order.</summary>
    public IList<string> Wheels { get; init; } = new List<string>();
    /// <summary>The absolute angle about z the wheels spin toward, looping (negative turns clockwise).</summary>
    public float WheelAngle { get; set; }
    /// <summary>The wheels' spin in degrees a second.</summary>
    public float WheelSpeed { get; set; }
    /// <summary>Units a second.</summary>
    public float Speed { get; set; } = 2f;
    /// <summary>Where the drive goes: x and y in world space, or only x in local space with <see cref="AlongLocalX"/>.</summary>
    public Vector2 Target { get; set; }
    public bool AlongLocalX
    {
        get => _alongLocalX;
        init
        {
            _alongLocalX = value;
            _move = MoveTable(value);
        }
    }
    /// <summary>The camera pan that follows the arrival along the local x while the button is still held.</summary>
    public CameraPan? Pan { get; init; }
    /// <summary>Whether a halt jolts the vehicle with the stop shake.</summary>
    public bool ShakeOnStop { get; init; }

    /// <summary>The vehicle as it is looked up now.</summary>
    public SceneObject Vehicle => _vehicle();

    /// <summary>Whether the vehicle is short of a local-x target (always true for a drive to a point).</summary>
    public bool ShortOfTarget => !AlongLocalX || Vehicle.LocalPosition.X < Target.X;

    /// <summary>Pointer down: the idle pulse stops, the drive goes on (or the pan starts), the wheels spin.</summary>
    public void Press()
    {
        IdleOff();
        DriveOn();
        SpinWheels();
    }

    /// <summary>Pointer up: the idle pulse comes back, the vehicle (and a pan) halts, the wheels stop.</summary>
    public void Release()
    {
        IdleOn();
        Halt();
        StopWheels();
    }

    /// <summary>
    /// Short of the target: the drive is started (a paused equal one stays) and resumed. Then, with x read again,
    /// a vehicle at its local-x target starts the camera pan.
    /// </summary>
    public void DriveOn()
    {
        if (ShortOfTarget)
        {
            StartMove();
            ResumeMove();
        }
        if (AlongLocalX && Pan is { } pan && Vehicle.LocalPosition.X >= Target.X) StartPan(pan);
    }

    /// <summary>Starts the path move toward the target; an equal one already there (paused or not) stays instead.</summary>
    public void StartMove()
    {
        if (_moveFor != (Target, Speed))
        {
            _move["x"] = Target.X;
            if (!AlongLocalX) _move["y"] = Target.Y;
            _move["speed"] = Speed;
            _moveFor = (Target, Speed);
        }
        _move["oncompletetarget"] = _director.Owner;
        PathTween.MoveTo(Vehicle, _move);
    }

    public void ResumeMove() => PathTween.Resume(Vehicle);

    /// <summary>Pauses the vehicle's path moves, halts the pan (all of the camera's tweens) and, if set, shakes the vehicle.</summary>
    public void Halt()
    {
        PathTween.Pause(Vehicle);
        if (Pan != null) Camera.PauseTweens();
        if (ShakeOnStop) StopShake();
    }

    /// <summary>A wheel spin on each wheel; while one spins already, an equal spin leaves it turning as it was.</summary>
    public void SpinWheels() => SpinWheels(WheelSpeed);

    /// <summary>The wheels' spin at another speed (driving off, say).</summary>
    public void SpinWheels(float speed)
    {
        if (_spinFor != (WheelAngle, speed))
        {
            _spin["z"] = WheelAngle;
            _spin["speed"] = speed;
            _spinFor = (WheelAngle, speed);
        }
        foreach (var wheel in Wheels) PathTween.RotateTo(_director.Engine.Find(wheel), _spin);
    }

    public void StopWheels()
    {
        foreach (var wheel in Wheels) PathTween.Stop(_director.Engine.Find(wheel));
    }

    /// <summary>The short jolt of a vehicle that halts.</summary>
    public void StopShake() => Vehicle.ShakePosition(0.1f, 0.02f, 10, 90f, false, true);

    public void IdleOff() => Idle.Enabled = false;

    public void IdleOn() => Idle.Enabled = true;

    /// <summary>
    /// The arrival of a drive with a pan: the button goes, the engine sound stops, the vehicle jolts to a halt
    /// and the wheels stop.
    /// </summary>
    public void Arrive()
    {
        RequireButton().SetActive(false);
        Vehicle.Require<AudioSource>().Stop();
        StopShake();
        StopWheels();
    }

    /// <summary>A pan from where the camera stands, of its full length; an older, halted one is dropped, so only one can land.</summary>
    private void StartPan(CameraPan pan)
    {
        _pan.Kill();
        _pan = Camera.LocalMoveXTo(pan.LocalX, pan.Seconds).SetEase(Ease.Linear).OnComplete(pan.Done);
    }

    private SceneObject Camera => _director.Engine.Find("Main Camera");

    private Animator Idle => RequireButton().Require<Animator>();

    private SceneObject RequireButton() =>
        Button ?? throw new InvalidOperationException($"the drive of {_director} has no button");
}

/// <summary>The camera's pan along its local x once a vehicle has arrived: where to, how long, and what then.</summary>
public sealed record CameraPan(float LocalX, float Seconds, Action Done);
