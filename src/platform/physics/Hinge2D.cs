using System.Numerics;

namespace Shopwright.Platform.Physics;

/// <summary>
/// A pin joint: this object's body turns about <see cref="Anchor"/> (in its local space) fixed to
/// <see cref="ConnectedAnchor"/> on the connected object's body (or on the world when none).
/// </summary>
/// <remarks>
/// <para>"This object's body" is its <see cref="Body2D"/>; an object without one is carried by its transform
/// (like a kinematic body), which makes a plain object a handy anchor. The same goes for the connected
/// object. Without <see cref="ConnectedTo"/>, <see cref="ConnectedAnchor"/> is a point of the world.</para>
/// <para>Anchors are in the objects' local space, so they scale with the objects. With
/// <see cref="AutoConnectedAnchor"/> the connected anchor is worked out when the joint is made, from where
/// <see cref="Anchor"/> then is, so a chain laid out in the scene hangs as laid out.</para>
/// <para>A hinge connected to an inactive object holds nothing until that object is active again.</para>
/// </remarks>
public sealed class Hinge2D : Component
{
    public SceneObject? ConnectedTo;
    public Vector2 Anchor;
    public Vector2 ConnectedAnchor;
    /// <summary>Whether the two hinged bodies still collide with each other (and report trigger contacts).</summary>
    public bool CollideConnected;
    /// <summary>Sets <see cref="ConnectedAnchor"/> from the current layout when the joint is first made.</summary>
    public bool AutoConnectedAnchor;

    internal bool AnchorConfigured;
    // The physics world's walk of the tree that last found this hinge on an active object.
    internal int WalkStamp;

    protected override void Wake()
    {
        if (Owner != null && !IsDestroyed) Scene.GetSystem<Physics2D>();
    }
}
