/*
 * Checks when the engine calls a component's callbacks, from wake to end. Recorder adds its tag
 * and the callback's name to one static list, and the tests run frames through TestWorld, then
 * compare the list with the calls they expect. They clear it between stages, so each comparison
 * covers one stretch of the object's life. A separate component, FindsMissing, counts how far its
 * Update gets when a lookup fails.
 */
using Shopwright.Platform;

namespace Shopwright.Tests.Core;

/// <summary>Records every callback it gets into a shared journal.</summary>
public sealed class Recorder : Component, IPointerHandler
{
    public static readonly List<string> Journal = new();
    public string Tag = "";
    /// <summary>A callback ("press", "drag") in which the recorder removes itself, after noting it.</summary>
    public string RemoveSelfOn = "";

    private void Note(string what)
    {
        Journal.Add($"{Tag}.{what}");
        if (what == RemoveSelfOn) RemoveSelf();
    }
    protected override void Wake() => Note("wake");
    protected override void Start() => Note("start");
    protected override void Update() => Note("update");
    protected override void LateUpdate() => Note("late");
    protected override void End() => Note("end");
    public void OnPointerPress() => Note("press");
    public void OnPointerDrag() => Note("drag");
    public void OnPointerRelease() => Note("release");
    public void Ping() => Note("ping");
    public void Down() => Note("down");
    public void Up() => Note("up");
}

[Collection("journal")]
public sealed class LifecycleTests : IDisposable
{
    private readonly TestWorld _w = new();

    /// <summary>
    /// xUnit makes a new instance for each test but the static journal outlives it, so entries from
    /// an earlier test have to go first.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();
    public void Dispose() => _w.Dispose();

