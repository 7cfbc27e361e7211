using System.Text.Json;

namespace Shopwright.Bench.Measure;

/// <summary>A figure's summary in milliseconds (or bytes, or counts).</summary>
public sealed class Figures
{
    public int Count { get; set; }
    public double Mean { get; set; }
    public double P50 { get; set; }
    public double P99 { get; set; }
    public double Max { get; set; }

    public static Figures Of(IEnumerable<double> values)
    {
        var s = Summary.Of(values);
        return new Figures { Count = s.Count, Mean = s.Mean, P50 = s.P50, P99 = s.P99, Max = s.Max };
    }
}

/// <summary>From the load request to the first frame of the new scene, piece by piece.</summary>
public sealed class LoadFigures
{
    /// <summary>Reading the scene file, making its objects and waking its components.</summary>
    public double BuildMs { get; set; }
    /// <summary>The rest of the frame the request came in, and any further steps before the first draw.</summary>
    public double StepsMs { get; set; }
    /// <summary>Filling the first draw list.</summary>
    public double ListMs { get; set; }
    /// <summary>The first draw, SVG rasterisation and atlas upload included, until the GPU was done.</summary>
    public double DrawMs { get; set; }
    public double TotalMs { get; set; }
    /// <summary>Sprites rasterised onto the atlas by the first draw.</summary>
    public int Rasterised { get; set; }
    /// <summary>Sprites the atlas already held when the scene loaded (rasterised for an earlier scene).</summary>
    public int AlreadyOnAtlas { get; set; }
}

public sealed class Hitch
{
    public long Frame { get; set; }
    public double Ms { get; set; }
    public double StepMs { get; set; }
    public double DrawMs { get; set; }
    public int SoundsStarted { get; set; }
    public int Rasterised { get; set; }
}

/// <summary>One stay in one scene during the windowed autoplay.</summary>
public sealed class Visit
{
    public string Scene { get; set; } = "";
    /// <summary>"chain" when the built-in player got there, "direct" when the benchmark asked for it.</summary>
    public string How { get; set; } = "chain";
    public long FirstFrame { get; set; }
    public int Frames { get; set; }
    public LoadFigures Load { get; set; } = new();
    public Figures Player { get; set; } = new();
    public Figures Update { get; set; } = new();
    public Figures List { get; set; } = new();
    public Figures Draw { get; set; } = new();
    /// <summary>Update plus list plus draw: the game's own frame.</summary>
    public Figures Frame { get; set; } = new();
    /// <summary>After the draw until the next update: the buffer swap and the window's event pump.</summary>
    public Figures Present { get; set; } = new();
    public double SpriteQuads { get; set; }
    public int SpriteQuadsMax { get; set; }
    public double CoverPerQuad { get; set; }
    public double Batches { get; set; }
    public double DrawCalls { get; set; }
    public double TextureSwitches { get; set; }
    /// <summary>Frames counted for the allocation figures: from two seconds after the load on.</summary>
    public int SteadyFrames { get; set; }
    public double AllocPlayer { get; set; }
    public double AllocUpdate { get; set; }
    public double AllocList { get; set; }
    public double AllocDraw { get; set; }
    public double AllocOther { get; set; }
    /// <summary>Share of steady frames whose update, list and draw allocated nothing at all.</summary>
    public double ZeroAllocShare { get; set; }
    public int Gen0 { get; set; }
    public int Gen1 { get; set; }
    public int Gen2 { get; set; }
    public List<Hitch> Hitches { get; set; } = new();
    public int HitchCount { get; set; }
}

public sealed class PlayResult
{
    public string Renderer { get; set; } = "";
    public string FinishHow { get; set; } = "";
    public int ViewWidth { get; set; }
    public int ViewHeight { get; set; }
    public List<Visit> Visits { get; set; } = new();
    public List<string> Notes { get; set; } = new();
    public double WallSeconds { get; set; }
    public double GameSeconds { get; set; }
    public long PeakResidentBytes { get; set; }
    public long AtlasBytes { get; set; }
    public int AtlasPages { get; set; }
    public int AtlasSprites { get; set; }
    public long RasterCacheBytes { get; set; }
    public long ManagedHeapBytes { get; set; }
    /// <summary>What the process held at the sample with the most resident memory.</summary>
    public MemorySample? AtPeak { get; set; }
    /// <summary>The largest resident sample in each visit, in visit order.</summary>
    public List<MemorySample> VisitPeaks { get; set; } = new();
}

