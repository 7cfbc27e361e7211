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
/// Sprites rasterised on demand at a scale bucket and kept on GPU atlas pages. Ask with <see cref="Prepare"/>
/// (which may rasterise and upload) before any batch that draws from the atlas begins, then read with
/// <see cref="Get"/>: a page texture can be replaced when its page grows, and a deferred batch must not hold the
/// old one.
/// </summary>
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

    private readonly GraphicsDevice _device;
    private readonly AtlasPacker _packer;
    private readonly Dictionary<(string Sprite, int Bucket), Entry> _entries = new();
    private readonly List<Texture2D?> _textures = new();
    private byte[] _upload = Array.Empty<byte>();
    private bool _disposed;

    public SpriteAtlas(GraphicsDevice device, SvgRasterizer rasterizer, int maxPageSize = AtlasPacker.DefaultMaxPageSize,
        int padding = AtlasPacker.DefaultPadding)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        Rasterizer = rasterizer ?? throw new ArgumentNullException(nameof(rasterizer));
        _packer = new AtlasPacker(maxPageSize, padding);
    }

    public SvgRasterizer Rasterizer { get; }
    public int PageCount => _packer.Pages.Count;
    public int SpriteCount => _entries.Count;

    /// <summary>Makes sure the sprite is on a page at the bucket that <paramref name="neededPixelsPerUnit"/> rounds up to.</summary>
    /// <exception cref="SpriteLoadException">The sprite's SVG is missing or broken.</exception>
    public void Prepare(string sprite, float neededPixelsPerUnit)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var key = (sprite, ScaleBuckets.IndexFor(neededPixelsPerUnit));
        if (_entries.ContainsKey(key)) return;
        // The atlas keeps the pixels from here on: a second copy in the rasteriser's image cache would only
        // double the memory of every sprite drawn.
        var image = Rasterizer.RasterizeExact(sprite, ScaleBuckets.ScaleOf(key.Item2));
        var placed = _packer.Add(image);
        _entries[key] = new Entry(placed.Page, placed.Source, image.PixelsPerUnit, image.SvgSize);
        Upload(placed.Page);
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

    private void Upload(int pageIndex)
    {
        var page = _packer.Pages[pageIndex];
        while (_textures.Count <= pageIndex) _textures.Add(null);
        var texture = _textures[pageIndex];
        if (page.Resized || texture == null)
        {
            texture?.Dispose();
            texture = new Texture2D(_device, page.Width, page.Height, false, SurfaceFormat.Color);
            texture.SetData(page.Pixels);
            _textures[pageIndex] = texture;
        }
        else if (!page.Dirty.IsEmpty)
        {
            var d = page.Dirty;
            int rowBytes = d.Width * 4;
            if (_upload.Length < rowBytes * d.Height) _upload = new byte[rowBytes * d.Height];
            for (int y = 0; y < d.Height; y++)
                Buffer.BlockCopy(page.Pixels, ((d.Y + y) * page.Width + d.X) * 4, _upload, y * rowBytes, rowBytes);
            texture.SetData(0, d, _upload, 0, rowBytes * d.Height);
        }
        page.MarkUploaded();
    }

    public void Dispose()
    {
        if (_disposed) return;
        Clear();
        _disposed = true;
    }
}
