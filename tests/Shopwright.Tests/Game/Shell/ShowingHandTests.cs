/*
 * Checks the hint moves that the showing hand offers, from choosing a move to writing it in the
 * trace. The level test walks one demolition world through a table of moments and compares what
 * Ghost.NextMove returns at each with the expected gesture and points. The timing tests swap in a
 * move of their own and run a booted engine, reading the hint events in its trace to see when the
 * hand shows. The menu test asks for the move with and without a stored privacy choice, and the
 * last tests write a hint line and parse it back.
 */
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

    /// <summary>
    /// The moments form one continuous playthrough: each Reach starts from the world the previous
    /// one left, so adding, removing or reordering an entry changes all that follow. A null Gesture
    /// means no move is expected, and a null To leaves the end point unchecked.
    /// </summary>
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
            // The crane already stands at the second piece from the moment before, so piece 2 is
            // smashed where it is and only piece 3 needs a drive first.
            for (var piece = 2; piece <= 3; piece++)
            {
                if (piece == 3) w.DriveWith("RightBtn1");
                // Fell hits only while HitCount is below 3, so it would return without a hit if
                // the count were still 3 from the previous piece.
                Fell(w);
            }
            w.Until(() => w.IsUp("LeftBtn1"), 15);
        }, Gesture.Hold, "LeftBtn1", null),
        new("the backhoe at the pile: lift", w => w.DriveWith("LeftBtn1"), Gesture.Tap, "LiftingBtn", null),
        new("the pile being loaded", w => { w.Click("LiftingBtn"); w.Seconds(1); }, null, null, null),
        new("the next button in", w =>
        {
            // The first pile was lifted two moments earlier, so the loop starts at 2. Each pass
            // waits for the drive button to be up again before driving and lifting.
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
        // One more frame runs after the placing, so the move is asked for in the gap before cone 2
        // is in.
        w.Step();
    }

    [Fact]
    public void The_hand_shows_the_next_move_of_each_moment_of_level_1_and_none_while_nothing_can_be_done()
    {
        using var w = new DemolitionWorld();
        foreach (var m in Moments())
        {
            m.Reach(w);
            // Asked straight from the strategy, so the waiting times of the hand on the screen
            // play no part here.
            var move = Ghost.NextMove(w.Engine, Strategies.Demolition);
            // The ball's own pointing hand shows exactly while pulling the ball is the move.
            var pointing = w["BallPointing"].Require<SpriteRenderer>();
            // Comparing the two truths catches both mistakes: a pointing hand seen at any other
            // moment, and one missing while the ball is to be pulled. An enabled sprite whose
            // Color.W is 0 counts as not shown.
            Assert.True((m.From == "WreckingBall") == (pointing.Enabled && pointing.Color.W > 0), $"{m.What}: the ball's pointing hand");
            Assert.True(m.Gesture == move?.Gesture, $"{m.What}: expected {m.Gesture?.ToString() ?? "no move"}, shown {move?.Gesture.ToString() ?? "none"}");
            // The gestures have just been found equal, so a null move here is an expected one.
            // Past this line the moment has a Gesture, and every such row of the table also gives
            // a From.
            if (move == null) continue;
            Assert.Equal(CanvasOf(w, m.From!), move.Points[0], Near);
            if (m.To != null) Assert.Equal(CanvasOf(w, m.To), move.Points[^1], Near);
            if (m.Gesture == Gesture.Hold)
            {
                // As long as the vehicle still has to drive, at 2 units a second.
                var crane = m.From == "RightBtn1";
                // The two counters pick the stop the vehicle is due at now. Any hold that is not
                // on RightBtn1 is taken to be the backhoe's, so a third vehicle would need its own
                // case.
                var stop = crane ? w.Director.CranePosition[S1_DemolishShop.HousePiece] : w.Director.LoaderPosition[S1_DemolishShop.LoaderCount];
                var at = w[crane ? "crane" : "Backhoe Crane"].Position;
                // The position is read at this moment, so a crane let go half way is expected to
                // need only the rest of the time: 3 units left give 1.5 seconds. Both sides are
                // compared to one decimal.
                Assert.Equal(MathF.Abs(stop.X - at.X) / 2f, move.Seconds, 1);
            }
        }
        // Looking never touched the game.
        Assert.False(w.Engine.Input.Held);
        Assert.Empty(w.Problems());
    }

    /// <summary>
    /// Points less than 2 canvas units apart count as equal: (0, 0) matches (1, 1), at about 1.41,
    /// but not (0, 2). Closeness of this kind has no matching hash, so all points share the hash 0.
    /// </summary>
    private static readonly IEqualityComparer<Vector2> Near =
        EqualityComparer<Vector2>.Create((a, b) => Vector2.Distance(a, b) < 2f, _ => 0);

    /// <summary>
    /// Gives an object's place in the canvas coordinates that moves use. An object on the canvas
    /// has them already; one in the world goes through the main camera to the screen and from there
    /// to the canvas, so the scene must have a main camera.
    /// </summary>
    private static Vector2 CanvasOf(DemolitionWorld w, string name)
    {
        var o = w[name];
        if (o.IsOnCanvas()) return new Vector2(o.Position.X, o.Position.Y);
        return w.Engine.Screen.ToCanvas(w.Engine.MainCamera!.WorldToScreen(o.Position));
    }
}

