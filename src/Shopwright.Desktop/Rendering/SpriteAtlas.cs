using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Shopwright.Desktop.Rendering;

/// <summary>Where to find a sprite on the GPU: its page texture, its rectangle there and the density it was drawn at.</summary>
public readonly struct SpriteRegion
{
    public SpriteRegion(Texture2D texture, Rectangle source, float pixelsPerUnit, Vector2 svgSize)
    {
        Texture = texture;
        Source = source;
        PixelsPerUnit = pixelsPerUnit;
        SvgSize = svgSize;
    }

    public Texture2D Texture { get; }
    public Rectangle Source { get; }
    /// <summary>Pixels per SVG unit of the pixels in <see cref="Source"/>.</summary>
    public float PixelsPerUnit { get; }
    public Vector2 SvgSize { get; }
    /// <summary>The pivot (the viewBox centre) in pixels from the source rectangle's corner.</summary>
    public Vector2 Pivot => SvgSize * (PixelsPerUnit * 0.5f);
}

/// <summary>
/// Sprites rasterised on demand at a scale bucket and kept on GPU atlas pages. Ask with <see cref="Prepare"/> or,
/// for many at once (a scene's first frame), <see cref="PrepareMany"/>, which rasterises them in parallel (or takes
/// what the <see cref="Prefetcher"/> made ahead) and packs them on the calling thread; both may rasterise and
/// upload, so call them before any batch that draws from the atlas begins, then read with <see cref="TryGet"/>.
/// A size that can wait (<see cref="PrepareLater"/>) is made in the background and put on a page by a later
/// <see cref="AdoptReady"/>; until then <see cref="TryGetNear"/> gives a neighbouring size of the same sprite.
/// </summary>
/// <remarks>
/// Only the GPU keeps the pixels: a rasterised image is let go once its slot is uploaded, and a page keeps no CPU
/// copy. A page's texture is made once, sized to the sprites of the batch that opened it, and never grows: later
/// sprites use its free space or open a page of their own.
/// </remarks>
public sealed class SpriteAtlas : IDisposable
{
    private readonly struct Entry
    {
        public Entry(int page, Rectangle source, float pixelsPerUnit, Vector2 svgSize)
        {
            Page = page;
            Source = source;
            PixelsPerUnit = pixelsPerUnit;
            SvgSize = svgSize;
        }

        public readonly int Page;
        public readonly Rectangle Source;
        public readonly float PixelsPerUnit;
        public readonly Vector2 SvgSize;
    }

    private static readonly SpriteLoadException[] NoFailures = [];

    private readonly GraphicsDevice _device;
    private readonly AtlasPacker _packer;
    private readonly Dictionary<(string Sprite, int Bucket), Entry> _entries = new();
    /// <summary>The buckets each sprite is on the atlas at.</summary>
    private readonly Dictionary<string, List<int>> _buckets = new(StringComparer.Ordinal);
    /// <summary>Sizes asked for with <see cref="PrepareLater"/> and not on a page yet.</summary>
    private readonly HashSet<(string Sprite, int Bucket)> _later = new();
    private readonly List<(string Sprite, int Bucket)> _ready = new();
    private readonly List<(string Sprite, int Bucket)> _added = new();
    private Predicate<(string Sprite, int Bucket)>? _notRequested;
    private readonly List<Texture2D?> _textures = new();
    private readonly List<Texture2D> _spares = new();
    private readonly List<(string Sprite, int Bucket)> _single = new(1);
    private readonly List<(string Sprite, int Bucket)> _placedKeys = new();
    private readonly List<RasterImage> _placedImages = new();
    private readonly List<int> _idle = new();
    private readonly List<(string Sprite, int Bucket)> _gone = new();
    private byte[] _slot = Array.Empty<byte>();
    private long _droppedBytes;
    private int _frame;
    private bool _disposed;

