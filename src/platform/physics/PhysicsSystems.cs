namespace Shopwright.Platform.Physics;

/// <summary>Makes sure a scene has the physics systems its colliders need (called as a collider wakes).</summary>
internal static class PhysicsSystems
{
    public static void ColliderWoke(Collider c)
    {
        if (c.Owner == null || c.IsDestroyed) return;
        switch (c)
        {
            case Collider2D: c.Scene.GetSystem<Physics2D>(); break;
            case Box3DCollider: c.Scene.GetSystem<Triggers3D>(); break;
        }
    }
}
