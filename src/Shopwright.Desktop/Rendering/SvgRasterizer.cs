using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace Shopwright.Desktop.Rendering;

/// <summary>A sprite's SVG is missing, unreadable or not an SVG. The message names the file.</summary>
public sealed class SpriteLoadException : Exception
{
    public SpriteLoadException(string sprite, string filePath, string problem, Exception? inner = null)
        : base($"Sprite '{sprite}' ({filePath}) {problem}", inner)
    {
        Sprite = sprite;
        FilePath = filePath;
    }

    public string Sprite { get; }
    public string FilePath { get; }
}

/// <summary>
/// Turns a sprite's SVG into premultiplied RGBA8 pixels at a chosen number of pixels per SVG unit.
/// Parsed SVGs are kept for the rasteriser's life; rasterised images are cached by (sprite, scale bucket)
/// until <see cref="ClearImages"/> or until the cache outgrows its budget.
/// </summary>
/// <remarks>
/// An SVG unit is a unit of the viewBox (the art's own coordinates); without a viewBox, of width/height.
/// Pixel (0, 0) is the viewBox's top-left corner. A scale that would make the image larger than
/// <see cref="MaxPixelSize"/> on a side is lowered until it fits, so every sprite fits one atlas page.
/// <see cref="RasterizeExact"/> may be called from several threads at once: SVGs are parsed one at a time under a
/// lock (the SVG library's parser is not known to be thread-safe; each document keeps its own SKSvg), and each
/// call draws the shared, immutable picture onto a surface of its own.
/// </remarks>
public sealed class SvgRasterizer : IDisposable
{
    private sealed class Document
    {
        public required SKSvg Svg;
        public required SKPicture Picture;
        public required Vector2 Size;
    }

