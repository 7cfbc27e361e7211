using System.Globalization;
using System.Text;

namespace Shopwright.Desktop.Rendering;

/// <summary>
/// What each scene drew, remembered between runs: the sprite sizes its first frame put on the atlas, then the
/// first size of every sprite it met later, and which scenes came after it. The window reads it to make the next
/// scene's sprites in the background while the current one plays, so a scene's first frame only uploads.
/// </summary>
/// <remarks>
/// One plan a view size (the sizes are in pixels per sprite unit, which follow the view), kept as a small text
/// file beside the sprite disk cache. A missing or damaged file is an empty plan; a failure to write is ignored.
/// A scene's sprites are replaced at each visit that drew something; the scenes after it only grow.
/// </remarks>
public sealed class SceneSpritePlan
{
    private const string Header = "shopwright scene sprites 1";
    private readonly Dictionary<string, List<(string Sprite, int Bucket)>> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _next = new(StringComparer.Ordinal);
    private readonly object _saveLock = new();

    /// <param name="path">The plan's file (null: the plan lives only as long as this object).</param>
    public SceneSpritePlan(string? path = null) => Path = path;

    public string? Path { get; }

    /// <summary>The plan for this view size in the disk cache's folder (an in-memory plan when there is no cache).</summary>
    public static SceneSpritePlan ForView(RasterDiskCache? cache, int viewWidth, int viewHeight)
    {
        if (cache == null) return new SceneSpritePlan();
        var plan = new SceneSpritePlan(System.IO.Path.Combine(cache.Folder, $"scenes-{viewWidth}x{viewHeight}.plan"));
        plan.Read();
        return plan;
    }

    /// <summary>The sizes to make ahead for this scene: its first frame's, then the rest (empty when unknown).</summary>
    public IReadOnlyList<(string Sprite, int Bucket)> SpritesOf(string scene) =>
        _sprites.TryGetValue(scene, out var list) ? list : [];

    /// <summary>The scenes that have followed this one, first seen first.</summary>
    public IReadOnlyList<string> NextOf(string scene) => _next.TryGetValue(scene, out var list) ? list : [];

    /// <summary>
    /// Remembers one visit of a scene: every size its first frame put on the atlas, and of the sizes added later
    /// those no size already kept can stand in for (<see cref="ScaleBuckets.StandsIn"/>): the first of each sprite
    /// not met yet, and a size far from the others (a panel shown much larger in a later card), which would
    /// otherwise be drawn from its file in the frame that first shows it. A size met on the way to one of those is
    /// made behind its neighbour when met again. A visit that drew nothing leaves what was known.
    /// </summary>
    public void Record(string scene, IReadOnlyList<(string Sprite, int Bucket)> firstFrame,
        IReadOnlyList<(string Sprite, int Bucket)> later)
    {
        ArgumentException.ThrowIfNullOrEmpty(scene);
        if (firstFrame.Count == 0 && later.Count == 0) return;
        var list = new List<(string, int)>(firstFrame.Count + later.Count);
        var keys = new HashSet<(string Sprite, int Bucket)>();
        foreach (var key in firstFrame)
            if (keys.Add(key)) list.Add(key);
        foreach (var key in later)
            if (!HasStandIn(keys, key) && keys.Add(key)) list.Add(key);
        _sprites[scene] = list;
    }

    private static bool HasStandIn(HashSet<(string Sprite, int Bucket)> keys, (string Sprite, int Bucket) need)
    {
        for (int have = need.Bucket - 1; have <= need.Bucket + ScaleBuckets.LargerServes; have++)
            if ((have == need.Bucket || ScaleBuckets.StandsIn(have, need.Bucket)) && keys.Contains((need.Sprite, have))) return true;
        return false;
    }

    /// <summary>Remembers that <paramref name="next"/> started after <paramref name="scene"/>.</summary>
    public void Followed(string scene, string next)
    {
        ArgumentException.ThrowIfNullOrEmpty(scene);
        ArgumentException.ThrowIfNullOrEmpty(next);
        if (!_next.TryGetValue(scene, out var list)) _next[scene] = list = new List<string>(1);
        if (!list.Contains(next, StringComparer.Ordinal)) list.Add(next);
    }

    /// <summary>The sizes to make ahead for every scene known to follow this one (each once).</summary>
    public HashSet<(string Sprite, int Bucket)> SpritesAfter(string scene)
    {
        var wanted = new HashSet<(string Sprite, int Bucket)>();
        foreach (var next in NextOf(scene))
            foreach (var key in SpritesOf(next))
                wanted.Add(key);
        return wanted;
    }

    /// <summary>The plan as text: a header, then per scene its name, the scenes after it and its sprite sizes.</summary>
    public string Write()
    {
        var o = new StringBuilder();
        o.Append(Header).Append('\n');
        foreach (var scene in _sprites.Keys.Union(_next.Keys, StringComparer.Ordinal).Order(StringComparer.Ordinal))
        {
            o.Append("scene\t").Append(scene).Append('\n');
            foreach (var next in NextOf(scene)) o.Append("next\t").Append(next).Append('\n');
            foreach (var (sprite, bucket) in SpritesOf(scene))
                o.Append("sprite\t").Append(bucket.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(sprite).Append('\n');
        }
        return o.ToString();
    }

    /// <summary>Reads a plan's text into this one; false (and nothing read) when it is not a plan.</summary>
    public bool Parse(string text)
    {
        var lines = text.Split('\n');
        if (lines.Length == 0 || lines[0] != Header) return false;
        var sprites = new Dictionary<string, List<(string, int)>>(StringComparer.Ordinal);
        var next = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        string? scene = null;
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var parts = line.Split('\t');
            switch (parts[0])
            {
                case "scene" when parts.Length == 2 && parts[1].Length > 0:
                    scene = parts[1];
                    break;
                case "next" when parts.Length == 2 && parts[1].Length > 0 && scene != null:
                    if (!next.TryGetValue(scene, out var after)) next[scene] = after = new List<string>(1);
                    after.Add(parts[1]);
                    break;
                case "sprite" when parts.Length == 3 && scene != null && parts[2].Length > 0
                                   && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int bucket)
                                   && bucket >= ScaleBuckets.MinIndex && bucket <= ScaleBuckets.MaxIndex:
                    if (!sprites.TryGetValue(scene, out var list)) sprites[scene] = list = new List<(string, int)>();
                    list.Add((parts[2], bucket));
                    break;
                default:
                    return false;
            }
        }
        _sprites.Clear();
        _next.Clear();
        foreach (var (k, v) in sprites) _sprites[k] = v;
        foreach (var (k, v) in next) _next[k] = v;
        return true;
    }

    /// <summary>Reads the plan's file; a missing, unreadable or damaged one leaves the plan empty.</summary>
    public void Read()
    {
        if (Path == null) return;
        try
        {
            if (File.Exists(Path)) Parse(File.ReadAllText(Path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // no plan: scenes are made as they are met
        }
    }

    /// <summary>Writes the plan to its file (through a temporary name, so a reader never sees half of it).</summary>
    public void Save() => Save(Write());

    /// <summary>Writes this text (the plan's <see cref="Write"/> taken earlier) to its file; safe on any thread.</summary>
    public void Save(string text)
    {
        if (Path == null) return;
        lock (_saveLock)
        {
            string temp = $"{Path}.{Environment.ProcessId}.tmp";
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                File.WriteAllText(temp, text);
                File.Move(temp, Path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                try { File.Delete(temp); }
                catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
