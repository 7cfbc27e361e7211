using System.Numerics;

namespace Shopwright.Platform.Rendering;

/// <summary>
/// Fills an engine's draw list for a frame: the world's renderers by sorting order, then depth (larger z
/// first), then tree order; then every canvas in its order, each in tree order, with a pressed button's
/// subtree shrunk and a non-interactable one dimmed; then the overlays.
/// </summary>
internal sealed class DrawListBuilder(Engine engine)
{
    private readonly List<(Renderer Renderer, RenderContext Context, long Key, int Order)> _worldRenderers = new();

    public void Build(RenderList list)
    {
        list.Clear();
        list.ClearColor = engine.CurrentScene.ClearColor;
        var cam = engine.MainCamera;
        if (cam != null)
        {
            var p = cam.Owner.Position;
            list.CameraCentre = new Vector2(p.X, p.Y);
            list.CameraHalfHeight = cam.HalfHeight;
            list.Aspect = cam.Aspect;
        }

        _worldRenderers.Clear();
        var order = 0;
        var tint = Vector4.One;
        var world = new RenderContext(DrawSpace.World, Matrix3x2.Identity, tint);
        var roots = engine.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.ActiveSelf || root.GetComponent<Canvas>() != null) continue;
            CollectWorld(root, world, ref order);
        }
        _worldRenderers.Sort(static (a, b) =>
        {
            var c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            if (c != 0) return c;
            c = b.Key.CompareTo(a.Key);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });
        foreach (var (r, ctx, _, _) in _worldRenderers) r.Emit(list.Items, ctx);

        foreach (var canvasRoot in engine.CanvasRootsInOrder())
            EmitCanvas(canvasRoot, new RenderContext(DrawSpace.Canvas, Matrix3x2.Identity, tint), list.Items);

        var overlays = engine.Overlays;
        for (var i = 0; i < overlays.Count; i++)
            if (overlays[i].IsVisible) overlays[i].Emit(list.Items);
    }

    private void CollectWorld(SceneObject o, RenderContext ctx, ref int order)
    {
        var list = o.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is Renderer { Enabled: true } r)
            {
                // Depth key: larger z draws first; quantised so float noise never reorders equal depths.
                var key = (long)MathF.Round(o.Position.Z * 1000f);
                _worldRenderers.Add((r, ctx, key, order++));
            }
        }
        for (var i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (child.ActiveSelf) CollectWorld(child, ctx, ref order);
        }
    }

    private static void EmitCanvas(SceneObject o, RenderContext ctx, List<DrawItem> items)
    {
        var button = o.GetComponent<Button>();
        if (button != null) ctx = ButtonLook(button, ctx);
        var list = o.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Renderer { Enabled: true } r) r.Emit(items, ctx);
        for (var i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (child.ActiveSelf) EmitCanvas(child, ctx, items);
        }
    }

    private static RenderContext ButtonLook(Button b, RenderContext ctx)
    {
        var adjust = ctx.Adjust;
        var tint = ctx.Tint;
        if (b.IsPressed)
        {
            var p = b.Owner.Position;
            var c = new Vector2(p.X, p.Y);
            // Squashed: a little lower than it is wide, as a soft button pressed by a finger.
            adjust = Matrix3x2.CreateScale(b.PressedScale + (1f - b.PressedScale) * 0.4f, b.PressedScale, c) * adjust;
        }
        // One that cannot be pressed just now (a button already pressed, one behind a box) fades a little and
        // keeps its colours: grey would say "broken" to a child.
        if (!b.Interactable) tint *= new Vector4(1f, 1f, 1f, 0.8f);
        return new RenderContext(ctx.Space, adjust, tint);
    }
}
