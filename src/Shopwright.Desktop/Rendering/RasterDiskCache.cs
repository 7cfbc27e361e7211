using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using SkiaSharp;
using Svg.Skia;

namespace Shopwright.Desktop.Rendering;

/// <summary>
/// Rasterised sprites kept on disk between runs, so a scene seen before needs no SVG parsing or drawing. An entry
/// is keyed by the SVG file's content hash, the asked-for scale and the largest image side, so editing the art
/// or changing the view's size simply misses. A missing, short or damaged entry is a miss, never an error, and a
/// failure to write one is ignored. The folder is kept under a byte budget, the least recently used entries going
/// first, and an entry not used for <see cref="MaxAgeDays"/> days goes whatever the budget.
/// </summary>
/// <remarks>
/// One file an entry: a 44-byte header (magic, version, width, height, pixels per unit, SVG size, pixel byte
/// count, a checksum of the pixels, the stored byte count) and the premultiplied RGBA8 pixels, deflated (sprites
/// are mostly flat colour and clear space, so an entry is a small fraction of its pixels). A read that finds an
/// entry marks it used. Entries are written to a temporary name and then renamed into place, so a reader never
/// sees half a file. Safe to use from several threads.
/// </remarks>
public sealed class RasterDiskCache
{
    /// <summary>Set to 0 to run without the cache.</summary>
    public const string DisableVariable = "SHOPWRIGHT_RASTER_CACHE";
    private const uint Magic = 0x58505753; // "SWPX"
    private const int Version = 2;
    private const int HeaderBytes = 44;

    /// <summary>Entries not used for this long are deleted at the next run's first write.</summary>
    public const int MaxAgeDays = 30;

