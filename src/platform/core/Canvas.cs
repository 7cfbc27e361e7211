namespace Shopwright.Platform;

/// <summary>
/// The root of an on-screen layer: everything below it is placed in canvas units (960 x 640, origin at the
/// centre, y up), drawn over the world and picked by the pointer before the world.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases with a higher order draw over (and take presses before) lower ones.</summary>
    public int Order;
}
