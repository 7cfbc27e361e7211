using Microsoft.Xna.Framework;

namespace Shopwright.Desktop.Rendering;

/// <summary>Where one sprite landed: its page and its pixel rectangle on that page (padding not included).</summary>
public readonly record struct AtlasPlacement(int Page, Rectangle Source);

/// <summary>
/// One atlas page: its layout, its premultiplied RGBA8 pixels when the packer keeps them, and what changed since
/// the GPU copy was last brought up to date.
/// </summary>
public sealed class AtlasPage
{
    internal readonly List<(int X, int Y, int Width)> Skyline = new();

    internal AtlasPage(int width, int height, bool solo, bool holdsPixels)
    {
        Width = width;
        Height = height;
        Solo = solo;
        HoldsPixels = holdsPixels;
        Pixels = holdsPixels ? new byte[width * height * 4] : Array.Empty<byte>();
        Skyline.Add((0, 0, width));
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>False for a packer that only lays sprites out: <see cref="Pixels"/> is then empty.</summary>
    public bool HoldsPixels { get; }
    public byte[] Pixels { get; private set; }
    /// <summary>A page made for one sprite too large to share a page; nothing else goes on it.</summary>
    public bool Solo { get; }
    public int SpriteCount { get; internal set; }
    /// <summary>The area written since <see cref="MarkUploaded"/> (empty when nothing was).</summary>
    public Rectangle Dirty { get; private set; }
    /// <summary>The page changed size since <see cref="MarkUploaded"/>: its texture must be made anew.</summary>
    public bool Resized { get; private set; } = true;
    /// <summary>A sealed page keeps its size: later sprites use its free space or go on another page.</summary>
    public bool Sealed { get; private set; }
    /// <summary>A page given back (its sprites were no longer drawn): it holds nothing and takes nothing more.</summary>
    public bool Retired { get; private set; }
    /// <summary>The frame one of its sprites was last looked up for drawing (or the page was opened).</summary>
    public int LastUsed { get; internal set; }

    /// <summary>Notes that one of the page's sprites is drawn in frame <paramref name="frame"/>.</summary>
    public void Touch(int frame) => LastUsed = frame;

    internal void Retire()
    {
        Retired = true;
        Sealed = true;
        Skyline.Clear();
        SpriteCount = 0;
        Pixels = Array.Empty<byte>();
        Dirty = Rectangle.Empty;
    }

    /// <summary>
    /// Fixes the page's size: first trimmed to the area its sprites use (rounded up to <paramref name="round"/>
    /// pixels), so a texture made for it holds no empty rows or columns; from then on it never grows.
    /// </summary>
    public void Seal(int round = 16)
    {
        if (Sealed) return;
        Sealed = true;
        if (HoldsPixels || Solo) return; // a page with pixels keeps its buffer's size
        int usedW = 0, usedH = 0;
        foreach (var (x, y, w) in Skyline)
            if (y > 0)
            {
                usedW = Math.Max(usedW, x + w);
                usedH = Math.Max(usedH, y);
            }
        usedW = Math.Min(Width, Math.Max(round, (usedW + round - 1) / round * round));
        usedH = Math.Min(Height, Math.Max(round, (usedH + round - 1) / round * round));
        if (usedW == Width && usedH == Height) return;
        // Cut the skyline at the new right edge.
        for (int i = Skyline.Count - 1; i >= 0; i--)
        {
            var (x, y, w) = Skyline[i];
            if (x >= usedW) Skyline.RemoveAt(i);
            else if (x + w > usedW) Skyline[i] = (x, y, usedW - x);
        }
        Width = usedW;
        Height = usedH;
        Resized = true;
    }

    public void MarkUploaded()
    {
        Dirty = Rectangle.Empty;
        Resized = false;
    }

    internal void MarkDirty(Rectangle area) => Dirty = Dirty.IsEmpty ? area : Rectangle.Union(Dirty, area);

    /// <summary>Enlarges the page, keeping every pixel where it was.</summary>
    internal void Grow(int width, int height)
    {
        if (width == Width && height == Height) return;
        if (HoldsPixels)
        {
            var pixels = new byte[width * height * 4];
            for (int y = 0; y < Height; y++)
                Buffer.BlockCopy(Pixels, y * Width * 4, pixels, y * width * 4, Width * 4);
            Pixels = pixels;
        }
        if (width > Width) Skyline.Add((Width, 0, width - Width));
        Width = width;
        Height = height;
        Resized = true;
        Dirty = Rectangle.Empty;
    }
}

/// <summary>
/// Packs rasterised sprites onto as few atlas pages as fit, each sprite ringed by <see cref="Padding"/> pixels
/// that repeat its edge pixels, so linear filtering at its border never picks up a neighbour.
/// </summary>
/// <remarks>
/// Pages start small (a power of two that holds their first sprite) and double, width and height in turn, up to
/// <see cref="MaxPageSize"/>; pixels already placed never move, so adding sprites later is cheap. Sprites go in
/// skyline bottom-left order. A sprite too large for a page even alone gets a page of its own, sized to it
/// (the rasteriser already lowers a sprite's scale so that this does not happen in the game).
/// A packer made with <c>keepPixels: false</c> only lays sprites out; whoever uploads them copies each one
/// with <see cref="Extrude"/>.
/// </remarks>
public sealed class AtlasPacker
{
    public const int DefaultMaxPageSize = 4096;
    public const int DefaultPadding = 2;
    public const int MinPageSize = 256;