    private readonly Dictionary<string, Document> _documents = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteLoadException> _failures = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Sprite, int Bucket), RasterImage> _images = new();
    private readonly object _parseLock = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string Sprite, float Scale), Task<RasterImage>> _ahead = new();
    private volatile bool _disposed;

    public SvgRasterizer(string spritesRoot, int maxPixelSize = AtlasPacker.DefaultMaxPageSize - 2 * AtlasPacker.DefaultPadding,
        long imageCacheBudgetBytes = 256L * 1024 * 1024, RasterDiskCache? diskCache = null)
    {
        DiskCache = diskCache;
        ArgumentNullException.ThrowIfNull(spritesRoot);
        if (maxPixelSize < 1) throw new ArgumentOutOfRangeException(nameof(maxPixelSize), "The largest image side must be at least one pixel.");
        SpritesRoot = spritesRoot;
        MaxPixelSize = maxPixelSize;
        ImageCacheBudgetBytes = imageCacheBudgetBytes;
    }

    public string SpritesRoot { get; }
    public int MaxPixelSize { get; }
    public long ImageCacheBudgetBytes { get; }
    /// <summary>Where rasterised images are kept between runs (null: nowhere).</summary>
    public RasterDiskCache? DiskCache { get; }
    public long CachedImageBytes { get; private set; }
    /// <summary>Images drawn from their SVG so far (the rest came from the disk cache).</summary>
    public int DrawnCount => _drawn;
    /// <summary>Parsed SVGs held (each with its picture, in native memory).</summary>
    public int DocumentCount
    {
        get { lock (_parseLock) return _documents.Count; }
    }

    /// <summary>Images read from the disk cache so far.</summary>
    public int ReadCount => _read;
    private int _drawn, _read;
    public int CachedImageCount => _images.Count;

    public string ResolvePath(string sprite) => Path.GetFullPath(Path.Combine(SpritesRoot, sprite));

    /// <summary>The SVG's own size in SVG units.</summary>
    public Vector2 GetSize(string sprite) => Load(sprite).Size;

    /// <summary>
    /// The sprite rasterised at the bucket that <paramref name="neededPixelsPerUnit"/> rounds up to (see
    /// <see cref="ScaleBuckets"/>), from the cache when it is there.
    /// </summary>
    public RasterImage Rasterize(string sprite, float neededPixelsPerUnit)
    {
        int bucket = ScaleBuckets.IndexFor(neededPixelsPerUnit);
        lock (_images)
            if (_images.TryGetValue((sprite, bucket), out var cached)) return cached;
        var image = RasterizeExact(sprite, ScaleBuckets.ScaleOf(bucket));
        lock (_images)
        {
            if (CachedImageBytes + image.ByteCount > ImageCacheBudgetBytes) ClearImages();
            _images[(sprite, bucket)] = image;
            CachedImageBytes += image.ByteCount;
        }
        return image;
    }

    /// <summary>
    /// The sprite rasterised at exactly this scale (or the largest that fits), not kept in memory; from the
    /// <see cref="DiskCache"/> when it holds it (and then the SVG is not even parsed), else drawn and stored there.
    /// </summary>
    public RasterImage RasterizeExact(string sprite, float pixelsPerUnit)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(sprite);
        if (!_ahead.IsEmpty && _ahead.TryRemove((sprite, pixelsPerUnit), out var ahead)) return ahead.GetAwaiter().GetResult();
        return RasterizeNow(sprite, pixelsPerUnit);
    }

    /// <summary>
    /// As <see cref="RasterizeExact"/>, held packed (a later scene's sprite, made long before it is drawn): from the
    /// disk cache as it is stored there, its pixels never unpacked on the managed heap; a sprite drawn now is packed
    /// after. An image of one colour all over comes at its smallest (<see cref="FlatImage"/>).
    /// </summary>
    public RasterImage RasterizePacked(string sprite, float pixelsPerUnit)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(sprite);
        if (DiskCache != null && pixelsPerUnit > 0 && !float.IsInfinity(pixelsPerUnit)
            && DiskCache.TryReadPacked(ResolvePath(sprite), pixelsPerUnit, MaxPixelSize) is { } kept)
        {
            Interlocked.Increment(ref _read);
            return kept;
        }
        var image = RasterizeNow(sprite, pixelsPerUnit);
        var flat = FlatImage.Shrink(image);
        return ReferenceEquals(flat, image) ? RasterImage.Pack(image) : flat;
    }

    /// <summary>
    /// Starts making, on the thread pool, what a coming <see cref="RasterizeExact"/> call will ask for; that call
    /// takes the image (waiting for it if need be), and a second one makes it again. A start's first frame uses
    /// this to read its sprites while the window opens.
    /// </summary>
    public void RasterizeAhead(string sprite, float pixelsPerUnit)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(sprite);
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit)) return;
        _ahead.GetOrAdd((sprite, pixelsPerUnit), key => Task.Run(() => RasterizeNow(key.Sprite, key.Scale)));
    }

    /// <summary>True when this size is made (or being made) ahead, so that <see cref="RasterizeExact"/> only takes it.</summary>
    public bool IsAhead(string sprite, float pixelsPerUnit) => !_ahead.IsEmpty && _ahead.ContainsKey((sprite, pixelsPerUnit));

    /// <summary>Images made (or being made) ahead that no call has taken yet.</summary>
    public int AheadCount => _ahead.Count;

    /// <summary>Lets go of images made ahead that nothing asked for.</summary>
    public void ForgetAhead() => _ahead.Clear();

    private RasterImage RasterizeNow(string sprite, float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), $"Cannot rasterise '{sprite}' at {pixelsPerUnit} pixels per unit.");
        if (DiskCache == null) return Draw(sprite, pixelsPerUnit);
        string path = ResolvePath(sprite);
        if (DiskCache.TryRead(path, pixelsPerUnit, MaxPixelSize) is { } kept)
        {
            Interlocked.Increment(ref _read);
            return kept;
        }
        var image = Draw(sprite, pixelsPerUnit);
        DiskCache.Write(path, pixelsPerUnit, MaxPixelSize, image);
        return image;
    }

    private RasterImage Draw(string sprite, float pixelsPerUnit)
    {
        Interlocked.Increment(ref _drawn);
        var doc = Load(sprite);
        float longest = MathF.Max(doc.Size.X, doc.Size.Y);
        if (longest * pixelsPerUnit > MaxPixelSize) pixelsPerUnit = MaxPixelSize / longest;

        int width = Math.Clamp((int)MathF.Ceiling(doc.Size.X * pixelsPerUnit - 1e-3f), 1, MaxPixelSize);
        int height = Math.Clamp((int)MathF.Ceiling(doc.Size.Y * pixelsPerUnit - 1e-3f), 1, MaxPixelSize);
        var pixels = new byte[width * height * 4];
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, pin.AddrOfPinnedObject(), info.RowBytes)
                ?? throw new InvalidOperationException($"Could not make a {width} x {height} drawing surface for '{sprite}'.");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            // The picture is laid out in the SVG's width/height box; stretch that box onto size x scale pixels.
            var cull = doc.Picture.CullRect;
            canvas.Scale(doc.Size.X * pixelsPerUnit / cull.Width, doc.Size.Y * pixelsPerUnit / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(doc.Picture);
            canvas.Flush();
        }
        finally
        {
            pin.Free();
        }
        return new RasterImage(width, height, pixels, pixelsPerUnit, doc.Size);
    }

    /// <summary>
    /// Parses and draws a tiny built-in SVG, so that the SVG library's own setting up (a fifth of a second the first
    /// time it is used) is done before a sprite waits for it: a start with no sprite on disk does this beside the
    /// window. Safe to call from any thread, and more than once.
    /// </summary>
    public void WarmUp()
    {
        const string Tiny = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 2 2\" width=\"2\" height=\"2\"><rect x=\"0\" y=\"0\" width=\"1\" height=\"1\" rx=\"0.5\" fill=\"#e05a3a\" stroke=\"#333\" stroke-width=\"0.1\"/></svg>";
        SKPicture? picture;
        lock (_parseLock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var svg = new SKSvg();
            picture = svg.FromSvg(Tiny);
        }
        if (picture == null) return;
        using (picture)
        {
            var info = new SKImageInfo(2, 2, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info);
            surface?.Canvas.DrawPicture(picture);
        }
    }

    /// <summary>Forgets every rasterised image (the parsed SVGs stay).</summary>
    public void ClearImages()
    {
        lock (_images)
        {
            _images.Clear();
            CachedImageBytes = 0;
        }
    }

    private Document Load(string sprite)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(sprite);
        lock (_parseLock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_documents.TryGetValue(sprite, out var doc)) return doc;
            if (_failures.TryGetValue(sprite, out var failure)) throw failure;
            try
            {
                doc = Parse(sprite, ResolvePath(sprite));
            }
            catch (SpriteLoadException e)
            {
                _failures[sprite] = e;
                throw;
            }
            _documents[sprite] = doc;
            return doc;
        }
    }

    private static Document Parse(string sprite, string path)
    {
        if (!File.Exists(path)) throw new SpriteLoadException(sprite, path, "was not found.");
        Vector2 size;
        try
        {
            size = ReadSize(sprite, path);
        }
        catch (XmlException e)
        {
            throw new SpriteLoadException(sprite, path, $"is not a well-formed SVG: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new SpriteLoadException(sprite, path, $"could not be read: {e.Message}", e);
        }

        var svg = new SKSvg();
        SKPicture? picture;
        try
        {
            picture = svg.Load(path);
        }
        catch (Exception e)
        {
            svg.Dispose();
            throw new SpriteLoadException(sprite, path, $"could not be drawn: {e.Message}", e);
        }
        if (picture == null || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
        {
            svg.Dispose();
            throw new SpriteLoadException(sprite, path, "could not be drawn (the SVG library made nothing of it).");
        }
        return new Document { Svg = svg, Picture = picture, Size = size };
    }

    /// <summary>The viewBox size, or width/height when there is no viewBox.</summary>
    private static Vector2 ReadSize(string sprite, string path)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        using var reader = XmlReader.Create(path, settings);
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element) continue;
            if (reader.LocalName != "svg")
                throw new SpriteLoadException(sprite, path, $"is not an SVG: its root element is <{reader.Name}>.");
            string? viewBox = reader.GetAttribute("viewBox");
            if (viewBox != null)
            {
                var parts = viewBox.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 4 && TryNumber(parts[2], out var vw) && TryNumber(parts[3], out var vh) && vw > 0 && vh > 0)
                    return new Vector2(vw, vh);
                throw new SpriteLoadException(sprite, path, $"has a broken viewBox \"{viewBox}\".");
            }
            if (TryLength(reader.GetAttribute("width"), out var w) && TryLength(reader.GetAttribute("height"), out var h))
                return new Vector2(w, h);
            throw new SpriteLoadException(sprite, path, "has no size: give it a viewBox (and width/height equal to it).");
        }
        throw new SpriteLoadException(sprite, path, "is empty.");
    }

    private static bool TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static bool TryLength(string? s, out float value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(s)) return false;
        s = s.Trim();
        if (s.EndsWith("px", StringComparison.Ordinal)) s = s[..^2];
        return TryNumber(s, out value) && value > 0;
    }

    public void Dispose()
    {
        lock (_parseLock)
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var doc in _documents.Values) doc.Svg.Dispose();
            _documents.Clear();
        }
        ClearImages();
    }
}
