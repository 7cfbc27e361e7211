/*
 * Drives drag handles through the real engine: a test moves the pointer in world coordinates,
 * presses or releases, and steps the engine so the handle reacts. Two small handles defined here
 * expose what the shared DragHandle code does around its overridable hooks, one by journalling
 * each call and one by starting tweens on release. The tests cover the grab offset, the order of
 * hooks and events, a release that throws, and a press that interrupts a glide. Input takes effect
 * only in a step, so each pointer change is followed by one.
 */
using System.Numerics;
using Shopwright.Interaction;
using Shopwright.Platform;
using Shopwright.Platform.Tweens;

namespace Shopwright.Tests.Shell;

/// <summary>A handle whose own work writes what it sees into a journal (and may fail on release).</summary>
[RequireCollider(typeof(Box2DCollider))]
public sealed class JournalHandle : DragHandle
{
    public readonly List<string> Journal = new();
    public bool FailOnRelease;

    protected override void OnPressed() => Journal.Add($"press work, offset {offset.X:0.0} {offset.Y:0.0}");
    protected override void OnDragged() => Journal.Add("drag work");
    protected override void OnReleased()
    {
        // Records the cursor state as the hook finds it, which shows whether the shared release
        // code has already run.
        Journal.Add($"release work, cursor {(Engine.Input.CursorVisible ? "shown" : "hidden")}");
        if (FailOnRelease) throw new InvalidOperationException("release work failed");
    }
}

/// <summary>A handle that glides its object home over 0.5 s when let go, and counts the glides that landed.</summary>
[RequireCollider(typeof(Box2DCollider))]
public sealed class GlidingHandle : DragHandle
{
    public Vector3 Home;
    public int Landed;

    /// <summary>
    /// Home keeps the starting depth too, so a finished glide also undoes the depth of 0 that a
    /// drag gives the object.
    /// </summary>
    protected override void Start() => Home = Owner.Position;

    protected override void OnReleased()
    {
        // Both tweens are handed to GlideHome so that a new press can stop them. Only the move
        // carries the callback, so one full glide adds one to Landed, not two.
        GlideHome(Owner.MoveTo(Home, 0.5f).SetEase(Ease.Linear).OnComplete(() => Landed++));
        GlideHome(Owner.RotateTo(0f, 0.5f));
    }
}

[Collection(ShellCollection.Name)]
public sealed class DragHandleTests : IDisposable
{
    private readonly ShellWorld _w = new();
    private readonly Camera _camera;
    private readonly SceneObject _crate;