    private static Recorder Add(SceneObject o, string tag)
    {
        var r = o.AddComponent<Recorder>();
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void Components_wake_at_once_start_before_their_first_update_and_end_when_destroyed()
    {
        _w.Empty();
        var o = _w.Engine.CreateObject("a");
        Add(o, "a");
        // The tag is set after AddComponent, so the wake of a component made in code is journalled untagged.
        Assert.Equal(new[] { ".wake" }, Recorder.Journal);
        Recorder.Journal.Clear();

        _w.Frames(2);
        Assert.Equal(new[] { "a.start", "a.update", "a.late", "a.update", "a.late" }, Recorder.Journal);

        Recorder.Journal.Clear();
        o.Destroy();
        // Destroy itself calls nothing back. The object still gets a full update and late update
        // in the next frame, and its end comes as that frame closes.
        Assert.Empty(Recorder.Journal);
        _w.Frames(1);
        Assert.Equal(new[] { "a.update", "a.late", "a.end" }, Recorder.Journal);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void A_scene_file_wakes_its_components_in_tree_order_after_every_reference_is_resolved()
    {
        _w.WriteScene("s", """
            objects:
              - name: parent
                components: [{Recorder: {Tag: p}}]
                children:
                  - name: child
                    components: [{Recorder: {Tag: c}}]
                  - name: sleeper
                    active: false
                    components: [{Recorder: {Tag: z}}]
              - name: other
                components: [{Recorder: {Tag: o}}]
            """);
        _w.Engine.LoadSceneNow("s");
        // Tree order goes down before it goes across: parent, its child, then other. The inactive
        // sleeper is passed over on load and wakes inside SetActive later, with no frame needed.
        // Tags are already in place here because the scene file's values are set before the wake.
        Assert.Equal(new[] { "p.wake", "c.wake", "o.wake" }, Recorder.Journal);

        Recorder.Journal.Clear();
        _w.Engine.FindAll("sleeper")[0].SetActive(true);
        Assert.Equal(new[] { "z.wake" }, Recorder.Journal);
    }

    [Fact]
    public void Inactive_components_neither_start_nor_update_until_active_and_enabled()
    {
        _w.Empty();
        var o = _w.Engine.CreateObject("a");
        var r = Add(o, "a");
        // The wake has already happened inside AddComponent, so disabling holds back the start and
        // the updates only. That is why the untagged wake still heads the list at the end.
        r.Enabled = false;
        _w.Frames(2);
        Assert.DoesNotContain("a.start", Recorder.Journal);
        r.Enabled = true;
        _w.Frames(1);
        Assert.Equal(new[] { ".wake", "a.start", "a.update", "a.late" }, Recorder.Journal);
    }

    [Fact]
    public void A_removed_component_runs_to_the_end_of_the_frame_and_a_removed_drag_handle_gets_no_release()
    {
        _w.Empty();
        var cam = _w.Engine.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.LocalPosition = new(0, 0, -10);
        var box = _w.Engine.CreateObject("box");
        box.AddComponent<Box2DCollider>().Size = new(2, 2);
        var r = Add(box, "h");
        // Uses up the start call, so that it does not mix with the pointer calls checked below.
        _w.Frames(1);
        Recorder.Journal.Clear();

        // Projects the world origin, which is the middle of the 2 by 2 box, onto the screen so
        // that the press lands on the collider.
        var centre = cam.GetComponent<Camera>()!.WorldToScreen(System.Numerics.Vector3.Zero);
        _w.Engine.Input.MoveTo(centre);
        _w.Engine.Input.Press();
        _w.Frames(1);
        // Pointer calls come before the updates, and a press brings a drag in the same frame even
        // though the pointer has not moved since.
        Assert.Equal(new[] { "h.press", "h.drag", "h.update", "h.late" }, Recorder.Journal);

        Recorder.Journal.Clear();
        box.RemoveComponent(r);
        Assert.Same(r, box.GetComponent<Recorder>()); // still attached for the rest of the frame
        Assert.Same(r, box.Require<Recorder>());
        _w.Frames(1);
        // It keeps the frame's updates, the pointer lets go of it at once, and it ends with the frame.
        Assert.Equal(new[] { "h.update", "h.late", "h.end" }, Recorder.Journal);
        Assert.Null(box.GetComponent<Recorder>());
        Assert.True(r.IsDestroyed);

        Recorder.Journal.Clear();
        // The button has been down all this time. It goes up only after the recorder has ended, so
        // a release in the journal would mean the pointer had kept hold of a removed component.
        _w.Engine.Input.Release();
        _w.Frames(2);
        Assert.Empty(Recorder.Journal);
    }

    [Fact]
    public void Disposing_the_engine_ends_every_woken_component_once_kept_ones_too()
    {
        _w.Empty();
        Add(_w.Engine.CreateObject("a"), "a");
        var kept = _w.Engine.CreateObject("keeper");
        Add(kept, "k");
        kept.KeepAcrossScenes();
        var sleeper = _w.Engine.CreateObject("sleeper");
        // Inactive before the recorder is added, so that component never wakes. An end is owed
        // only to what has woken, which is why z is missing from the expected list.
        sleeper.SetActive(false);
        Add(sleeper, "z");
        _w.Frames(1);
        Recorder.Journal.Clear();

        _w.Engine.Dispose();
        // Sorted first, so the test does not fix the order in which ordinary and kept objects end.
        Assert.Equal(new[] { "a.end", "k.end" }, Recorder.Journal.Order());
        _w.Engine.Dispose();
        Assert.Equal(2, Recorder.Journal.Count);
    }

    [Fact]
    public void A_failed_lookup_ends_the_callback_writes_missing_once_and_the_game_goes_on()
    {
        _w.Empty();
        var o = _w.Engine.CreateObject("a");
        var f = o.AddComponent<FindsMissing>();
        _w.Frames(3);
        // The two counters sit on either side of the lookup, so 0 here beside 3 updates shows that
        // Update broke off at Find in each frame and was still called in the next. The failed
        // lookup leaves one event per frame, hence 3.
        Assert.Equal(0, f.AfterLookup);
        Assert.Equal(3, _w.Engine.Trace.Events.Count(e => e.Kind == "missing" && e.Name == "nobody"));
        Assert.Equal(3, f.Updates);
    }

    public sealed class FindsMissing : Component
    {
        public int Updates, AfterLookup;
        protected override void Update()
        {
            Updates++;
            Find("nobody");
            AfterLookup++;
        }
    }
}

/// <summary>
/// Tests in one collection run one after another, and this setting also keeps them from running
/// beside other collections. A test class that reads a static journal needs the Collection
/// attribute with this same name, or its lines could mix with those of another test.
/// </summary>
[CollectionDefinition("journal", DisableParallelization = true)]
public class JournalCollection { }
