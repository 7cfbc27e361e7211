using System.Diagnostics;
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
/// file beside the sprite disk cache. A visit adds to what earlier visits learnt: its sizes come first, and a size
/// an earlier visit met stays until <see cref="UnmetVisits"/> visits in a row have not met it, so a short visit does
/// not wipe a scene's later sprites and the plan stays small. The scenes after a scene only grow.
/// <see cref="Save"/> writes this run's visits into the file as it is then (another run of the game may have
/// written its own since this one read it), under a lock, through a temporary name: a reader never sees half a
/// file and two runs saving at once both keep their visits. A damaged or unreadable file is reported and read as an
/// empty plan (the next save replaces it); a failure to write is ignored.
/// </remarks>
public sealed class SceneSpritePlan
{
    private const string Header = "shopwright scene sprites 2";
    /// <summary>The first version's header: sprite lines without the count of visits that did not meet them.</summary>
    private const string HeaderWithoutAges = "shopwright scene sprites 1";

    /// <summary>A size not met in this many visits of its scene in a row is let go at the next one that misses it.</summary>
    public const int UnmetVisits = 4;

    /// <summary>How long a save waits for another run's save to finish before it tries again at the next one.</summary>
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);
    /// <summary>Visits kept for a later save while saving fails (a read-only cache keeps only the latest).</summary>
    private const int MaxUnsaved = 64;

    private sealed class Known
    {
        public readonly List<(string Sprite, int Bucket)> Sprites = new();
        /// <summary>For each of <see cref="Sprites"/>, the visits in a row since one met it.</summary>
        public readonly List<int> Unmet = new();
        public readonly List<string> Next = new(1);
    }

    /// <summary>One thing learnt: a visit's sizes (<see cref="Sprites"/>) or a scene that followed (<see cref="Next"/>).</summary>
    private sealed record Change(string Scene, List<(string Sprite, int Bucket)>? Sprites, string? Next);

    private readonly Dictionary<string, Known> _scenes = new(StringComparer.Ordinal);
    private readonly List<Change> _unsaved = new();
    private readonly object _saveLock = new();
    private readonly Action<string> _warn;
    private static int _tempSerial;

    /// <param name="path">The plan's file (null: the plan lives only as long as this object).</param>
    /// <param name="warn">Where a damaged or unreadable file is reported (standard error when null).</param>
    public SceneSpritePlan(string? path = null, Action<string>? warn = null)
    {
        Path = path;
        _warn = warn ?? (message => Console.Error.WriteLine(message));
    }

    public string? Path { get; }

    /// <summary>
    /// Where builds before this one keep the plan, in the first kind of file (which they take any other kind for
    /// damage): read while this kind's file is not there yet, and left to them.
    /// </summary>
    private string? _firstKindPath;

    /// <summary>The name of the plan's file for this view size.</summary>
    public static string FileNameFor(int viewWidth, int viewHeight) => $"scene-sprites-{viewWidth}x{viewHeight}.plan";

    /// <summary>The plan for this view size in the disk cache's folder (an in-memory plan when there is no cache).</summary>
    public static SceneSpritePlan ForView(RasterDiskCache? cache, int viewWidth, int viewHeight, Action<string>? warn = null)
    {
        if (cache == null) return new SceneSpritePlan(warn: warn);
        var plan = new SceneSpritePlan(System.IO.Path.Combine(cache.Folder, FileNameFor(viewWidth, viewHeight)), warn)
        {
            _firstKindPath = System.IO.Path.Combine(cache.Folder, $"scenes-{viewWidth}x{viewHeight}.plan"),
        };
        plan.Read();
        return plan;
    }

    /// <summary>The sizes to make ahead for this scene: the last visit's (its first frame's first), then earlier ones'.</summary>
    public IReadOnlyList<(string Sprite, int Bucket)> SpritesOf(string scene) =>
        _scenes.TryGetValue(scene, out var known) ? known.Sprites : [];

    /// <summary>The scenes that have followed this one, first seen first.</summary>
    public IReadOnlyList<string> NextOf(string scene) => _scenes.TryGetValue(scene, out var known) ? known.Next : [];

    /// <summary>
    /// Remembers one visit of a scene: every size its first frame put on the atlas, and of the sizes added later
    /// those no size already kept can stand in for (<see cref="ScaleBuckets.StandsIn"/>): the first of each sprite
    /// not met yet, and a size far from the others (a panel shown much larger in a later card), which would
    /// otherwise be drawn from its file in the frame that first shows it. A size met on the way to one of those is
    /// made behind its neighbour when met again. The sizes earlier visits met and this one did not follow them,
    /// one visit older. A visit that drew nothing leaves what was known.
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
        Learn(new Change(scene, list, null));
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
        Learn(new Change(scene, null, next));
    }

    private void Learn(Change change)
    {
        Apply(change);
        if (Path == null) return;
        lock (_unsaved)
        {
            _unsaved.Add(change);
            if (_unsaved.Count > MaxUnsaved) _unsaved.RemoveAt(0);
        }
    }

    private void Apply(Change change)
    {
        if (!_scenes.TryGetValue(change.Scene, out var known)) _scenes[change.Scene] = known = new Known();
        if (change.Next != null)
        {
            if (!known.Next.Contains(change.Next, StringComparer.Ordinal)) known.Next.Add(change.Next);
            return;
        }
        var met = change.Sprites!;
        var metKeys = new HashSet<(string, int)>(met);
        var sprites = new List<(string, int)>(met);
        var unmet = new List<int>(met.Count);
        for (int i = 0; i < met.Count; i++) unmet.Add(0);
        for (int i = 0; i < known.Sprites.Count; i++)
        {
            int visits = known.Unmet[i] + 1;
            if (metKeys.Contains(known.Sprites[i]) || visits > UnmetVisits) continue;
            sprites.Add(known.Sprites[i]);
            unmet.Add(visits);
        }
        known.Sprites.Clear();
        known.Sprites.AddRange(sprites);
        known.Unmet.Clear();
        known.Unmet.AddRange(unmet);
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

    /// <summary>
    /// The plan as text: a header, then per scene its name, the scenes after it and its sprite sizes, each with the
    /// visits in a row that did not meet it.
    /// </summary>
    public string Write()
    {
        var o = new StringBuilder();
        o.Append(Header).Append('\n');
        foreach (var (scene, known) in _scenes.OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            o.Append("scene\t").Append(scene).Append('\n');
            foreach (var next in known.Next) o.Append("next\t").Append(next).Append('\n');
            for (int i = 0; i < known.Sprites.Count; i++)
                o.Append("sprite\t").Append(known.Sprites[i].Bucket.ToString(CultureInfo.InvariantCulture))
                    .Append('\t').Append(known.Unmet[i].ToString(CultureInfo.InvariantCulture))
                    .Append('\t').Append(known.Sprites[i].Sprite).Append('\n');
        }
        return o.ToString();
    }

    /// <summary>Reads a plan's text into this one; false (and nothing read) when it is not a plan.</summary>
    public bool Parse(string text) => Parse(text, out _);

    /// <summary>Reads a plan's text into this one; false, nothing read and what is wrong when it is not a plan.</summary>
    public bool Parse(string text, out string problem)
    {
        var lines = text.Split('\n');
        bool aged = lines[0] == Header;
        if (!aged && lines[0] != HeaderWithoutAges)
        {
            problem = "it does not start as a plan does";
            return false;
        }
        var scenes = new Dictionary<string, Known>(StringComparer.Ordinal);
        Known? known = null;
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var parts = line.Split('\t');
            int sizeAt = aged ? 3 : 2;
            int unmet = 0;
            switch (parts[0])
            {
                case "scene" when parts.Length == 2 && parts[1].Length > 0:
                    if (!scenes.TryGetValue(parts[1], out known)) scenes[parts[1]] = known = new Known();
                    break;
                case "next" when parts.Length == 2 && parts[1].Length > 0 && known != null:
                    if (!known.Next.Contains(parts[1], StringComparer.Ordinal)) known.Next.Add(parts[1]);
                    break;
                case "sprite" when parts.Length == sizeAt + 1 && known != null && parts[sizeAt].Length > 0
                                   && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int bucket)
                                   && bucket >= ScaleBuckets.MinIndex && bucket <= ScaleBuckets.MaxIndex
                                   && (!aged || (int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out unmet)
                                                 && unmet <= UnmetVisits)):
                    if (known.Sprites.Contains((parts[sizeAt], bucket))) break;
                    known.Sprites.Add((parts[sizeAt], bucket));
                    known.Unmet.Add(unmet);
                    break;
                default:
                    problem = $"line {i + 1} is not a scene, a scene after it or a sprite size";
                    return false;
            }
        }
        _scenes.Clear();
        foreach (var (k, v) in scenes) _scenes[k] = v;
        problem = "";
        return true;
    }

    /// <summary>Reads the plan's file; a missing one leaves the plan empty, and so does an unreadable or damaged one, reported.</summary>
    public void Read()
    {
        if (Path == null) return;
        if (ReadFile(this) is { } problem)
            _warn($"shopwright: warning: the sprite plan {Path} {problem}; it is left out, and sprites are made as scenes meet them");
    }

    /// <summary>Reads <see cref="Path"/> into <paramref name="into"/>: null when read or missing, else what is wrong.</summary>
    private string? ReadFile(SceneSpritePlan into)
    {
        string text;
        try
        {
            string? path = File.Exists(Path) ? Path : _firstKindPath != null && File.Exists(_firstKindPath) ? _firstKindPath : null;
            if (path == null) return null;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not be read ({e.Message})";
        }
        return into.Parse(text, out var problem) ? null : $"is damaged ({problem})";
    }

    /// <summary>
    /// Adds the visits learnt since the last save to the plan's file as it is now, under a lock that other runs of
    /// the game take too, and writes it through a temporary name; safe on any thread. A save that cannot take the
    /// lock in a couple of seconds, or fails to write, leaves its visits for the next one.
    /// </summary>
    public void Save()
    {
        if (Path == null) return;
        lock (_saveLock)
        {
            List<Change> changes;
            lock (_unsaved)
            {
                if (_unsaved.Count == 0) return;
                changes = _unsaved.ToList();
                _unsaved.Clear();
            }
            string temp = $"{Path}.{Environment.ProcessId}.{Interlocked.Increment(ref _tempSerial)}.tmp";
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
                using var held = TakeLock($"{Path}.lock");
                // A damaged file was reported when it was first read; it is replaced by what this run learnt.
                var onDisk = new SceneSpritePlan(warn: _warn) { _firstKindPath = _firstKindPath };
                ReadFile(onDisk);
                foreach (var change in changes) onDisk.Apply(change);
                File.WriteAllText(temp, onDisk.Write());
                File.Move(temp, Path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_unsaved)
                {
                    _unsaved.InsertRange(0, changes);
                    if (_unsaved.Count > MaxUnsaved) _unsaved.RemoveRange(0, _unsaved.Count - MaxUnsaved);
                }
                try { File.Delete(temp); }
                catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>
    /// Opens the lock file for this run alone (the system lets one open stream at a time have it, in this process
    /// or another, and lets it go when the stream is closed or its process ends), waiting while another has it.
    /// </summary>
    private static FileStream TakeLock(string path)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (clock.Elapsed < LockWait)
            {
                Thread.Sleep(5);
            }
        }
    }
}
