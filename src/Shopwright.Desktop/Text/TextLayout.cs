using System.Text;
using FontStashSharp;

namespace Shopwright.Desktop.Text;

/// <summary>A text broken into lines at one font size and wrap width. Widths and heights are in font pixels.</summary>
public sealed class TextLayout
{
    internal readonly List<(int Start, int Length, float Width)> Lines = new();

    public int LineCount => Lines.Count;
    public float LineHeight { get; internal set; }
    public float Height => Lines.Count * LineHeight;
    public (int Start, int Length, float Width) Line(int index) => Lines[index];
}

/// <summary>
/// Lays texts out into lines (breaking at newlines, and at spaces to stay within a wrap width) and keeps the
/// result, so a label that does not change costs nothing after its first frame. A word wider than the wrap
/// width gets a line of its own.
/// </summary>
public sealed class TextLayoutCache
{
    private readonly Dictionary<(string Text, int FontSize, int Wrap), TextLayout> _layouts = new();
    private readonly StringBuilder _measure = new();

    public TextLayoutCache(int capacity = 512) => Capacity = capacity;

    public int Capacity { get; }
    public int Count => _layouts.Count;

    /// <param name="wrapPixels">Wrap width in font pixels; 0 or less for none.</param>
    public TextLayout Get(SpriteFontBase font, string text, float wrapPixels)
    {
        int wrap = wrapPixels > 0 ? Math.Max(1, (int)MathF.Round(wrapPixels)) : 0;
        var key = (text, (int)MathF.Round(font.FontSize), wrap);
        if (_layouts.TryGetValue(key, out var layout)) return layout;
        if (_layouts.Count >= Capacity) _layouts.Clear();
        layout = Build(font, text, wrap);
        _layouts[key] = layout;
        return layout;
    }

    private TextLayout Build(SpriteFontBase font, string text, int wrap)
    {
        var layout = new TextLayout { LineHeight = font.LineHeight };
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            int paragraphEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            if (wrap > 0) Wrap(font, text, start, paragraphEnd, wrap, layout);
            else layout.Lines.Add((start, paragraphEnd - start, Measure(font, text, start, paragraphEnd)));
            start = end + 1;
        }
        return layout;
    }

    private void Wrap(SpriteFontBase font, string text, int start, int end, int wrap, TextLayout layout)
    {
        int lineStart = start, lineEnd = -1, i = start;
        float lineWidth = 0;
        while (i < end)
        {
            while (i < end && text[i] == ' ') i++;
            if (lineEnd < 0) lineStart = i;
            if (i >= end) break;
            int wordEnd = i;
            while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
            float width = Measure(font, text, lineStart, wordEnd);
            if (lineEnd < 0 || width <= wrap)
            {
                lineEnd = wordEnd;
                lineWidth = width;
                i = wordEnd;
                continue;
            }
            layout.Lines.Add((lineStart, lineEnd - lineStart, lineWidth));
            lineStart = i;
            lineEnd = -1;
        }
        if (lineEnd < 0) layout.Lines.Add((lineStart, 0, 0));
        else layout.Lines.Add((lineStart, lineEnd - lineStart, lineWidth));
    }

    private float Measure(SpriteFontBase font, string text, int start, int end)
    {
        if (end <= start) return 0;
        _measure.Clear();
        _measure.Append(text, start, end - start);
        return font.MeasureString(_measure).X;
    }
}
