/*
 * Checks how objects place themselves in the world through their parents, how lookup by name
 * follows activity and renaming, and how collider bounds follow their object. The tests build
 * objects in code in an empty scene and read values straight back without stepping a frame, so
 * what they cover must hold as soon as a property is set. Expected numbers are worked out by hand
 * from scale, then rotation, then position of the parent.
 */
using System.Numerics;
using Shopwright.Platform;

namespace Shopwright.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Compares by distance between the points, since rotation through sines and cosines leaves
    /// small rounding errors that exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_come_through_a_rotated_scaled_parent_and_set_back_in_local_terms()
    {
        _w.Empty();
        var parent = _w.Engine.CreateObject("parent");
        parent.LocalPosition = new(10, 5, 2);
        parent.LocalRotation = 90;
        parent.LocalScale = new(2, 2, 1);
        var child = _w.Engine.CreateObject("child", parent);
        // The parent scales (1, 0, 3) to (2, 0, 3), turns it by 90 degrees to (0, 2, 3) and moves
        // it by (10, 5, 2), which gives (10, 7, 5). Rotations add up: 90 + 30 = 120.
        child.LocalPosition = new(1, 0, 3);
        child.LocalRotation = 30;

        // x axis of the parent points up: one local unit right is two world units up.
        Near(new Vector3(10, 7, 5), child.Position);
        Assert.Equal(120f, child.Rotation, 3);
        Near(new Vector3(2, 2, 1), child.WorldScale);
        Near(new Vector3(MathF.Cos(120 * MathF.PI / 180), MathF.Sin(120 * MathF.PI / 180), 0), child.Right);

        // Going back, the offset from the parent is (-2, 0, 0); turned by -90 degrees it is (0, 2,
        // 0), and divided by the scale of 2 it is (0, 1, 0).
        child.Position = new Vector3(8, 5, 2);
        Near(new Vector3(0, 1, 0), child.LocalPosition);
        child.Rotation = 0;
        Assert.Equal(-90f, child.LocalRotation, 3);
    }

    [Fact]
    public void Detaching_and_attaching_keep_the_world_position_rotation_and_scale()
    {
        _w.Empty();
        var parent = _w.Engine.CreateObject("parent");
        parent.LocalPosition = new(-3, 1, 0);
        parent.LocalRotation = 45;
        parent.LocalScale = new(0.5f, 0.5f, 1);
        var child = _w.Engine.CreateObject("child", parent);
        child.LocalPosition = new(4, 2, 10);
        var before = child.Position;

        child.Detach();
        Assert.Null(child.Parent);
        Near(before, child.Position);
        // Without a parent, local and world values are the same, so the old world values must now
        // be in the local ones.
        Near(before, child.LocalPosition);
        Assert.Equal(45f, child.Rotation, 3);
        Near(new Vector3(0.5f, 0.5f, 1), child.LocalScale);

        // Attaching again must undo the detach exactly: the local values return to those set at
        // the start.
        child.SetParent(parent);
        Near(before, child.Position);
        Near(new Vector3(4, 2, 10), child.LocalPosition);
        Assert.Equal(0f, child.LocalRotation, 3);
    }

    [Fact]
    public void Raw_rotation_is_kept_unwrapped()
    {
        _w.Empty();
        var wheel = _w.Engine.CreateObject("wheel");
        // Wrapped into one turn this would read 80, so a component that counts on several full
        // turns would lose them.
        wheel.LocalRotation = -2080;
        Assert.Equal(-2080f, wheel.Rotation);
    }

    [Fact]
    public void Lookup_by_name_finds_only_active_objects_and_is_exact()
    {
        _w.Empty();
        var parent = _w.Engine.CreateObject("Main Menu");
        var child = _w.Engine.CreateObject("PlayBtn", parent);
        Assert.Same(child, _w.Engine.TryFind("PlayBtn"));
        Assert.Null(_w.Engine.TryFind("playbtn"));
        Assert.Null(_w.Engine.TryFind("Main Menu "));

        // The child keeps its own active flag, but the parent's state hides it from lookup:
        // TryFind then gives null and Find throws.
        parent.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(_w.Engine.TryFind("PlayBtn"));
        Assert.Throws<MissingObjectException>(() => _w.Engine.Find("PlayBtn"));

        parent.SetActive(true);
        // Lookup must follow a rename at once, with the old name no longer leading to the object.
        child.Name = "RateUsBtn";
        Assert.Null(_w.Engine.TryFind("PlayBtn"));
        Assert.Same(child, _w.Engine.Find("RateUsBtn"));
    }

    [Fact]
    public void Children_are_counted_and_reached_by_index_and_cannot_contain_their_parent()
    {
        _w.Empty();
        var a = _w.Engine.CreateObject("a");
        var b = _w.Engine.CreateObject("b", a);
        var c = _w.Engine.CreateObject("c", a);
        Assert.Equal(2, a.ChildCount);
        Assert.Same(c, a.GetChild(1));
        // b is already a child of a, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}

public sealed class ColliderTests : IDisposable
{
    private readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_2D_box_has_zero_depth_at_its_object_z_and_contains_its_edges()
    {
        _w.Empty();
        var o = _w.Engine.CreateObject("mixer");
        // The box is centred on its object, so a size of (2, 4) around (1, 2) reaches from (0, 0)
        // to (2, 4). Both z bounds are 10, and a point matches only at that depth.
        o.LocalPosition = new(1, 2, 10);
        var box = o.AddComponent<Box2DCollider>();
        box.Size = new(2, 4);

        var b = box.Bounds;
        Assert.Equal(new Vector3(0, 0, 10), b.Min);
        Assert.Equal(new Vector3(2, 4, 10), b.Max);
        Assert.True(b.Contains(new Vector3(2, 4, 10)));
        Assert.True(b.Contains(new Vector3(1, 2, 10)));
        Assert.False(b.Contains(new Vector3(1, 2, 0)));   // wrong depth
        Assert.False(b.Contains(new Vector3(2.001f, 2, 10)));
    }

    [Fact]
    public void A_disabled_collider_or_one_on_an_inactive_object_has_empty_bounds()
    {
        _w.Empty();
        var o = _w.Engine.CreateObject("mixer");
        var box = o.AddComponent<Box2DCollider>();
        box.Enabled = false;
        Assert.True(box.Bounds.IsEmpty);
        Assert.False(box.Bounds.Contains(Vector3.Zero));
        box.Enabled = true;
        // The origin lies inside the enabled box, which shows that the refusals before and after
        // come from the disabled and inactive states, not from the point.
        Assert.True(box.Bounds.Contains(Vector3.Zero));
        o.SetActive(false);
        Assert.False(box.Bounds.Contains(Vector3.Zero));
    }

    [Fact]
    public void A_required_collider_comes_with_its_component_sized_to_the_sprite()
    {
        _w.Empty();
        var o = _w.Engine.CreateObject("cone");
        o.AddComponent<SpriteRenderer>().Sprite = "box.svg";   // 200 x 100 SVG units = 2 x 1 world units
        // The sprite is set before this, so the collider that comes along has a size to take: 2 by
        // 1 from the sprite, with a depth of 1.
        o.AddComponent<NeedsBox>();
        var box = o.GetComponent<Box3DCollider>();
        Assert.NotNull(box);
        Assert.Equal(new Vector3(2, 1, 1), box!.Size);

        // A second component with the same need makes do with the collider already there.
        o.AddComponent<NeedsBox>();
        Assert.Single(o.Components.OfType<Box3DCollider>());
    }

    [RequireCollider(typeof(Box3DCollider))]
    public sealed class NeedsBox : Component { }
}
