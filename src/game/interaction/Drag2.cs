using Shopwright.Platform;

namespace Shopwright.Interaction;

/// <summary>A plain drag handle on a 2D box collider: the object follows the pointer at depth 0 and stays where it is dropped.</summary>
[RequireCollider(typeof(Box2DCollider))]
public sealed class Drag2 : DragHandle
{
}
