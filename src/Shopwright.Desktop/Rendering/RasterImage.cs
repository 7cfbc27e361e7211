using System.IO.Compression;
using System.Numerics;

namespace Shopwright.Desktop.Rendering;

/// <summary>
/// A rasterised sprite: premultiplied RGBA8 pixels, rows top to bottom, four bytes a pixel. An image made ahead of
/// need may be held packed (its pixels deflated, a small fraction of their size) until it is put on a page, in
/// bands of rows deflated apart, so a large image is unpacked on several threads at once.
/// </summary>
public sealed class RasterImage
{
    /// <summary>The rows of a band of a packed image come to about this many bytes (at least one row).</summary>
    public const int BandBytes = 1 << 20;

    private byte[]? _pixels;
    /// <summary>A packed image's bands: each its rows' pixels as a zlib stream, <see cref="_bandRows"/> rows (the last fewer).</summary>
    private readonly byte[][]? _bands;
    private readonly int _bandRows;
    private readonly int _packedBytes;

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

    private RasterImage(int width, int height, float pixelsPerUnit, Vector2 svgSize, byte[][] bands, int bandRows)
    {
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        SvgSize = svgSize;
        _bands = bands;
        _bandRows = bandRows;
        foreach (var band in bands) _packedBytes += band.Length;
    }

    /// <summary>An image held packed in one band: <paramref name="packed"/> is all its pixels as a zlib stream.</summary>
    internal static RasterImage FromPacked(int width, int height, float pixelsPerUnit, Vector2 svgSize, byte[] packed) =>
        new(width, height, pixelsPerUnit, svgSize, [packed], height);

