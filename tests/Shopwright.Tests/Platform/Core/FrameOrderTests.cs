using System.Collections;
using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Tweens;

namespace Shopwright.Tests.Core;

/// <summary>Writes every engine call it gets, and the calls it set up, into one journal.</summary>
public sealed class FrameProbe : Component, IPointerHandler, ITrigger2DHandler
{
    public static readonly List<string> Journal = new();
    public string Tag = "";
    /// <summary>When set, the next Update sets up a 1 s timed call, routine and tween.</summary>
    public bool Arm;

    private void Note(string what) => Journal.Add($"{Tag}.{what}");
    protected override void Start() => Note("start");
    protected override void Update()
    {
        Note("update");
        if (!Arm) return;
        Arm = false;
        Invoke(nameof(Timed), 1f);
        StartRoutine(nameof(Waits));
        Owner.MoveTo(new Vector3(1, 0, 0), 1f).OnComplete(() => Note("tween"));
    }
    protected override void LateUpdate() => Note("late");
    // The scene's own clock when it ends: a removal ends before the clock moves on, an unload after.
    protected override void End() => Note($"end@{Scene.Clock.Frame}");
    public void OnPointerPress() => Note("press");
    public void OnPointerDrag() => Note("drag");
    public void OnPointerRelease() => Note("release");
    public void OnTrigger2DEnter(Collider2D other) => Note("trigger");
    public void Timed() => Note("timed");
    public IEnumerator Waits()
    {
        yield return Wait.Seconds(1f);
        Note("routine");
    }
}

[Collection("journal")]
public sealed class FrameOrderTests : IDisposable
{
    private readonly TestWorld _w = new();
    public FrameOrderTests() => FrameProbe.Journal.Clear();
    public void Dispose() => _w.Dispose();

    private static FrameProbe Probe(SceneObject o, string tag)
    {
        var p = o.AddComponent<FrameProbe>();
        p.Tag = tag;
        return p;
    }

    [Fact]
    public void One_frame_calls_everything_in_the_documented_order()
    {
        _w.WriteScene("next", "objects: [{name: n}]");
        _w.Empty();
        var cam = _w.Engine.CreateObject("Main Camera");
        cam.LocalPosition = new(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        var first = Probe(_w.Engine.CreateObject("first"), "a");
        var held = _w.Engine.CreateObject("held");
        held.AddComponent<Box2DCollider>().Size = new(1, 1);
        Probe(held, "h");
        var gone = Probe(_w.Engine.CreateObject("gone"), "g");
        first.Arm = true;
        _w.Frames(1);   // everything starts; the 1 s timed call, routine and tween are made at clock 0
        _w.Frames(59);
        FrameProbe.Journal.Clear();

        // Before the frame whose clock reads 1 s: a newcomer, a trigger pair that begins to touch, a press on
        // the held box, a removal and a scene request.
        Probe(_w.Engine.CreateObject("late"), "n");
        var sensor = _w.Engine.CreateObject("sensor");
        sensor.LocalPosition = new(3, 3, 0);
        sensor.AddComponent<Box2DCollider>().IsTrigger = true;
        var touched = _w.Engine.CreateObject("touched");
        touched.LocalPosition = new(3, 3, 0);
        touched.AddComponent<Box2DCollider>();
        Probe(touched, "t");
        _w.Engine.Input.MoveTo(camera.WorldToScreen(Vector3.Zero));
        _w.Engine.Input.Press();
        gone.Owner.RemoveComponent(gone);
        _w.Engine.LoadScene("next");
        Assert.Equal(60, _w.Engine.CurrentScene.Clock.Frame);

        _w.Engine.Step();

        var frame = new[]
        {
            "n.start", "t.start",                                    // due starts, in the order added
            "t.trigger",                                             // the physics phase's trigger calls
            "h.press", "h.drag",                                     // pointer calls
            "a.update", "h.update", "g.update", "n.update", "t.update", // updates in the order added; a removed one runs to the frame's end
            "a.timed", "a.routine",                                  // timed calls, then routines
            "a.tween",                                               // tweens made beside them complete in the same frame
            "a.late", "h.late", "g.late", "n.late", "t.late",
            "g.end@60",                                              // removals, before the clock moves on
        };
        Assert.Equal(frame, FrameProbe.Journal.Take(frame.Length));
        // The clock advanced, then the next scene loaded: the rest end with the clock a step on.
        Assert.Equal(new[] { "a.end@61", "h.end@61", "n.end@61", "t.end@61" }, FrameProbe.Journal.Skip(frame.Length).Order());
        Assert.Equal("next", _w.Engine.CurrentScene.Name);
        Assert.Equal(0, _w.Engine.CurrentScene.Clock.Frame);
    }

    /// <summary>Steps once a frame; on its first step it makes a physics-phase system, which sorts before it.</summary>
    public sealed class Counter : SceneSystem
    {
        public int Steps;
        protected internal override void Step(float dt)
        {
            if (Steps++ == 0) Scene.GetSystem<Newcomer>();
        }
    }

    public sealed class Newcomer : SceneSystem
    {
        public override SystemPhase Phase => SystemPhase.Physics;
        protected internal override void Step(float dt) { }
    }

    [Fact]
    public void A_system_made_while_systems_step_steps_no_other_twice()
    {
        var scene = _w.Empty();
        var counter = scene.GetSystem<Counter>();
        _w.Frames(3);
        Assert.Equal(3, counter.Steps);
        Assert.NotNull(scene.TryGetSystem<Newcomer>());
    }
}
