using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Rendering;

namespace Shopwright.Tests.Core;

/// <summary>
/// A camera, a world box at the origin with a <see cref="Recorder"/>, and a canvas holding a button and a plain
/// panel: the smallest scene where the pointer can land on the world, a button, or a panel that blocks it.
/// </summary>
internal sealed class PointerStage : IDisposable
{
    public readonly TestWorld W = new();
    public readonly SceneObject Box;
    public readonly Recorder Handle;
    public readonly Button Button;
    public readonly TapWatcher Watcher;
    public readonly StubOverlay Overlay = new();
    private readonly Camera _camera;

    public static readonly Vector2 ButtonAt = new(300, 200), PanelAt = new(-300, 200);

    public PointerStage()
    {
        W.Empty();
        var cam = W.Engine.CreateObject("Main Camera");
        cam.LocalPosition = new(0, 0, -10);
        _camera = cam.AddComponent<Camera>();
        Box = W.Engine.CreateObject("box");
        Box.AddComponent<Box2DCollider>().Size = new(2, 2);
        Handle = Box.AddComponent<Recorder>();
        Handle.Tag = "h";

        var canvas = W.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var btn = W.Engine.CreateObject("Btn", canvas);
        btn.LocalPosition = new(ButtonAt, 0);
        Button = btn.AddComponent<Button>();
        Button.Size = new(100, 100);
        Button.ClickSound = "";
        var target = btn.AddComponent<Recorder>();
        target.Tag = "b";
        Button.Down.Add(Bind(btn, "Recorder.Down"));
        Button.Up.Add(Bind(btn, "Recorder.Up"));
        Button.Click.Add(Bind(btn, "Recorder.Ping"));
        var panel = W.Engine.CreateObject("Panel", canvas);
        panel.LocalPosition = new(PanelAt, 0);
        panel.AddComponent<SpriteRenderer>().Sprite = "box.svg";

        Watcher = W.Engine.CreateObject("watcher").AddComponent<TapWatcher>();
        W.Engine.AddOverlay(Overlay);
        W.Frames(1);
        Recorder.Journal.Clear();
    }

    private static MethodBinding Bind(SceneObject target, string call)
    {
        var b = new MethodBinding { Target = target, Call = call };
        b.Resolve();
        return b;
    }

    public Vector2 World(float x, float y) => _camera.WorldToScreen(new Vector3(x, y, 0));
    public Vector2 Canvas(Vector2 p) => W.Engine.Screen.FromCanvas(p);

    public void MoveTo(Vector2 screen) => W.Engine.Input.MoveTo(screen);
    public void Press() { W.Engine.Input.Press(); W.Engine.Step(); }
    public void Release() { W.Engine.Input.Release(); W.Engine.Step(); }
    public void Frames(int n) => W.Frames(n);

    /// <summary>The journal without the every-frame update and late-update lines.</summary>
    public static string[] Calls() =>
        Recorder.Journal.Where(j => !j.EndsWith(".update", StringComparison.Ordinal) && !j.EndsWith(".late", StringComparison.Ordinal)).ToArray();

    public void Dispose() => W.Dispose();
}

/// <summary>Notes, in its Update, whether the frame's press was a tap on the world.</summary>
public sealed class TapWatcher : Component
{
    public readonly List<bool> Seen = new();
    protected override void Update() { if (Engine.Input.WentDown) Seen.Add(Engine.Input.TappedWorld); }
}

/// <summary>An overlay a test raises and drops: when up it takes the pointer; modal pauses the game.</summary>
internal sealed class StubOverlay : IOverlay
{
    public bool Up, Modal;
    public bool IsVisible => Up;
    public bool IsModal => Modal;
    public bool HandleInput(PointerInput input, Screen screen) => Up;
    public void Step(float dt) { }
    public void Emit(List<DrawItem> items) { }
}

