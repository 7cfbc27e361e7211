using System.Globalization;
using System.Numerics;
using System.Xml;

namespace Shopwright.Platform;

/// <summary>
/// The game's content folder: scenes (one YAML file per scene), sprites (SVG) and sounds. Sprite sizes are
/// read from each SVG's own width and height (or view box) once, without drawing it.
/// </summary>
public sealed class ContentLibrary
{
    private static readonly char[] ViewBoxSeparators = [' ', ','];

    // Filled as sprites are asked for, and by a worker reading them all ahead (ReadSpriteSizes).
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Vector2> _sizes = new(StringComparer.Ordinal);

    public ContentLibrary(string root)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root)) throw new DirectoryNotFoundException($"The game's content folder '{Root}' does not exist.");
    }

    public string Root { get; }
    public string ScenesFolder => Path.Combine(Root, "scenes");
    public string SpritesFolder => Path.Combine(Root, "sprites");
    public string SoundsFolder => Path.Combine(Root, "sounds");

    /// <summary>The content folder next to the running program, or found by walking up from it (for tests).</summary>
    public static string FindDefaultRoot()
    {
        var here = AppContext.BaseDirectory;
        var beside = Path.Combine(here, "content");
        if (Directory.Exists(Path.Combine(beside, "scenes"))) return beside;
        for (var d = new DirectoryInfo(here); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "game", "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException($"No game content folder beside '{here}' or above it.");
    }

    /// <summary>The scene file for a scene name, or null when there is none.</summary>
    public string? SceneFile(string sceneName)
    {
        if (string.IsNullOrWhiteSpace(sceneName) || sceneName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || sceneName.Contains(".."))
            return null;
        var path = Path.Combine(ScenesFolder, sceneName + ".yaml");
        return File.Exists(path) ? path : null;
    }

    /// <summary>Every scene name with a file.</summary>
    public IEnumerable<string> SceneNames() =>
        Directory.Exists(ScenesFolder)
            ? Directory.EnumerateFiles(ScenesFolder, "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal)
            : Enumerable.Empty<string>();

    public string SpritePath(string sprite) => Path.Combine(SpritesFolder, sprite);

    /// <summary>A sprite's size in SVG units; throws when the file is missing or has no size.</summary>
    public Vector2 SpriteSize(string sprite)
    {
        if (_sizes.TryGetValue(sprite, out var size)) return size;
        var path = SpritePath(sprite);
        if (!File.Exists(path)) throw new FileNotFoundException($"Sprite '{sprite}' not found at '{path}'.", path);
        size = ReadSvgSize(path);
        _sizes[sprite] = size;
        return size;
    }

    /// <summary>
    /// Reads the size of every sprite in the sprites folder not asked for yet, so that asking for one later finds
    /// it read; a sprite that cannot be read is left for its own look-up to report.
    /// </summary>
    public void ReadSpriteSizes()
    {
        try
        {
            if (!Directory.Exists(SpritesFolder)) return;
            foreach (var file in Directory.EnumerateFiles(SpritesFolder, "*.svg", SearchOption.AllDirectories))
            {
                var sprite = Path.GetRelativePath(SpritesFolder, file).Replace(Path.DirectorySeparatorChar, '/');
                if (_sizes.ContainsKey(sprite)) continue;
                try { _sizes.TryAdd(sprite, ReadSvgSize(file)); }
                catch (InvalidDataException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    internal static Vector2 ReadSvgSize(string path)
    {
        try
        {
            using var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.LocalName != "svg") break;
                var w = Number(reader.GetAttribute("width"));
                var h = Number(reader.GetAttribute("height"));
                var box = reader.GetAttribute("viewBox");
                if ((w <= 0 || h <= 0) && box != null)
                {
                    var parts = box.Split(ViewBoxSeparators, StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length == 4) { w = Number(parts[2]); h = Number(parts[3]); }
                }
                if (w > 0 && h > 0) return new Vector2(w, h);
                break;
            }
        }
        catch (XmlException e)
        {
            throw new InvalidDataException($"Sprite '{path}' is not a readable SVG: {e.Message}", e);
        }
        throw new InvalidDataException($"Sprite '{path}' has no width and height or view box.");
    }

    private static float Number(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 0f;
        text = text.Trim();
        if (text.EndsWith("px", StringComparison.Ordinal)) text = text[..^2];
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
    }
}
