using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Services;
using Shopwright.Shell;

namespace Shopwright.Tests.Shell;

/// <summary>The shell's tests share class-wide fields of the scripts (the banner view, the ad count, the music keeper), so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellCollection
{
    public const string Name = "shell";
}

/// <summary>An engine on the game's real content with a fresh settings folder, and the ways a player touches it.</summary>
public sealed class ShellWorld : IDisposable
{
    public ShellWorld(IParentalGate? gate = null, IAdProvider? ads = null, Action<Uri>? launcher = null, string? settingsFolder = null,
        Action<string>? log = null)
    {
        _ownSettings = settingsFolder == null ? new TempFolder("shell") : null;
        SettingsFolder = settingsFolder ?? _ownSettings!.Path;
        Engine = new Engine(new EngineOptions
        {
            ContentRoot = Repo.Content,
            SettingsFolder = SettingsFolder,
            ComponentAssemblies = { typeof(S0_MainScript).Assembly },
            ParentalGate = gate,
            AdProvider = ads,
            LinkLauncher = launcher,
            LogSink = log,
        });
    }

    private readonly TempFolder? _ownSettings;

    public Engine Engine { get; }
    public string SettingsFolder { get; }

    public Scene Load(string scene) => Engine.LoadSceneNow(scene);

    public void Run(double seconds) => Engine.RunFor(seconds);

    public SceneObject Object(string name) => Engine.Find(name);

    /// <summary>A click on the canvas: move there, press, a frame, release, a frame.</summary>
    public void ClickCanvas(Vector2 canvasPoint)
    {
        Engine.Input.MoveTo(Engine.Screen.FromCanvas(canvasPoint));
        Engine.Input.Press();
        Engine.Step();
        Engine.Input.Release();
        Engine.Step();
    }

    /// <summary>A click on a canvas object where it is now.</summary>
    public void Click(string name)
    {
        var p = Object(name).Position;
        ClickCanvas(new Vector2(p.X, p.Y));
    }

    public IEnumerable<TraceEvent> Ads(string? op = null) =>
        Engine.Trace.Events.Where(e => e.Kind == "ad" && (op == null || e.Op == op));

    public IEnumerable<TraceEvent> Logs(string text) => Engine.Trace.Events.Where(e => e.Kind == "log" && e.Text == text);

    /// <summary>Errors and failed lookups written so far (a scene that plays clean has none).</summary>
    public IEnumerable<TraceEvent> Problems() =>
        Engine.Trace.Events.Where(e => e.Kind is "error" or "missing");

    public void Dispose()
    {
        Engine.Dispose();
        _ownSettings?.Dispose();
    }
}
