using System.Numerics;
using Shopwright.Platform.Rendering;

namespace Shopwright.Shell;

/// <summary>Canvas-space draw items for the overlays (the showing hand, the pause card, house ads, the grown-up check), centred on a point.</summary>
internal static class OverlayDrawing
{
    public static readonly Vector4 White = Vector4.One;
    /// <summary>The game's one dark outline colour, for text.</summary>
    public static readonly Vector4 Ink = new(0.227f, 0.18f, 0.224f, 1f);

    /// <summary>A sprite whose centre sits at (x, y), scaled by (sx, sy).</summary>
    public static void Sprite(List<DrawItem> items, string sprite, float x, float y, float sx, float sy, Vector4 color) =>
        items.Add(new DrawItem
        {
            Kind = DrawKind.Sprite,
            Space = DrawSpace.Canvas,
            Sprite = sprite,
            Transform = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateTranslation(x, y),
            Color = color,
        });

    public static void Sprite(List<DrawItem> items, string sprite, float x, float y, float scale = 1f) =>
        Sprite(items, sprite, x, y, scale, scale, White);

    /// <summary>Text whose block is centred (vertically) on (x, y), aligned about x, wrapped at <paramref name="wrap"/> (0: one line).</summary>
    public static void Text(List<DrawItem> items, string text, float x, float y, float size, Vector4 color, float wrap = 0f,
        TextAlign align = TextAlign.Centre) =>
        items.Add(new DrawItem
        {
            Kind = DrawKind.Text,
            Space = DrawSpace.Canvas,
            Sprite = "",
            Text = text,
            TextSize = size,
            Align = align,
            WrapWidth = wrap,
            Transform = Matrix3x2.CreateTranslation(x, y),
            Color = color,
        });

    /// <summary>Whether a canvas point lies in the box of half size (hx, hy) around (x, y).</summary>
    public static bool InBox(Vector2 p, float x, float y, float hx, float hy) =>
        MathF.Abs(p.X - x) <= hx && MathF.Abs(p.Y - y) <= hy;
}
