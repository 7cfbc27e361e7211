using Shopwright.Platform.Audio;
using Shopwright.Platform.Services;

namespace Shopwright.Platform;

/// <summary>How to set up an engine. Everything has a sensible default for a headless run.</summary>
public sealed class EngineOptions
{
    /// <summary>The content folder (scenes, sprites, sounds); found beside the program when null.</summary>
    public string? ContentRoot;
    /// <summary>Where stored settings live; a fresh temporary folder when null.</summary>
    public string? SettingsFolder;
    public long Seed = 1;
    public int StepsPerSecond = 60;
    /// <summary>Assemblies whose component classes scene files may name (the engine's own are always included).</summary>
    public List<System.Reflection.Assembly> ComponentAssemblies = new();
    public IAdProvider? AdProvider;
    public IParentalGate? ParentalGate;
    public Action<Uri>? LinkLauncher;
    public IAudioOutput? Audio;
    /// <summary>Also write trace lines of kinds "error", "warning" and "missing" here (standard error, a log file).</summary>
    public Action<string>? LogSink;
    /// <summary>
    /// Keep every trace event in <c>Trace.Events</c>. Off for the game, whose memory must stay flat however long
    /// it is played; a test assembly turns <see cref="KeepTraceEventsByDefault"/> on for all its engines.
    /// </summary>
    public bool KeepTraceEvents = KeepTraceEventsByDefault;
    /// <summary>The trace's JSON Lines file, opened first, so even what reading the stored settings says is in it.</summary>
    public string? TracePath;
    public static bool KeepTraceEventsByDefault;
}
