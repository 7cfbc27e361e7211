using System.Numerics;
using Shopwright.Levels.Kit;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Tweens;

namespace Shopwright.Tests.LevelKit;

/// <summary>
/// A warehouse-like director: a truck driven along its local x to 0.2 while its button is held, the camera
/// then panned to 2.75 in 1.2 s while the button stays held, and an arrival when the pan lands.
/// </summary>
public sealed class PanDriveDirector : Component
{
    public int Arrivals;
    public HoldToDrive Drive = null!;

    protected override void Wake() =>
        Drive = new HoldToDrive(this, () => Find("body"), nameof(Move))
        {
            Target = new Vector2(0.2f, 0f), AlongLocalX = true, ShakeOnStop = true,
            Wheels = { "tyre1", "tyre2" }, WheelAngle = -2080f, WheelSpeed = 280f,
            Pan = new CameraPan(2.75f, 1.2f, Arrived),
        };

    public void Move() => Drive.Press();
    public void Stop() => Drive.Release();

    private void Arrived()
    {
        Arrivals++;
        Drive.Arrive();
    }
}

public sealed class HoldToDriveTests : IDisposable
{
    private readonly TempFolder _content = new("kit-drive");
    private readonly Engine _engine;
    private readonly PanDriveDirector _director;
    private readonly SceneObject _truck, _tyre1, _tyre2, _camera, _button;

    public HoldToDriveTests()
    {
        _content.Folder("scenes");
        _engine = new Engine(new EngineOptions { ContentRoot = _content.Path });
        _engine.NewEmptyScene("test");

        _camera = _engine.CreateObject("Main Camera");
        _camera.AddComponent<Camera>();
        _camera.LocalPosition = new Vector3(0f, 0f, -10f);
        var road = _engine.CreateObject("road");
        road.LocalPosition = new Vector3(5f, -2f, 0f);    // the drive is along the truck's local x
        _truck = _engine.CreateObject("body", road);
        _truck.LocalPosition = new Vector3(-3.8f, 0f, 0f);
        _truck.AddComponent<AudioSource>();
        _tyre1 = _engine.CreateObject("tyre1", _truck);
        _tyre2 = _engine.CreateObject("tyre2", _truck);

        var canvas = _engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        _button = _engine.CreateObject("RightBtn", canvas);
        var button = _button.AddComponent<Button>();
        button.Size = new Vector2(120f, 120f);
        _button.AddComponent<Animator>();
        var directorObject = _engine.CreateObject("WareHouse");
        _director = directorObject.AddComponent<PanDriveDirector>();
        _director.Drive.Button = _button;
        button.Down.Add(Bind(directorObject, nameof(PanDriveDirector.Move)));
        button.Up.Add(Bind(directorObject, nameof(PanDriveDirector.Stop)));
        _engine.Input.MoveTo(_engine.Screen.FromCanvas(Vector2.Zero));
        Frames(1);
    }

    private static MethodBinding Bind(SceneObject target, string method)
    {
        var b = new MethodBinding { Target = target, Call = $"{nameof(PanDriveDirector)}.{method}" };
        b.Resolve();
        return b;
    }

    public void Dispose()
    {
        _engine.Dispose();
        _content.Dispose();
    }

    private void Frames(int n) { for (var i = 0; i < n; i++) _engine.Step(); }

    private bool Idle => _button.Require<Animator>().Enabled;

    [Fact]
    public void The_truck_drives_only_while_held_then_the_camera_pans_while_held_and_each_press_pans_afresh()
    {
        // Held for 1 s: 2 units along its local x, wheels turning, the button's pulse off.
        _engine.Input.Press();
        Frames(61);
        Assert.Equal(-1.8f, _truck.LocalPosition.X, 3);
        Assert.Equal(-280f, _tyre1.LocalRotation, 1);
        Assert.Equal(_tyre1.LocalRotation, _tyre2.LocalRotation);
        Assert.False(Idle);

        // Let go: the truck halts at once with a short jolt that ends where it stopped; wheels stop; pulse back.
        _engine.Input.Release();
        Frames(1);
        var stopped = _truck.LocalPosition;
        var wheel = _tyre1.LocalRotation;
        Frames(2);
        Assert.NotEqual(stopped, _truck.LocalPosition);
        Frames(10);
        Assert.Equal(stopped, _truck.LocalPosition);
        Assert.Equal(wheel, _tyre1.LocalRotation);
        Assert.False(PathTween.HasTweens(_tyre1));
        Assert.True(Idle);

        // Held again: the truck goes on to 0.2, and the pan starts by itself there while the button stays held.
        _engine.Input.Press();
        Frames(62);
        Assert.Equal(0.2f, _truck.LocalPosition.X);
        Assert.True(_camera.LocalPosition.X > 0f);
        Frames(30);
        var mid = _camera.LocalPosition.X;
        Assert.InRange(mid, 0.5f, 2.5f);
        Assert.Equal(0, _director.Arrivals);

        // Let go mid-pan: the camera stands still, for as long as the button is up.
        _engine.Input.Release();
        Frames(1);
        var halted = _camera.LocalPosition.X;
        Frames(60);
        Assert.Equal(halted, _camera.LocalPosition.X);
        Assert.Equal(0, _director.Arrivals);

        // Held again: a fresh pan from where the camera stands, of the full 1.2 s, and one arrival.
        _engine.Input.Press();
        Frames(72);   // the press frame, and the pan's 1.2 s less its last frame
        Assert.True(_camera.LocalPosition.X < 2.75f, "the new pan takes its full length");
        Assert.Equal(0, _director.Arrivals);
        Frames(1);
        Assert.Equal(2.75f, _camera.LocalPosition.X);
        Assert.Equal(1, _director.Arrivals);
        Assert.False(_button.ActiveSelf);
        Frames(120);
        Assert.Equal(1, _director.Arrivals);
        Assert.False(PathTween.HasTweens(_tyre1));
        Assert.Equal(new Vector3(0.2f, 0f, 0f), _truck.LocalPosition);
        Assert.DoesNotContain(_engine.Trace.Events, e => e.Kind is "error" or "missing");
    }

    [Fact]
    public void A_target_speed_or_wheel_speed_changed_between_presses_is_the_one_the_next_press_drives_by()
    {
        _engine.Input.Press();
        Frames(61);
        _engine.Input.Release();
        Frames(13);
        Assert.Equal(-1.8f, _truck.LocalPosition.X, 3);
        var wheel = _tyre1.LocalRotation;

        _director.Drive.Target = new Vector2(3f, 0f);
        _director.Drive.Speed = 4f;
        _director.Drive.WheelSpeed = 560f;
        _engine.Input.Press();
        Frames(31);
        Assert.Equal(0.2f, _truck.LocalPosition.X, 3);     // half a second at 4 a second, not at the 2 of before
        Assert.Equal(wheel - 280f, _tyre1.LocalRotation, 1);
        Assert.Equal(_tyre1.LocalRotation, _tyre2.LocalRotation);
    }
}
