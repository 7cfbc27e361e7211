using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Services;

namespace Shopwright.Tests.TestKit;

/// <summary>
/// A level's real scene on the game's content, headless, with a fresh settings folder, and a player's hands:
/// frames and seconds of play, waiting for a condition, the pointer at world points and on canvas buttons,
/// and what the trace says. Each level's tests derive their world from this one.
/// </summary>
public abstract class LevelWorld : IDisposable
{
    private readonly TempFolder _settings = new("level");

    protected LevelWorld(string scene)
    {
        Engine = new Engine(new EngineOptions
        {
            ContentRoot = Repo.Content,
            SettingsFolder = _settings.Path,
            ComponentAssemblies = { typeof(GameBoot).Assembly },
        });
        Engine.LoadSceneNow(scene);
    }

    public Engine Engine { get; }

    public SceneObject this[string name] => Engine.Find(name);

    /// <summary>The scene clock of the next frame to run.</summary>
    public double Time => Engine.CurrentScene.Clock.Time;

    public float CameraX => this["Main Camera"].Position.X;

    /// <summary>Raised after every frame with the scene clock that frame ran at.</summary>
    public event Action<double>? Stepped;

    public void Step()
    {
        var t = Time;
        Engine.Step();
        Stepped?.Invoke(t);
    }

    public void Frames(int n) { for (var i = 0; i < n; i++) Step(); }

    public void Seconds(double s) => Frames((int)Math.Round(s * 60));

    /// <summary>Steps until the condition holds; fails after the limit.</summary>
    public void Until(Func<bool> done, double limit = 30, string what = "")
    {
        for (var i = 0; i < limit * 60; i++)
        {
            if (done()) return;
            Step();
        }
        Assert.Fail($"still waiting after {limit} s{(what == "" ? "" : ": " + what)}");
    }

    /// <summary>Fails unless exactly one object has that name, it is active, and it carries each of the components.</summary>
    public void AssertOneActiveWith(string name, IEnumerable<Type> needs)
    {
        var found = Engine.FindAll(name);
        Assert.Single(found);
        Assert.True(found[0].ActiveInHierarchy, $"'{name}' is not active at the start");
        foreach (var type in needs)
            Assert.True(found[0].Components.Any(type.IsInstanceOfType), $"'{name}' has no {type.Name}");
    }

    /// <summary>Whether an object of that name is active now.</summary>
    public bool IsUp(string name) => Engine.TryFind(name) != null;

    // ----- the pointer --------------------------------------------------------------------------------

    public void PointAt(Vector3 world) => Engine.Input.MoveTo(Engine.MainCamera!.WorldToScreen(world));

    /// <summary>Presses on a world point (one frame: press, and the first drag).</summary>
    public void PressAt(Vector3 world)
    {
        PointAt(world);
        Engine.Input.Press();
        Step();
    }

    /// <summary>Moves a held pointer to a world point (one frame).</summary>
    public void DragTo(Vector3 world)
    {
        PointAt(world);
        Step();
    }

    public void Release()
    {
        Engine.Input.Release();
        Step();
    }

    /// <summary>Holds a canvas button down (the press frame) and leaves it held.</summary>
    public void HoldButton(string name)
    {
        var p = this[name].Position;
        Engine.Input.MoveTo(Engine.Screen.FromCanvas(new Vector2(p.X, p.Y)));
        Engine.Input.Press();
        Step();
    }

    public void Click(string name)
    {
        HoldButton(name);
        Release();
    }

    /// <summary>Holds a drive button until it goes away (the vehicle has arrived), then lets go.</summary>
    public void DriveWith(string button, double limit = 20)
    {
        Until(() => IsUp(button), limit, button + " to show");
        HoldButton(button);
        Until(() => !IsUp(button), limit, "arrival");
        Release();
    }

    // ----- the trace ----------------------------------------------------------------------------------

    /// <summary>Errors and failed lookups written so far (a level that plays clean has none).</summary>
    public IEnumerable<TraceEvent> Problems() => Engine.Trace.Events.Where(e => e.Kind is "error" or "missing");

    public int Logs(string text) => Engine.Trace.Events.Count(e => e.Kind == "log" && e.Text == text);

    public int Sounds(string objectName) => Engine.Trace.Events.Count(e => e.Kind == "sound" && e.Object == objectName);

    public void Dispose()
    {
        Engine.Dispose();
        _settings.Dispose();
        GC.SuppressFinalize(this);
    }
}
