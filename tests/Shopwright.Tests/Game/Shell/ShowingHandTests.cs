using System.Numerics;
using Shopwright.Autoplay;
using Shopwright.Levels.Demolition;
using Shopwright.Platform;
using Shopwright.Tests.Demolition;

namespace Shopwright.Tests.Shell;

/// <summary>The move the showing hand shows at each moment of level 1, read from the built-in player's strategy.</summary>
[Collection(DemolitionCollection.Name)]
public class ShowingHandLevelTests
{
    /// <summary>One moment of the level: how to get there from the last, and the move the hand shows then.</summary>
    private sealed record Moment(string What, Action<DemolitionWorld> Reach, Gesture? Gesture, string? From, string? To);

    private static readonly Vector3 BallPulledTo = new(-6.19f, 0.2f, 0f);

    private static Moment[] Moments() => new Moment[]
    {
        new("the opening pan", w => w.Seconds(1), null, null, null),
        new("cone 1 hopping in", w => w.Until(() => w.IsUp("cone1") && w["cone1"].Position.Y > -1.4f, 5), null, null, null),
        new("cone 1 waiting", w => w.Offered(), Gesture.Drag, "cone1", "Cone Shadow1"),
        new("cone 1 placed, cone 2 not yet in", w => PlaceAndStep(w), null, null, null),
        new("cone 2 waiting", w => w.Offered(), Gesture.Drag, "cone2", "Cone Shadow2"),
        new("ribbon 1 waiting", w => { for (var i = 0; i < 4; i++) w.PlaceOffered(); w.Offered(); }, Gesture.Drag, "ribbon1", "RibbonShade1"),
        new("the crane's button up", w => { for (var i = 0; i < 4; i++) w.PlaceOffered(); w.Until(() => w.IsUp("RightBtn1")); },
            Gesture.Hold, "RightBtn1", null),
        new("the crane half way, its button let go", w => { w.HoldButton("RightBtn1"); w.Seconds(2); w.Release(); },
            Gesture.Hold, "RightBtn1", null),
        new("the crane arrived: pull the ball", w => w.DriveWith("RightBtn1"), Gesture.Drag, "WreckingBall", null),
        new("the ball let go, swinging", w => { w.PressAt(w["WreckingBall"].Position); w.DragTo(BallPulledTo); w.Release(); },
            Gesture.Tap, "Smashbtn", null),
        new("the first piece falling", w => { Fell(w); w.Seconds(0.5); }, null, null, null),
        new("the crane called to the second piece", w => w.Until(() => w.IsUp("RightBtn1"), 10), Gesture.Hold, "RightBtn1", null),
        new("the second piece: smash", w => w.DriveWith("RightBtn1"), Gesture.Tap, "Smashbtn", null),
        new("the backhoe's button up", w =>
        {
            for (var piece = 2; piece <= 3; piece++)
            {
                if (piece == 3) w.DriveWith("RightBtn1");
                Fell(w);
            }
            w.Until(() => w.IsUp("LeftBtn1"), 15);
        }, Gesture.Hold, "LeftBtn1", null),
        new("the backhoe at the pile: lift", w => w.DriveWith("LeftBtn1"), Gesture.Tap, "LiftingBtn", null),
        new("the pile being loaded", w => { w.Click("LiftingBtn"); w.Seconds(1); }, null, null, null),
        new("the next button in", w =>
        {
            for (var pile = 2; pile <= 3; pile++) { w.Until(() => w.IsUp("LeftBtn1"), 10); w.DriveWith("LeftBtn1"); w.Click("LiftingBtn"); }
            w.Until(() => w["NextBtn"].LocalPosition.X < 420f, 20);
        }, Gesture.Tap, "NextBtn", null),
    };

    /// <summary>Smashes until the current piece falls.</summary>
    private static void Fell(DemolitionWorld w)
    {
        while (S1_DemolishShop.HitCount < 3) w.HitOnce();
    }

    private static void PlaceAndStep(DemolitionWorld w)
    {
        w.PlaceOffered();
        w.Step();
    }

    [Fact]
    public void The_hand_shows_the_next_move_of_each_moment_of_level_1_and_none_while_nothing_can_be_done()
    {
        using var w = new DemolitionWorld();
        foreach (var m in Moments())
        {
            m.Reach(w);
            var move = Ghost.NextMove(w.Engine, Strategies.Demolition);
            // The ball's own pointing hand shows exactly while pulling the ball is the move.
            var pointing = w["BallPointing"].Require<SpriteRenderer>();
            Assert.True((m.From == "WreckingBall") == (pointing.Enabled && pointing.Color.W > 0), $"{m.What}: the ball's pointing hand");
            Assert.True(m.Gesture == move?.Gesture, $"{m.What}: expected {m.Gesture?.ToString() ?? "no move"}, shown {move?.Gesture.ToString() ?? "none"}");
            if (move == null) continue;
            Assert.Equal(CanvasOf(w, m.From!), move.Points[0], Near);
            if (m.To != null) Assert.Equal(CanvasOf(w, m.To), move.Points[^1], Near);
            if (m.Gesture == Gesture.Hold)
            {
                // As long as the vehicle still has to drive, at 2 units a second.
                var crane = m.From == "RightBtn1";
                var stop = crane ? w.Director.CranePosition[S1_DemolishShop.HousePiece] : w.Director.LoaderPosition[S1_DemolishShop.LoaderCount];
                var at = w[crane ? "crane" : "Backhoe Crane"].Position;
                Assert.Equal(MathF.Abs(stop.X - at.X) / 2f, move.Seconds, 1);
            }
        }
        // Looking never touched the game.
        Assert.False(w.Engine.Input.Held);
        Assert.Empty(w.Problems());
    }

    private static readonly IEqualityComparer<Vector2> Near =
        EqualityComparer<Vector2>.Create((a, b) => Vector2.Distance(a, b) < 2f, _ => 0);

    private static Vector2 CanvasOf(DemolitionWorld w, string name)
    {
        var o = w[name];
        if (o.IsOnCanvas()) return new Vector2(o.Position.X, o.Position.Y);
        return w.Engine.Screen.ToCanvas(w.Engine.MainCamera!.WorldToScreen(o.Position));
    }
}
