using System.Numerics;

namespace Shopwright.Platform;

/// <summary>
/// An orthographic camera looking along +z. The main camera is the object named "Main Camera"; the view shows
/// 2 x <see cref="HalfHeight"/> world units vertically and <see cref="Aspect"/> times that across.
/// </summary>
public sealed class Camera : Component
{
    public float HalfHeight = 5f;
    public float Aspect = Screen.ViewAspect;

    /// <summary>
    /// A window pixel (x, y) and a depth z to a world point: x and y of the point under the pixel, z the
    /// camera's z plus the depth.
    /// </summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var f = Engine.Screen.ToViewFraction(new Vector2(screen.X, screen.Y));
        var c = Owner.Position;
        return new Vector3(
            c.X + (f.X - 0.5f) * 2f * HalfHeight * Aspect,
            c.Y + (0.5f - f.Y) * 2f * HalfHeight,
            c.Z + screen.Z);
    }

    /// <summary>A world point to a window pixel.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Owner.Position;
        var fx = (world.X - c.X) / (2f * HalfHeight * Aspect) + 0.5f;
        var fy = 0.5f - (world.Y - c.Y) / (2f * HalfHeight);
        var v = Engine.Screen.View;
        return new Vector2(v.X + fx * v.Width, v.Y + fy * v.Height);
    }
}
