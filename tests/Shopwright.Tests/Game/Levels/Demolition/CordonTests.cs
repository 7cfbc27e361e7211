using System.Numerics;
using Shopwright.Levels.Demolition;
using Shopwright.Platform;
using Shopwright.Platform.Animation;

namespace Shopwright.Tests.Demolition;

/// <summary>The five cones and four ribbons: brought in one at a time, each placed on its outline.</summary>
[Collection(DemolitionCollection.Name)]
public class CordonTests
{
    [Fact]
    public void The_cordon_comes_in_one_piece_at_a_time_at_each_camera_stop()
    {
        using var w = new DemolitionWorld();
        Assert.Equal(4.8f, w.CameraX);

        // What comes in (the counter is raised and its jump starts), when, and where the camera stands then.
        var offered = new List<(string What, double At, float CameraX)>();
        int cones = 0, ribbons = 0;
        var button = false;
        double panEnd = -1;
        w.Stepped += t =>
        {
            if (panEnd < 0 && w.CameraX == -4.8f) panEnd = t;
            if (S1_DemolishShop.ConeNo != cones) offered.Add(("cone" + (cones = S1_DemolishShop.ConeNo), t, w.CameraX));
            if (S1_DemolishShop.RibbonNo != ribbons) offered.Add(("ribbon" + (ribbons = S1_DemolishShop.RibbonNo), t, w.CameraX));
            if (!button && w.IsUp("RightBtn1")) { button = true; offered.Add(("RightBtn1", t, w.CameraX)); }
        };

        foreach (var name in DemolitionWorld.CordonNames)
        {
            var item = w.Offered();
            Assert.Equal(name, item.Name);
            // The child can see both the waiting object and where it goes.
            foreach (var p in new[] { item.Position, w.OutlineOf(item).Position })
                Assert.True(MathF.Abs(p.X - w.CameraX) < 7f && MathF.Abs(p.Y) < 4.8f, $"{name}: {p} is out of view at camera x {w.CameraX}");
            Assert.True(item.Require<Animator>().Enabled, $"{name} waits without its wobble");
            w.PlaceOffered();
        }
        w.Until(() => button, 5, "the crane's button");

        // Each follows the end of the opening pan (2.5 s) or the placing of the one before.
        var placed = w.Engine.Trace.Events.Where(e => e.Text is "In" or "In2").Select(e => e.T).ToList();
        Assert.Equal(9, placed.Count);
        Assert.Equal(2.5, panEnd, 3);
        var expected = new (string What, double After, float CameraX)[]
        {
            ("cone1", 0.5, -4.8f), ("cone2", 0.5, -4.8f), ("cone3", 2.0, 4.16f), ("cone4", 0.5, 4.16f), ("cone5", 0.5, 4.16f),
            ("ribbon1", 1.5, -4.24f), ("ribbon2", 0, -4.24f), ("ribbon3", 1.5, 4.16f), ("ribbon4", 0, 4.16f),
            ("RightBtn1", 1.5, -4.8f),
        };
        Assert.Equal(expected.Select(e => e.What), offered.Select(o => o.What));
        for (var i = 0; i < expected.Length; i++)
        {
            var previous = i == 0 ? panEnd : placed[i - 1];
            Assert.True(Math.Abs(offered[i].At - previous - expected[i].After) < 1e-3,
                $"{expected[i].What} came {offered[i].At - previous:0.000} s after the one before, not {expected[i].After}");
            Assert.Equal(expected[i].CameraX, offered[i].CameraX);
        }
        Assert.Equal(5, S1_DemolishShop.ConeNo);
        Assert.Equal(4, S1_DemolishShop.RibbonNo);
        Assert.Empty(w.Problems());
    }

