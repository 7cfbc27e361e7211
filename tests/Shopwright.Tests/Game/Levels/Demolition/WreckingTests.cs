using System.Numerics;
using Shopwright.Levels.Demolition;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Physics;

namespace Shopwright.Tests.Demolition;

/// <summary>The wrecking ball against the three pieces of the old shop.</summary>
[Collection(DemolitionCollection.Name)]
public class WreckingTests
{
    /// <summary>The crane called up at once (the cordon plays no part in this) and driven to piece 1.</summary>
    private static DemolitionWorld AtPieceOne()
    {
        var w = new DemolitionWorld();
        w.Step();
        w.Director.Truck1IN();
        w.DriveWith("RightBtn1");
        return w;
    }

    private static bool Shown(DemolitionWorld w, string name) => w[name].Require<SpriteRenderer>().Enabled;

    /// <summary>Every hit is heard: the ball's bonk and the puff's "poomf", also a hit while the last puff is up; each fall gets a cheer.</summary>
    [Fact]
    public void Every_hit_is_heard_even_soon_after_the_last_and_a_falling_piece_is_cheered()
    {
        using var w = AtPieceOne();
        var trigger = w["HouseTrigger1"].Require<S1_CollisionDetect>();
        trigger.OnTrigger2DEnter(null!);
        w.Seconds(0.5);
        trigger.OnTrigger2DEnter(null!); // the first puff is still up
        w.Step();
        Assert.Equal(2, w.Sounds("WreckingBall"));
        Assert.Equal(2, w.Sounds("Explosion"));
        Assert.Equal(0, w.Sounds("PieceCheer"));

        trigger.OnTrigger2DEnter(null!); // the third hit: the piece tips over
        w.Seconds(1.5);
        Assert.Equal(3, w.Sounds("Explosion"));
        Assert.Equal(1, w.Sounds("PieceCheer"));
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void Three_hits_fell_a_piece_and_the_crane_is_called_to_the_next()
    {
        using var w = AtPieceOne();
        var piece = w["HousePiece1"];
        var foot = piece.LocalPosition;
        var smash = w["Smashbtn"];

        var shaken = new List<Vector3>();
        w.Stepped += _ => shaken.Add(piece.LocalPosition);
        for (var hit = 1; hit <= 2; hit++)
        {
            w.HitOnce();
            shaken.Clear();
            w.Seconds(0.35);
            Assert.Equal(hit, S1_DemolishShop.HitCount);
            Assert.True(w.Director.Explosion!.ActiveSelf);
            Assert.True(Shown(w, "crack" + hit));
            Assert.False(Shown(w, "crack" + (hit + 1)));
            // The smash button stops pulsing but stays there to be pressed again.
            Assert.True(smash.ActiveInHierarchy);
            Assert.False(smash.Require<Animator>().Enabled);
            Assert.True(smash.Require<Button>().Interactable);
            // Shaken for 0.3 s, and back on its foot.
            Assert.Contains(shaken, p => Vector3.Distance(p, foot) > 0.02f);
            Assert.Equal(foot, piece.LocalPosition);
            w.Until(() => !w.Director.Explosion.ActiveSelf, 2.5, "the explosion to go");
        }

        w.HitOnce();
        Assert.Equal(3, S1_DemolishShop.HitCount);
        Assert.Equal(5000f, w["WreckingBall"].Require<Body2D>().AngularDrag);
        Assert.False(piece.Require<SpriteRenderer>().Enabled);
        for (var n = 1; n <= 9; n++) Assert.False(Shown(w, "crack" + n));
        Assert.False(w.IsUp("Smashbtn"));
        Assert.False(w["HouseTrigger1"].Require<Box2DCollider>().Enabled);
        Assert.True(w["HouseTrigger2"].Require<Box2DCollider>().Enabled);
        Assert.True(w["DustStorm"].Require<ParticleSystem>().IsPlaying);
        Assert.True(w["RockHit1"].Require<ParticleSystem>().IsPlaying);
        Assert.True(w["House"].Require<AudioSource>().IsPlaying);

        // It shrinks and tips over, then lies as rubble where it stood.
        w.Seconds(1.25);
        Assert.Equal(new Vector3(0.7f, 0.6f, 1f), piece.LocalScale);
        Assert.Equal(-36.49f, piece.LocalRotation, 3);
        Assert.True(w.Director.Materials[1].ActiveSelf);
        Assert.False(w["HouseBody1"].Require<SpriteRenderer>().Enabled);
        Assert.False(w.Director.Materials[2].ActiveSelf);
        w.Seconds(1.3);
        Assert.False(w["House"].Require<AudioSource>().IsPlaying);
        Assert.Equal(1, w.Sounds("HousePiece1"));

        // The camera moves on to frame the crane and piece 2, and the crane's button comes back.
        w.Until(() => w.IsUp("RightBtn1"), 3, "the crane's button");
        Assert.Equal(w.Director.Camerapos[1], w.CameraX);
        Assert.Equal(2, S1_DemolishShop.HousePiece);
        Assert.Equal(0, S1_DemolishShop.HitCount);
        Assert.Equal(3, S1_DemolishShop.CrackCount);
        Assert.Equal(5000f, w["WreckingBall"].Require<Body2D>().AngularDrag);
        Assert.Empty(w.Problems());
    }

    /// <summary>
    /// From a ball hanging still: one smash is a hit, a quick second one or a pull by hand may add a second on
    /// the next swing, a child tapping about once a second fells the piece in a few seconds; but a swing never
    /// counts twice.
    /// </summary>
    [Theory]
    [InlineData("one smash", 1, 1)]
    [InlineData("two quick smashes", 1, 2)]
    [InlineData("a tap a second", 3, 3)]
    [InlineData("one pull from the left of the box", 1, 2)]
    [InlineData("a hard fling", 1, 3)]
    public void The_ball_hits_once_a_swing(string input, int fewest, int most)
    {
        using var w = AtPieceOne();
        var ball = w["WreckingBall"];
        var rest = ball.Position;
        var hits = new List<double>();
        w.Stepped += t => { if (w.Hits > hits.Count) hits.Add(t); };
        var start = w.Time;
        switch (input)
        {
            case "one smash":
                w.Click("Smashbtn");
                break;
            case "two quick smashes":
                w.Click("Smashbtn");
                w.Frames(14);
                w.Click("Smashbtn");
                break;
            case "a tap a second":
                while (w.IsUp("Smashbtn") && w.Time - start < 8)
                {
                    w.Click("Smashbtn");
                    w.Frames(58);
                }
                break;
            default:
                // Pulled to the left edge of its box, held there a moment (or swung back hard), and let go.
                w.PressAt(rest);
                var left = new Vector3(WreckingBallDrag.MinX, rest.Y, 0f);
                for (var i = 1; i <= 20; i++) w.DragTo(Vector3.Lerp(rest, left, i / 20f));
                if (input == "a hard fling") for (var i = 1; i <= 6; i++) w.DragTo(Vector3.Lerp(left, rest, i / 6f));
                else w.Frames(30);
                w.Release();
                break;
        }
        w.Seconds(8 - (w.Time - start));

        Assert.InRange(hits.Count, fewest, most);
        for (var i = 1; i < hits.Count; i++)
            Assert.True(hits[i] - hits[i - 1] > 1.0, $"hits at {hits[i - 1]:0.00} s and {hits[i]:0.00} s: twice in one swing");
        Assert.Empty(w.Problems());
    }

    [Fact]
    public void The_ball_can_be_pulled_by_hand_once_and_only_inside_its_box()
    {
        using var w = AtPieceOne();
        var ball = w["WreckingBall"];
        var rest = ball.Position;
        w.PressAt(rest);
        Assert.Equal(0f, w["BallPointing"].Require<SpriteRenderer>().Color.W);
        Assert.Equal(1, w.Sounds("Chains"));

        // Pulled far up and to the left, it stops at the corner of its box (within the chain's reach there).
        for (var i = 1; i <= 30; i++) w.DragTo(Vector3.Lerp(rest, new Vector3(-9f, 3f, 0f), i / 30f));
        w.Frames(30);
        Assert.Equal(WreckingBallDrag.MinX, ball.Position.X, 0.03f);
        Assert.Equal(WreckingBallDrag.MaxY, ball.Position.Y, 0.03f);
        w.Release();
        Assert.Equal(2, w.Sounds("Chains"));
        Assert.Null(ball.GetComponent<WreckingBallDrag>());

        // 4 s after the pull the smash button is up and the ball free to swing, whatever happened meanwhile.
        w.Seconds(3.8);
        var smash = w.Director.Smashbtn!;
        smash.SetActive(false);
        var body = ball.Require<Body2D>();
        body.AngularDrag = 5000f;
        w.Seconds(0.3);
        Assert.True(smash.ActiveSelf);
        Assert.True(smash.Require<Animator>().Enabled);
        Assert.Equal(1f, body.AngularDrag);

        // A second press does not take hold of it: it is not pulled after the pointer.
        w.Seconds(2);
        var before = ball.Position;
        w.PressAt(before);
        w.DragTo(before + new Vector3(-1f, 0.5f, 0f));
        w.DragTo(before + new Vector3(-1.5f, 1f, 0f));
        w.Release();
        Assert.True(Vector2.Distance(new Vector2(before.X, before.Y), new Vector2(ball.Position.X, ball.Position.Y)) < 0.3f);
        Assert.Equal(2, w.Sounds("Chains") - w.Hits);
        Assert.Empty(w.Problems());
    }

    /// <summary>
    /// Pulled past its box, the ball is moved toward the box's edge, whichever way (the chain may hold it short
    /// of a far corner, so what is checked is the point it is moved to); inside the box it follows the pointer.
    /// </summary>
    [Theory]
    [InlineData(-20f, 9f, -6.19f, 1.06f)]
    [InlineData(20f, -9f, -3.9f, -1.441182f)]
    [InlineData(-20f, -9f, -6.19f, -1.441182f)]
    [InlineData(20f, 9f, -3.9f, 1.06f)]
    [InlineData(-5f, 0f, -5f, 0f)]
    public void A_pulled_ball_is_kept_inside_its_box(float x, float y, float movedX, float movedY)
    {
        using var w = AtPieceOne();
        var ball = w["WreckingBall"];
        var drag = ball.Require<WreckingBallDrag>();
        w.PressAt(ball.Position);
        w.DragTo(new Vector3(x, y, 0f) - drag.offset);
        var moved = ball.Require<Body2D>().PendingMove!.Value;
        Assert.Equal(movedX, moved.X, 0.001f);
        Assert.Equal(movedY, moved.Y, 0.001f);
        w.Release();
    }

    [Fact]
    public void The_crane_knocks_down_the_three_pieces_in_turn_and_drives_off()
    {
        using var w = AtPieceOne();
        var crackShown = new List<int>();
        var arrivalHits = 0;
        for (var k = 1; k <= 3; k++)
        {
            Assert.Equal(k, S1_DemolishShop.HousePiece);
            // Arriving, the ball settles beside the piece without knocking by itself.
            var before = w.Hits;
            w.Seconds(3);
            arrivalHits += w.Hits - before;
            while (S1_DemolishShop.HitCount < 3)
            {
                w.HitOnce();
                if (S1_DemolishShop.HitCount < 3)
                    crackShown.Add(Enumerable.Range(1, 9).Where(n => Shown(w, "crack" + n)).Max());
            }
            if (k < 3) w.DriveWith("RightBtn1");
        }
        Assert.Equal(0, arrivalHits);
        // Cracks are numbered on through the level: piece 2 shows 4 and 5, piece 3 shows 7 and 8.
        Assert.Equal(new[] { 1, 2, 4, 5, 7, 8 }, crackShown);
        Assert.Equal(9, S1_DemolishShop.CrackCount);

        // After the third piece the crane drives off with its wheels turning, and the backhoe's turn comes.
        w.Seconds(1.5);
        Assert.Null(w["DustStorm"].Parent);
        var wheel = w["Tyre1"].LocalRotation;
        w.Seconds(1);
        Assert.True(w["Tyre1"].LocalRotation < wheel);
        w.Until(() => w.IsUp("LeftBtn1"), 5, "the backhoe's button");
        Assert.Equal(13.03f, w["crane"].Position.X);
        // It does not park in sight behind the backhoe: it drives on until its whole body is past the view.
        w.Seconds(1.5);
        var body = w["CraneBody"];
        var half = body.Require<SpriteRenderer>().SvgSize.X * 0.01f / 2f;
        Assert.True(body.Position.X - half > w.CameraX + 7.5f, $"the crane's body reaches back to {body.Position.X - half}");
        Assert.True(w["WreckingBall"].Position.X > w.CameraX + 7.5f + 0.4f);
        Assert.Equal(4.35f, w.CameraX);
        Assert.Equal(1, w.Logs("CraneEnd"));
        Assert.False(w.Director.Explosion!.ActiveSelf);
        Assert.True(w.Engine.FindAll("Leftbtn1").Single().Require<AudioSource>().IsPlaying);
        Assert.All(w.Director.Materials.Skip(1), rubble => Assert.True(rubble.ActiveSelf));
        Assert.Empty(w.Problems());
    }

    /// <summary>
    /// Whatever trigger is entered, the piece that takes the hit is the current one; a third hit fells it and
    /// switches off only the trigger entered. There are nine cracks: a tenth hit puffs and shakes like any
    /// other, shows no crack, and goes on to its fall all the same.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2, 2)]
    [InlineData(1, 2, 2, 2)] // a stray entry into piece 2's trigger
    [InlineData(2, 2, 0, 9)] // a tenth hit, not a third
    [InlineData(3, 3, 2, 9)] // a tenth hit that is the third on piece 3
    [InlineData(1, 2, 3, 3)] // a fourth hit, a stray entry while piece 1 falls: it fells nothing again
    public void A_hit_goes_to_the_current_piece(int current, int entered, int hitsBefore, int cracksBefore)
    {
        using var w = new DemolitionWorld();
        w.Step();
        S1_DemolishShop.HousePiece = current;
        S1_DemolishShop.HitCount = hitsBefore;
        S1_DemolishShop.CrackCount = cracksBefore;
        var piece = w["HousePiece" + current];
        var trigger = w["HouseTrigger" + entered];

        trigger.Require<S1_CollisionDetect>().OnTrigger2DEnter(w["WreckingBall"].Require<Circle2DCollider>());

        Assert.Equal(cracksBefore + 1, S1_DemolishShop.CrackCount);
        Assert.True(w.Director.Explosion!.ActiveSelf);
        Assert.Equal(1, w.Logs("Hit"));
        Assert.Equal(1, w.Sounds("WreckingBall"));
        var falls = hitsBefore + 1 == 3;
        var crack = cracksBefore + 1;
        for (var n = 1; n <= 9; n++) Assert.Equal(!falls && n == crack, Shown(w, "crack" + n));
        Assert.Equal(!falls, piece.Require<SpriteRenderer>().Enabled);
        for (var k = 1; k <= 3; k++)
            Assert.Equal(!(falls && k == entered), w["HouseTrigger" + k].Require<Box2DCollider>().Enabled);

        w.Seconds(1.1);
        Assert.Equal(falls ? -36.49f : 0f, piece.LocalRotation, 3);
        for (var k = 1; k <= 3; k++)
            if (k != current) Assert.Equal(0f, w["HousePiece" + k].LocalRotation);
        Assert.Equal(falls, w.Director.Materials[current].ActiveSelf);
        Assert.Empty(w.Problems());
    }

    /// <summary>
    /// The third hit on piece k, then the fall and what follows it, frame by frame: each row is a time after
    /// the hit's frame and what shows then. Pieces 1 and 2 hand over to the camera (0.6 s after the fall, for
    /// 1.5 s); piece 3 sends the crane off (0.4 s after the fall, for 2 s) and then the camera (1 s).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_fall_and_what_follows_keep_their_times(int k)
    {
        using var w = new DemolitionWorld();
        w.Seconds(3); // the opening pan is over
        S1_DemolishShop.HousePiece = k;
        S1_DemolishShop.HitCount = 2;
        S1_DemolishShop.CrackCount = 3 * k - 1;
        var piece = w["HousePiece" + k];
        var scale0 = piece.LocalScale.X;
        var camera0 = w.CameraX;
        var crane0 = w["crane"].Position.X;
        const float F = 1f / 60f, Tip = -36.49f;
        float Mid(float a, float b) => (a + b) / 2f;

        var rows = new List<(double At, string What, float Value)>
        {
            // InOutBounce over 1 s: 0.1171875 of the way at a quarter, half at a half, 0.8828125 at three quarters.
            (0.25, "rotation", Tip * 0.1171875f), (0.5, "rotation", Tip * 0.5f), (0.75, "rotation", Tip * 0.8828125f),
            (1, "rotation", Tip),
            // OutQuad over 1.2 s: three quarters of the way at half time.
            (0.6, "scale", scale0 + (0.7f - scale0) * 0.75f), (1.2, "scale", 0.7f),
            (1 - F, "rubble", 0), (1, "rubble", 1),
            (2 - F, "explosion", 1), (2, "explosion", 0),
            (2.5 - F, "piece sound", 0), (2.5, "piece sound", 1),
        };
        if (k < 3)
        {
            var to = w.Director.Camerapos[k];
            rows.AddRange(new (double, string, float)[]
            {
                (1.6, "camera", camera0), (2.35, "camera", Mid(camera0, to)), (3.1, "camera", to),
                (3.1 - F, "piece", k), (3.1, "piece", k + 1), (3.1 - F, "crane button", 0), (3.1, "crane button", 1),
                (3.1, "hits", 0), (4.5, "crane", crane0),
            });
        }
        else
        {
            rows.AddRange(new (double, string, float)[]
            {
                (1.4, "crane", crane0), (2.4, "crane", Mid(crane0, 13.03f)), (3.4, "crane", 13.03f),
                (3.4, "camera", camera0), (3.9, "camera", Mid(camera0, 4.35f)), (4.4, "camera", 4.35f),
                (4.4 - F, "backhoe button", 0), (4.4, "backhoe button", 1), (4.4 - F, "crane end", 0), (4.4, "crane end", 1),
                (4.5, "piece", 3),
            });
        }

        float Read(string what) => what switch
        {
            "rotation" => piece.LocalRotation,
            "scale" => piece.LocalScale.X,
            "rubble" => w.Director.Materials[k].ActiveSelf ? 1 : 0,
            "explosion" => w.Director.Explosion!.ActiveSelf ? 1 : 0,
            "piece sound" => w.Sounds("HousePiece" + k),
            "camera" => w.CameraX,
            "crane" => w["crane"].Position.X,
            "piece" => S1_DemolishShop.HousePiece,
            "hits" => S1_DemolishShop.HitCount,
            "crane button" => w.IsUp("RightBtn1") ? 1 : 0,
            "backhoe button" => w.IsUp("LeftBtn1") ? 1 : 0,
            "crane end" => w.Logs("CraneEnd"),
            _ => throw new ArgumentException(what),
        };

        var seen = new List<string>();
        var t0 = w.DuringNextFrame(() =>
            w["HouseTrigger" + k].Require<S1_CollisionDetect>().OnTrigger2DEnter(w["WreckingBall"].Require<Circle2DCollider>()));
        w.Stepped += t =>
        {
            foreach (var row in rows)
                if (Math.Abs(t - t0 - row.At) < F / 2)
                {
                    var value = Read(row.What);
                    if (MathF.Abs(value - row.Value) > 0.002f) seen.Add($"{row.What} at {row.At:0.000} s: {value}, not {row.Value}");
                }
        };
        w.Seconds(4.6);
        Assert.True(seen.Count == 0, string.Join("\n", seen));
        Assert.Empty(w.Problems());
    }
}
