/*
 * Plays the level in scene Sceen3 through ConstructionWorld, which wraps the engine and offers the
 * player's moves as calls. Each test casts the base first; then a layer is either built whole with
 * BuildLayer or taken apart into tapping the trowel, spreading, and steering or placing the
 * chain's piece. Results are read from object positions, logged lines and the director. The
 * director is also held in static members of S3_ShopBuilding, which outlive a scene, so the replay
 * test checks those as well.
 */
using System.Numerics;
using Shopwright.Levels.Construction;
using Shopwright.Platform;
using Shopwright.Platform.Physics;

namespace Shopwright.Tests.Construction;

/// <summary>Steering a chain, placing its piece, and the order of the whole level from piece 1 to 15.</summary>
[Collection(ConstructionCollection.Name)]
public class ChainTests
{
    [Fact]
    public void A_steered_chain_is_held_at_depth_10_and_kept_inside_its_box_and_drops_back_to_its_height_when_let_go()
    {
        using var w = new ConstructionWorld();
        w.CastTheBase();
        w.TapTrowel();
        w.SpreadLayer();
        var chain = w.SteerableChain();
        var start = chain.Position;
        // Both pulls below are measured from this first grab point, not from where the chain ended
        // up.
        var grab = ConstructionWorld.Carried(chain);
        w.PressAt(grab);
        Assert.True(w["WallSample1"].Require<SpriteRenderer>().Enabled);

        // Far up and to the left, then far down and to the right: the chain stays on the edges of its box.
        foreach (var (pull, corner) in new[] { (new Vector3(-30, 30, 0), new Vector2(S3_WallDrag.MinX, S3_WallDrag.MaxY)),
                                               (new Vector3(30, -30, 0), new Vector2(S3_WallDrag.MaxX, S3_WallDrag.MinY)) })
        {
            w.DragTo(grab + pull);
            Assert.Equal(corner, new Vector2(chain.LocalPosition.X, chain.LocalPosition.Y));
            Assert.Equal(10f, chain.Position.Z);
        }
        // No contact with the house may be logged while the chain is only being steered.
        Assert.Equal(0, w.Logs("wall collide"));

        w.Release();
        Assert.False(w["WallSample1"].Require<SpriteRenderer>().Enabled);
        var letGo = chain.Position;
        w.Seconds(0.6);
        // Letting go restores the height alone; sideways the chain stays where it was released.
        Assert.Equal(start.Y, chain.Position.Y, 4);
        Assert.Equal(letGo.X, chain.Position.X, 4);
        Assert.Empty(w.Problems());
    }

