using System.IO.Compression;
using System.Numerics;

namespace Shopwright.Desktop.Rendering;

/// <summary>
/// A rasterised sprite: premultiplied RGBA8 pixels, rows top to bottom, four bytes a pixel. An image made ahead of
/// need may be held packed (its pixels deflated, a small fraction of their size) until it is put on a page.
/// </summary>
public sealed class RasterImage
{
    private byte[]? _pixels;
    private readonly byte[]? _packed;

    public RasterImage(int width, int height, byte[] pixels, float pixelsPerUnit, Vector2 svgSize)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A raster image needs a positive size.");
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width} x {height} RGBA pixels, got {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        _pixels = pixels;
        PixelsPerUnit = pixelsPerUnit;
        SvgSize = svgSize;
    }

    private RasterImage(int width, int height, float pixelsPerUnit, Vector2 svgSize, byte[] packed)
    {
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        SvgSize = svgSize;
        _packed = packed;
    }

    /// <summary>An image held packed: <paramref name="packed"/> is its pixels as a zlib stream.</summary>
    internal static RasterImage FromPacked(int width, int height, float pixelsPerUnit, Vector2 svgSize, byte[] packed) =>
        new(width, height, pixelsPerUnit, svgSize, packed);

    /// <summary>The same image held packed: its pixels are unpacked again when they are next read.</summary>
    public static RasterImage Pack(RasterImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.IsPacked) return image;
        using var packed = new MemoryStream();
        using (var deflate = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            deflate.Write(image._pixels!, 0, image.ByteCount);
        return FromPacked(image.Width, image.Height, image.PixelsPerUnit, image.SvgSize, packed.ToArray());
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// The pixels (<see cref="ByteCount"/> bytes; after <see cref="UnpackInto"/> the buffer may be longer). A packed
    /// image is unpacked into a buffer of its own on first read.
    /// </summary>
    public byte[] Pixels
    {
        get
        {
            if (_pixels == null) UnpackInto(new byte[ByteCount]);
            return _pixels!;
        }
    }

    /// <summary>Pixels per SVG unit this image was drawn at.</summary>
    public float PixelsPerUnit { get; }
    /// <summary>The SVG's own size in SVG units.</summary>
    public Vector2 SvgSize { get; }
    public int ByteCount => Width * Height * 4;
    /// <summary>True while a packed image holds no unpacked pixels.</summary>
    public bool IsPacked => _pixels == null;
    /// <summary>The bytes held for a packed image (its unpacked pixels not counted), else the pixels'.</summary>
    public int HeldBytes => _packed?.Length ?? ByteCount;

    /// <summary>Unpacks a packed image's pixels into the start of <paramref name="buffer"/>, which then serves them.</summary>
    public void UnpackInto(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (_packed == null) throw new InvalidOperationException("Only a packed image is unpacked.");
        if (buffer.Length < ByteCount) throw new ArgumentException($"{ByteCount} bytes are needed, the buffer has {buffer.Length}.", nameof(buffer));
        using (var inflate = new ZLibStream(new MemoryStream(_packed, writable: false), CompressionMode.Decompress))
            inflate.ReadExactly(buffer, 0, ByteCount);
        _pixels = buffer;
    }

    /// <summary>A packed image lets go of its unpacked pixels (the buffer is the caller's again); nothing for another.</summary>
    public void Repack()
    {
        if (_packed != null) _pixels = null;
    }

    /// <summary>
    /// Unpacks packed images a batch of up to <paramref name="batchBytes"/> at a time (largest first, in parallel)
    /// and hands each to <paramref name="use"/> (by its index in <paramref name="images"/>) while its pixels are
    /// there; then it is packed again and its buffer serves a later batch. The next batch is unpacked while this one
    /// is used, so at most two batches are unpacked at once. <paramref name="meanwhile"/>, if given, runs once on the
    /// calling thread while the first batch is unpacked, before any image is handed over. Returns the bytes of
    /// buffers made.
    /// </summary>
    public static long UnpackInBatches(IReadOnlyList<RasterImage> images, long batchBytes, Action<int> use,
        Action? meanwhile = null)
    {
        ArgumentNullException.ThrowIfNull(images);
        ArgumentNullException.ThrowIfNull(use);
        var order = new int[images.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => images[b].ByteCount.CompareTo(images[a].ByteCount));
        var free = new List<byte[]>();
        long made = 0;
        int next = 0;
        var batch = NextBatch(images, order, ref next, batchBytes, free, ref made);
        var unpacking = Task.Run(() => Unpack(images, batch));
        try { meanwhile?.Invoke(); }
        catch
        {
            // Never leave a batch unpacking into buffers no one owns; the caller's failure is the one reported.
            ((IAsyncResult)unpacking).AsyncWaitHandle.WaitOne();
            throw;
        }
        while (batch.Count > 0)
        {
            unpacking.GetAwaiter().GetResult();
            // The buffers of the batch before this one are free again; this one's are still in use.
            var following = NextBatch(images, order, ref next, batchBytes, free, ref made);
            var followingUnpacking = following.Count > 0 ? Task.Run(() => Unpack(images, following)) : Task.CompletedTask;
            foreach (var (i, buffer) in batch)
            {
                use(i);
                images[i].Repack();
                free.Add(buffer);
            }
            batch = following;
            unpacking = followingUnpacking;
        }
        return made;
    }

    private static List<(int Index, byte[] Buffer)> NextBatch(IReadOnlyList<RasterImage> images, int[] order, ref int next,
        long batchBytes, List<byte[]> free, ref long made)
    {
        var batch = new List<(int Index, byte[] Buffer)>();
        long bytes = 0;
        while (next < order.Length && (batch.Count == 0 || bytes + images[order[next]].ByteCount <= batchBytes))
        {
            int i = order[next++];
            batch.Add((i, TakeBuffer(free, images[i].ByteCount, ref made)));
            bytes += images[i].ByteCount;
        }
        return batch;
    }

    private static void Unpack(IReadOnlyList<RasterImage> images, List<(int Index, byte[] Buffer)> batch)
    {
        if (batch.Count == 1) images[batch[0].Index].UnpackInto(batch[0].Buffer);
        else if (batch.Count > 1) Parallel.For(0, batch.Count, k => images[batch[k].Index].UnpackInto(batch[k].Buffer));
    }

    /// <summary>The smallest free buffer that holds this many bytes (taken from the list), or a new one.</summary>
    private static byte[] TakeBuffer(List<byte[]> free, int bytes, ref long made)
    {
        int best = -1;
        for (int i = 0; i < free.Count; i++)
            if (free[i].Length >= bytes && (best < 0 || free[i].Length < free[best].Length)) best = i;
        if (best < 0)
        {
            made += bytes;
            return new byte[bytes];
        }
        var buffer = free[best];
        free.RemoveAt(best);
        return buffer;
    }
}
