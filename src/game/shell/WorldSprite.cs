using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Rendering;

namespace Shopwright.Shell;

/// <summary>
/// A world object's sprite as an overlay draws it on the canvas, shown or not: its file, its size and turn in
/// canvas units, and where it stands on the canvas now.
/// </summary>
internal sealed record WorldSprite(string Sprite, Matrix3x2 Shape, Vector2 At)
{
    /// <summary>The object's sprite seen through the main camera, or null when it has none or there is no camera.</summary>
    public static WorldSprite? Of(Engine engine, SceneObject o)
    {
        if (!Seen(engine, o, out var cam, out var r)) return null;
        var m = o.LocalToWorld;
        var size = r.SvgSize;
        // World units to canvas units: the camera shows twice its half height across the canvas's height.
        var k = 0.01f * Screen.CanvasHeight / (2f * cam.HalfHeight);
        var pivot = Matrix3x2.CreateTranslation((0.5f - r.Pivot.X) * size.X, (0.5f - r.Pivot.Y) * size.Y);
        var shape = pivot * new Matrix3x2(m.M11 * k, m.M12 * k, m.M21 * k, m.M22 * k, 0, 0);
        return new WorldSprite(r.Sprite, shape, CanvasPoint(engine, cam, o));
    }

    /// <summary>Where the object's sprite stands on the canvas now, as <see cref="Of"/> finds it, without making one.</summary>
    public static bool TryAt(Engine engine, SceneObject o, out Vector2 at)
    {
        at = default;
        if (!Seen(engine, o, out var cam, out _)) return false;
        at = CanvasPoint(engine, cam, o);
        return true;
    }

    private static bool Seen(Engine engine, SceneObject o, out Camera cam, out SpriteRenderer r)
    {
        cam = engine.MainCamera!;
        r = o.GetComponent<SpriteRenderer>()!;
        return cam != null && r != null && !string.IsNullOrEmpty(r.Sprite);
    }

    private static Vector2 CanvasPoint(Engine engine, Camera cam, SceneObject o) => engine.Screen.ToCanvas(cam.WorldToScreen(o.Position));

    /// <summary>Draws it at a canvas point, scaled about that point, in a colour.</summary>
    public void Emit(List<DrawItem> items, Vector2 at, float scale, Vector4 colour) =>
        items.Add(new DrawItem
        {
            Kind = DrawKind.Sprite,
            Space = DrawSpace.Canvas,
            Sprite = Sprite,
            Transform = Shape * Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(at),
            Color = colour,
        });
}
