using System.Numerics;
using Shopwright.Platform.Rendering;

namespace Shopwright.Platform;

/// <summary>
/// Something drawn: a sprite, a text, a particle system. The engine draws world renderers first, ordered by
/// sorting order, then by depth (larger z, farther from the camera, first), then by tree order; then every
/// canvas, in tree order. A renderer is drawn while it is enabled and its object is active.
/// </summary>
public abstract class Renderer : Component
{
    public int SortingOrder;

    /// <summary>Appends this renderer's draw items.</summary>
    protected internal abstract void Emit(List<DrawItem> items, in RenderContext context);

    /// <summary>
    /// The matrix from sprite space (SVG units, origin at the pivot, y up) to world or canvas units.
    /// </summary>
    protected Matrix3x2 SpriteMatrix(in RenderContext context)
    {
        var m = Owner.LocalToWorld;
        var k = UnitsPerSvgUnit(context.Space);
        return new Matrix3x2(m.M11 * k, m.M12 * k, m.M21 * k, m.M22 * k, m.M41, m.M42) * context.Adjust;
    }

    /// <summary>World items use 100 SVG units per world unit; canvas items use SVG units as canvas units.</summary>
    public static float UnitsPerSvgUnit(DrawSpace space) => space == DrawSpace.World ? 0.01f : 1f;
}

/// <summary>What a renderer draws with: its space, and the pressed or dimmed look of a button above it.</summary>
public readonly struct RenderContext
{
    public RenderContext(DrawSpace space, Matrix3x2 adjust, Vector4 tint) { Space = space; Adjust = adjust; Tint = tint; }
    public DrawSpace Space { get; }
    /// <summary>Applied after the object's own transform (a pressed button shrinks about its centre).</summary>
    public Matrix3x2 Adjust { get; }
    /// <summary>Multiplied into the colour (a button that cannot be pressed is dimmed).</summary>
    public Vector4 Tint { get; }
}

/// <summary>Draws one SVG sprite with a colour (alpha included) multiplied over it.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The sprite file, relative to the sprites folder ("demolition/cone.svg"); empty draws nothing.</summary>
    [SpriteFile]
    public string Sprite = "";
    /// <summary>Straight RGBA multiplied over the sprite.</summary>
    public Vector4 Color = Vector4.One;
    /// <summary>The pivot as a fraction of the sprite's size from its bottom-left corner; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>On a canvas: whether the sprite stops presses reaching what lies under it.</summary>
    public bool BlocksPointer = true;

    /// <summary>The sprite's size in SVG units (read from the file), zero when it has none.</summary>
    public Vector2 SvgSize => string.IsNullOrEmpty(Sprite) ? Vector2.Zero : Engine.Content.SpriteSize(Sprite);

    /// <summary>The sprite's rectangle in the object's local space (in world or canvas units): centre and size.</summary>
    public (Vector2 Centre, Vector2 Size) LocalRect(DrawSpace space)
    {
        var k = UnitsPerSvgUnit(space);
        var size = SvgSize * k;
        var centre = new Vector2((0.5f - Pivot.X) * size.X, (0.5f - Pivot.Y) * size.Y);
        return (centre, size);
    }

    protected internal override void Emit(List<DrawItem> items, in RenderContext context)
    {
        if (string.IsNullOrEmpty(Sprite) || Color.W <= 0f) return;
        var size = SvgSize;
        var pivotShift = Matrix3x2.CreateTranslation((0.5f - Pivot.X) * size.X, (0.5f - Pivot.Y) * size.Y);
        items.Add(new DrawItem
        {
            Kind = DrawKind.Sprite, Space = context.Space, Sprite = Sprite,
            Transform = pivotShift * SpriteMatrix(context),
            Color = Color * context.Tint,
        });
    }
}

/// <summary>A line or paragraph of text, drawn with the game's font.</summary>
public sealed class Label : Renderer
{
    public string Text = "";
    /// <summary>Font size in the label's units (canvas units on a canvas; SVG units in the world).</summary>
    public float Size = 32f;
    public Vector4 Color = new(0.227f, 0.18f, 0.224f, 1f);
    public TextAlign Align = TextAlign.Centre;
    /// <summary>Wrap width in the same units; 0 keeps one line.</summary>
    public float Width;

    protected internal override void Emit(List<DrawItem> items, in RenderContext context)
    {
        if (string.IsNullOrEmpty(Text) || Color.W <= 0f) return;
        // Text sizes are in the label's own units, so world labels use 1 unit = 1 SVG unit like sprites.
        items.Add(new DrawItem
        {
            Kind = DrawKind.Text, Space = context.Space, Sprite = "", Text = Text, TextSize = Size, Align = Align, WrapWidth = Width,
            Transform = SpriteMatrix(context),
            Color = Color * context.Tint,
        });
    }
}
