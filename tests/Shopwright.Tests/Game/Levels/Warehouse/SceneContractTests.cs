/*
 * Loads the real second level through WarehouseWorld and checks that the objects, components,
 * clips and places its scripts depend on are there before play begins. Every test builds its own
 * world, steps it one frame, reads objects by name and ends by requiring an empty problem list.
 * LookedUp feeds the name theory, with Numbered spelling out the counted names, while the truck
 * test compares world-space boxes from ViewOf and WorldRect. Where a later moment of the level
 * matters, the test sets that state by hand instead of playing up to it, so a failure points at
 * the scene's data and not at the play.
 */
using System.Numerics;
using Shopwright.Levels.Warehouse;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;

namespace Shopwright.Tests.Warehouse;

/// <summary>What the level's scripts find in "Sceen2", by name and by field, and the places the script relies on.</summary>
[Collection(WarehouseCollection.Name)]
public class SceneContractTests
{
    /// <summary>
    /// Counts from 1, as the scene's names do: Numbered("tyre", 3) gives tyre1, tyre2 and tyre3.
    /// </summary>
    private static IEnumerable<string> Numbered(string text, int count) => Enumerable.Range(1, count).Select(n => text + n);

    /// <summary>Every name a script looks up, and what it needs there. Each is one object, active when looked up.</summary>
    public static TheoryData<string, Type[]> LookedUp()
    {
        // One row per name. The types are components that must sit on that same object, not on a
        // child of it.
        var data = new TheoryData<string, Type[]>
        {
            { "Main Camera", new[] { typeof(Camera), typeof(Animator) } },
            { "WareHouse", new[] { typeof(S2_WareHouse) } },
            { "body", new[] { typeof(AudioSource) } },
            { "Tractor", new[] { typeof(AudioSource) } },
            { "Mixer", new[] { typeof(AudioSource), typeof(Animator), typeof(Box2DCollider) } },
            { "Rollerbody", new[] { typeof(AudioSource) } },
            { "RollerPointing", new[] { typeof(SpriteRenderer) } },
            { "BrickPointing", new[] { typeof(SpriteRenderer) } },
            { "MixerPointing", new[] { typeof(SpriteRenderer) } },
            { "Hit3", new[] { typeof(AudioSource), typeof(ParticleSystem) } },
            { "HitP2", new[] { typeof(AudioSource), typeof(ParticleSystem) } },
            { "Good job", new[] { typeof(AudioSource) } },
            { "DragSound", new[] { typeof(AudioSource) } },
            { "DragSound2", new[] { typeof(AudioSource) } },
            { "water", new[] { typeof(AudioSource) } },
            { "NextBtn", new[] { typeof(Button) } },
        };
        // With no types listed, the loop over needs checks nothing, so these have only to exist
        // once and be active.
        foreach (var n in Numbered("tyre", 3).Concat(Numbered("MixerTyre", 4))) data.Add(n, Type.EmptyTypes);
        foreach (var n in Numbered("brick", 6)) data.Add(n, new[] { typeof(SpriteRenderer), typeof(Box2DCollider) });
        foreach (var n in Numbered("ShadowBrick", 6)) data.Add(n, new[] { typeof(SpriteRenderer), typeof(AudioSource) });
        foreach (var n in Numbered("MaterialObj", 3)) data.Add(n, new[] { typeof(SpriteRenderer), typeof(AudioSource), typeof(Animator) });
        return data;
    }