    [Theory]
    [InlineData(-35f)]
    [InlineData(0f)]
    [InlineData(28f)]
    public void A_piece_caught_at_any_swing_lands_upright_on_its_outline_in_the_house(float swing)
    {
        using var w = new ConstructionWorld();
        w.CastTheBase();
        w.TapTrowel();
        w.SpreadLayer();
        var chain = w.SteerableChain();
        w["Lifting Hook"].Rotation = swing;
        w.Step();
        // Confirms that the piece really tilts with the hook before it is placed. With a swing of
        // 0 there is no tilt to see, so the constant 1 stands in and the check passes.
        Assert.NotEqual(0f, swing == 0f ? 1f : w["Wall1"].Rotation);
        w.PlacePiece();

        var wall = w["Wall1"];
        // Parent and rotation are checked as soon as the piece is placed, whereas its position
        // gets another 0.6 s to settle on the outline.
        Assert.Same(w["HouseSample"], wall.Parent);
        Assert.Equal(0f, wall.Rotation);
        w.Seconds(0.6);
        Assert.Equal(w["WallSample1"].LocalPosition, wall.LocalPosition);
        // The drag component is gone from the chain once its piece is placed.
        Assert.Null(chain.GetComponent<S3_WallDrag>());
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void The_level_raises_its_layer_as_each_chain_parks_and_ends_once_after_the_fifteenth_piece()
    {
        using var w = new ConstructionWorld();
        var contacts = new List<double>();
        var rises = new List<(int Layer, double At)>();
        var layer = 1;
        // Runs as the world steps and notes when each contact is logged and when the layer number
        // changes, so the delays between them can be compared afterwards.
        w.Stepped += t =>
        {
            if (!w.IsUp("Shop Building")) return; // the next scene
            if (w.Logs("wall collide") > contacts.Count) contacts.Add(t);
            if (w.Layer != layer) { layer = w.Layer; rises.Add((layer, t)); }
        };
        var cameraAfter = new Dictionary<int, float>();
        var bowlAfter = new Dictionary<int, Vector3>();

        w.CastTheBase();
        var bowlIn = w["bowl"].LocalPosition;
        for (var n = 1; n <= 15; n++)
        {
            w.BuildLayer();
            w.Seconds(2.1); // the camera's pan after pieces 2, 7 and 9 ends 2 s after the contact
            cameraAfter[n] = w.CameraX;
            bowlAfter[n] = w["bowl"].LocalPosition;
        }

        Assert.Equal(15, contacts.Count);
        // Range takes a start and a count, so this is layers 2 to 16: the layer goes up once per
        // piece, the last one included.
        Assert.Equal(Enumerable.Range(2, 15), rises.Select(r => r.Layer));
        for (var n = 1; n <= 15; n++)
            Assert.Equal(contacts[n - 1] + (n <= 12 ? 2.5 : 1.85), rises[n - 1].At, 3);
        // The 4 roof and 11 wall lines add up to the 15 pieces.
        Assert.Equal(4, w.Logs("RoofIn"));
        Assert.Equal(11, w.Logs("WallIn"));
        Assert.Equal(1, w.Logs("Shop Build"));
        // Single also fails if the line was written twice; the level ends at the same moment as
        // the last rise.
        Assert.Equal(contacts[14] + 1.85, w.Engine.Trace.Events.Single(e => e.Text == "Shop Build").T, 3);

        // Pieces 1-12 came on the first chain, 13-15 on the second; the second parks out of view.
        foreach (var n in Enumerable.Range(1, 15))
            Assert.Same(w["HouseSample"], w["Wall" + n].Parent);
        Assert.Equal(S3_Colision.SecondChainPark, w["Chains2"].LocalPosition);
        Assert.Equal(S3_Colision.FirstChainPark, w["Chains"].LocalPosition);

        // The camera: still for walls 1 and 2, then 1.7, -1.7 after 7, 1.7 after 9, 1.5 at the end.
        Assert.Equal(0f, cameraAfter[1]);
        Assert.Equal(1.7f, cameraAfter[2]);
        Assert.Equal(1.7f, cameraAfter[6]);
        Assert.Equal(-1.7f, cameraAfter[7]);
        Assert.Equal(1.7f, cameraAfter[9]);
        Assert.Equal(1.5f, cameraAfter[15]);

        // The bowl hopped in, and out once, with wall 11; after the last layer the trowel is out of view.
        Assert.Equal(new Vector3(-3.75f, -2.35f, 10f), bowlIn);
        Assert.All(Enumerable.Range(1, 10), n => Assert.Equal(bowlIn, bowlAfter[n]));
        // Five entries from 11, so pieces 11 to 15.
        Assert.All(Enumerable.Range(11, 5), n => Assert.Equal(new Vector3(-6.17f, -2.67f, 0f), bowlAfter[n]));
        var view = w.Engine.Screen.View;
        Assert.False(view.Contains(w.Engine.MainCamera!.WorldToScreen(w["Kandi"].Position)));

        // The button is clicked only after it has reached its resting place, with up to 3 s
        // allowed.
        w.Until(() => w["NextBtn"].LocalPosition.X == 375f, 3, "the next button");
        Assert.Empty(w.Problems());
        w.Click("NextBtn");
        Assert.Equal(1, w.Logs("Move to Sceen4"));
        Assert.Contains(w.Engine.Trace.Events, e => e.Kind == "ad" && e.Op == "interstitial" && e.Placement == 3);
    }

    [Fact]
    public void Replaying_the_level_starts_clean_with_the_new_director()
    {
        using var w = new ConstructionWorld();
        w.CastTheBase();
        w.BuildLayer();
        var first = w.Director;
        // The static reference must be this world's director, and one built layer has taken its
        // count from 1 to 2, so there is state that a reload could leak.
        Assert.Same(first, S3_ShopBuilding.Script3);
        Assert.Equal(2, first.LayerCount);

        w.Engine.LoadSceneNow("Sceen3");
        w.Step();
        // The held reference to the old director makes a stale static visible after the reload.
        Assert.NotSame(first, w.Director);
        Assert.Same(w.Director, S3_ShopBuilding.Script3);
        Assert.Equal(1, w.Layer);
        Assert.False(S3_ShopBuilding.BtnActive);
        Assert.All(Enumerable.Range(1, 15), n => Assert.False(w.IsUp("Wall" + n)));
        // Playing one layer again shows that the new director really drives the level and counts
        // from 1.
        w.CastTheBase();
        w.BuildLayer();
        Assert.Equal(2, w.Layer);
        Assert.Empty(w.Problems());
    }
}
