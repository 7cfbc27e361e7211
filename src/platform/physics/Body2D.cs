using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Shopwright.Platform.Physics;

public enum BodyKind { Dynamic, Kinematic, Static }

public enum ForceMode { Force, Impulse }

/// <summary>
/// A 2D rigid body on its object, simulated by the scene's physics world (Aether.Physics2D) in the physics
/// phase of each frame. A dynamic body moves its object; a kinematic body follows its object's transform
/// (a tween-driven crane carries what hangs from it). The object's 2D colliders are the body's shapes.
/// </summary>
/// <remarks>
/// <para>Dynamic: gravity, forces and joints move it, and after each step its object's world position (x, y;
/// the object keeps its z) and rotation are set from the body. It is simulated in world space: moving its
/// parent does not carry it (hang it from a kinematic anchor with <see cref="Hinge2D"/> instead), while
/// setting the object's own position or rotation from a script moves the body there at the next step (a
/// jump that keeps its velocity).</para>
/// <para>Kinematic: each step it takes the velocity that brings it to its object's world position and rotation
/// in that step, so what hangs from it follows smoothly; pushes dynamic bodies and is pushed by nothing.</para>
/// <para>Static: stays where its object is (jumps there when the object is moved).</para>
/// <para>Changes to the fields take effect at the next physics step. A disabled body is as if absent: its
/// object's colliders then follow the object like colliders without a body.</para>
/// </remarks>
public sealed class Body2D : Component
{
    public BodyKind Kind = BodyKind.Dynamic;
    /// <summary>Mass in kilograms, spread over the object's solid (non-trigger) colliders (0 or less counts as 1).</summary>
    public float Mass = 1f;
    /// <summary>Multiplies the world's gravity for this body (0: floats).</summary>
    public float GravityScale = 1f;
    /// <summary>Angular damping: a high value stops a swing.</summary>
    /// <remarks>Damps the body's spin at this rate (per second) and, when the body hangs by hinges from a
    /// kinematic or static body or the world (a ball on a crane's chain), its swing relative to that hold at a
    /// twentieth of the rate: 1 leaves a lively swing, 5000 stops it within a frame or two (and the ball then
    /// rides along with a moving crane without swinging). A free body's flight is not slowed.</remarks>
    public float AngularDrag = 0.05f;
    /// <summary>Linear damping (per second) of the body's motion.</summary>
    public float LinearDrag;
    public bool FixedRotation;

    // While the physics world has a body for this component (created at its first step).
    internal AetherBody? Native;
    private Vector2 _velocity;
    private float _angularVelocity;
    internal bool VelocityPending;
    internal bool AngularVelocityPending;
    internal Vector2? PendingMove;
    internal Vector2 PendingForce;
    internal Vector2 PendingImpulse;

    /// <summary>Linear velocity in world units per second.</summary>
    /// <remarks>Set before the body's first step, it is handed to the body then. A kinematic body's velocity is
    /// the one that follows its object: a value set on it lasts only until the next step.</remarks>
    public Vector2 Velocity
    {
        get => Native != null ? PhysicsUnits.ToNumerics(Native.LinearVelocity) : _velocity;
        set
        {
            if (Native != null) Native.LinearVelocity = PhysicsUnits.ToAether(value);
            else { _velocity = value; VelocityPending = true; }
            EnsureWorld();
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise positive (as rotations are).</summary>
    public float AngularVelocity
    {
        get => Native != null ? Native.AngularVelocity * PhysicsUnits.RadToDeg : _angularVelocity;
        set
        {
            if (Native != null) Native.AngularVelocity = value * PhysicsUnits.DegToRad;
            else { _angularVelocity = value; AngularVelocityPending = true; }
            EnsureWorld();
        }
    }

    /// <summary>Moves the body to a point by a physics move over the next step (it pushes what it meets).</summary>
    /// <remarks>
    /// The body takes the velocity that reaches the point in one step (a dynamic body keeps that velocity
    /// afterwards, so a body dragged and let go flies on); joints and contacts may hold it short of the point.
    /// The last call before a step counts. A body moves at most 2 units per step.
    /// </remarks>
    public void MovePosition(Vector2 position)
    {
        PendingMove = position;
        EnsureWorld();
    }

    /// <summary>Adds a force (applied over the next step) or an impulse, through the centre of mass.</summary>
    /// <remarks>Only dynamic bodies respond. A force changes the velocity by force × step / mass; an impulse
    /// by impulse / mass, at once.</remarks>
    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force)
    {
        if (mode == ForceMode.Force) PendingForce += force;
        else if (Native is { BodyType: AetherBodyType.Dynamic } body) body.ApplyLinearImpulse(PhysicsUnits.ToAether(force));
        else PendingImpulse += force;
        EnsureWorld();
    }

    protected override void Wake() => EnsureWorld();

    private void EnsureWorld()
    {
        if (Owner != null && !IsDestroyed) Scene.GetSystem<Physics2D>();
    }

    /// <summary>The world made a body for this component: hand it what was set before.</summary>
    internal void Attach(AetherBody body)
    {
        Native = body;
        if (VelocityPending) body.LinearVelocity = PhysicsUnits.ToAether(_velocity);
        if (AngularVelocityPending) body.AngularVelocity = _angularVelocity * PhysicsUnits.DegToRad;
        VelocityPending = AngularVelocityPending = false;
    }

    /// <summary>The world no longer simulates this component: keep its last velocities.</summary>
    internal void Detach()
    {
        if (Native == null) return;
        _velocity = PhysicsUnits.ToNumerics(Native.LinearVelocity);
        _angularVelocity = Native.AngularVelocity * PhysicsUnits.RadToDeg;
        Native = null;
    }
}

/// <summary>Conversions between the engine's vectors and the physics library's.</summary>
internal static class PhysicsUnits
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;
    public static nkast.Aether.Physics2D.Common.Vector2 ToAether(Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(nkast.Aether.Physics2D.Common.Vector2 v) => new(v.X, v.Y);
}
