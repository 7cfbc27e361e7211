/*
 * Plays the real exterior level through simulated presses, drags and frame steps, and checks one
 * drag handle in its two roles: steering the chain and placing signboard pieces. The tests jump to
 * the stage they need by calling the director or setting the class-wide counters, wait for the
 * handle to appear, and step one more frame before pressing. They then compare positions, outline
 * visibility and counts of logged sounds. Because those counters are shared, the class belongs to
 * the collection that runs its tests one at a time.
 */
using System.Numerics;
using Shopwright.Levels.Exterior;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Shell;

namespace Shopwright.Tests.Exterior;

/// <summary>The chain's handle and the signboard pieces' handle: one class, its role read from the object's name.</summary>
[Collection(ExteriorCollection.Name)]
public class ChainTests
{
    /// <summary>Pointer targets far outside the chain's box and where the chain ends up (its parent's space).</summary>
    public static TheoryData<float, float, float, float> Pulls => new()
    {
        { -30f, 2f, S6_ChainDrag.MinX, float.NaN },
        { 30f, 2f, S6_ChainDrag.MaxX, float.NaN },
        { -3f, -30f, float.NaN, S6_ChainDrag.MinY },
        { -3f, 30f, float.NaN, S6_ChainDrag.MaxY },
        { 30f, -30f, S6_ChainDrag.MaxX, S6_ChainDrag.MinY },
    };