    /// <param name="prefetcher">What makes sprites ahead of need (made here for the rasteriser when null).</param>
    /// <param name="idleFrames">A page none of whose sprites has been looked up for more frames than this is freed.</param>
    public SpriteAtlas(GraphicsDevice device, SvgRasterizer rasterizer, int maxPageSize = AtlasPacker.DefaultMaxPageSize,
        int padding = AtlasPacker.DefaultPadding, SpritePrefetcher? prefetcher = null, int idleFrames = DefaultIdleFrames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(idleFrames);
        IdleFrames = idleFrames;
        _device = device ?? throw new ArgumentNullException(nameof(device));
        Rasterizer = rasterizer ?? throw new ArgumentNullException(nameof(rasterizer));
        if (prefetcher != null && !ReferenceEquals(prefetcher.Rasterizer, rasterizer))
            throw new ArgumentException("The prefetcher must make sprites with the atlas's own rasteriser.", nameof(prefetcher));
        Prefetcher = prefetcher ?? new SpritePrefetcher(rasterizer);
        // A very large sprite (a backdrop) gets a texture of its own sized to it: on a shared page it would leave
        // as much again unused beside it.
        _packer = new AtlasPacker(maxPageSize, padding, keepPixels: false, soloPixels: (long)maxPageSize * maxPageSize / 16);
    }

    public SvgRasterizer Rasterizer { get; }
    public SpritePrefetcher Prefetcher { get; }
    /// <summary>Pages with a texture (a freed page no longer counts).</summary>
    public int PageCount => _packer.LivePageCount;
    /// <summary>Pages freed since the atlas was made because none of their sprites was drawn any more.</summary>
    public int FreedPageCount { get; private set; }

    /// <summary>
    /// About ten seconds of frames at 60 a second: sizes a tween passed through are let go, while a size that comes
    /// back every few seconds (a bounce, a pulse) keeps its page.
    /// </summary>
    public const int DefaultIdleFrames = 600;
    public int IdleFrames { get; }
    public int SpriteCount => _entries.Count;
    /// <summary>The pixels the pages hold on the GPU (with a software renderer, in the process's own memory).</summary>
    public long PageBytes
    {
        get
        {
            long bytes = 0;
            foreach (var page in _packer.Pages)
                if (!page.Retired) bytes += 4L * page.Width * page.Height;
            return bytes;
        }
    }
    /// <summary>How many buckets larger than needed a sprite already on a page may be drawn from (<see cref="ScaleBuckets.StandsIn"/>).</summary>
    public const int LargerServes = ScaleBuckets.LargerServes;

    /// <summary>Sizes asked for with <see cref="PrepareLater"/> that are not on a page yet.</summary>
    public int WaitingCount => _later.Count;

    /// <summary>True when the sprite is on a page at the bucket that <paramref name="neededPixelsPerUnit"/> rounds up to.</summary>
    /// A size asked about counts as in use this frame (a sprite faded out is asked about, not drawn, and keeps its page).
    public bool Contains(string sprite, float neededPixelsPerUnit)
    {
        if (!_entries.TryGetValue((sprite, ScaleBuckets.IndexFor(neededPixelsPerUnit)), out var e)) return false;
        _packer.Pages[e.Page].Touch(_frame);
        return true;
    }

