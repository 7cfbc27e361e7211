using System.Numerics;

namespace Shopwright.Platform;

/// <summary>An axis-aligned box in world space; all tests include the edges. The empty box contains nothing.</summary>
public readonly struct Bounds
{
    public Bounds(Vector3 min, Vector3 max) { Min = min; Max = max; IsEmpty = false; }
    private Bounds(bool empty) { Min = Max = Vector3.Zero; IsEmpty = empty; }

    public static readonly Bounds Empty = new(true);

    public Vector3 Min { get; }
    public Vector3 Max { get; }
    public bool IsEmpty { get; }
    public Vector3 Centre => (Min + Max) * 0.5f;
    public Vector3 Size => IsEmpty ? Vector3.Zero : Max - Min;

    public bool Contains(Vector3 p) =>
        !IsEmpty && p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public bool Intersects(Bounds o) =>
        !IsEmpty && !o.IsEmpty
        && Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public override string ToString() => IsEmpty ? "(empty)" : $"({Min} .. {Max})";
}

/// <summary>
/// A collider: a shape on an object that receives pointer presses and trigger contacts. A disabled collider
/// (or one on an inactive object) has empty bounds.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports contacts but never pushes bodies apart.</summary>
    public bool IsTrigger;

    /// <summary>World-space box around the shape; empty when disabled or inactive.</summary>
    public Bounds Bounds => IsActiveAndEnabled ? ComputeBounds() : Bounds.Empty;

    /// <summary>Whether a world point lies in the shape, in x and y (pointer picking).</summary>
    public bool OverlapsPoint(Vector2 world) => IsActiveAndEnabled && ShapeContains(world);

    protected abstract Bounds ComputeBounds();
    protected abstract bool ShapeContains(Vector2 world);

    /// <summary>Sizes the shape to cover a sprite of that size (local units, centred on the pivot).</summary>
    internal abstract void FitTo(Vector2 localSize, Vector2 localCentre);

    /// <summary>Changes to shape or state that a physics world must pick up.</summary>
    public event Action<Collider>? Changed;
    protected override void OnEnabledChanged(bool enabled) => Changed?.Invoke(this);
    protected override void OnActivityChanged(bool active) => Changed?.Invoke(this);
    protected override void End() => Changed?.Invoke(this);
    // The scene's physics systems (2D world, 3D triggers) are made as the first collider of their kind wakes.
    protected override void Wake() => Physics.PhysicsSystems.ColliderWoke(this);
    internal void RaiseChanged() => Changed?.Invoke(this);

    protected static Bounds BoxBounds(SceneObject o, Vector2 offset, Vector2 size, float depth)
    {
        var m = o.LocalToWorld;
        var h = size * 0.5f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var local = new Vector3(offset.X + ((i & 1) == 0 ? -h.X : h.X), offset.Y + ((i & 2) == 0 ? -h.Y : h.Y), 0f);
            var w = Vector3.Transform(local, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        var z = o.Position.Z;
        var d = depth * 0.5f * MathF.Abs(o.WorldScale.Z);
        return new Bounds(new Vector3(min.X, min.Y, z - d), new Vector3(max.X, max.Y, z + d));
    }

    protected static bool BoxContains(SceneObject o, Vector2 offset, Vector2 size, Vector2 world)
    {
        if (!Matrix4x4.Invert(o.LocalToWorld, out var inv)) return false;
        var l = Vector3.Transform(new Vector3(world, o.Position.Z), inv);
        var h = size * 0.5f;
        return MathF.Abs(l.X - offset.X) <= h.X && MathF.Abs(l.Y - offset.Y) <= h.Y;
    }
}

/// <summary>Marks the flat (2D) colliders: they take part in 2D rigid-body physics and 2D triggers.</summary>
public abstract class Collider2D : Collider
{
    public Vector2 Offset;
}

/// <summary>A 2D box collider. Its bounds have zero depth at its object's world z.</summary>
public sealed class Box2DCollider : Collider2D
{
    public Vector2 Size = Vector2.One;
    protected override Bounds ComputeBounds() => BoxBounds(Owner, Offset, Size, 0f);
    protected override bool ShapeContains(Vector2 world) => BoxContains(Owner, Offset, Size, world);
    internal override void FitTo(Vector2 localSize, Vector2 localCentre) { Size = localSize; Offset = localCentre; }
}

/// <summary>A 2D circle collider; the radius scales with the larger of the object's x and y scales.</summary>
public sealed class Circle2DCollider : Collider2D
{
    public float Radius = 0.5f;

    public float WorldRadius
    {
        get { var s = Owner.WorldScale; return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)); }
    }

    public Vector2 WorldCentre
    {
        get { var c = Owner.LocalToWorldPoint(new Vector3(Offset, 0f)); return new Vector2(c.X, c.Y); }
    }

    protected override Bounds ComputeBounds()
    {
        var c = WorldCentre; var r = WorldRadius; var z = Owner.Position.Z;
        return new Bounds(new Vector3(c.X - r, c.Y - r, z), new Vector3(c.X + r, c.Y + r, z));
    }

    protected override bool ShapeContains(Vector2 world) => Vector2.DistanceSquared(world, WorldCentre) <= WorldRadius * WorldRadius;
    internal override void FitTo(Vector2 localSize, Vector2 localCentre) { Radius = MathF.Max(localSize.X, localSize.Y) * 0.5f; Offset = localCentre; }
}

/// <summary>A 3D box collider (depth counts). Used for pointer presses and 3D triggers.</summary>
public sealed class Box3DCollider : Collider
{
    public Vector3 Size = Vector3.One;
    public Vector3 Centre;
    protected override Bounds ComputeBounds()
    {
        var b = BoxBounds(Owner, new Vector2(Centre.X, Centre.Y), new Vector2(Size.X, Size.Y), Size.Z);
        if (Centre.Z == 0f) return b;
        var dz = new Vector3(0f, 0f, Centre.Z * Owner.WorldScale.Z);
        return new Bounds(b.Min + dz, b.Max + dz);
    }

    protected override bool ShapeContains(Vector2 world) => BoxContains(Owner, new Vector2(Centre.X, Centre.Y), new Vector2(Size.X, Size.Y), world);
    internal override void FitTo(Vector2 localSize, Vector2 localCentre) { Size = new Vector3(localSize, 1f); Centre = new Vector3(localCentre, 0f); }
}

/// <summary>Receives the start of a contact with a 2D trigger (the object's own trigger, or one it entered).</summary>
public interface ITrigger2DHandler
{
    void OnTrigger2DEnter(Collider2D other);
}

/// <summary>Receives the start of a contact with a 3D trigger (the object's own trigger, or one it entered).</summary>
public interface ITrigger3DHandler
{
    void OnTrigger3DEnter(Collider other);
}
