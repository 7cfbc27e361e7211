using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Shopwright.Desktop.Text;
using Shopwright.Platform.Rendering;
using NVector2 = System.Numerics.Vector2;
using NVector4 = System.Numerics.Vector4;

namespace Shopwright.Desktop.Rendering;

/// <summary>
/// Draws the engine's draw list straight into the window's back buffer, inside the letterboxed view (a viewport
/// and scissor on the view, black bars around it), or, for a frame that must be saved, into a render target the
/// size of the view that <see cref="Present"/> then copies into the window. Sprites come from the atlas
/// rasterised for the view's real pixel density.
/// </summary>
/// <remarks>
/// World items go through the list's orthographic camera (view pixels per world unit = view height /
/// (2 x <see cref="RenderList.CameraHalfHeight"/>); the letterbox keeps the view 3:2, matching
/// <see cref="RenderList.Aspect"/>). Canvas items are in a 960 x 640 canvas centred on the view, y up.
/// A sprite's pixels are centred on its pivot, the viewBox centre; a text's anchor is the middle of its block
/// of lines, horizontally at its left edge, centre or right edge by <see cref="DrawItem.Align"/>.
/// Transforms are drawn as rotation and scale (with mirroring); a skew is not shown.
/// </remarks>
public sealed class DrawListRenderer : IDisposable
{
    public const float CanvasWidth = 960f;
    public const float CanvasHeight = 640f;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly TextLayoutCache _layouts = new();
    private readonly HashSet<string> _broken = new(StringComparer.Ordinal);
    private readonly List<(string Sprite, float Density)> _missing = new();
    private readonly Action<string> _warn;
    private readonly Predicate<(string Sprite, float Density)> _isOnAtlasOrBroken;
    /// <summary>
    /// A new size of a sprite on a page at a neighbouring size, which is drawn instead: a larger one for good, a
    /// smaller one while the needed size is made in the background.
    /// </summary>
    private readonly Predicate<(string Sprite, float Density)> _preparedLaterNearby;
    private readonly RasterizerState _scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private RenderTarget2D? _target;
    private Texture2D? _pixel;
    private Letterbox _letterbox;
    private bool _sized;
    private bool _lastToTarget;
    private bool _disposed;