    [Theory]
    [MemberData(nameof(LookedUp))]
    public void Every_name_the_scripts_look_up_is_there_with_what_they_need(string name, Type[] needs)
    {
        using var w = new WarehouseWorld();
        w.Step();
        var found = w.Engine.FindAll(name);
        // Exactly one: with a second object of the same name, a lookup by name could return the
        // wrong one.
        Assert.Single(found);
        Assert.True(found[0].ActiveInHierarchy, $"'{name}' is not active at the start");
        // IsInstanceOfType also accepts a subclass of the needed type.
        foreach (var type in needs)
            Assert.True(found[0].Components.Any(type.IsInstanceOfType), $"'{name}' has no {type.Name}");
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void The_truck_rides_below_the_camera_and_its_clip_starts_where_the_level_stands()
    {
        using var w = new WarehouseWorld();
        w.Step();
        var camera = w["Main Camera"];
        var truck = w.Truck;
        // The clip finds its targets by a path going down from the camera, so a truck moved
        // elsewhere in the tree would no longer be driven by it.
        Assert.True(IsBelow(truck, camera), "the camera's clip cannot carry the truck");
        Assert.True(truck.LocalPosition.X < S2_WareHouse.TruckStopX);

        // Off at the start: enabled, it would play its clip at once and the truck would leave by itself.
        var animator = camera.Require<Animator>();
        Assert.False(animator.Enabled);
        // The clip is picked by name, and a missing or doubled one fails here before its tracks
        // are read.
        var clip = Assert.Single(animator.Clips, c => c.Name == "CameraAnim1");
        // A looping clip would go back to its first keys and bring the departed truck into view
        // again.
        Assert.False(clip.Loop);
        // An empty path means the animator's own object, here the camera. The truck's track is
        // recognised by resolving its path, so renaming an object in between does no harm as long
        // as the path still leads to the truck.
        var cameraX = Assert.Single(clip.Tracks, t => t.Path == "" && t.Property == "x");
        var truckX = Assert.Single(clip.Tracks, t => t.Property == "x" && camera.FindDescendant(t.Path) == truck);
        // Element 1 of a key is its value. The first values must equal where the drive-in leaves
        // camera and truck, or both would jump in the frame the clip is enabled; the last truck
        // value must be the place the script knows as gone.
        Assert.Equal(S2_WareHouse.WarehouseCameraX, cameraX.Keys[0][1]);
        Assert.Equal(S2_WareHouse.TruckStopX, truckX.Keys[0][1]);
        Assert.Equal(S2_WareHouse.TruckGoneX, truckX.Keys[^1][1]);

        // Every slot is on the truck's bed, hidden, and the hops in the truck's space land on it.
        foreach (var n in Numbered("ShadowBrick", 6))
        {
            // A loaded brick becomes a child of the truck and ends at its slot's local position,
            // so a slot under another parent would put the brick in the wrong place.
            Assert.Same(truck, w[n].Parent);
            Assert.False(w[n].Require<SpriteRenderer>().Enabled, $"'{n}' shows at the start");
        }
        Assert.False(w["BrickPointing"].Require<SpriteRenderer>().Enabled);

        // Left at 7.4 by the clip, the truck (and any brick on it) stays out of view, wherever the camera pans.
        var saved = truck.LocalPosition;
        // Set by hand, with the camera still at its starting place. The truck is below the camera
        // and moves with it, so its place relative to the view is the same after a pan and one
        // check is enough.
        truck.LocalPosition = saved with { X = S2_WareHouse.TruckGoneX };
        var view = ViewOf(w);
        // Takes the truck and its direct children; OfType drops those without a sprite. The left
        // edge of each must lie beyond the right edge of the view.
        foreach (var sprite in new[] { truck }.Concat(truck.Children).Select(o => o.GetComponent<SpriteRenderer>()).OfType<SpriteRenderer>())
            Assert.True(WorldRect(sprite).Min.X > view.Max.X, $"'{sprite.Owner.Name}' is in view after the truck has left");
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void The_mixer_is_a_tap_target_at_depth_0_and_its_mouth_is_the_drop_box_once_it_has_arrived()
    {
        using var w = new WarehouseWorld();
        w.Step();
        var mixer = w["Mixer"];
        // The tractor has to start short of its stop, or it would have no way left to drive in.
        Assert.True(w.Tractor.LocalPosition.X < S2_WareHouse.TractorStopX);
        Assert.False(mixer.Require<Animator>().Enabled);
        var tap = mixer.Require<Box2DCollider>();
        // The tap starts closed because the mixer may be tapped only after the third drop's
        // routine; open from the start, it could be sent off empty.
        Assert.False(tap.Enabled);

        // The tap test looks for the pointer at depth 0, and a 2D box is flat at its object's depth.
        Assert.Equal(0f, mixer.Position.Z);
        // Puts the tractor at its stop and opens the tap directly, in place of driving in and
        // dropping three materials.
        w.Tractor.LocalPosition = w.Tractor.LocalPosition with { X = S2_WareHouse.TractorStopX };
        tap.Enabled = true;
        Assert.Equal(0f, tap.Bounds.Min.Z);
        Assert.Equal(0f, tap.Bounds.Max.Z);

        // With the tractor at its stop, the whole drop box lies over the mixer.
        var space = w["Materials"];
        // The mouth's limits are in the materials' space, so they are turned into world points
        // before the comparison. Two opposite corners stand for the whole box as long as that
        // space is not rotated against the world.
        foreach (var corner in new[]
                 {
                     new Vector3(S2_MaterialDrag.MouthLeft, S2_MaterialDrag.MouthBottom, 0), new Vector3(S2_MaterialDrag.MouthRight, S2_MaterialDrag.MouthTop, 0),
                 })
            Assert.True(tap.Bounds.Contains(space.LocalToWorldPoint(corner)), $"the drop box corner {corner} is off the mixer");

        // Every material waits outside the drop box, pours by sprite frames alone (a held clip that keyed its
        // own place would pin it), and has no handle yet.
        foreach (var n in Numbered("MaterialObj", 3))
        {
            var material = w[n];
            Assert.Same(space, material.Parent);
            // InMouth takes the local position. A material that waited inside would count as
            // dropped as soon as it was pressed.
            Assert.False(S2_MaterialDrag.InMouth(material.LocalPosition), $"'{n}' waits in the mouth");
            var animator = material.Require<Animator>();
            Assert.False(animator.Enabled);
            Assert.NotEmpty(animator.Clips);
            // Only tracks on the material itself are limited; tracks that address a child may key
            // other properties.
            foreach (var track in animator.Clips.SelectMany(c => c.Tracks).Where(t => t.Path == ""))
                Assert.Contains(track.Property, new[] { "sprite", "alpha", "color" });
            // The handle is added during play, which is why WarehouseWorld waits for it before it
            // presses a material.
            Assert.Null(material.GetComponent<S2_MaterialDrag>());
        }
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void The_buttons_call_the_director_and_only_the_first_move_button_is_up_at_the_start()
    {
        using var w = new WarehouseWorld();
        // Kept for its button fields, which give the two move buttons directly; the second is
        // inactive, so it is not looked up by name.
        var d = w.Director;
        w.Step();
        Assert.True(d.RightBtn!.ActiveSelf);
        Assert.False(d.RightBtn2!.ActiveSelf);
        foreach (var b in new[] { d.RightBtn, d.RightBtn2 }) Assert.NotNull(b.GetComponent<Animator>());
        // Requires exactly one binding per event, since a second would run another call on the
        // same press.
        string Call(IEnumerable<MethodBinding> bindings) => Assert.Single(bindings).Call;
        // Both lists go in the same order: down and up of the first move button, down and up of
        // the second, then the next button's click. Moving hangs on the press and stopping on the
        // release, so a button drives for as long as it is held.
        Assert.Equal(
            new[] { "S2_WareHouse.RightMove", "S2_WareHouse.RightStop", "S2_WareHouse.RightMove2", "S2_WareHouse.RightStop2", "S2_WareHouse.Nextbtn" },
            new[]
            {
                Call(d.RightBtn.Require<Button>().Down), Call(d.RightBtn.Require<Button>().Up),
                Call(d.RightBtn2.Require<Button>().Down), Call(d.RightBtn2.Require<Button>().Up), Call(w["NextBtn"].Require<Button>().Click),
            });
        // The button must start to the right of x 575; after the praise it slides in to 375.
        Assert.True(w["NextBtn"].LocalPosition.X > 480f + 95f, "the next button is in view before it slides in");
        Assert.Empty(w.Problems());
    }

    /// <summary>
    /// Walks up the parents to the root. An object does not count as below itself, and one without
    /// a parent gives false.
    /// </summary>
    private static bool IsBelow(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// The camera's view as a world-space box: half the height is given, half the width is that
    /// times the aspect. It holds for a camera that is not rotated.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) ViewOf(WarehouseWorld w)
    {
        var c = w["Main Camera"].Position;
        var cam = w["Main Camera"].Require<Camera>();
        var half = new Vector2(cam.HalfHeight * cam.Aspect, cam.HalfHeight);
        return (new Vector2(c.X, c.Y) - half, new Vector2(c.X, c.Y) + half);
    }

    /// <summary>A sprite's box in world space (its corners through the object's transform).</summary>
    private static (Vector2 Min, Vector2 Max) WorldRect(SpriteRenderer sprite)
    {
        var (centre, size) = sprite.LocalRect(Platform.Rendering.DrawSpace.World);
        // The signs -1 and 1 give the four corners: with centre x 1 and width 4 the local x values
        // are -1 and 3. Taking the smallest and largest after the transform keeps the box right
        // for a flipped or rotated sprite too.
        var corners = new[] { -1, 1 }.SelectMany(sx => new[] { -1, 1 }.Select(sy =>
            sprite.Owner.LocalToWorldPoint(new Vector3(centre.X + sx * size.X / 2, centre.Y + sy * size.Y / 2, 0))));
        var xs = corners.Select(p => p.X).ToArray();
        var ys = corners.Select(p => p.Y).ToArray();
        return (new Vector2(xs.Min(), ys.Min()), new Vector2(xs.Max(), ys.Max()));
    }
}