/// <summary>When the showing hand shows, on the game as it boots, with the moves given by a test.</summary>
[Collection(ShellCollection.Name)]
public sealed class ShowingHandTimingTests : IDisposable
{
    private readonly TestKit.TempFolder _settings = new("hand");
    private readonly Engine _engine;
    private readonly Shopwright.Shell.ShowingHand _hand;
    /// <summary>
    /// The hand's NextMove reads this field at each call, so a test can change the offered move
    /// midway; null means there is nothing to do.
    /// </summary>
    private GhostMove? _move = new(Gesture.Tap, new[] { new Vector2(10, 20) }, 0.15);

    public ShowingHandTimingTests()
    {
        _engine = GameBoot.CreateEngine(new BootOptions { SettingsFolder = _settings.Path, HouseAds = false });
        // The game's own hand, with its moves from the test.
        _hand = _engine.GetService<Shopwright.Shell.ShellOverlays>()!.Hand!;
        _hand.NextMove = _ => _move;
        // No frame is stepped in this constructor, and the tests' expected times, such as 3.0 and
        // 13.0, count from here.
        _engine.NewEmptyScene("Quiet");
    }

    public void Dispose()
    {
        // The engine goes first because its settings folder is the one deleted next.
        _engine.Dispose();
        _settings.Dispose();
    }

    /// <summary>
    /// Engine times of all hints so far, in trace order. The list is not cleared between steps of a
    /// test, so later counts include earlier hints.
    /// </summary>
    private List<double> HintTimes() => _engine.Trace.Events.Where(e => e.Kind == "hint").Select(e => e.T).ToList();

    /// <summary>
    /// Press and release each get a frame of their own, so a touch moves the engine on by 2/60 of a
    /// second.
    /// </summary>
    private void Touch()
    {
        _engine.Input.Press();
        _engine.Step();
        _engine.Input.Release();
        _engine.Step();
    }

    [Fact]
    public void It_shows_after_three_quiet_seconds_then_every_six_and_goes_at_the_first_touch()
    {
        _engine.RunFor(2.9);
        Assert.Empty(HintTimes());
        // This brings the time to 15.1 s, just past the third hint at 3 + 6 + 6.
        _engine.RunFor(12.2);
        Assert.Equal(new[] { 3.0, 9.0, 15.0 }, HintTimes());
        var line = _engine.Trace.Events.First(e => e.Kind == "hint");
        Assert.Equal(("tap", 10f, 20f, 0.15), (line.Gesture, line.Points![0].X, line.Points[0].Y, line.Seconds!.Value));

        // Showing now (since 15 s): a touch takes it away, and the count starts again from the touch.
        Assert.NotNull(_hand.Showing);
        var touchedAt = _engine.Time;
        Touch();
        Assert.Null(_hand.Showing);
        // With the touch's two frames this is about 2.83 s after touchedAt, still short of three;
        // the next 0.5 s passes it.
        _engine.RunFor(2.8);
        Assert.Equal(3, HintTimes().Count);
        _engine.RunFor(0.5);
        Assert.Equal(touchedAt + 2 / 60.0 + 3.0, HintTimes()[^1], 1);
    }

    [Fact]
    public void Nothing_to_do_shows_nothing_and_a_move_that_comes_waits_its_own_three_seconds()
    {
        _move = null;
        _engine.RunFor(10);
        Assert.Empty(HintTimes());
        // The move arrives at 10 s, and the ten empty seconds before it do not count towards the
        // wait, so the hint is due at 13.0: none by 12.9, one by 13.2.
        _move = new GhostMove(Gesture.Hold, new[] { Vector2.Zero }, 2);
        _engine.RunFor(2.9);
        Assert.Empty(HintTimes());
        _engine.RunFor(0.3);
        Assert.Equal(13.0, Assert.Single(HintTimes()), 1);
    }

