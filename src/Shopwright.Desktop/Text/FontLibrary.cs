using FontStashSharp;

namespace Shopwright.Desktop.Text;

/// <summary>
/// The game's typeface (Andika, drawn for early readers) through FontStashSharp, fetched at the pixel size it
/// is drawn at. Sizes are rounded to whole pixels up to 32 and to steps of about 6 % above, so a growing label
/// re-uses a few glyph sets rather than rendering a new one every frame.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string RegularFile = "Andika-Regular.ttf";
    public const int MinPixelSize = 4;
    public const int MaxPixelSize = 512;

    private readonly FontSystem _system;
    private readonly Dictionary<int, DynamicSpriteFont> _fonts = new();
    private bool _disposed;

    /// <summary>Loads the regular face from <paramref name="fontsDirectory"/> (by default the fonts folder beside the program).</summary>
    /// <exception cref="FontFileException">The font is missing, unreadable or damaged (one line naming the file).</exception>
    public FontLibrary(string? fontsDirectory = null)
    {
        string dir = fontsDirectory ?? DefaultDirectory;
        string path = Path.Combine(dir, RegularFile);
        var data = FontFileCheck.Read(path); // the parser would crash the process on a damaged file
        _system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = 1024, TextureHeight = 1024 });
        try
        {
            _system.AddFont(data);
        }
        catch (Exception e)
        {
            _system.Dispose();
            throw new FontFileException($"the game's font {path} is not a usable TrueType font: {e.Message}");
        }
        FontPath = path;
    }

    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "fonts");

    public string FontPath { get; }

    /// <summary>The pixels of the glyph atlases made so far (RGBA8; with a software renderer, in the process).</summary>
    public long TextureBytes
    {
        get
        {
            long bytes = 0;
            foreach (var atlas in _system.Atlases) bytes += 4L * atlas.Width * atlas.Height;
            return bytes;
        }
    }

    /// <summary>The size a request for <paramref name="pixelSize"/> is served at.</summary>
    public static int QuantizeSize(float pixelSize)
    {
        if (!(pixelSize > MinPixelSize)) return MinPixelSize;
        if (pixelSize >= MaxPixelSize) return MaxPixelSize;
        if (pixelSize <= 32) return (int)MathF.Round(pixelSize);
        // Sixteen steps an octave above 32 px.
        float step = MathF.Round(MathF.Log2(pixelSize / 32f) * 16f);
        return Math.Min(MaxPixelSize, (int)MathF.Round(32f * MathF.Pow(2f, step / 16f)));
    }

    /// <summary>The font for text drawn <paramref name="pixelSize"/> pixels high, at its served size.</summary>
    public DynamicSpriteFont GetFont(float pixelSize)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int size = QuantizeSize(pixelSize);
        if (!_fonts.TryGetValue(size, out var font))
        {
            font = _system.GetFont(size);
            _fonts[size] = font;
        }
        return font;
    }

    /// <summary>
    /// Lays a short text out once, so that the glyph library's code and the layout's tables are compiled (the
    /// runtime compiles them at their first use) before the first frame's text is laid out: a window's start does
    /// this beside the window's opening. Draws nothing and keeps no layout.
    /// </summary>
    public void WarmUp()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        new TextLayoutCache(capacity: 1).Get(GetFont(WarmUpSize), "Shopwright, hello", 64f);
    }

    private const int WarmUpSize = 24;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _fonts.Clear();
        _system.Dispose();
    }
}
