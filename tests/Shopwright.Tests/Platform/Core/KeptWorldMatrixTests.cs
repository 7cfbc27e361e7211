/*
 * Guards the kept world matrix and position of scene objects against going stale. The theory
 * builds a chain of top, middle and leaf beside a separate object, reads the leaf, applies the
 * change named by the test data and reads again. Fold supplies the expected matrix by multiplying
 * the local ones from scratch.
 */
using System.Numerics;
using Shopwright.Platform;

namespace Shopwright.Tests.Core;

/// <summary>
/// World matrices are kept between reads: any change above or at an object must show in its next read, bit for
/// bit what working it out afresh gives.
/// </summary>
public sealed class KeptWorldMatrixTests : IDisposable
{
    private readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    public static TheoryData<string> Changes => new()
    {
        "top LocalPosition", "top LocalRotation", "top LocalScale", "top Position", "top Rotation",
        "middle LocalPosition", "middle Position", "leaf LocalPosition", "leaf Rotation",
        "leaf SetParent other", "leaf SetParent other keeping local", "middle SetParent other", "middle Detach",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_at_or_above_an_object_shows_in_its_next_world_read(string change)
    {
        var e = _w.Engine;
        var top = e.CreateObject("top");
        var middle = e.CreateObject("middle", top);
        var leaf = e.CreateObject("leaf", middle);
        var other = e.CreateObject("other");
        top.LocalPosition = new Vector3(1f, 2f, 0f);
        top.LocalRotation = 30f;
        top.LocalScale = new Vector3(2f, 2f, 1f);
        middle.LocalPosition = new Vector3(0.5f, 0f, 1f);
        middle.LocalRotation = -10f;
        leaf.LocalPosition = new Vector3(0.25f, 0.75f, 0f);
        other.LocalPosition = new Vector3(-3f, 1f, 0f);
        other.LocalRotation = 45f;
        // Without this read there would be no kept matrix to go stale, and the test would prove
        // nothing.
        var before = leaf.LocalToWorld; // kept from here on
        _ = leaf.Position;

        // Splits at the first space only, so the rest must match a case label below word for word;
        // text without a case would leave the tree unchanged.
        var (who, what) = (change.Split(' ')[0], change[(change.IndexOf(' ') + 1)..]);
        var o = who == "top" ? top : who == "middle" ? middle : leaf;
        switch (what)
        {
            case "LocalPosition": o.LocalPosition += new Vector3(0.3f, -0.2f, 0f); break;
            case "LocalRotation": o.LocalRotation += 15f; break;
            case "LocalScale": o.LocalScale = new Vector3(0.5f, 3f, 1f); break;
            case "Position": o.Position += new Vector3(1f, 1f, 0f); break;
            case "Rotation": o.Rotation += 20f; break;
            case "SetParent other": o.SetParent(other); break;
            case "SetParent other keeping local": o.SetParent(other, keepWorld: false); break;
            case "Detach": o.Detach(); break;
        }

        var fresh = Fold(leaf);
        Assert.Equal(fresh, leaf.LocalToWorld);
        Assert.Equal(Vector3.Transform(leaf.LocalPosition, leaf.Parent is { } p ? Fold(p) : Matrix4x4.Identity), leaf.Position);
        // Detach and a plain SetParent can leave the leaf where it was in the world, so an
        // unchanged matrix is allowed there.
        if (what is not ("Position" or "Detach" or "SetParent other")) Assert.NotEqual(before, leaf.LocalToWorld);
    }

    // The matrix as it is worked out from nothing: this object's, then each parent's in turn.
    private static Matrix4x4 Fold(SceneObject o)
    {
        var m = Local(o);
        for (var p = o.Parent; p != null; p = p.Parent) m *= Local(p);
        return m;
    }

    /// <summary>
    /// Scale, then rotation, then translation, as System.Numerics applies them from left to right.
    /// CreateRotationZ takes radians, so 30 degrees becomes about 0.524. The comparison has no
    /// tolerance, so even a reordering that changes only the rounding can fail it.
    /// </summary>
    private static Matrix4x4 Local(SceneObject o) =>
        Matrix4x4.CreateScale(o.LocalScale) * Matrix4x4.CreateRotationZ(o.LocalRotation * (MathF.PI / 180f))
        * Matrix4x4.CreateTranslation(o.LocalPosition);
}