    public DrawListRenderer(GraphicsDevice device, SpriteAtlas atlas, FontLibrary fonts, Action<string>? warn = null)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        Atlas = atlas ?? throw new ArgumentNullException(nameof(atlas));
        Fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
        _warn = warn ?? (m => Console.Error.WriteLine(m));
        _batch = new SpriteBatch(device);
        _isOnAtlasOrBroken = need => Atlas.Contains(need.Sprite, need.Density) || _broken.Contains(need.Sprite);
        _preparedLaterNearby = need =>
        {
            if (!Atlas.TryGetNear(need.Sprite, need.Density, out var near)) return false;
            // A larger size serves as it is; a smaller one only until the needed size is made.
            if (near.PixelsPerUnit < ScaleBuckets.RoundUp(need.Density) * 0.999f) Atlas.PrepareLater(need.Sprite, need.Density);
            return true;
        };
    }

    public SpriteAtlas Atlas { get; }
    public FontLibrary Fonts { get; }
    public Letterbox Letterbox => _letterbox;
    /// <summary>
    /// The view as last rendered with <c>keepView</c> (null until then, and again after a resize or
    /// <see cref="ReleaseViewTarget"/>).
    /// </summary>
    public RenderTarget2D? ViewTarget => _target;
    /// <summary>SpriteBatch Begin/End pairs in the last <see cref="Render"/>.</summary>
    public int LastBatchCount { get; private set; }
    /// <summary>Items drawn in the last <see cref="Render"/> (skipped ones, invisible or broken, not counted).</summary>
    public int LastDrawnCount { get; private set; }

    /// <summary>
    /// Fits the view to a window of this size. When the view's size changes, the render target is made anew and
    /// the view target is dropped and the sprites are rasterised again for the new density as they are next drawn.
    /// Returns true when it changed.
    /// </summary>
    public bool Resize(int windowWidth, int windowHeight)
    {
        var next = new Letterbox(windowWidth, windowHeight);
        bool sameView = next.View.Width == _letterbox.View.Width && next.View.Height == _letterbox.View.Height;
        _letterbox = next;
        if (sameView && (_sized || next.IsEmpty)) return false;
        _sized = !next.IsEmpty;
        ReleaseViewTarget();
        Atlas.Clear();
        return true;
    }

    /// <summary>Frees the view-sized render target (it is made again by the next render that keeps the view).</summary>
    public void ReleaseViewTarget()
    {
        _target?.Dispose();
        _target = null;
        _lastToTarget = false;
    }

    /// <summary>View pixels per item unit for this space and list.</summary>
    public float UnitScale(DrawSpace space, RenderList list) => UnitScale(space, list, _letterbox.View.Height);

    /// <summary>View pixels per item unit for this space and list, in a view this many pixels high.</summary>
    public static float UnitScale(DrawSpace space, RenderList list, float viewHeight) =>
        space == DrawSpace.Canvas
            ? viewHeight / CanvasHeight
            : viewHeight / (2f * MathF.Max(1e-6f, list.CameraHalfHeight));

    /// <summary>
    /// Every sprite the list shows, with the pixels per SVG unit it needs in a view this many pixels high
    /// (invisible ones and ones too small to see left out); a sprite drawn at several sizes comes once a size.
    /// </summary>
    public static void NeededSprites(RenderList list, float viewHeight, List<(string Sprite, float Density)> into) =>
        Sprites(list, viewHeight, into, shown: true);

    /// <summary>
    /// The sprites of the list's items that are there but fully faded out (<paramref name="shown"/> false), or
    /// those it shows, with the density each needs.
    /// </summary>
    private static void Sprites(RenderList list, float viewHeight, List<(string Sprite, float Density)> into, bool shown)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(into);
        float worldUnit = UnitScale(DrawSpace.World, list, viewHeight), canvasUnit = UnitScale(DrawSpace.Canvas, list, viewHeight);
        var items = list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Kind != DrawKind.Sprite || item.Color.W > 0f != shown || string.IsNullOrEmpty(item.Sprite)) continue;
            float density = NeededDensity(item.Transform, item.Space == DrawSpace.Canvas ? canvasUnit : worldUnit);
            if (!(density > 0f) || !float.IsFinite(density)) continue;
            into.Add((item.Sprite, density));
        }
    }

    /// <summary>
    /// Draws the list in list order: straight into the window's back buffer with black bars, or, with
    /// <paramref name="keepView"/>, into <see cref="ViewTarget"/> (for <see cref="SaveViewPng"/>), which
    /// <see cref="Present"/> then copies into the window.
    /// </summary>
    public void Render(RenderList list, bool keepView = false)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(list);
        LastBatchCount = 0;
        LastDrawnCount = 0;
        _lastToTarget = false;
        if (!_sized || _letterbox.IsEmpty)
        {
            _device.SetRenderTarget(null);
            _device.Clear(Color.Black);
            return;
        }

        var items = list.Items;
        float worldUnit = UnitScale(DrawSpace.World, list), canvasUnit = UnitScale(DrawSpace.Canvas, list);

        // Everything the list needs goes onto the atlas before any batch holds a page texture: all that is missing
        // at once (a scene's first frame names every sprite it shows), rasterised in parallel. A new size of a
        // sprite already on a page, or a sprite not shown yet (fully faded out), is made in the background
        // meanwhile, and a neighbouring size is drawn until it is ready.
        Atlas.AdoptReady();
        _missing.Clear();
        Sprites(list, _letterbox.View.Height, _missing, shown: false);
        _missing.RemoveAll(_isOnAtlasOrBroken);
        foreach (var (sprite, density) in _missing) Atlas.PrepareLater(sprite, density);
        _missing.Clear();
        NeededSprites(list, _letterbox.View.Height, _missing);
        _missing.RemoveAll(_isOnAtlasOrBroken);
        _missing.RemoveAll(_preparedLaterNearby);
        if (_missing.Count > 0)
        {
            foreach (var e in Atlas.PrepareMany(_missing))
                if (_broken.Add(e.Sprite)) _warn($"warning: {e.Message} It will not be drawn.");
            _missing.Clear();
        }

        var view = _letterbox.View;
        RasterizerState rasterizer;
        if (keepView)
        {
            _target ??= new RenderTarget2D(_device, view.Width, view.Height, false, SurfaceFormat.Color,
                DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            _device.SetRenderTarget(_target);
            _device.Clear(Premultiply(list.ClearColor));
            rasterizer = RasterizerState.CullNone;
            _lastToTarget = true;
        }
        else
        {
            // Clear fills the whole window whatever the viewport, so the window takes the view's colour and the
            // bars are painted black over it; the viewport and scissor then keep the sprites on the view.
            _device.SetRenderTarget(null);
            _device.Viewport = new Viewport(0, 0, _letterbox.WindowWidth, _letterbox.WindowHeight);
            _device.Clear(Premultiply(list.ClearColor));
            DrawBars();
            _device.Viewport = new Viewport(view.X, view.Y, view.Width, view.Height);
            _device.ScissorRectangle = view;
            rasterizer = _scissored;
        }
        int index = 0;
        while (index < items.Count)
        {
            var space = items[index].Space;
            float unit = space == DrawSpace.Canvas ? canvasUnit : worldUnit;
            var centre = space == DrawSpace.Canvas ? NVector2.Zero : list.CameraCentre;
            _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp,
                DepthStencilState.None, rasterizer);
            LastBatchCount++;
            for (; index < items.Count && items[index].Space == space; index++)
            {
                var item = items[index];
                if (item.Color.W <= 0f) continue;
                bool drawn = item.Kind == DrawKind.Sprite ? DrawSprite(item, unit, centre) : DrawText(item, unit, centre);
                if (drawn) LastDrawnCount++;
            }
            _batch.End();
        }
        // No batch holds a page now: pages whose sprites have gone unused a while may be freed.
        Atlas.EndFrame();
        if (keepView) _device.SetRenderTarget(null);
        else _device.Viewport = new Viewport(0, 0, _letterbox.WindowWidth, _letterbox.WindowHeight);
    }

    /// <summary>
    /// After a render that kept the view, draws it into the window, 1:1, with black bars around it; after a
    /// render straight into the window there is nothing left to do.
    /// </summary>
    public void Present()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_lastToTarget || _target == null) return;
        _device.SetRenderTarget(null);
        _device.Clear(Color.Black);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None,
            RasterizerState.CullNone);
        _batch.Draw(_target, new Vector2(_letterbox.View.X, _letterbox.View.Y), Color.White);
        _batch.End();
    }

    /// <summary>Saves the view as last rendered as a PNG file.</summary>
    public void SaveViewPng(string path)
    {
        if (_target == null || !_lastToTarget)
            throw new InvalidOperationException("There is no view to save: render the frame with keepView first (and the window needs an area).");
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(path);
        _target.SaveAsPng(stream, _target.Width, _target.Height);
    }

    /// <summary>Paints the bars either side of the view black (a view that fills the window has none).</summary>
    private void DrawBars()
    {
        var view = _letterbox.View;
        int w = _letterbox.WindowWidth, h = _letterbox.WindowHeight;
        if (view.Width >= w && view.Height >= h) return;
        _pixel ??= MakePixel();
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None,
            RasterizerState.CullNone);
        LastBatchCount++;
        if (view.Width < w)
        {
            _batch.Draw(_pixel, new Rectangle(0, 0, view.X, h), Color.Black);
            _batch.Draw(_pixel, new Rectangle(view.Right, 0, w - view.Right, h), Color.Black);
        }
        if (view.Height < h)
        {
            _batch.Draw(_pixel, new Rectangle(0, 0, w, view.Y), Color.Black);
            _batch.Draw(_pixel, new Rectangle(0, view.Bottom, w, h - view.Bottom), Color.Black);
        }
        _batch.End();
    }

    private Texture2D MakePixel()
    {
        var pixel = new Texture2D(_device, 1, 1, false, SurfaceFormat.Color);
        pixel.SetData([Color.White]);
        return pixel;
    }

    /// <summary>Pixels per SVG unit the sprite needs along its more stretched axis.</summary>
    public static float NeededDensity(System.Numerics.Matrix3x2 m, float unitScale)
    {
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        return unitScale * MathF.Max(sx, sy);
    }

    private bool DrawSprite(in DrawItem item, float unit, NVector2 centre)
    {
        if (string.IsNullOrEmpty(item.Sprite)) return false;
        float density = NeededDensity(item.Transform, unit);
        if (!(density > 0f) || !float.IsFinite(density)) return false;
        if (!Atlas.TryGet(item.Sprite, density, out var region) && !Atlas.TryGetNear(item.Sprite, density, out region)) return false;
        if (!Decompose(item.Transform, unit / region.PixelsPerUnit, out float rotation, out var scale)) return false;
        _batch.Draw(region.Texture, ToView(item.Transform, unit, centre), region.Source, Premultiply(item.Color), rotation,
            new Vector2(region.Pivot.X, region.Pivot.Y), scale, SpriteEffects.None, 0f);
        return true;
    }

    private bool DrawText(in DrawItem item, float unit, NVector2 centre)
    {
        if (string.IsNullOrEmpty(item.Text) || !(item.TextSize > 0f)) return false;
        var m = item.Transform;
        float pixelSize = item.TextSize * unit * MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        if (!(pixelSize > 0.5f) || !float.IsFinite(pixelSize)) return false;
        var font = Fonts.GetFont(pixelSize);
        float served = font.FontSize;
        // One font pixel is TextSize / served item units before the transform.
        if (!Decompose(m, unit * item.TextSize / served, out float rotation, out var scale)) return false;
        scale = new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var layout = _layouts.Get(font, item.Text, item.WrapWidth > 0 ? item.WrapWidth * served / item.TextSize : 0f);
        var position = ToView(m, unit, centre);
        var color = Premultiply(item.Color);
        float top = layout.Height * 0.5f;
        for (int i = 0; i < layout.LineCount; i++)
        {
            var (start, length, width) = layout.Line(i);
            if (length == 0) continue;
            float originX = item.Align switch { TextAlign.Centre => width * 0.5f, TextAlign.Right => width, _ => 0f };
            var origin = new Vector2(originX, top - i * layout.LineHeight);
            font.DrawText(_batch, new StringSegment(item.Text, start, length), position, color, rotation, origin, scale);
        }
        return true;
    }

    /// <summary>The view pixel of the item's anchor.</summary>
    private Vector2 ToView(System.Numerics.Matrix3x2 m, float unit, NVector2 centre) =>
        new(_letterbox.View.Width * 0.5f + (m.M31 - centre.X) * unit,
            _letterbox.View.Height * 0.5f - (m.M32 - centre.Y) * unit);

    /// <summary>
    /// Splits the map from source pixels (y down) to view pixels (y down) into a rotation and a per-axis scale.
    /// <paramref name="viewPerSource"/> is view pixels per item unit divided by source pixels per sprite unit.
    /// </summary>
    private static bool Decompose(System.Numerics.Matrix3x2 m, float viewPerSource, out float rotation, out Vector2 scale)
    {
        // Source pixel (dx, dy) is sprite point (dx, -dy) / density; the view flips y back.
        float a = viewPerSource * m.M11, c = -viewPerSource * m.M21;
        float b = -viewPerSource * m.M12, d = viewPerSource * m.M22;
        float sx = MathF.Sqrt(a * a + b * b);
        float det = a * d - b * c;
        if (sx < 1e-6f || MathF.Abs(det) < 1e-9f)
        {
            rotation = 0;
            scale = Vector2.Zero;
            return false;
        }
        rotation = MathF.Atan2(b, a);
        scale = new Vector2(sx, det / sx);
        return true;
    }

    private static Color Premultiply(NVector4 c)
    {
        float a = Math.Clamp(c.W, 0f, 1f);
        return new Color(Math.Clamp(c.X, 0f, 1f) * a, Math.Clamp(c.Y, 0f, 1f) * a, Math.Clamp(c.Z, 0f, 1f) * a, a);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _target?.Dispose();
        _target = null;
        _scissored.Dispose();
        _pixel?.Dispose();
        _batch.Dispose();
    }
}