    /// <summary>Ribbons must come closer than cones: placed the moment they come within their radius, during the drag.</summary>
    [Theory]
    [InlineData("cone1", 0.7f)]
    [InlineData("ribbon1", 0.4f)]
    public void A_held_piece_is_placed_as_soon_as_it_comes_within_its_radius(string name, float radius)
    {
        using var w = new DemolitionWorld();
        var (item, outline, home) = Take(w, name);
        var cone = name.StartsWith("cone", StringComparison.Ordinal);

        // A hair beyond the radius (in x and in y at once; held at depth 10, the outline at 0): still held.
        var (within, beyond) = PixelsAround(w, item, outline, radius);
        Assert.True(HeldDistance(w, item, outline, beyond) > radius);
        w.Engine.Input.MoveTo(beyond);
        w.Step();
        Assert.NotNull(item.GetComponent<S1_ConeDrag>());
        Assert.Equal(10f, item.Position.Z);

        // Just within it: placed in this drag frame, without a release.
        Assert.True(HeldDistance(w, item, outline, within) <= radius);
        w.Engine.Input.MoveTo(within);
        w.Step();
        Assert.Null(item.GetComponent<S1_ConeDrag>());
        Assert.Null(item.GetComponent<Box3DCollider>());
        Assert.Null(item.Parent);
        Assert.Equal(cone ? 19 : 20, item.Require<SpriteRenderer>().SortingOrder);
        Assert.False(outline.Require<SpriteRenderer>().Enabled);
        Assert.Equal(cone ? 1 : 5, w.Logs("In"));
        Assert.Equal(cone ? 0 : 1, w.Logs("In2"));
        Assert.Equal(1, w.Sounds(cone ? "DropSound1" : "DropSound2"));
        Assert.Equal(1, w.Sounds(name));
        Assert.Same(outline, w[cone ? "HitP1" : "HitP2"].Parent);

        // It hops onto the outline and stays, whatever the pointer does next.
        w.Release();
        w.Seconds(0.5);
        Assert.Equal(outline.Position, item.Position);
        Assert.False(item.Require<Animator>().Enabled);
        Assert.NotEqual(home, item.Position);
        Assert.Empty(w.Problems());
    }

    /// <summary>The radius counts as within: the outline is put exactly that far (to the last bit) from the held piece.</summary>
    [Theory]
    [InlineData("cone1", 0.7f)]
    [InlineData("ribbon1", 0.4f)]
    public void A_piece_held_exactly_its_radius_away_is_placed(string name, float radius)
    {
        using var w = new DemolitionWorld();
        var (item, outline, _) = Take(w, name);
        var held = item.Position;
        outline.Detach(); // its world position is then exactly what is set
        // Three-four-five away, stepped bit by bit until the distance the handle measures is the radius itself.
        var at = Vector2.Zero;
        float x0 = held.X + radius * 0.6f, y0 = held.Y + radius * 0.8f;
        for (var i = -40; i <= 40 && at == Vector2.Zero; i++)
        for (var j = -40; j <= 40; j++)
        {
            var p = new Vector2(Step(x0, i), Step(y0, j));
            if (Vector2.Distance(new Vector2(held.X, held.Y), p) == radius) { at = p; break; }
        }
        outline.Position = new Vector3(at, outline.Position.Z);
        Assert.Equal(radius, Vector2.Distance(new Vector2(held.X, held.Y), new Vector2(outline.Position.X, outline.Position.Y)));
        w.Step(); // the pointer has not moved: the piece is held where it was
        Assert.Null(item.GetComponent<S1_ConeDrag>());
        Assert.Equal(1, w.Logs(name.StartsWith("cone", StringComparison.Ordinal) ? "In" : "In2"));
    }

    private static float Step(float v, int bits)
    {
        for (; bits > 0; bits--) v = MathF.BitIncrement(v);
        for (; bits < 0; bits++) v = MathF.BitDecrement(v);
        return v;
    }