    /// <summary>
    /// Runs anew for each test case, so every test starts with an untouched crate. Its depth of 3
    /// is deliberately not 0, which makes the change to drag depth visible.
    /// </summary>
    public DragHandleTests()
    {
        _w.Engine.NewEmptyScene("drag");
        _camera = _w.Engine.CreateObject("Main Camera").AddComponent<Camera>();
        _camera.Owner.Position = new Vector3(0, 0, -10);
        _crate = _w.Engine.CreateObject("crate");
        _crate.AddComponent<SpriteRenderer>().Sprite = "shell/panel.svg"; // 5.6 x 3.6 world units
        _crate.Position = new Vector3(1, 1, 3);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Converts a point on the z = 0 plane to screen coordinates; nothing reacts until the next
    /// step.
    /// </summary>
    private void PointAt(float x, float y) => _w.Engine.Input.MoveTo(_camera.WorldToScreen(new Vector3(x, y, 0)));

    private void Press(float x, float y)
    {
        PointAt(x, y);
        _w.Engine.Input.Press();
        _w.Engine.Step();
    }

    private void Release()
    {
        _w.Engine.Input.Release();
        _w.Engine.Step();
    }

    public static TheoryData<Type, Type> Handles => new()
    {
        { typeof(Drag1), typeof(Box3DCollider) },
        { typeof(Drag2), typeof(Box2DCollider) },
    };

    [Theory]
    [MemberData(nameof(Handles))]
    public void A_drag_keeps_the_grabbed_point_under_the_pointer_at_depth_zero(Type handle, Type collider)
    {
        _crate.AddComponent(handle);
        // The test adds no collider itself, so the one found must have come with the handle. The
        // comparison is by exact type.
        Assert.Single(_crate.Components, c => c.GetType() == collider);

        Press(2.5f, 0.5f); // off-centre: 1.5 right of and 0.5 below the centre
        PointAt(-2f, -1f);
        _w.Engine.Step();
        PointAt(-3f, 2f);
        _w.Engine.Step();

        // The grab at (2.5, 0.5) gives an offset of (1 - 2.5, 1 - 0.5) = (-1.5, 0.5); added to the
        // last pointer position (-3, 2) it gives (-4.5, 2.5).
        var p = _crate.Position;
        Assert.Equal(-4.5f, p.X, 3);
        Assert.Equal(2.5f, p.Y, 3);
        Assert.Equal(0f, p.Z);
        Release();
        Assert.Equal(p, _crate.Position); // stays where it was dropped
    }

    [Fact]
    public void A_press_and_release_without_moving_only_brings_the_object_to_its_drag_depth()
    {
        var handle = _crate.AddComponent<Drag2>();
        Press(1.2f, 1.4f);
        Release();

        Assert.Equal(new Vector3(1, 1, 0), _crate.Position);
        // The offset is centre minus grab point: 1 - 1.2 = -0.2 and 1 - 1.4 = -0.4.
        Assert.Equal(-0.2f, handle.offset.X, 3);
        Assert.Equal(-0.4f, handle.offset.Y, 3);
        Assert.Equal(Vector3.Zero, handle.screenPoint);
    }

    [Fact]
    public void Each_step_does_the_shared_part_then_the_own_work_then_raises_its_event()
    {
        var handle = _crate.AddComponent<JournalHandle>();
        handle.ActionDownEvent.Add(() => handle.Journal.Add("down event"));
        handle.ActionMoveEvent.Add(() => handle.Journal.Add("move event"));
        handle.ActionUpEvent.Add(() => handle.Journal.Add("up event"));

        Press(2f, 2f);
        // Hidden by hand while the crate is held, so "cursor shown" in the journal can only come
        // from the release step showing it before the hook runs.
        _w.Engine.Input.CursorVisible = false;
        Release();

        Assert.Equal(new[] { "press work, offset -1.0 -1.0", "down event", "drag work", "move event", "release work, cursor shown", "up event" },
            handle.Journal);
    }

    [Fact]
    public void A_failing_release_still_shows_the_cursor_first_and_ends_before_the_event()
    {
        var handle = _crate.AddComponent<JournalHandle>();
        handle.FailOnRelease = true;
        var raised = 0;
        handle.ActionUpEvent.Add(() => raised++);

        Press(1f, 1f);
        _w.Engine.Input.CursorVisible = false;
        Release();

        Assert.True(_w.Engine.Input.CursorVisible);
        Assert.Equal(0, raised);
        // The exception does not escape Step; it ends up as an error event in the trace, and the
        // up event is skipped.
        Assert.Contains(_w.Engine.Trace.Events, e => e.Kind == "error" && e.Text!.Contains("release work failed"));
    }

    [Fact]
    public void A_press_during_the_glide_home_stops_it_and_the_object_follows_the_pointer_at_once()
    {
        var handle = _crate.AddComponent<GlidingHandle>();
        _w.Engine.Step(); // the handle starts and takes its home
        Press(1f, 1f);
        PointAt(-3f, -2f);
        _w.Engine.Step();
        // Gives the rotation tween something to turn back; at 0 the later check that turning has
        // stopped would prove nothing.
        _crate.Rotation = 30f;
        Release();
        _w.Engine.Step();
        _w.Engine.Step(); // partway home
        var between = _crate.Position;
        Assert.NotEqual(handle.Home.X, between.X);

        // Pressed again mid-glide: from the press frame on, the object sits under the pointer, not nearer home.
        Press(between.X, between.Y);
        PointAt(-3f, 3f);
        // Forty steps outlast the 0.5 s glide, so a tween left running would show up either as a
        // drift from the pointer or as a landing.
        for (var i = 0; i < 40; i++)
        {
            _w.Engine.Step();
            Assert.Equal(-3f, _crate.Position.X, 3);
            Assert.Equal(3f, _crate.Position.Y, 3);
        }
        Assert.Equal(0, handle.Landed);
        var turned = _crate.Rotation;
        _w.Engine.Step();
        Assert.Equal(turned, _crate.Rotation);

        // Let go again, the glide home runs whole and lands once.
        Release();
        for (var i = 0; i < 40; i++) _w.Engine.Step();
        Assert.Equal(handle.Home, _crate.Position);
        Assert.Equal(1, handle.Landed);
    }
}