    /// <summary>
    /// NaN in a row means that axis is not pinned to an edge: the first row expects X at MinX and
    /// only requires Y to lie within the box.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pulls))]
    public void The_chain_stays_in_its_box_and_falls_back_to_its_height_where_it_is_let_go(float dx, float dy, float x, float y)
    {
        using var w = new ExteriorWorld();
        w.Step();
        w.Director.ChainIn();
        w.UntilChainReady();
        w.Step();
        var chain = w["Chains"];
        // World position at rest, taken before the press, because the height must return to
        // exactly this value.
        var start = chain.Position;
        var grip = chain.Require<Box2DCollider>().Bounds.Centre;
        w.PressAt(grip);
        Assert.True(w["ShadeObj1"].Require<SpriteRenderer>().Enabled);
        w.DragTo(grip + new Vector3(dx, dy, 0f));
        var held = chain.LocalPosition;
        if (!float.IsNaN(x)) Assert.Equal(x, held.X);
        if (!float.IsNaN(y)) Assert.Equal(y, held.Y);
        Assert.InRange(held.X, S6_ChainDrag.MinX, S6_ChainDrag.MaxX);
        Assert.InRange(held.Y, S6_ChainDrag.MinY, S6_ChainDrag.MaxY);
        Assert.Equal(10f, held.Z);

        w.Release();
        Assert.False(w["ShadeObj1"].Require<SpriteRenderer>().Enabled);
        // One sound comes with the press and the second with the release.
        Assert.Equal(2, w.Sounds("Chains"));
        var overshoot = false;
        for (var i = 0; i < 30; i++)
        {
            w.Step();
            // The product is negative only when the chain is on the opposite side of its rest
            // height from where it was let go: released below (negative) and now above (positive),
            // for instance. Each difference stays within one space, world or local.
            overshoot |= (chain.Position.Y - start.Y) * (held.Y - S6_Colision.Away.Y) < 0f;
        }
        // Thirty frames are half a second; by then the height is restored, while X stays where the
        // chain was released.
        Assert.Equal(start.Y, chain.Position.Y);
        Assert.Equal(held.X, chain.LocalPosition.X);
        // Released exactly at rest height, the second factor is zero and no overshoot could
        // register, so that case is exempt.
        Assert.True(overshoot || held.Y == S6_Colision.Away.Y, "no overshoot on the way back");
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void A_piece_hops_onto_its_outline_within_half_a_unit_and_otherwise_goes_back_to_where_it_rose()
    {
        using var w = new ExteriorWorld();
        w.Step();
        // Seven is the count once six decorations are placed, which is when the signboard's turn
        // comes.
        S6_ExteriorDecor.ObjCount = 7;
        w.Director.BoardMaking();
        w.Until(() => w["Board1"].GetComponent<S6_ChainDrag>() != null, 2);
        w.Step();
        var piece = w["Board1"];
        var outline = w["BoardShade1"];
        var home = piece.Position;
        Assert.Equal(-2.4f, home.Y);
        Assert.NotNull(piece.GetComponent<ButtonEffect1>());

        // Let go 0.52 away: back where it rose in 0.5 s, wobbling again.
        w.PressAt(piece.Position);
        Assert.True(outline.Require<SpriteRenderer>().Enabled);
        Assert.Equal(1, w.Sounds("DragSound"));
        // The press stops the wobble and levels the piece.
        Assert.Equal(0f, piece.Rotation);
        w.DragTo(outline.Position + new Vector3(0.52f, 0f, 0f));
        w.Release();
        Assert.False(outline.Require<SpriteRenderer>().Enabled);
        w.Seconds(0.5);
        Assert.Equal(home, piece.Position);
        var r = piece.Rotation;
        w.Seconds(0.2);
        Assert.NotEqual(r, piece.Rotation);

        // Within 0.5 it hops on at once, still held: handle and box gone, drawn as its outline is.
        w.PressAt(piece.Position);
        // This offset is about 0.46 long, inside the half unit although its two parts add up to
        // 0.65.
        w.DragTo(outline.Position + new Vector3(0.3f, -0.35f, 0f));
        Assert.Null(piece.GetComponent<S6_ChainDrag>());
        Assert.Null(piece.GetComponent<Box2DCollider>());
        Assert.False(outline.Require<SpriteRenderer>().Enabled);
        Assert.Equal(outline.Require<SpriteRenderer>().SortingOrder, piece.Require<SpriteRenderer>().SortingOrder);
        w.Release();
        // The count moves on only when the hop has ended, so it is still 1 here and 2 half a
        // second later.
        Assert.Equal(1, S6_ExteriorDecor.BoardCount);
        w.Seconds(0.5);
        Assert.Equal(outline.Position, piece.Position);
        Assert.Equal(2, S6_ExteriorDecor.BoardCount);
        Assert.Equal(1, w.Logs("Obj No2"));
        Assert.Equal(1, w.Sounds("Hit4"));
        // Range(4, 5) covers Cheer4 to Cheer8: exactly one of them plays, and the next line rules
        // out the rest of the ten.
        Assert.Equal(1, Enumerable.Range(4, 5).Sum(n => w.Sounds("Cheer" + n)));
        Assert.Equal(0, new[] { 1, 2, 3, 9, 10 }.Sum(n => w.Sounds("Cheer" + n)));

        // The next piece rises.
        w.Until(() => w["Board2"].GetComponent<S6_ChainDrag>() != null, 2);
        Assert.Equal(-2.4f, w["Board2"].Position.Y);
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void A_handle_on_a_piece_that_is_not_the_current_one_steers_like_the_chain()
    {
        using var w = new ExteriorWorld();
        w.Step();
        // Opened by hand, so BoardCount stays 1 and Board3 is not the piece whose turn it is.
        w.Director.MiniGame!.SetActive(true);
        var piece = w["Board3"];
        piece.AddComponent<S6_ChainDrag>();
        w.Step();
        w.PressAt(piece.Position);
        Assert.Equal(1, w.Sounds("Chains"));
        Assert.Equal(0, w.Sounds("DragSound"));
        // The decoration's outline lights up, as it does for the chain, rather than the piece's
        // own.
        Assert.True(w["ShadeObj1"].Require<SpriteRenderer>().Enabled);
        w.DragTo(w["BoardShade3"].Position + new Vector3(0f, -9f, 0f)); // (2.1, -8): beyond the chain's box
        Assert.Equal(new Vector2(S6_ChainDrag.MaxX, S6_ChainDrag.MinY), new Vector2(piece.LocalPosition.X, piece.LocalPosition.Y));
        // The handle remains and the count is unchanged, so the piece was steered but not placed.
        Assert.NotNull(piece.GetComponent<S6_ChainDrag>());
        Assert.Equal(1, S6_ExteriorDecor.BoardCount);
        Assert.Empty(w.Problems());
    }
}
