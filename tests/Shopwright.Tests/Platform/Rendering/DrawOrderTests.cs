/*
 * Checks the list that Engine.Render fills: the order of its items, their space, transform and
 * colour. The tests empty a TestWorld, build sprites through the Sprite helper, render and read
 * the items back. Items are told apart by position, so OrderOf gives each sprite its own x and
 * renders a second time.
 */
using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Rendering;

namespace Shopwright.Tests.Core;

public sealed class DrawOrderTests : IDisposable
{
    private readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    private SceneObject Sprite(string name, int order, float z, SceneObject? parent = null)
    {
        var o = _w.Engine.CreateObject(name, parent);
        o.LocalPosition = new Vector3(0, 0, z);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = "box.svg";
        r.SortingOrder = order;
        return o;
    }

    [Fact]
    public void World_sprites_draw_by_sorting_order_then_farther_first_then_tree_order_and_canvases_last()
    {
        _w.Empty();
        Sprite("front", 5, 0);
        Sprite("far", 0, 10);
        Sprite("near", 0, -1);
        var group = _w.Engine.CreateObject("group");
        Sprite("first-child", 0, 0, group);
        Sprite("second-child", 0, 0, group);
        // Its order of 9 would put it after "front" if a disabled renderer were still drawn.
        var hidden = Sprite("hidden", 9, 0);
        hidden.Require<SpriteRenderer>().Enabled = false;
        var canvas = _w.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Even an order of -100 does not bring a canvas sprite ahead of the world.
        Sprite("button", -100, 0, canvas);

        var list = new RenderList();
        _w.Engine.Render(list);

        // 100 SVG units are one world unit: the 200 x 100 box is 2 x 1 in the world, 200 x 100 on the canvas.
        Assert.Equal(new[] { DrawSpace.World, DrawSpace.World, DrawSpace.World, DrawSpace.World, DrawSpace.World, DrawSpace.Canvas },
            list.Items.Select(i => i.Space));
        var worldScale = list.Items[0].Transform.M11;
        Assert.Equal(0.01f, worldScale, 5);
        Assert.Equal(1f, list.Items[^1].Transform.M11, 5);

        var names = OrderOf(list);
        Assert.Equal(new[] { "far", "first-child", "second-child", "near", "front", "button" }, names);
    }

    // Each test sprite sits at its own x so the list can be read back by position.
    private List<string> OrderOf(RenderList list)
    {
        var all = new[] { "front", "far", "near", "first-child", "second-child", "button" };
        for (var i = 0; i < all.Length; i++)
        {
            var o = _w.Engine.Find(all[i]);
            o.LocalPosition = o.LocalPosition with { X = i + 1 };
        }
        _w.Engine.Render(list);
        // M31 is the x of the translation. "near" has index 2, is placed at x = 3 and reads back
        // as 3 - 1 = 2. This works because the group and the canvas add no shift or scale to x.
        // Render must also replace the earlier contents of the list, or the names would appear
        // twice.
        return list.Items.Select(item => all[(int)MathF.Round(item.Transform.M31) - 1]).ToList();
    }

    [Fact]
    public void A_pressed_button_squashes_about_its_centre_and_one_that_cannot_be_pressed_fades_keeping_its_colours()
    {
        _w.Empty();
        var canvas = _w.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var b = Sprite("btn", 0, 0, canvas);
        b.LocalPosition = new Vector3(100, 50, 0);
        var button = b.AddComponent<Button>();
        var list = new RenderList();

        button.IsPressed = true;
        _w.Engine.Render(list);
        var item = Assert.Single(list.Items);
        Assert.Equal(button.PressedScale, item.Transform.M22, 4);
        // The width shrinks too, but less than the height.
        Assert.True(item.Transform.M11 > item.Transform.M22 && item.Transform.M11 < 1f);
        // An unmoved translation is what shows that the squash is about the centre.
        Assert.Equal(new Vector2(100, 50), item.Transform.Translation);

        button.IsPressed = false;
        button.Interactable = false;
        _w.Engine.Render(list);
        // Only alpha drops, to 0.8; red, green and blue stay at 1.
        Assert.Equal(new Vector4(1f, 1f, 1f, 0.8f), list.Items[0].Color);
    }
}