[Collection("journal")]
public sealed class PointerTests : IDisposable
{
    private readonly PointerStage _s = new();
    public PointerTests() => Recorder.Journal.Clear();
    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData("the box", true)]
    [InlineData("empty world", true)]
    [InlineData("the button", false)]
    [InlineData("the panel", false)]
    [InlineData("an overlay", false)]
    [InlineData("a modal overlay", false)]
    public void A_tap_on_the_world_is_a_press_that_nothing_over_the_world_took(string where, bool tapped)
    {
        _s.MoveTo(where switch
        {
            "the button" => _s.Canvas(PointerStage.ButtonAt),
            "the panel" => _s.Canvas(PointerStage.PanelAt),
            "empty world" => _s.World(4, -3),
            _ => _s.World(0, 0),
        });
        _s.Overlay.Up = where.Contains("overlay");
        _s.Overlay.Modal = where == "a modal overlay";
        _s.Press();
        Assert.Equal(tapped, _s.W.Engine.Input.TappedWorld);
        // Update sees it in the press frame (a paused game runs no Update at all).
        Assert.Equal(where == "a modal overlay" ? Array.Empty<bool>() : new[] { tapped }, _s.Watcher.Seen);

        _s.Frames(1); // still held: not a new tap
        Assert.False(_s.W.Engine.Input.TappedWorld);
        _s.Release();
        Assert.False(_s.W.Engine.Input.TappedWorld);
    }

    // Steps: where the pointer goes ("box", "button", "off" on empty world), "down" (press and a frame),
    // "hold" (a frame), "up" (release and a frame); "overlay" / "modal" raise an overlay and "clear" drops it;
    // "hide" deactivates what was pressed; "lock" makes the button uninteractable, "idle" disables the box's
    // handler; "remove-on-press" / "remove-on-drag" have the handler remove itself in that call.
    [Theory]
    [InlineData("box down hold up", "h.press h.drag h.drag h.release")]
    [InlineData("box down off hold up", "h.press h.drag h.drag h.release")]
    [InlineData("remove-on-press box down hold up", "h.press h.end")]
    [InlineData("remove-on-drag box down hold up", "h.press h.drag h.end")]
    [InlineData("idle box down hold up", "")]
    [InlineData("box down overlay hold clear hold up", "h.press h.drag h.release")]
    [InlineData("box down modal hold clear hold up", "h.press h.drag h.release")]
    [InlineData("box down hide hold hide hold up", "h.press h.drag")]
    [InlineData("button down hold up", "b.down b.up b.ping")]
    [InlineData("button down off hold up", "b.down b.up")]
    [InlineData("button down off hold button up", "b.down b.up b.ping")]
    [InlineData("lock button down up", "")]
    [InlineData("button down lock up", "b.down b.up")]
    [InlineData("button down overlay hold clear button up", "b.down b.up")]
    [InlineData("button down modal hold clear up", "b.down b.up")]
    [InlineData("button down hide up", "b.down b.up")]
    public void Presses_slides_and_releases_call_the_pressed_thing_and_nothing_else(string steps, string calls)
    {
        SceneObject? pressed = null;
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "box": _s.MoveTo(_s.World(0, 0)); pressed = _s.Box; break;
                case "button": _s.MoveTo(_s.Canvas(PointerStage.ButtonAt)); pressed = _s.Button.Owner; break;
                case "off": _s.MoveTo(_s.World(4, -3)); break;
                case "down":
                    _s.Press();
                    Assert.Equal(pressed == _s.Button.Owner && _s.Button.Interactable, _s.Button.IsPressed);
                    break;
                case "hold": _s.Frames(1); break;
                case "up": _s.Release(); break;
                case "overlay": _s.Overlay.Up = true; break;
                case "modal": _s.Overlay.Up = _s.Overlay.Modal = true; break;
                case "clear": _s.Overlay.Up = _s.Overlay.Modal = false; break;
                case "hide": pressed!.SetActive(!pressed.ActiveSelf); break;
                case "lock": _s.Button.Interactable = false; break;
                case "idle": _s.Handle.Enabled = false; break;
                case "remove-on-press": _s.Handle.RemoveSelfOn = "press"; break;
                case "remove-on-drag": _s.Handle.RemoveSelfOn = "drag"; break;
                default: throw new ArgumentException(step);
            }
        }
        Assert.Equal(calls, string.Join(' ', PointerStage.Calls()));
        Assert.False(_s.Button.IsPressed);
    }

    /// <summary>
    /// Two objects under the pointer: the press goes to the one drawn on top (higher sorting order, then nearer
    /// the camera, then later in the tree); an object with a collider and no pointer handler takes nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 1, 0f, true, "b")]
    [InlineData(1, 0f, 0, 0f, true, "a")]
    [InlineData(0, 0f, 0, -1f, true, "b")]
    [InlineData(0, -1f, 0, 0f, true, "a")]
    [InlineData(1, 2f, 0, -2f, true, "a")] // sorting order before depth
    [InlineData(0, 0f, 0, 0f, true, "b")]
    [InlineData(0, 0f, 5, -1f, false, "a")]
    public void A_press_goes_to_the_handler_drawn_on_top(int sortA, float zA, int sortB, float zB, bool bHandles, string pressed)
    {
        using var w = new TestWorld();
        w.Empty();
        var cam = w.Engine.CreateObject("Main Camera");
        cam.LocalPosition = new(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        void Make(string tag, int sort, float z, bool handles)
        {
            var o = w.Engine.CreateObject(tag);
            o.LocalPosition = new(0, 0, z);
            var sprite = o.AddComponent<SpriteRenderer>();
            sprite.Sprite = "box.svg";
            sprite.SortingOrder = sort;
            o.AddComponent<Box2DCollider>().Size = new(2, 2);
            if (handles) o.AddComponent<Recorder>().Tag = tag;
        }
        Make("a", sortA, zA, true);
        Make("b", sortB, zB, bHandles);
        w.Frames(1);
        Recorder.Journal.Clear();
        w.Engine.Input.MoveTo(camera.WorldToScreen(Vector3.Zero));
        w.Engine.Input.Press();
        w.Frames(1);
        Assert.Equal(new[] { pressed + ".press", pressed + ".drag" }, Recorder.Journal.Where(j => !j.EndsWith("update", StringComparison.Ordinal) && !j.EndsWith("late", StringComparison.Ordinal)));
    }
}