    [Fact]
    public void It_keeps_away_while_a_card_holds_the_game()
    {
        var pause = _engine.GetService<Shopwright.Shell.ShellOverlays>()!.Pause!;
        _engine.LoadSceneNow("LastSceen");
        // Two seconds are too short for a hint, so the empty list below covers the time before the
        // card as well as the ten seconds under it.
        _engine.RunFor(2);
        pause.Show();
        _engine.RunFor(10);
        Assert.Empty(HintTimes());
        pause.Continue();
        // Long enough for one hint after the card closes, and too short for a second one six
        // seconds later.
        _engine.RunFor(3.1);
        Assert.Single(HintTimes());
    }
}

/// <summary>The menu's move, as the hand would show it: never the grown-up's privacy choice; Play once it is in.</summary>
[Collection(ShellCollection.Name)]
public class ShowingHandMenuTests
{
    [Theory]
    [InlineData(0, null)]        // the first run's privacy question is for a grown-up
    [InlineData(2, "PlayBtn")]
    public void On_the_menu_the_hand_shows_play_and_never_the_privacy_choice(int consent, string? button)
    {
        using var w = new ShellWorld(gate: new Shopwright.Shell.ParentalGate());
        // Stored before the menu loads, so the scene starts with the choice made. For 0 nothing is
        // written, which stands for the first run.
        if (consent != 0) w.Engine.Settings.SetInt(Shopwright.Shell.S0_MainScript.ConsentKey, consent);
        w.Load("0-MainMenu");
        w.Run(2);
        var move = Ghost.NextMove(w.Engine, Strategies.MainMenu);
        if (button == null) { Assert.Null(move); return; }
        Assert.Equal(Gesture.Tap, move!.Gesture);
        var p = w.Object(button).Position;
        // The button's position is compared with no camera conversion and no tolerance, as it is
        // already in canvas coordinates.
        Assert.Equal(new Vector2(p.X, p.Y), move.Points[0]);
    }
}

/// <summary>A hint trace line, as a test, a bug report or a person reads it back.</summary>
public class HintTraceLineTests
{
    [Fact]
    public void A_hint_line_reads_back_with_its_gesture_points_and_seconds()
    {
        var trace = new Shopwright.Platform.Services.Trace(() => new Shopwright.Platform.Services.TraceContext(6.75, 405, "Sceen1"))
        {
            KeepInMemory = true,
        };
        trace.Hint("drag", new[] { new Vector2(-257.34f, -151f), new Vector2(102.4f, -147.25f) }, 1.2);
        var line = trace.Events.Single().ToJson();
        // Points are written to one decimal and the time to three: -257.34 becomes -257.3, -147.25
        // becomes -147.2, and a whole -151 has no decimals.
        Assert.Equal("{\"t\": 6.750, \"f\": 405, \"scene\": \"Sceen1\", \"kind\": \"hint\", \"gesture\": \"drag\", "
                     + "\"points\": [[-257.3, -151], [102.4, -147.2]], \"seconds\": 1.2}", line);
        var back = Shopwright.Platform.Services.TraceEvent.Parse(line);
        // The parsed points are the rounded ones, so reading a line back does not restore the
        // exact values given to Hint.
        Assert.Equal(("drag", 2, -257.3f, -147.2f, 1.2), (back.Gesture, back.Points!.Count, back.Points[0].X, back.Points[1].Y, back.Seconds));
    }

    /// <summary>
    /// Each case adds one field of the wrong type: a number for the list of points, text for a
    /// coordinate, text for the seconds. Parse must throw and not return an event with the field
    /// left out.
    /// </summary>
    [Theory]
    [InlineData("\"points\": 3")]
    [InlineData("\"points\": [[1, \"x\"]]")]
    [InlineData("\"seconds\": \"long\"")]
    public void A_hint_line_with_malformed_fields_is_not_a_trace_line(string field) =>
        Assert.Throws<Shopwright.Platform.Services.TraceFormatException>(() =>
            Shopwright.Platform.Services.TraceEvent.Parse("{\"t\": 1, \"f\": 60, \"scene\": \"S\", \"kind\": \"hint\", " + field + "}"));
}