/// <summary>The process's memory at one frame, and the parts of it the game can name.</summary>
public sealed class MemorySample
{
    public string Scene { get; set; } = "";
    public long Frame { get; set; }
    public long ResidentBytes { get; set; }
    /// <summary>Resident anonymous memory (heap, GC, textures of a software renderer), from /proc.</summary>
    public long AnonymousBytes { get; set; }
    /// <summary>Resident memory of mapped files (the runtime's and the drivers' libraries).</summary>
    public long FileBytes { get; set; }
    public long ManagedCommittedBytes { get; set; }
    public long ManagedHeapBytes { get; set; }
    public long AtlasBytes { get; set; }
    public int AtlasPages { get; set; }
    public long FontTextureBytes { get; set; }
    public long SoundBytes { get; set; }
    /// <summary>Sprites drawn from their SVG so far, and parsed SVGs held then.</summary>
    public int SvgDrawn { get; set; }
    public int SvgDocuments { get; set; }
}

public sealed class FloorConfig
{
    public int Sprites { get; set; }
    /// <summary>Side of each (square) sprite in pixels, so the floor covers about as much as the game.</summary>
    public int Side { get; set; }
    /// <summary>Draw into a view-sized render target and then that into the window, as the game's renderer does.</summary>
    public bool ThroughTarget { get; set; }
}

public sealed class FloorRun
{
    public FloorConfig Config { get; set; } = new();
    public Figures Update { get; set; } = new();
    public Figures Draw { get; set; } = new();
    public Figures Frame { get; set; } = new();
    public Figures Present { get; set; } = new();
    public double DrawCalls { get; set; }
    public double TextureSwitches { get; set; }
    public double AllocPerFrame { get; set; }
}

public sealed class FloorResult
{
    public string Renderer { get; set; } = "";
    public List<FloorRun> Runs { get; set; } = new();
    public long PeakResidentBytes { get; set; }
    public long AtlasBytes { get; set; }
}

public sealed class SceneSpeed
{
    public string Scene { get; set; } = "";
    public double GameSeconds { get; set; }
    public double WallSeconds { get; set; }
}

public sealed class HeadlessResult
{
    /// <summary>The whole child process, as its parent saw it: start, first scene, the run, exit.</summary>
    public double ProcessWallSeconds { get; set; }
    /// <summary>From the first scene's load to the end of the run.</summary>
    public double WallSeconds { get; set; }
    public double GameSeconds { get; set; }
    /// <summary>Game seconds until the built-in player gave up or finished, and the wall time they took.</summary>
    public double PlayedGameSeconds { get; set; }
    public double PlayedWallSeconds { get; set; }
    public string Ending { get; set; } = "";
    public List<SceneSpeed> Scenes { get; set; } = new();
    public long AllocatedBytes { get; set; }
    public int Gen0 { get; set; }
    public int Gen1 { get; set; }
    public int Gen2 { get; set; }
    public long PeakResidentBytes { get; set; }
}

public sealed class SoundCost
{
    public string Name { get; set; } = "";
    public double Ms { get; set; }
    public double Seconds { get; set; }
}

public sealed class SoundResult
{
    /// <summary>The menu music's render as the first of a fresh process: the synthesiser's code compiled too.</summary>
    public double FirstRenderMs { get; set; }
    public List<SoundCost> Sounds { get; set; } = new();
}

public static class ResultFile
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };

    public static void Write<T>(string path, T value) => File.WriteAllText(path, JsonSerializer.Serialize(value, Options));

    public static T Read<T>(string path) => JsonSerializer.Deserialize<T>(File.ReadAllText(path), Options)
                                            ?? throw new InvalidDataException($"{path} holds no result");
}