    private readonly List<AtlasPage> _pages = new();
    private readonly List<(int X, int Y, int Width)> _scratch = new();

    /// <param name="soloPixels">A sprite of at least this many pixels (slot included) gets a page of its own, sized
    /// to it, rather than leaving gaps beside it on a shared one (0: only sprites larger than a page).</param>
    public AtlasPacker(int maxPageSize = DefaultMaxPageSize, int padding = DefaultPadding, bool keepPixels = true, long soloPixels = 0)
    {
        KeepPixels = keepPixels;
        SoloPixels = soloPixels;
        if (maxPageSize < 16) throw new ArgumentOutOfRangeException(nameof(maxPageSize), "An atlas page must be at least 16 pixels wide.");
        if (padding < 0) throw new ArgumentOutOfRangeException(nameof(padding), "Padding cannot be negative.");
        MaxPageSize = maxPageSize;
        Padding = padding;
    }

    public int MaxPageSize { get; }
    public int Padding { get; }
    public long SoloPixels { get; }
    /// <summary>Whether pages hold their pixels (false: layout only).</summary>
    public bool KeepPixels { get; }
    public IReadOnlyList<AtlasPage> Pages => _pages;

    /// <summary>Removes every page and sprite.</summary>
    public void Clear() => _pages.Clear();

    /// <summary>The pages still holding sprites.</summary>
    public int LivePageCount
    {
        get
        {
            int n = 0;
            foreach (var page in _pages)
                if (!page.Retired) n++;
            return n;
        }
    }

    /// <summary>
    /// Adds to <paramref name="into"/> every live page none of whose sprites has been touched for more than
    /// <paramref name="idleFrames"/> frames before <paramref name="frame"/>.
    /// </summary>
    public void FindIdle(int frame, int idleFrames, List<int> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        for (int i = 0; i < _pages.Count; i++)
            if (!_pages[i].Retired && frame - _pages[i].LastUsed > idleFrames) into.Add(i);
    }

    /// <summary>
    /// Gives a page back: its sprites are gone and no later sprite goes on it (its index stays, so the other
    /// pages keep theirs).
    /// </summary>
    public void Retire(int page) => _pages[page].Retire();

    /// <summary>Places many sprites, tallest first for a tighter pack; the placements come back in input order.</summary>
    public AtlasPlacement[] AddRange(IReadOnlyList<RasterImage> images)
    {
        var order = new int[images.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            int c = images[b].Height.CompareTo(images[a].Height);
            return c != 0 ? c : images[b].Width.CompareTo(images[a].Width);
        });
        var placements = new AtlasPlacement[images.Count];
        foreach (int i in order) placements[i] = Add(images[i]);
        return placements;
    }

    /// <summary>Places one sprite and copies its pixels (with the extruded border) onto its page.</summary>
    public AtlasPlacement Add(RasterImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        int slotW = image.Width + 2 * Padding, slotH = image.Height + 2 * Padding;

        int pageIndex = -1;
        (int X, int Y) at = default;
        if (slotW > MaxPageSize || slotH > MaxPageSize || (SoloPixels > 0 && (long)slotW * slotH >= SoloPixels))
        {
            _pages.Add(new AtlasPage(slotW, slotH, solo: true, KeepPixels));
            pageIndex = _pages.Count - 1;
            at = (0, 0);
        }
        else
        {
            // First any page as it is, then any page grown, then a new page.
            for (int i = 0; i < _pages.Count && pageIndex < 0; i++)
                if (!_pages[i].Solo && !_pages[i].Retired && TryFind(_pages[i].Skyline, _pages[i].Width, _pages[i].Height, slotW, slotH, out at))
                    pageIndex = i;
            for (int i = 0; i < _pages.Count && pageIndex < 0; i++)
                if (!_pages[i].Solo && !_pages[i].Sealed && !_pages[i].Retired && TryGrowToFit(_pages[i], slotW, slotH, out at))
                    pageIndex = i;
            if (pageIndex < 0)
            {
                int w = MinPageSize, h = MinPageSize;
                while (w < slotW) w *= 2;
                while (h < slotH) h *= 2;
                var page = new AtlasPage(Math.Min(w, MaxPageSize), Math.Min(h, MaxPageSize), solo: false, KeepPixels);
                _pages.Add(page);
                pageIndex = _pages.Count - 1;
                TryFind(page.Skyline, page.Width, page.Height, slotW, slotH, out at);
            }
        }

        var target = _pages[pageIndex];
        if (!target.Solo) Commit(target.Skyline, at.X, at.Y + slotH, slotW);
        if (target.HoldsPixels) Extrude(image, Padding, target.Pixels, target.Width, at.X, at.Y);
        target.SpriteCount++;
        target.MarkDirty(new Rectangle(at.X, at.Y, slotW, slotH));
        return new AtlasPlacement(pageIndex, new Rectangle(at.X + Padding, at.Y + Padding, image.Width, image.Height));
    }

