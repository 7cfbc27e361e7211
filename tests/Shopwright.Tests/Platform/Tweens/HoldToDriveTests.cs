using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Tweens;

namespace Shopwright.Tests.Tweens;

/// <summary>A level director in miniature: a crane driven to x 6 only while its button is held.</summary>
public sealed class HoldDriveDirector : Component
{
    public int Arrivals;
    public float ArrivedAtX = float.NaN;

    public void Drive()
    {
        PathTween.MoveTo(Find("crane"), new ArgTable
        {
            { "x", 6f }, { "speed", 2f }, { "easetype", "linear" }, { "oncomplete", "Arrived" }, { "oncompletetarget", Owner },
        });
        foreach (var wheel in new[] { "Tyre1", "Tyre2" })
            PathTween.RotateTo(Find(wheel), new ArgTable { { "z", -2080f }, { "speed", 200f }, { "easetype", "linear" }, { "looptype", "loop" } });
        PathTween.Resume(Find("crane"));
    }

    public void StopDrive()
    {
        PathTween.Pause(Find("crane"));
        PathTween.Stop(Find("Tyre1"));
        PathTween.Stop(Find("Tyre2"));
    }

    public void Arrived()
    {
        Arrivals++;
        ArrivedAtX = Find("crane").LocalPosition.X;
    }
}

public sealed class HoldToDriveTests : IDisposable
{
    private readonly TempFolder _content = new("drive");
    private readonly Engine _engine;
    private readonly HoldDriveDirector _director;
    private readonly SceneObject _crane, _tyre1, _tyre2;

    public HoldToDriveTests()
    {
        _content.Folder("scenes");
        _engine = new Engine(new EngineOptions { ContentRoot = _content.Path });
        _engine.NewEmptyScene("test");

        _crane = _engine.CreateObject("crane");
        _crane.LocalPosition = new Vector3(0f, -1.6f, 0f);
        _tyre1 = _engine.CreateObject("Tyre1", _crane);
        _tyre2 = _engine.CreateObject("Tyre2", _crane);
        var directorObject = _engine.CreateObject("Demolish Shop");
        _director = directorObject.AddComponent<HoldDriveDirector>();

        // The drive button, bound to pointer down and up the way a scene file binds it.
        var canvas = _engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var buttonObject = _engine.CreateObject("RightBtn1", canvas);
        var button = buttonObject.AddComponent<Button>();
        button.Size = new Vector2(120f, 120f);
        button.Down.Add(Bind(directorObject, nameof(HoldDriveDirector.Drive)));
        button.Up.Add(Bind(directorObject, nameof(HoldDriveDirector.StopDrive)));
        _engine.Input.MoveTo(_engine.Screen.FromCanvas(Vector2.Zero));
    }

    private static MethodBinding Bind(SceneObject target, string method)
    {
        var b = new MethodBinding { Target = target, Call = $"{nameof(HoldDriveDirector)}.{method}" };
        b.Resolve();
        return b;
    }

    public void Dispose()
    {
        _engine.Dispose();
        _content.Dispose();
    }

    private void Frames(int n) { for (var i = 0; i < n; i++) _engine.Step(); }

    [Fact]
    public void The_crane_moves_only_while_its_button_is_held_and_arrives_exactly_once()
    {
        // Hold for 1 s: the press frame starts the drive, which moves from the next frame on.
        _engine.Input.Press();
        Frames(61);
        Assert.Equal(2f, _crane.LocalPosition.X, 4);
        Assert.Equal(-200f, _tyre1.LocalRotation, 2);
        Assert.Equal(_tyre1.LocalRotation, _tyre2.LocalRotation);

        // Release for 1 s: everything stands still where it was.
        _engine.Input.Release();
        Frames(1);
        var stood = _crane.LocalPosition;
        var wheel = _tyre1.LocalRotation;
        Frames(59);
        Assert.Equal(stood, _crane.LocalPosition);
        Assert.Equal(wheel, _tyre1.LocalRotation);
        Assert.False(PathTween.HasTweens(_tyre1));
        Assert.True(PathTween.HasTweens(_crane));   // the drive is paused, not gone

        // Hold again: the same drive goes on from where it stood (resumed, it moves in the press frame too),
        // and the wheels spin afresh from where they stopped.
        _engine.Input.Press();
        Frames(60);
        Assert.Equal(4f, _crane.LocalPosition.X, 4);
        Assert.Equal(wheel - 200f * 59 / 60, _tyre1.LocalRotation, 2);
        Assert.Equal(-1.6f, _crane.LocalPosition.Y);

        Frames(59);
        Assert.Equal(0, _director.Arrivals);
        Assert.True(_crane.LocalPosition.X < 6f);
        Frames(1);
        Assert.Equal(1, _director.Arrivals);
        Assert.Equal(6f, _director.ArrivedAtX);

        Frames(120);   // still held after arriving
        Assert.Equal(1, _director.Arrivals);
        Assert.Equal(new Vector3(6f, -1.6f, 0f), _crane.LocalPosition);
        Assert.DoesNotContain(_engine.Trace.Events, e => e.Kind is "error" or "missing");
    }
}
