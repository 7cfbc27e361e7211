using System.Numerics;
using Shopwright.Levels.Demolition;
using Shopwright.Platform;
using Shopwright.Platform.Physics;
using Shopwright.Platform.Services;

namespace Shopwright.Tests.Demolition;

/// <summary>The level's counters are class-wide (and so is the music keeper), so its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DemolitionCollection
{
    public const string Name = "demolition";
}

/// <summary>The real "Sceen1" on the game's content, headless, with a fresh settings folder, and a player's hands.</summary>
public sealed class DemolitionWorld : IDisposable
{
    private readonly string _settings = Path.Combine(Path.GetTempPath(), "shopwright-l1-" + Guid.NewGuid().ToString("N"));

    public DemolitionWorld()
    {
        Engine = new Engine(new EngineOptions
        {
            ContentRoot = ContentRoot,
            SettingsFolder = _settings,
            ComponentAssemblies = { typeof(S1_DemolishShop).Assembly },
        });
        Engine.LoadSceneNow("Sceen1");
    }

    public Engine Engine { get; }

    public static string ContentRoot { get; } = FindContentRoot();

    private static string FindContentRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Shopwright.slnx"))) return Path.Combine(d.FullName, "src", "game", "content");
        throw new DirectoryNotFoundException("no Shopwright.slnx above " + AppContext.BaseDirectory);
    }

    public SceneObject this[string name] => Engine.Find(name);

    public S1_DemolishShop Director => this["Demolish Shop"].Require<S1_DemolishShop>();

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

    // ----- playing the level --------------------------------------------------------------------------

    /// <summary>The cone or ribbon now offered, once it has landed and its handle has started.</summary>
    public SceneObject Offered()
    {
        SceneObject? found = null;
        Until(() => (found = WithHandle()) != null, 10, "a cone or ribbon to be offered");
        Step(); // the handle starts, and takes its home, in the next frame
        return found!;
    }

    private SceneObject? WithHandle()
    {
        foreach (var name in CordonNames)
            if (Engine.TryFind(name) is { } o && o.GetComponent<S1_ConeDrag>() != null) return o;
        return null;
    }

    public static readonly string[] CordonNames =
        { "cone1", "cone2", "cone3", "cone4", "cone5", "ribbon1", "ribbon2", "ribbon3", "ribbon4" };

    /// <summary>The outline a cone or ribbon belongs on.</summary>
    public SceneObject OutlineOf(SceneObject item) =>
        this[item.Name.StartsWith("cone") ? "Cone Shadow" + item.Name[4..] : "RibbonShade" + item.Name[6..]];

    /// <summary>Takes the offered object and drags it straight onto its outline (placed during the drag), then lets go.</summary>
    public SceneObject PlaceOffered()
    {
        var item = Offered();
        PressAt(item.Position);
        DragTo(OutlineOf(item).Position);
        Release();
        return item;
    }

    /// <summary>Puts all five cones and four ribbons in place.</summary>
    public void PlaceCordon()
    {
        for (var i = 0; i < CordonNames.Length; i++) PlaceOffered();
    }

    /// <summary>Holds a drive button until it goes away (the vehicle has arrived), then lets go.</summary>
    public void DriveWith(string button, double limit = 20)
    {
        Until(() => IsUp(button), limit, button + " to show");
        HoldButton(button);
        Until(() => !IsUp(button), limit, "arrival");
        Release();
    }

    /// <summary>Waits for the wrecking ball to hang nearly still, straight below the crane's hook.</summary>
    public void UntilBallCalm() =>
        Until(() => this["WreckingBall"].Require<Body2D>().Velocity.Length() < 0.15f
                    && MathF.Abs(this["WreckingBall"].Position.X - this["ChainHook"].Position.X) < 0.08f,
            20, "the ball to calm down");

    /// <summary>With the ball hanging still, one smash: it swings back into the wall once. Waits for the hit.</summary>
    public void HitOnce()
    {
        UntilBallCalm();
        var before = Hits;
        Click("Smashbtn");
        Until(() => Hits > before, 3, "a hit after a smash");
    }

    // ----- the trace ----------------------------------------------------------------------------------

    public int Hits => Logs("Hit");

    public IEnumerable<TraceEvent> Problems() => Engine.Trace.Events.Where(e => e.Kind is "error" or "missing");

    public int Logs(string text) => Engine.Trace.Events.Count(e => e.Kind == "log" && e.Text == text);

    public int Sounds(string objectName) => Engine.Trace.Events.Count(e => e.Kind == "sound" && e.Object == objectName);

    public void Dispose()
    {
        Engine.Dispose();
        try { if (Directory.Exists(_settings)) Directory.Delete(_settings, true); } catch (IOException) { }
    }
}