    /// <summary>The same image held packed: its pixels are unpacked again when they are next read.</summary>
    public static RasterImage Pack(RasterImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.IsPacked) return image;
        return Pack(image._pixels.AsSpan(0, image.ByteCount), image.Width, image.Height, image.PixelsPerUnit, image.SvgSize);
    }

    /// <summary>An image held packed, of these pixels (<paramref name="width"/> x <paramref name="height"/> RGBA), in bands.</summary>
    internal static RasterImage Pack(ReadOnlySpan<byte> pixels, int width, int height, float pixelsPerUnit, Vector2 svgSize)
    {
        int rowBytes = width * 4;
        if (pixels.Length != rowBytes * height) throw new ArgumentException($"Expected {rowBytes * height} bytes, got {pixels.Length}.", nameof(pixels));
        int bandRows = BandRowsFor(width);
        var bands = new byte[(height + bandRows - 1) / bandRows][];
        for (int b = 0; b < bands.Length; b++)
            bands[b] = PackBand(pixels.Slice(b * bandRows * rowBytes, Math.Min(bandRows, height - b * bandRows) * rowBytes));
        return new RasterImage(width, height, pixelsPerUnit, svgSize, bands, bandRows);
    }

    /// <summary>
    /// The rows in a band of a packed image this wide: about <see cref="BandBytes"/>, an even number of them, so a band
    /// is a whole number of 8-byte words.
    /// </summary>
    internal static int BandRowsFor(int width) => Math.Max(2, BandBytes / (width * 4) & ~1);

    /// <summary>One band's rows of pixels as a zlib stream.</summary>
    internal static byte[] PackBand(ReadOnlySpan<byte> rows)
    {
        using var packed = new MemoryStream(rows.Length / 16);
        using (var deflate = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            deflate.Write(rows);
        return packed.ToArray();
    }

    /// <summary>An image held packed in bands of <paramref name="bandRows"/> rows (<see cref="BandRowsFor"/>), each a zlib stream.</summary>
    internal static RasterImage FromBands(int width, int height, float pixelsPerUnit, Vector2 svgSize, byte[][] bands, int bandRows) =>
        new(width, height, pixelsPerUnit, svgSize, bands, bandRows);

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
    public int HeldBytes => _bands != null ? _packedBytes : ByteCount;

    /// <summary>The bands a packed image is held in (0 for one held unpacked).</summary>
    public int BandCount => _bands?.Length ?? 0;

    /// <summary>Unpacks a packed image's pixels into the start of <paramref name="buffer"/>, which then serves them.</summary>
    public void UnpackInto(byte[] buffer)
    {
        CheckBuffer(buffer);
        for (int b = 0; b < _bands!.Length; b++) UnpackBand(b, buffer);
        _pixels = buffer;
    }

    private void CheckBuffer(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (_bands == null) throw new InvalidOperationException("Only a packed image is unpacked.");
        if (buffer.Length < ByteCount) throw new ArgumentException($"{ByteCount} bytes are needed, the buffer has {buffer.Length}.", nameof(buffer));
    }

    /// <summary>Unpacks one band's rows into their place in <paramref name="buffer"/>.</summary>
    private void UnpackBand(int band, byte[] buffer)
    {
        int rowBytes = Width * 4, first = band * _bandRows;
        using var inflate = new ZLibStream(new MemoryStream(_bands![band], writable: false), CompressionMode.Decompress);
        inflate.ReadExactly(buffer, first * rowBytes, Math.Min(_bandRows, Height - first) * rowBytes);
    }

    /// <summary>A packed image lets go of its unpacked pixels (the buffer is the caller's again); nothing for another.</summary>
    public void Repack()
    {
        if (_bands != null) _pixels = null;
    }

    /// <summary>
    /// Unpacks packed images a batch of up to <paramref name="batchBytes"/> at a time (largest first, every band of
    /// a batch on the thread pool at once) and hands each to <paramref name="use"/> (by its index in
    /// <paramref name="images"/>) while its pixels are there; then it is packed again and its buffer serves a later
    /// batch. Batches are unpacked ahead, in order, while those before them are used, as long as at most
    /// <paramref name="batchesAtOnce"/> (two at least) are unpacked and not yet used up. <paramref name="meanwhile"/>,
    /// if given, runs once on the calling thread while the first batches are unpacked, before any image is handed
    /// over. Returns the bytes of buffers made.
    /// </summary>
    public static long UnpackInBatches(IReadOnlyList<RasterImage> images, long batchBytes, Action<int> use,
        Action? meanwhile = null, int batchesAtOnce = DefaultBatchesAtOnce)
    {
        ArgumentNullException.ThrowIfNull(images);
        ArgumentNullException.ThrowIfNull(use);
        var order = new int[images.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => images[b].ByteCount.CompareTo(images[a].ByteCount));
        var batches = new List<List<int>>();
        for (int next = 0; next < order.Length;)
        {
            var batch = new List<int>();
            long bytes = 0;
            while (next < order.Length && (batch.Count == 0 || bytes + images[order[next]].ByteCount <= batchBytes))
            {
                bytes += images[order[next]].ByteCount;
                batch.Add(order[next++]);
            }
            batches.Add(batch);
        }
        var ahead = new Unpacker(images, batches, Math.Max(2, batchesAtOnce));
        var unpacking = Task.Run(ahead.Run);
        try
        {
            meanwhile?.Invoke();
            for (int b = 0; b < batches.Count; b++)
            {
                ahead.WaitFor(b);
                foreach (int i in batches[b])
                {
                    use(i);
                    images[i].Repack();
                }
                ahead.UsedUp(b);
            }
        }
        catch
        {
            // Never leave a batch unpacking into buffers no one owns; the caller's failure is the one reported.
            ahead.Stop();
            ((IAsyncResult)unpacking).AsyncWaitHandle.WaitOne();
            throw;
        }
        unpacking.GetAwaiter().GetResult();
        return ahead.Made;
    }

    /// <summary>
    /// Batches unpacked at once by default: the one in use and two ahead of it, so the first few unpack while the
    /// page textures are made.
    /// </summary>
    public const int DefaultBatchesAtOnce = 3;

    /// <summary>Unpacks batches in order on one task, each into buffers given back by batches used up before it.</summary>
    private sealed class Unpacker(IReadOnlyList<RasterImage> images, List<List<int>> batches, int atOnce)
    {
        private readonly object _lock = new();
        private readonly List<byte[]> _free = new();
        private readonly List<byte[]>?[] _buffers = new List<byte[]>?[batches.Count];
        private int _unpacked, _usedUp;
        private bool _stopped;
        private Exception? _failure;

        public long Made { get; private set; }

        public void Run()
        {
            try
            {
                for (int b = 0; b < batches.Count; b++)
                {
                    var batch = batches[b];
                    var buffers = new List<byte[]>(batch.Count);
                    lock (_lock)
                    {
                        while (b - _usedUp >= atOnce && !_stopped) Monitor.Wait(_lock);
                        if (_stopped) return;
                        foreach (int i in batch) buffers.Add(TakeBuffer(images[i].ByteCount));
                        _buffers[b] = buffers;
                    }
                    Unpack(images, batch, buffers);
                    lock (_lock)
                    {
                        _unpacked = b + 1;
                        Monitor.PulseAll(_lock);
                    }
                }
            }
            catch (Exception e)
            {
                lock (_lock)
                {
                    _failure = e;
                    Monitor.PulseAll(_lock);
                }
            }
        }

        /// <summary>Waits until batch <paramref name="b"/> is unpacked; a failure to unpack is thrown here.</summary>
        public void WaitFor(int b)
        {
            lock (_lock)
            {
                while (_unpacked <= b && _failure == null) Monitor.Wait(_lock);
                if (_unpacked <= b) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(_failure!);
            }
        }

        /// <summary>Every image of batch <paramref name="b"/> is packed again: its buffers serve a later batch.</summary>
        public void UsedUp(int b)
        {
            lock (_lock)
            {
                _free.AddRange(_buffers[b]!);
                _buffers[b] = null;
                _usedUp = b + 1;
                Monitor.PulseAll(_lock);
            }
        }

        public void Stop()
        {
            lock (_lock)
            {
                _stopped = true;
                Monitor.PulseAll(_lock);
            }
        }

        /// <summary>The smallest free buffer that holds this many bytes (taken from the list), or a new one.</summary>
        private byte[] TakeBuffer(int bytes)
        {
            int best = -1;
            for (int i = 0; i < _free.Count; i++)
                if (_free[i].Length >= bytes && (best < 0 || _free[i].Length < _free[best].Length)) best = i;
            if (best < 0)
            {
                Made += bytes;
                return GC.AllocateUninitializedArray<byte>(bytes);
            }
            var buffer = _free[best];
            _free.RemoveAt(best);
            return buffer;
        }
    }

    /// <summary>Unpacks a batch's images into their buffers, every band of them on the thread pool at once.</summary>
    private static void Unpack(IReadOnlyList<RasterImage> images, List<int> batch, List<byte[]> buffers)
    {
        var bands = new List<(int Image, int Band)>();
        for (int k = 0; k < batch.Count; k++)
        {
            images[batch[k]].CheckBuffer(buffers[k]);
            for (int b = 0; b < images[batch[k]].BandCount; b++) bands.Add((k, b));
        }
        // Each band on its own: one large image does not hold the rest of its batch behind it.
        if (bands.Count == 1) images[batch[0]].UnpackBand(0, buffers[0]);
        else
        {
            var parts = System.Collections.Concurrent.Partitioner.Create(0, bands.Count, 1);
            Parallel.ForEach(parts, range =>
            {
                for (int n = range.Item1; n < range.Item2; n++)
                    images[batch[bands[n].Image]].UnpackBand(bands[n].Band, buffers[bands[n].Image]);
            });
        }
        for (int k = 0; k < batch.Count; k++) images[batch[k]]._pixels = buffers[k];
    }
}