    private bool TryGrowToFit(AtlasPage page, int slotW, int slotH, out (int X, int Y) at)
    {
        int w = page.Width, h = page.Height;
        while (w < MaxPageSize || h < MaxPageSize)
        {
            if ((w <= h && w < MaxPageSize) || h >= MaxPageSize) w = Math.Min(w * 2, MaxPageSize);
            else h = Math.Min(h * 2, MaxPageSize);
            _scratch.Clear();
            _scratch.AddRange(page.Skyline);
            if (w > page.Width) _scratch.Add((page.Width, 0, w - page.Width));
            if (TryFind(_scratch, w, h, slotW, slotH, out at))
            {
                page.Grow(w, h);
                return true;
            }
        }
        at = default;
        return false;
    }

    /// <summary>The lowest (then leftmost) spot on the skyline where a w x h slot fits the page.</summary>
    private static bool TryFind(List<(int X, int Y, int Width)> skyline, int pageW, int pageH, int w, int h, out (int X, int Y) at)
    {
        int bestTop = int.MaxValue, bestX = 0, bestY = 0;
        for (int i = 0; i < skyline.Count; i++)
        {
            int x = skyline[i].X;
            if (x + w > pageW) break;
            int y = 0;
            for (int j = i; j < skyline.Count && skyline[j].X < x + w; j++) y = Math.Max(y, skyline[j].Y);
            if (y + h <= pageH && y + h < bestTop)
            {
                bestTop = y + h;
                bestX = x;
                bestY = y;
            }
        }
        at = (bestX, bestY);
        return bestTop != int.MaxValue;
    }

    /// <summary>Raises the skyline to <paramref name="top"/> over [x, x + w).</summary>
    private static void Commit(List<(int X, int Y, int Width)> skyline, int x, int top, int w)
    {
        int end = x + w;
        for (int i = 0; i < skyline.Count; i++)
        {
            var s = skyline[i];
            int sEnd = s.X + s.Width;
            if (sEnd <= x || s.X >= end) continue;
            // Cut the overlapped part out of this segment, keeping what lies either side.
            skyline.RemoveAt(i);
            int insert = i;
            if (s.X < x) skyline.Insert(insert++, (s.X, s.Y, x - s.X));
            if (sEnd > end) skyline.Insert(insert++, (end, s.Y, sEnd - end));
            i = insert - 1;
        }
        int at = 0;
        while (at < skyline.Count && skyline[at].X < x) at++;
        skyline.Insert(at, (x, top, w));
        for (int i = skyline.Count - 1; i > 0; i--)
        {
            if (skyline[i - 1].Y != skyline[i].Y) continue;
            skyline[i - 1] = (skyline[i - 1].X, skyline[i - 1].Y, skyline[i - 1].Width + skyline[i].Width);
            skyline.RemoveAt(i);
        }
    }

    /// <summary>
    /// Copies the image into the slot whose corner is (x, y) of an RGBA8 buffer <paramref name="dstWidth"/> pixels
    /// wide, repeating its edge rows and columns into the <paramref name="padding"/> around it.
    /// </summary>
    public static void Extrude(RasterImage image, int padding, byte[] dst, int dstWidth, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(dst);
        int p = padding, w = image.Width, h = image.Height;
        var src = image.Pixels;
        int pageStride = dstWidth * 4;
        for (int row = 0; row < h + 2 * p; row++)
        {
            int srcRow = Math.Clamp(row - p, 0, h - 1) * w * 4;
            int dstRow = (y + row) * pageStride + x * 4;
            var left = new ReadOnlySpan<byte>(src, srcRow, 4);
            var right = new ReadOnlySpan<byte>(src, srcRow + (w - 1) * 4, 4);
            for (int i = 0; i < p; i++)
            {
                left.CopyTo(new Span<byte>(dst, dstRow + i * 4, 4));
                right.CopyTo(new Span<byte>(dst, dstRow + (p + w + i) * 4, 4));
            }
            Buffer.BlockCopy(src, srcRow, dst, dstRow + p * 4, w * 4);
        }
    }
}
