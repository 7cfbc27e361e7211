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
/// for many at once (a scene's first frame), <see cref="PrepareMany"/>, which rasterises them in parallel and packs
/// them on the calling thread; both may rasterise and upload, so call them before any batch that draws from the
/// atlas begins, then read with <see cref="TryGet"/>: a page texture can be replaced when its page grows, and a
/// deferred batch must not hold the old one.
/// </summary>
/// <remarks>
/// Only the GPU keeps the pixels: a rasterised image is let go once its slot is uploaded, and a page keeps no CPU
/// copy. When a page must grow, its new texture is filled from fresh rasterisations of the sprites already on it.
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
    private readonly List<Texture2D?> _textures = new();
    private readonly List<(string Sprite, int Bucket)> _single = new(1);
    private byte[] _slot = Array.Empty<byte>();
    private long _droppedBytes;
    private bool _disposed;

    public SpriteAtlas(GraphicsDevice device, SvgRasterizer rasterizer, int maxPageSize = AtlasPacker.DefaultMaxPageSize,
        int padding = AtlasPacker.DefaultPadding)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        Rasterizer = rasterizer ?? throw new ArgumentNullException(nameof(rasterizer));
        _packer = new AtlasPacker(maxPageSize, padding, keepPixels: false);
    }

    public SvgRasterizer Rasterizer { get; }
    public int PageCount => _packer.Pages.Count;
    public int SpriteCount => _entries.Count;
    /// <summary>The pixels the pages hold on the GPU (with a software renderer, in the process's own memory).</summary>
    public long PageBytes
    {
        get
        {
            long bytes = 0;
            foreach (var page in _packer.Pages) bytes += 4L * page.Width * page.Height;
            return bytes;
        }
    }
    /// <summary>Sprites rasterised again to fill a grown page's new texture, since the atlas was made.</summary>
    public int Rerasterised { get; private set; }

    /// <summary>True when the sprite is on a page at the bucket that <paramref name="neededPixelsPerUnit"/> rounds up to.</summary>
    public bool Contains(string sprite, float neededPixelsPerUnit) =>
        _entries.ContainsKey((sprite, ScaleBuckets.IndexFor(neededPixelsPerUnit)));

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
        // The images just uploaded are garbage now, on the large-object heap, which the collector seldom visits by
        // itself: after a scene's worth of them, a background collection lets the next scene reuse their memory.
        if (_droppedBytes >= CollectAfterBytes)
        {
            _droppedBytes = 0;
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
        return failures;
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

    /// <summary>The sprite's region if it is already prepared at that bucket; never rasterises.</summary>
    public bool TryGet(string sprite, float neededPixelsPerUnit, out SpriteRegion region)
    {
        if (_entries.TryGetValue((sprite, ScaleBuckets.IndexFor(neededPixelsPerUnit)), out var e))
        {
            region = new SpriteRegion(_textures[e.Page]!, e.Source, e.PixelsPerUnit, e.SvgSize);
            return true;
        }
        region = default;
        return false;
    }

    /// <summary>Drops every sprite and page texture (after the view changed size, say); later requests rasterise again.</summary>
    public void Clear()
    {
        _entries.Clear();
        _packer.Clear();
        foreach (var t in _textures) t?.Dispose();
        _textures.Clear();
    }

    /// <summary>Rasterises, packs and uploads sprites that are not on the atlas yet.</summary>
    private SpriteLoadException[] Add(List<(string Sprite, int Bucket)> keys)
    {
        var images = RasterizeAll(keys, out var errors);
        var placedKeys = new List<(string Sprite, int Bucket)>(keys.Count);
        var placedImages = new List<RasterImage>(keys.Count);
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
            var fresh = new Dictionary<(string, int), RasterImage>(placedImages.Count);
            for (int i = 0; i < placements.Length; i++)
            {
                var image = placedImages[i];
                _entries[placedKeys[i]] = new Entry(placements[i].Page, placements[i].Source, image.PixelsPerUnit, image.SvgSize);
                fresh[placedKeys[i]] = image;
            }
            Upload(placements, placedImages, fresh);
            foreach (var image in placedImages) _droppedBytes += image.ByteCount;
        }
        return failures?.ToArray() ?? NoFailures;
    }

    /// <summary>Rasterises each key at its bucket, in parallel when there are several; a failure leaves a null.</summary>
    private RasterImage?[] RasterizeAll(List<(string Sprite, int Bucket)> keys, out SpriteLoadException?[] errors)
    {
        var images = new RasterImage?[keys.Count];
        var failed = new SpriteLoadException?[keys.Count];
        void One(int i)
        {
            try
            {
                images[i] = Rasterizer.RasterizeExact(keys[i].Sprite, ScaleBuckets.ScaleOf(keys[i].Bucket));
            }
            catch (SpriteLoadException e)
            {
                failed[i] = e;
            }
        }
        if (keys.Count == 1) One(0);
        else
        {
            // One sprite at a time per worker, so one large sprite does not hold a queue of small ones behind it.
            var parts = System.Collections.Concurrent.Partitioner.Create(0, keys.Count, 1);
            Parallel.ForEach(parts, range =>
            {
                for (int i = range.Item1; i < range.Item2; i++) One(i);
            });
        }
        errors = failed;
        return images;
    }

    /// <summary>
    /// Brings the pages' textures up to date: a new or grown page gets a new texture holding every sprite on it
    /// (the ones not in <paramref name="fresh"/> rasterised again), any other page just the new sprites' slots.
    /// </summary>
    private void Upload(AtlasPlacement[] placements, List<RasterImage> images, Dictionary<(string, int), RasterImage> fresh)
    {
        var pages = _packer.Pages;
        while (_textures.Count < pages.Count) _textures.Add(null);
        var rebuilt = new HashSet<int>();
        for (int p = 0; p < pages.Count; p++)
        {
            var page = pages[p];
            if (!page.Resized && _textures[p] != null) continue;
            _textures[p]?.Dispose();
            _textures[p] = new Texture2D(_device, page.Width, page.Height, false, SurfaceFormat.Color);
            rebuilt.Add(p);
        }
        if (rebuilt.Count > 0) Refill(rebuilt, fresh);
        for (int i = 0; i < placements.Length; i++)
            if (!rebuilt.Contains(placements[i].Page)) UploadSlot(placements[i].Page, placements[i].Source, images[i]);
        foreach (var page in pages) page.MarkUploaded();
    }

    /// <summary>
    /// Uploads every sprite on these pages: those in hand, then the others rasterised again, in parallel, a few
    /// megabytes at a time so that a whole page's images are never held at once.
    /// </summary>
    private void Refill(HashSet<int> pages, Dictionary<(string, int), RasterImage> fresh)
    {
        var again = new List<(string Sprite, int Bucket)>();
        foreach (var (key, e) in _entries)
        {
            if (!pages.Contains(e.Page)) continue;
            if (fresh.TryGetValue(key, out var image)) UploadFilled(e, image);
            else again.Add(key);
        }
        Rerasterised += again.Count;
        var chunk = new List<(string Sprite, int Bucket)>();
        long chunkBytes = 0;
        for (int i = 0; i <= again.Count; i++)
        {
            if (i < again.Count)
            {
                var source = _entries[again[i]].Source;
                chunk.Add(again[i]);
                chunkBytes += (long)source.Width * source.Height * 4;
                if (chunkBytes < RefillChunkBytes && i < again.Count - 1) continue;
            }
            if (chunk.Count == 0) break;
            var redone = RasterizeAll(chunk, out _);
            for (int j = 0; j < chunk.Count; j++)
                if (redone[j] is { } image) UploadFilled(_entries[chunk[j]], image);
            chunk.Clear();
            chunkBytes = 0;
        }
    }

    private const long CollectAfterBytes = 16L * 1024 * 1024;
    private const long RefillChunkBytes = 32L * 1024 * 1024;

    private void UploadFilled(Entry e, RasterImage image)
    {
        if (image.Width != e.Source.Width || image.Height != e.Source.Height) return; // cannot happen: same scale
        UploadSlot(e.Page, e.Source, image);
    }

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
        _slot = Array.Empty<byte>();
        _disposed = true;
    }
}
