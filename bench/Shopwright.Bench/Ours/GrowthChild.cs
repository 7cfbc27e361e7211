using System.Diagnostics;
using System.Globalization;
using System.Text;
using Shopwright.Bench.Measure;
using Shopwright.Platform;

namespace Shopwright.Bench.Ours;

/// <summary>One object of the growth scenes: it refers to its neighbour and calls itself again every so often.</summary>
public sealed class GrowthProbe : Component
{
    public SceneObject? Partner;
    public float Every = 0.5f;

    protected override void Start() => Invoke(nameof(Tick), Every);

    public void Tick() => Invoke(nameof(Tick), Every);
}

/// <summary>
/// How the engine's costs grow with a scene's size: scenes of 100, 1,600 and 6,400 objects, each with a sprite, a
/// 3D box (one in eight a trigger), a reference to another object and a timed call that comes round every half
/// second, loaded and stepped headless. Work that grows faster than the objects shows as a ratio well above
/// the objects' own.
/// </summary>
internal static class GrowthChild
{
    public static readonly int[] Sizes = [100, 1600, 6400];
    private const int Frames = 300;

    public static int Run(string outDir)
    {
        var root = Directory.CreateTempSubdirectory("shopwright-bench-growth-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            Directory.CreateDirectory(Path.Combine(root, "sounds"));
            Directory.CreateDirectory(Path.Combine(root, "sprites"));
            File.WriteAllText(Path.Combine(root, "sprites", "dot.svg"),
                "<svg xmlns='http://www.w3.org/2000/svg' width='20' height='20'><circle cx='10' cy='10' r='9' fill='#f6a'/></svg>");
            // Each scene file is written just before its load: the engine reads the scene files it finds ahead on
            // a worker from its second frame, which would take the bigger scenes' reading out of their loads and
            // run it beside the smaller ones' frames.
            void Write(int n) => File.WriteAllText(Path.Combine(root, "scenes", $"Growth{n}.yaml"), Scene(n));
            Write(Sizes[0]);

            var result = new GrowthResult();
            using var engine = new Engine(new EngineOptions
            {
                ContentRoot = root,
                LogSink = _ => { },
                ComponentAssemblies = { typeof(GrowthProbe).Assembly },
            });
            // A first small load, so the figures are the work and not the compiler's first look at it.
            engine.LoadSceneNow("Growth100");
            for (var i = 0; i < 30; i++) engine.Step();
            foreach (var n in Sizes)
            {
                if (n != Sizes[0]) Write(n);
                var load = Stopwatch.StartNew();
                engine.LoadSceneNow($"Growth{n}");
                load.Stop();
                var frames = new List<double>(Frames);
                for (var i = 0; i < Frames; i++)
                {
                    var t = Clock.Now;
                    engine.Step();
                    frames.Add(Clock.Ms(t, Clock.Now));
                }
                result.Sizes.Add(new GrowthSize { Objects = n, LoadMs = load.Elapsed.TotalMilliseconds, Frame = Figures.Of(frames) });
            }
            ResultFile.Write(Path.Combine(outDir, "growth.json"), result);
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static string Scene(int n)
    {
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"scene: Growth{n}\nobjects:\n  - name: Main Camera\n    position: [0, 0, -10]\n    components: [Camera]\n");
        var side = (int)Math.Ceiling(Math.Sqrt(n));
        for (var i = 1; i <= n; i++)
        {
            float x = (i % side) * 0.9f - side * 0.45f, y = (i / side) * 0.9f - side * 0.45f;
            // One line an object: a scene file is capped at a megabyte.
            var box = i % 8 == 0 ? "{Box3DCollider: {IsTrigger: true}}" : "Box3DCollider";
            s.Append(CultureInfo.InvariantCulture,
                $"  - {{name: Obj{i}, position: [{x:0.##}, {y:0.##}, 0], sprite: {{Sprite: dot.svg}}, components: [{box}, {{GrowthProbe: {{Partner: Obj{i % n + 1}}}}}]}}\n");
        }
        return s.ToString();
    }
}

internal sealed class GrowthResult
{
    public List<GrowthSize> Sizes { get; set; } = new();
}

internal sealed class GrowthSize
{
    public int Objects { get; set; }
    public double LoadMs { get; set; }
    public Figures Frame { get; set; } = new();
}
