namespace Shopwright.Desktop.Rendering;

/// <summary>
/// Rasterises sprites ahead of need on background threads (for a scene that is about to start, or a size a
/// sprite is growing into), so the frame that first draws them only packs and uploads. Needs no graphics device:
/// it can start before the window has one. The atlas takes the images with <see cref="TryTake"/>, waiting for one
/// still being made rather than making it twice.
/// </summary>
/// <remarks>
/// Keys are (sprite, scale bucket), as on the atlas. A request already waiting or made is not made again. Images
/// held here are plain CPU memory until taken: <see cref="Keep"/> lets go of every one a new plan no longer wants.
/// At most <see cref="Workers"/> images are made at once, so a scene being played keeps the other processors.
/// </remarks>
public sealed class SpritePrefetcher : IDisposable
{
    private sealed class Job
    {
        public required (string Sprite, int Bucket) Key;
        public bool Pack;
        public Task<RasterImage>? Made;
        public volatile bool Dropped;
    }

    private readonly Dictionary<(string Sprite, int Bucket), Job> _jobs = new();
    private readonly Queue<Job> _queue = new();
    private readonly object _lock = new();
    private readonly SemaphoreSlim _slots;
    private bool _disposed;

    public SpritePrefetcher(SvgRasterizer rasterizer, int workers = 2)
    {
        Rasterizer = rasterizer ?? throw new ArgumentNullException(nameof(rasterizer));
        if (workers < 1) throw new ArgumentOutOfRangeException(nameof(workers), "At least one worker is needed.");
        Workers = workers;
        _slots = new SemaphoreSlim(workers, workers);
    }

    public SvgRasterizer Rasterizer { get; }
    public int Workers { get; }

    /// <summary>Requests waiting, being made or made and not yet taken.</summary>
    public int Count
    {
        get { lock (_lock) return _jobs.Count; }
    }

    /// <summary>True when this key was asked for and not yet taken or dropped.</summary>
    public bool IsRequested(string sprite, int bucket)
    {
        lock (_lock) return _jobs.ContainsKey((sprite, bucket));
    }

    /// <summary>True when the image for this key is made (or failed) and taking it will not wait.</summary>
    public bool IsReady(string sprite, int bucket)
    {
        lock (_lock) return _jobs.TryGetValue((sprite, bucket), out var job) && job.Made is { IsCompleted: true };
    }

    /// <summary>Starts making these sprites at the buckets their needed densities round up to.</summary>
    public void Request(IEnumerable<(string Sprite, float NeededPixelsPerUnit)> requests)
    {
        ArgumentNullException.ThrowIfNull(requests);
        foreach (var (sprite, needed) in requests) Request(sprite, ScaleBuckets.IndexFor(needed));
    }

    /// <summary>
    /// Starts making one sprite at one bucket (nothing when it is already asked for). A <paramref name="pack"/>ed
    /// image is held deflated until taken (a sprite for a later scene: a small fraction of its pixels meanwhile),
    /// and one of a single colour at its smallest (<see cref="FlatImage"/>).
    /// </summary>
    public void Request(string sprite, int bucket, bool pack = false)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (string.IsNullOrEmpty(sprite)) return;
        lock (_lock)
        {
            var key = (sprite, bucket);
            if (_jobs.TryGetValue(key, out var asked))
            {
                // A size held packed for a coming scene that the scene now playing wants is made again unpacked, on
                // a worker, so the frame that first shows it does not unpack it.
                if (pack || !asked.Pack) return;
                asked.Dropped = true;
            }
            var job = new Job { Key = key, Pack = pack };
            _jobs[key] = job;
            _queue.Enqueue(job);
        }
        Pump();
    }

    /// <summary>Lets go of every request not in <paramref name="wanted"/> (made images are dropped, waiting ones never made).</summary>
    public void Keep(IReadOnlySet<(string Sprite, int Bucket)> wanted)
    {
        ArgumentNullException.ThrowIfNull(wanted);
        lock (_lock)
        {
            List<(string, int)>? gone = null;
            foreach (var (key, job) in _jobs)
            {
                if (wanted.Contains(key)) continue;
                job.Dropped = true;
                (gone ??= new()).Add(key);
            }
            if (gone != null)
                foreach (var key in gone) _jobs.Remove(key);
        }
    }

    /// <summary>
    /// The image for this key if it was asked for: waits while it is being made, and makes it here when it was
    /// still waiting for a worker. False when it was never asked for (or was dropped). The key is forgotten either
    /// way, so the image is held only by the caller.
    /// </summary>
    /// <exception cref="SpriteLoadException">Making it failed (the sprite's SVG is missing or broken).</exception>
    public bool TryTake(string sprite, int bucket, out RasterImage image)
    {
        Task<RasterImage>? made;
        lock (_lock)
        {
            if (!_jobs.Remove((sprite, bucket), out var job))
            {
                image = null!;
                return false;
            }
            job.Dropped = true; // a worker that has not started it yet leaves it alone
            made = job.Made;
        }
        image = made != null ? made.GetAwaiter().GetResult() : Rasterizer.RasterizeExact(sprite, ScaleBuckets.ScaleOf(bucket));
        return true;
    }

    /// <summary>Hands queued jobs to free workers.</summary>
    private void Pump()
    {
        while (true)
        {
            Job? job = null;
            if (!_slots.Wait(0)) return;
            lock (_lock)
            {
                while (_queue.Count > 0 && job == null)
                {
                    var next = _queue.Dequeue();
                    if (!next.Dropped) job = next;
                }
                if (job != null) job.Made = Task.Run(() => Make(job));
            }
            if (job == null)
            {
                _slots.Release();
                // A job queued between the look and the release would wait for the next request: look again.
                lock (_lock)
                    if (_queue.Count == 0) return;
            }
        }
    }

    private RasterImage Make(Job job)
    {
        try
        {
            float scale = ScaleBuckets.ScaleOf(job.Key.Bucket);
            return job.Pack ? Rasterizer.RasterizePacked(job.Key.Sprite, scale) : Rasterizer.RasterizeExact(job.Key.Sprite, scale);
        }
        finally
        {
            _slots.Release();
            if (!_disposed) Pump();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (_lock)
        {
            foreach (var job in _jobs.Values) job.Dropped = true;
            _jobs.Clear();
            _queue.Clear();
        }
    }
}