public class PointerInputTests
{
    /// <summary>
    /// Frames split by "|"; before each frame the feeder may press (P), release (R), tap back (T), or hold the
    /// back key down (K) and let it go (k). Each frame reads as: D went down, U came up, H held, - none, and
    /// for the back key b went down, B held.
    /// </summary>
    [Theory]
    [InlineData("P | | R | ", "D H U -")]
    [InlineData("P R | | P | R ", "D U D U")]      // a click between two frames is still a press, then a release
    [InlineData("R | P | ", "- D H")]              // a release with nothing held is nothing
    [InlineData("P | R P | | R ", "D U D U")]    // a quick second tap: the release and the new press both reach
    [InlineData("P R P R | | | ", "D U D U")]    // two taps between two frames are two taps, in order
    [InlineData("P | R P | | | R ", "D U D H U")]
    [InlineData("T | ", "-b -")]                   // a back tap is down for one frame
    [InlineData("K | | k | ", "-b -B - -")]         // a held back key is held until let go
    public void The_feeders_calls_read_frame_by_frame(string frames, string reads)
    {
        var input = new PointerInput();
        var got = new List<string>();
        foreach (var frame in frames.Split('|'))
        {
            foreach (var call in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (call)
                {
                    case "P": input.Press(); break;
                    case "R": input.Release(); break;
                    case "T": input.TapBack(); break;
                    case "K": input.SetBackKey(true); break;
                    case "k": input.SetBackKey(false); break;
                }
            }
            input.Latch();
            var pointer = input.WentDown ? "D" : input.WentUp ? "U" : input.Held ? "H" : "-";
            var back = input.BackWentDown ? "b" : input.BackHeld ? "B" : "";
            got.Add(pointer + back);
        }
        Assert.Equal(reads, string.Join(' ', got));
    }
}
