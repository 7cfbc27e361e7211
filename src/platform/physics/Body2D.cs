using System.Numerics;

namespace Shopwright.Platform.Physics;

public enum BodyKind { Dynamic, Kinematic, Static }

public enum ForceMode { Force, Impulse }

/// <summary>
/// A 2D rigid body on its object, simulated by the scene's physics world (Aether.Physics2D) in the physics
/// phase of each frame. A dynamic body moves its object; a kinematic body follows its object's transform
/// (a tween-driven crane carries what hangs from it). The object's 2D colliders are the body's shapes.
/// </summary>
public sealed class Body2D : Component
{
    public BodyKind Kind = BodyKind.Dynamic;
    public float Mass = 1f;
    public float GravityScale = 1f;
    /// <summary>Angular damping: a high value stops a swing.</summary>
    public float AngularDrag = 0.05f;
    public float LinearDrag;
    public bool FixedRotation;

    public Vector2 Velocity { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public float AngularVelocity { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }

    /// <summary>Moves the body to a point by a physics move over the next step (it pushes what it meets).</summary>
    public void MovePosition(Vector2 position) => throw new NotImplementedException();

    /// <summary>Adds a force (applied over the next step) or an impulse, through the centre of mass.</summary>
    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
}

/// <summary>
/// A pin joint: this object's body turns about <see cref="Anchor"/> (in its local space) fixed to
/// <see cref="ConnectedAnchor"/> on the connected object's body (or on the world when none).
/// </summary>
public sealed class Hinge2D : Component
{
    public SceneObject? ConnectedTo;
    public Vector2 Anchor;
    public Vector2 ConnectedAnchor;
    public bool CollideConnected;
}

/// <summary>The scene's 2D physics world. Made on first use; gravity (0, -9.81).</summary>
public sealed class Physics2D : SceneSystem
{
    public override SystemPhase Phase => SystemPhase.Physics;
    public Vector2 Gravity = new(0f, -9.81f);

    /// <summary>Contacts between these two colliders are ignored (no push, no trigger call).</summary>
    public void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true) => throw new NotImplementedException();

    protected internal override void Step(float dt) => throw new NotImplementedException();
}