    /// <summary>Makes sure the sprite is on a page at the bucket that <paramref name="neededPixelsPerUnit"/> rounds up to.</summary>
    /// <exception cref="SpriteLoadException">The sprite's SVG is missing or broken.</exception>
    public void Prepare(string sprite, float neededPixelsPerUnit)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(sprite);
        var key = (sprite, ScaleBuckets.IndexFor(neededPixelsPerUnit));
        if (_entries.ContainsKey(key)) return;
        _single.Clear();
        _single.Add(key);
        var failures = Add(_single);
        if (failures.Length > 0) throw failures[0];
    }

    /// <summary>
    /// Makes sure every requested sprite is on a page: the missing ones are rasterised in parallel, then packed
    /// tallest first and uploaded on this thread. A sprite that cannot be loaded is left out and its error returned
    /// (the others are still prepared).
    /// </summary>
    public IReadOnlyList<SpriteLoadException> PrepareMany(IEnumerable<(string Sprite, float NeededPixelsPerUnit)> requests)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(requests);
        var keys = new List<(string Sprite, int Bucket)>();
        var seen = new HashSet<(string, int)>();
        foreach (var (sprite, needed) in requests)
        {
            if (string.IsNullOrEmpty(sprite)) continue;
            var key = (sprite, ScaleBuckets.IndexFor(needed));
            if (!_entries.ContainsKey(key) && seen.Add(key)) keys.Add(key);
        }
        if (keys.Count == 0) return NoFailures;
        var failures = Add(keys);
        if (!HoldCollection) CollectDue();
        return failures;
    }

    /// <summary>
    /// While true, <see cref="PrepareMany"/> leaves the collection it owes to a later <see cref="CollectDue"/> (a
    /// window's first frame goes on the screen first).
    /// </summary>
    public bool HoldCollection { get; set; }

    /// <summary>
    /// The images uploaded are garbage once on a page, on the large-object heap, which the collector seldom visits
    /// by itself and whose emptied regions it keeps: after a scene's worth of them, a full collection gives their
    /// memory back to the system (a few milliseconds, once a scene). Nothing when less than that is owed.
    /// </summary>
    public void CollectDue()
    {
        if (_droppedBytes < CollectAfterBytes) return;
        _droppedBytes = 0;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // The drawing library's and the driver's buffers for them are freed too: their arenas give the pages back.
        Window.NativeHeap.Trim();
    }

    /// <summary>The sprite's region, rasterising and uploading it first if need be.</summary>
    public SpriteRegion Get(string sprite, float neededPixelsPerUnit)
    {
        if (!TryGet(sprite, neededPixelsPerUnit, out var region))
        {
            Prepare(sprite, neededPixelsPerUnit);
            TryGet(sprite, neededPixelsPerUnit, out region);
        }
        return region;
    }

    /// <summary>True when the sprite is on a page at any size.</summary>
    public bool HasAny(string sprite) => _buckets.ContainsKey(sprite);

    /// <summary>
    /// Starts making the sprite at the bucket <paramref name="neededPixelsPerUnit"/> rounds up to in the background
    /// (nothing when it is on a page or already asked for); a later <see cref="AdoptReady"/> puts it on a page.
    /// </summary>
    public void PrepareLater(string sprite, float neededPixelsPerUnit)
    {
        var key = (sprite, ScaleBuckets.IndexFor(neededPixelsPerUnit));
        if (_entries.ContainsKey(key) || !_later.Add(key)) return;
        Prefetcher.Request(key.sprite, key.Item2);
    }

    /// <summary>
    /// Puts on a page every size asked for with <see cref="PrepareLater"/> that has been made since; never waits.
    /// Call it, like <see cref="PrepareMany"/>, before any batch that draws from the atlas begins.
    /// </summary>
    public void AdoptReady()
    {
        if (_later.Count == 0) return;
        _ready.Clear();
        // A request the prefetcher let go of is forgotten here too (it is asked for again when still needed).
        _later.RemoveWhere(_notRequested ??= key => !Prefetcher.IsRequested(key.Sprite, key.Bucket));
        foreach (var key in _later)
            if (Prefetcher.IsReady(key.Sprite, key.Bucket)) _ready.Add(key);
        if (_ready.Count == 0) return;
        foreach (var key in _ready) _later.Remove(key);
        Add(_ready);
        _ready.Clear();
    }

    /// <summary>
    /// The region of the sprite at the size nearest the one needed among those on a page: the smallest of up to
    /// <see cref="LargerServes"/> buckets larger (drawn smaller, still sharp), else the one bucket smaller (for the
    /// few frames until the needed size is made). False when there is none.
    /// </summary>
    public bool TryGetNear(string sprite, float neededPixelsPerUnit, out SpriteRegion region)
    {
        region = default;
        if (!_buckets.TryGetValue(sprite, out var buckets)) return false;
        int want = ScaleBuckets.IndexFor(neededPixelsPerUnit), best = int.MinValue;
        foreach (int b in buckets)
        {
            if (!ScaleBuckets.StandsIn(b, want)) continue;
            if (best == int.MinValue || (b > want && (best < want || b < best))) best = b;
        }
        if (best == int.MinValue) return false;
        region = Region(_entries[(sprite, best)]);
        return true;
    }

    /// <summary>
    /// Every size put on a page since the last call, in the order they were added (the first is the size the
    /// sprite was first drawn at); the list is emptied.
    /// </summary>
    public List<(string Sprite, int Bucket)> TakeAdded()
    {
        var added = _added.ToList();
        _added.Clear();
        return added;
    }

    /// <summary>
    /// Has the prefetcher make these sizes in the background and let go of any other it holds, except the sizes
    /// this atlas is waiting for (<see cref="PrepareLater"/>).
    /// </summary>
    /// <param name="wanted">Sizes this scene will meet.</param>
    /// <param name="nextScenes">Sizes the scenes after it start with: held packed until then (a fraction of their
    /// pixels), and unpacked a batch at a time as they go on a page.</param>
    public void PlanAhead(IReadOnlyCollection<(string Sprite, int Bucket)> wanted,
        IReadOnlyCollection<(string Sprite, int Bucket)>? nextScenes = null)
    {
        ArgumentNullException.ThrowIfNull(wanted);
        var keep = new HashSet<(string Sprite, int Bucket)>(wanted);
        if (nextScenes != null) keep.UnionWith(nextScenes);
        keep.UnionWith(_later);
        Prefetcher.Keep(keep);
        foreach (var (sprite, bucket) in wanted)
            if (!_entries.ContainsKey((sprite, bucket))) Prefetcher.Request(sprite, bucket);
        if (nextScenes == null) return;
        foreach (var (sprite, bucket) in nextScenes)
            if (!_entries.ContainsKey((sprite, bucket))) Prefetcher.Request(sprite, bucket, pack: true);
    }

    /// <summary>The sprite's region if it is already prepared at that bucket; never rasterises.</summary>
    public bool TryGet(string sprite, float neededPixelsPerUnit, out SpriteRegion region)
    {
        if (_entries.TryGetValue((sprite, ScaleBuckets.IndexFor(neededPixelsPerUnit)), out var e))
        {
            region = Region(e);
            return true;
        }
        region = default;
        return false;
    }

    /// <summary>Where an entry is drawn from; its page counts as in use this frame.</summary>
    private SpriteRegion Region(in Entry e)
    {
        _packer.Pages[e.Page].Touch(_frame);
        return new SpriteRegion(_textures[e.Page]!, e.Source, e.PixelsPerUnit, e.SvgSize);
    }

    /// <summary>
    /// Ends a frame: call it after the last batch that drew from the atlas. Every page none of whose sprites has
    /// been looked up (<see cref="TryGet"/>, <see cref="TryGetNear"/>, <see cref="Contains"/>) for more than
    /// <see cref="IdleFrames"/> frames is freed with its sprites, so the sizes a scene passed through do not hold
    /// memory until it ends; a sprite needed again is made again as any new size is. A page used in the last
    /// <see cref="IdleFrames"/> frames is never freed.
    /// </summary>
    public void EndFrame()
    {
        _frame++;
        // Looked at a few times a second, not every frame.
        if (_frame % IdleCheckEvery != 0) return;
        _idle.Clear();
        _packer.FindIdle(_frame, IdleFrames, _idle);
        if (_idle.Count == 0) return;
        foreach (int page in _idle) FreePage(page);
        _idle.Clear();
        Window.NativeHeap.Trim();
    }

    private const int IdleCheckEvery = 16;

    private void FreePage(int page)
    {
        _gone.Clear();
        foreach (var (key, e) in _entries)
            if (e.Page == page) _gone.Add(key);
        foreach (var key in _gone)
        {
            _entries.Remove(key);
            var buckets = _buckets[key.Sprite];
            buckets.Remove(key.Bucket);
            if (buckets.Count == 0) _buckets.Remove(key.Sprite);
        }
        _gone.Clear();
        _textures[page]?.Dispose();
        _textures[page] = null;
        _packer.Retire(page);
        FreedPageCount++;
    }

    /// <summary>Drops every sprite and page texture (after the view changed size, say); later requests rasterise again.</summary>
    public void Clear()
    {
        Forget();
        foreach (var t in _textures) t?.Dispose();
        _textures.Clear();
        DropSpares();
    }

    /// <summary>
    /// Drops every sprite (a new scene starts) but keeps the page textures for the next batch to fill: making a
    /// large texture costs far more than writing into one, and a texture let go is only freed by the device a frame
    /// or two later, so one made beside it holds both at the new scene's first frame. What the next batch does not
    /// reuse is freed after it. Of the sprites made ahead, only the sizes the coming scene draws are kept: what the
    /// last scene was to meet later and never did is let go now, not after the coming scene's first frame.
    /// </summary>
    /// <param name="coming">Sizes the coming scene draws (none known: nothing made ahead is kept).</param>
    public void Recycle(IEnumerable<(string Sprite, int Bucket)>? coming = null)
    {
        Forget();
        Prefetcher.Keep(coming == null ? NothingAhead : new HashSet<(string Sprite, int Bucket)>(coming));
        foreach (var t in _textures)
            if (t != null) _spares.Add(t);
        _textures.Clear();
    }

    private static readonly HashSet<(string Sprite, int Bucket)> NothingAhead = new();

    private void Forget()
    {
        _entries.Clear();
        _buckets.Clear();
        _later.Clear();
        _added.Clear();
        _packer.Clear();
    }

    private void DropSpares()
    {
        foreach (var t in _spares) t.Dispose();
        _spares.Clear();
    }

    /// <summary>A kept texture that holds a page of this size (the smallest such), taken from the spares; or null.</summary>
    private Texture2D? TakeSpare(int width, int height)
    {
        int best = -1;
        for (int i = 0; i < _spares.Count; i++)
        {
            var t = _spares[i];
            if (t.Width < width || t.Height < height) continue;
            if (best < 0 || (long)t.Width * t.Height < (long)_spares[best].Width * _spares[best].Height) best = i;
        }
        if (best < 0) return null;
        var spare = _spares[best];
        _spares.RemoveAt(best);
        return spare;
    }

    /// <summary>Rasterises, packs and uploads sprites that are not on the atlas yet.</summary>
    private SpriteLoadException[] Add(List<(string Sprite, int Bucket)> keys)
    {
        var images = RasterizeAll(keys, out var errors);
        // Kept lists, emptied before and after, so nothing a failed upload left is placed again.
        var (placedKeys, placedImages) = (_placedKeys, _placedImages);
        placedKeys.Clear();
        placedImages.Clear();
        List<SpriteLoadException>? failures = null;
        for (int i = 0; i < keys.Count; i++)
        {
            if (images[i] is { } image)
            {
                placedKeys.Add(keys[i]);
                placedImages.Add(image);
            }
            else (failures ??= new()).Add(errors[i]!);
        }
        if (placedImages.Count > 0)
        {
            var placements = _packer.AddRange(placedImages);
            for (int i = 0; i < placements.Length; i++)
            {
                var image = placedImages[i];
                _entries[placedKeys[i]] = new Entry(placements[i].Page, placements[i].Source, image.PixelsPerUnit, image.SvgSize);
                if (!_buckets.TryGetValue(placedKeys[i].Sprite, out var buckets))
                    _buckets[placedKeys[i].Sprite] = buckets = new List<int>(2);
                buckets.Add(placedKeys[i].Bucket);
                _added.Add(placedKeys[i]);
                _packer.Pages[placements[i].Page].Touch(_frame);
            }
            Upload(placements, placedImages);
            foreach (var image in placedImages) _droppedBytes += image.HeldBytes;
        }
        placedKeys.Clear();
        placedImages.Clear();
        return failures?.ToArray() ?? NoFailures;
    }

    /// <summary>
    /// Rasterises each key at its bucket (or takes it from the prefetcher, waiting for it if it is being made), in
    /// parallel when there are several; a failure leaves a null.
    /// </summary>
    private RasterImage?[] RasterizeAll(List<(string Sprite, int Bucket)> keys, out SpriteLoadException?[] errors)
    {
        var images = new RasterImage?[keys.Count];
        var failed = new SpriteLoadException?[keys.Count];
        void One(int i)
        {
            try
            {
                var image = Prefetcher.TryTake(keys[i].Sprite, keys[i].Bucket, out var made)
                    ? made
                    : Rasterizer.RasterizeExact(keys[i].Sprite, ScaleBuckets.ScaleOf(keys[i].Bucket));
                // A packed image was made flat, if it is, before it was packed.
                images[i] = image.IsPacked ? image : FlatImage.Shrink(image);
                if (images[i] != image) Interlocked.Add(ref _droppedBytes, image.ByteCount);
            }
            catch (SpriteLoadException e)
            {
                failed[i] = e;
            }
        }
        // A size made (or being made) elsewhere is only taken, here: a parallel loop costs more than taking it. The
        // rest are rasterised in parallel.
        List<int>? work = null;
        for (int i = 0; i < keys.Count; i++)
        {
            var (sprite, bucket) = keys[i];
            if (Prefetcher.IsReady(sprite, bucket) || Rasterizer.IsAhead(sprite, ScaleBuckets.ScaleOf(bucket))) One(i);
            else (work ??= new List<int>()).Add(i);
        }
        if (work is { Count: 1 }) One(work[0]);
        else if (work != null)
        {
            // One sprite at a time per worker, so one large sprite does not hold a queue of small ones behind it.
            var parts = System.Collections.Concurrent.Partitioner.Create(0, work.Count, 1);
            Parallel.ForEach(parts, range =>
            {
                for (int i = range.Item1; i < range.Item2; i++) One(work[i]);
            });
        }
        errors = failed;
        return images;
    }

    /// <summary>
    /// Makes a texture for every page opened by this batch, sized to what the batch put on it (the page is sealed:
    /// it never grows), and uploads the new sprites into their slots.
    /// </summary>
    private void Upload(AtlasPlacement[] placements, List<RasterImage> images)
    {
        // Packed images are unpacked a batch at a time into reused buffers, so a scene's pixels are never all
        // unpacked at once beside its pages; the first batch unpacks while the page textures are made.
        List<int>? packed = null;
        for (int i = 0; i < placements.Length; i++)
            if (images[i].IsPacked) (packed ??= new()).Add(i);
        if (packed == null)
        {
            MakeTexturesAndUploadUnpacked(placements, images);
        }
        else
        {
            var packedImages = packed.ConvertAll(i => images[i]);
            _droppedBytes += RasterImage.UnpackInBatches(packedImages, UnpackBatchBytes,
                k => UploadSlot(placements[packed[k]].Page, placements[packed[k]].Source, packedImages[k]),
                meanwhile: () => MakeTexturesAndUploadUnpacked(placements, images));
        }
        foreach (var page in _packer.Pages) page.MarkUploaded();
    }

    private void MakeTexturesAndUploadUnpacked(AtlasPlacement[] placements, List<RasterImage> images)
    {
        var pages = _packer.Pages;
        while (_textures.Count < pages.Count) _textures.Add(null);
        for (int p = 0; p < pages.Count; p++)
        {
            if (_textures[p] != null || pages[p].Retired) continue;
            pages[p].Seal();
            if (TakeSpare(pages[p].Width, pages[p].Height) is not { } spare) continue;
            pages[p].Grow(spare.Width, spare.Height); // its free space is there for later sprites
            _textures[p] = spare;
        }
        // The spares not reused go before any new texture is made, so the two are never held at once.
        DropSpares();
        for (int p = 0; p < pages.Count; p++)
        {
            if (_textures[p] != null || pages[p].Retired) continue;
            // A wide page is made full width, every page a whole number of steps high, so that a later scene's
            // page fits in it more often and can reuse it; a sprite's own page is made to its size.
            var page = pages[p];
            if (!page.Solo)
            {
                int w = page.Width > _packer.MaxPageSize / 2 ? Math.Max(page.Width, _packer.MaxPageSize) : page.Width;
                int h = Math.Min(Math.Max(page.Height, _packer.MaxPageSize), (page.Height + TextureStep - 1) / TextureStep * TextureStep);
                page.Grow(w, h);
            }
            _textures[p] = new Texture2D(_device, page.Width, page.Height, false, SurfaceFormat.Color);
        }
        for (int i = 0; i < placements.Length; i++)
            if (!images[i].IsPacked) UploadSlot(placements[i].Page, placements[i].Source, images[i]);
    }

    private const long UnpackBatchBytes = 8L * 1024 * 1024;
    private const long CollectAfterBytes = 16L * 1024 * 1024;
    private const int TextureStep = 128;

    /// <summary>
    /// Uploads one sprite into its slot on the page texture: its pixels as they are, then its extruded border as
    /// four thin strips (so no slot-sized copy of a large sprite is ever made).
    /// </summary>
    private void UploadSlot(int page, Rectangle source, RasterImage image)
    {
        var texture = _textures[page]!;
        int p = _packer.Padding, w = image.Width, h = image.Height;
        texture.SetData(0, source, image.Pixels, 0, image.ByteCount);
        if (p == 0) return;
        var px = image.Pixels;
        // Top and bottom: the first and last rows, each with its corner pixels, repeated p times.
        int rowBytes = (w + 2 * p) * 4;
        Scratch(rowBytes * p);
        foreach (bool top in (ReadOnlySpan<bool>)[true, false])
        {
            int srcRow = (top ? 0 : h - 1) * w * 4;
            for (int r = 0; r < p; r++)
            {
                int at = r * rowBytes;
                for (int i = 0; i < p; i++)
                {
                    Buffer.BlockCopy(px, srcRow, _slot, at + i * 4, 4);
                    Buffer.BlockCopy(px, srcRow + (w - 1) * 4, _slot, at + (p + w + i) * 4, 4);
                }
                Buffer.BlockCopy(px, srcRow, _slot, at + p * 4, w * 4);
            }
            var strip = new Rectangle(source.X - p, top ? source.Y - p : source.Bottom, w + 2 * p, p);
            texture.SetData(0, strip, _slot, 0, rowBytes * p);
        }
        // Left and right: the first and last columns, p pixels wide.
        Scratch(p * h * 4);
        foreach (bool left in (ReadOnlySpan<bool>)[true, false])
        {
            for (int y = 0; y < h; y++)
            {
                int src = (y * w + (left ? 0 : w - 1)) * 4;
                for (int i = 0; i < p; i++) Buffer.BlockCopy(px, src, _slot, (y * p + i) * 4, 4);
            }
            var strip = new Rectangle(left ? source.X - p : source.Right, source.Y, p, h);
            texture.SetData(0, strip, _slot, 0, p * h * 4);
        }
    }

    private void Scratch(int bytes)
    {
        if (_slot.Length < bytes) _slot = new byte[bytes];
    }

    public void Dispose()
    {
        if (_disposed) return;
        Clear();
        Prefetcher.Dispose();
        _slot = Array.Empty<byte>();
        _disposed = true;
    }
}