    [Theory]
    [InlineData("cone1", 0.71f)]
    [InlineData("ribbon1", 0.41f)]
    [InlineData("ribbon1", 0.69f)] // close enough for a cone, not for a ribbon
    public void A_piece_let_go_outside_its_radius_goes_straight_home(string name, float distance)
    {
        using var w = new DemolitionWorld();
        var (item, outline, home) = Take(w, name);
        var (_, beyond) = PixelsAround(w, item, outline, distance);
        w.Engine.Input.MoveTo(beyond);
        w.Step();
        w.Release();

        Assert.Equal(home, item.Position);
        Assert.False(outline.Require<SpriteRenderer>().Enabled);
        Assert.True(item.Require<Animator>().Enabled);
        Assert.NotNull(item.GetComponent<S1_ConeDrag>());
        Assert.Equal(0, w.Logs(name.StartsWith("cone", StringComparison.Ordinal) ? "In" : "In2"));
        Assert.Equal(1, w.Sounds("TryAgain")); // a soft "try again"

        // And it can be taken again; placed, there is no "try again".
        w.PlaceOffered();
        Assert.Equal(1, w.Sounds("TryAgain"));
        Assert.Null(item.GetComponent<S1_ConeDrag>());
        Assert.Empty(w.Problems());
    }

    /// <summary>Places the cordon up to the named piece, then presses on it: its outline shows and its wobble stops.</summary>
    /// <summary>Each piece that waits to be taken stands clear of every piece already on the cordon line.</summary>
    [Fact]
    public void A_waiting_piece_stands_apart_from_the_pieces_already_placed()
    {
        using var w = new DemolitionWorld();
        var placed = new List<SceneObject>();
        foreach (var _ in DemolitionWorld.CordonNames)
        {
            var waiting = w.Offered();
            foreach (var p in placed)
                Assert.False(Box(w, waiting).IntersectsWith(Box(w, p)), $"{waiting.Name} waits on top of {p.Name}");
            placed.Add(w.PlaceOffered());
            w.Seconds(0.6); // the hop onto the outline
        }
    }

    private static System.Drawing.RectangleF Box(DemolitionWorld w, SceneObject o)
    {
        var size = o.Require<SpriteRenderer>().SvgSize * 0.01f;
        return new System.Drawing.RectangleF(o.Position.X - size.X / 2, o.Position.Y - size.Y / 2, size.X, size.Y);
    }

    private static (SceneObject Item, SceneObject Outline, Vector3 Home) Take(DemolitionWorld w, string name)
    {
        SceneObject item;
        while ((item = w.Offered()).Name != name) w.PlaceOffered();
        var home = item.Position;
        var outline = w.OutlineOf(item);
        var picked = w.Sounds("DragSound");
        w.PressAt(home);
        Assert.True(outline.Require<SpriteRenderer>().Enabled);
        Assert.False(item.Require<Animator>().Enabled);
        Assert.Equal(0f, item.Rotation);
        Assert.Equal(picked + 1, w.Sounds("DragSound"));
        return (item, outline, home);
    }

    /// <summary>How far from the outline the held piece is put with the pointer at that pixel, worked out as the handle does.</summary>
    private static float HeldDistance(DemolitionWorld w, SceneObject item, SceneObject outline, Vector2 pixel)
    {
        var q = w.Engine.MainCamera!.ScreenToWorld(new Vector3(pixel, 0f)) + item.Require<S1_ConeDrag>().offset;
        var keep = item.Position;
        item.Position = new Vector3(q.X, q.Y, 10f);
        var p = item.Position;
        item.Position = keep;
        var o = outline.Position;
        return Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(o.X, o.Y));
    }

    /// <summary>
    /// The two neighbouring pixels, up and to the right of the outline, that put the held piece just within and
    /// just beyond the distance (found by halving), so that a radius is tested on its edge.
    /// </summary>
    private static (Vector2 Within, Vector2 Beyond) PixelsAround(DemolitionWorld w, SceneObject item, SceneObject outline, float distance)
    {
        var origin = w.Engine.MainCamera!.WorldToScreen(outline.Position);
        var along = new Vector2(0.6f, -0.8f); // screen y points down
        float near = 0f, far = 200f;
        for (var i = 0; i < 80; i++)
        {
            var mid = (near + far) / 2f;
            if (HeldDistance(w, item, outline, origin + along * mid) <= distance) near = mid;
            else far = mid;
        }
        return (origin + along * near, origin + along * far);
    }
}