    /// <summary>The drawing libraries' versions: an upgrade may draw slightly differently, so it starts afresh.</summary>
    private static readonly string LibraryTag = Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(
        $"{typeof(SKSvg).Assembly.GetName().Version}/{typeof(SKCanvas).Assembly.GetName().Version}/{Version}")))[..8];

    private readonly Dictionary<string, (DateTime Written, long Length, string Hash)> _hashes = new(StringComparer.Ordinal);

    /// <summary>The cache is trimmed to this many bytes, oldest entries first, once a run before its first write.</summary>
    public const long DefaultBudgetBytes = 40L * 1024 * 1024;

    private int _trimmed;

    public RasterDiskCache(string folder, long budgetBytes = DefaultBudgetBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (budgetBytes < 0) throw new ArgumentOutOfRangeException(nameof(budgetBytes), "The cache budget cannot be negative.");
        Folder = folder;
        BudgetBytes = budgetBytes;
    }

    public string Folder { get; }
    public long BudgetBytes { get; }

    /// <summary>
    /// The player's cache: <c>$XDG_CACHE_HOME/shopwright/sprites</c> (or <c>~/.cache/...</c>); null when
    /// <see cref="DisableVariable"/> is 0 or there is no home to put it in.
    /// </summary>
    public static RasterDiskCache? ForUser()
    {
        if (Environment.GetEnvironmentVariable(DisableVariable) == "0") return null;
        string? root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) return null;
            root = Path.Combine(home, ".cache");
        }
        return new RasterDiskCache(Path.Combine(root, "shopwright", "sprites"));
    }

    /// <summary>The entry's file for this SVG file, scale and largest side; null when the SVG cannot be read.</summary>
    public string? EntryPath(string svgPath, float pixelsPerUnit, int maxPixelSize)
    {
        string? hash = ContentHash(svgPath);
        if (hash == null) return null;
        return Path.Combine(Folder, $"{hash}-{LibraryTag}-{BitConverter.SingleToUInt32Bits(pixelsPerUnit):x8}-{maxPixelSize}.px");
    }

    /// <summary>The cached image, or null when there is none or it is damaged.</summary>
    public RasterImage? TryRead(string svgPath, float pixelsPerUnit, int maxPixelSize) =>
        Read(svgPath, pixelsPerUnit, maxPixelSize, packed: false);

    /// <summary>
    /// The cached image held packed (its deflated pixels as stored, checked whole first), or null when there is none
    /// or it is damaged. An image of one colour all over comes back unpacked at its smallest (<see cref="FlatImage"/>).
    /// </summary>
    public RasterImage? TryReadPacked(string svgPath, float pixelsPerUnit, int maxPixelSize) =>
        Read(svgPath, pixelsPerUnit, maxPixelSize, packed: true);

    private RasterImage? Read(string svgPath, float pixelsPerUnit, int maxPixelSize, bool packed)
    {
        string? path = EntryPath(svgPath, pixelsPerUnit, maxPixelSize);
        if (path == null) return null;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (file.Length < HeaderBytes) return null;
            file.ReadExactly(header);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic) return null;
            if (BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != Version) return null;
            int width = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            int height = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
            float ppu = BinaryPrimitives.ReadSingleLittleEndian(header[16..]);
            var svgSize = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(header[20..]),
                BinaryPrimitives.ReadSingleLittleEndian(header[24..]));
            int bytes = BinaryPrimitives.ReadInt32LittleEndian(header[28..]);
            ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
            int stored = BinaryPrimitives.ReadInt32LittleEndian(header[40..]);
            if (width <= 0 || height <= 0 || width > maxPixelSize || height > maxPixelSize) return null;
            if ((long)width * height * 4 != bytes || stored <= 0 || file.Length != HeaderBytes + (long)stored) return null;
            if (!(ppu > 0) || !float.IsFinite(ppu) || !(svgSize.X > 0) || !(svgSize.Y > 0)
                || !float.IsFinite(svgSize.X) || !float.IsFinite(svgSize.Y)) return null;
            RasterImage image;
            if (packed)
            {
                var deflated = new byte[stored];
                file.ReadExactly(deflated);
                if (CheckPacked(deflated, width, height, ppu, svgSize, sum) is not { } checkedImage) return null;
                image = checkedImage;
            }
            else
            {
                var pixels = new byte[bytes];
                using (var inflate = new ZLibStream(file, CompressionMode.Decompress, leaveOpen: true))
                    inflate.ReadExactly(pixels);
                if (Checksum(pixels) != sum) return null;
                image = new RasterImage(width, height, pixels, ppu, svgSize);
            }
            file.Dispose();
            Touch(path);
            return image;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// Unpacks the stored pixels a band at a time into memory outside the managed heap (given back to the system at
    /// once, and never more than a band of it: several workers read ahead at a scene's start) to check them whole;
    /// the packed image, or the flat one, or null. A large image is packed again band by band as it is checked, so it
    /// unpacks on several threads at once when its scene starts.
    /// </summary>
    private static unsafe RasterImage? CheckPacked(byte[] deflated, int width, int height, float ppu, Vector2 svgSize, ulong sum)
    {
        int bytes = width * height * 4;
        bool banded = bytes > RasterImage.BandBytes;
        int bandRows = banded ? RasterImage.BandRowsFor(width) : height;
        int chunk = Math.Min(bytes, bandRows * width * 4);
        var bands = banded ? new byte[(height + bandRows - 1) / bandRows][] : null;
        byte* scratch = (byte*)NativeMemory.Alloc((nuint)chunk);
        try
        {
            var check = new PixelChecksum(bytes);
            uint first = 0;
            bool flat = true;
            using var inflate = new ZLibStream(new MemoryStream(deflated, writable: false), CompressionMode.Decompress);
            for (int done = 0, band = 0; done < bytes; done += chunk, band++)
            {
                var pixels = new Span<byte>(scratch, Math.Min(chunk, bytes - done));
                inflate.ReadExactly(pixels);
                check.Add(pixels);
                var words = MemoryMarshal.Cast<byte, uint>(pixels);
                if (done == 0) first = words[0];
                flat = flat && words.IndexOfAnyExcept(first) < 0;
                if (bands != null) bands[band] = RasterImage.PackBand(pixels);
            }
            if (check.Value != sum) return null;
            var colour = MemoryMarshal.AsBytes(new ReadOnlySpan<uint>(in first));
            return (flat ? FlatImage.ShrinkPixels(colour, width, height, ppu, svgSize) : null)
                   ?? (bands != null
                       ? RasterImage.FromBands(width, height, ppu, svgSize, bands, bandRows)
                       : RasterImage.FromPacked(width, height, ppu, svgSize, deflated));
        }
        finally
        {
            NativeMemory.Free(scratch);
        }
    }

    /// <summary>Marks an entry as just used, so trimming keeps it; a failure only makes it look older.</summary>
    private static void Touch(string path)
    {
        try
        {
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // read-only cache: it still serves, it only ages
        }
    }

    /// <summary>Stores the image for this SVG file and asked-for scale; any failure to write is ignored.</summary>
    public void Write(string svgPath, float pixelsPerUnit, int maxPixelSize, RasterImage image)
    {
        string? path = EntryPath(svgPath, pixelsPerUnit, maxPixelSize);
        if (path == null) return;
        string temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            if (Interlocked.Exchange(ref _trimmed, 1) == 0) Trim(BudgetBytes - HeaderBytes - image.ByteCount);
            var header = new byte[HeaderBytes];
            BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), Version);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), image.Width);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), image.Height);
            BinaryPrimitives.WriteSingleLittleEndian(header.AsSpan(16), image.PixelsPerUnit);
            BinaryPrimitives.WriteSingleLittleEndian(header.AsSpan(20), image.SvgSize.X);
            BinaryPrimitives.WriteSingleLittleEndian(header.AsSpan(24), image.SvgSize.Y);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), image.Pixels.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(32), Checksum(image.Pixels));
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                file.Write(header);
                using (var deflate = new ZLibStream(file, CompressionLevel.Fastest, leaveOpen: true))
                    deflate.Write(image.Pixels);
                long stored = file.Position - HeaderBytes;
                BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), checked((int)stored));
                file.Position = 0;
                file.Write(header);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException or ArgumentException)
            {
                // left for the next run to overwrite
            }
        }
    }

    /// <summary>
    /// Deletes the least recently used entries until the rest fit in the budget, and whatever has not been used
    /// for <see cref="MaxAgeDays"/> days (stray temporary files after ten minutes).
    /// </summary>
    private void Trim(long budget)
    {
        var files = new DirectoryInfo(Folder).GetFiles();
        long total = 0;
        foreach (var f in files) total += f.Length;
        var now = DateTime.UtcNow;
        foreach (var f in files.OrderBy(f => f.LastWriteTimeUtc))
        {
            bool stale = f.Name.EndsWith(".tmp", StringComparison.Ordinal)
                ? f.LastWriteTimeUtc < now.AddMinutes(-10)
                : f.LastWriteTimeUtc < now.AddDays(-MaxAgeDays);
            if (total <= budget && !stale) continue;
            long length = f.Length;
            try
            {
                f.Delete();
                total -= length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // another run is using it; try again next time
            }
        }
    }

    /// <summary>The SHA-256 of the file's bytes, remembered while the file's time and length stay the same.</summary>
    private string? ContentHash(string svgPath)
    {
        try
        {
            var info = new FileInfo(svgPath);
            if (!info.Exists) return null;
            var stamp = (info.LastWriteTimeUtc, info.Length);
            lock (_hashes)
                if (_hashes.TryGetValue(svgPath, out var known) && known.Written == stamp.LastWriteTimeUtc && known.Length == stamp.Length)
                    return known.Hash;
            string hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(svgPath)));
            lock (_hashes) _hashes[svgPath] = (stamp.LastWriteTimeUtc, stamp.Length, hash);
            return hash;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>A fast 64-bit checksum of the pixels (it catches a damaged file, not a forged one).</summary>
    internal static ulong Checksum(ReadOnlySpan<byte> data)
    {
        var check = new PixelChecksum(data.Length);
        check.Add(data);
        return check.Value;
    }

    /// <summary>
    /// <see cref="Checksum"/> taken a part at a time: every part but the last a whole number of 8-byte words long.
    /// </summary>
    private struct PixelChecksum(int length)
    {
        private ulong _h = 0x9E3779B97F4A7C15UL ^ (ulong)length;

        public readonly ulong Value => _h;

        public void Add(ReadOnlySpan<byte> data)
        {
            var words = MemoryMarshal.Cast<byte, ulong>(data);
            foreach (ulong w in words) _h = (BitOperations.RotateLeft(_h ^ w, 27) * 0x100000001B3UL) + 0x632BE59BD9B4E019UL;
            for (int i = words.Length * 8; i < data.Length; i++) _h = (_h ^ data[i]) * 0x100000001B3UL;
        }
    }
}
