using System.Numerics;
using Shopwright.Autoplay;
using Shopwright.Platform;

namespace Shopwright.Tests.Autoplay;

/// <summary>
/// A ghost's gestures come from kept step lists, used again from one look to the next: a strategy may still
/// hold several at once, go through one twice, and each look starts from nothing left by the one before.
/// </summary>
public sealed class GhostStepsTests : IDisposable
{
    private static readonly Vector2 A = new(300, 300), B = new(500, 300), C = new(500, 500);
    private readonly TempFolder _settings = new("ghost");
    private readonly Engine _engine;

    public GhostStepsTests()
    {
        _engine = GameBoot.CreateEngine(new BootOptions { SettingsFolder = _settings.Path, HouseAds = false });
        _engine.NewEmptyScene("stage");
    }

    public void Dispose()
    {
        _engine.Dispose();
        _settings.Dispose();
    }

    /// <summary>Two moves asked for before either is taken: each keeps its own point.</summary>
    private static IEnumerable<object?> HeldAtOnce(PlayContext play)
    {
        var toA = play.MoveTo(A);
        var toB = play.MoveTo(B);
        foreach (var s in toA) yield return s;
        foreach (var s in play.Press()) yield return s;
        foreach (var s in toB) yield return s;
        foreach (var s in play.Release()) yield return s;
    }

    /// <summary>One move gone through twice: it is taken twice.</summary>
    private static IEnumerable<object?> TakenTwice(PlayContext play)
    {
        var toB = play.MoveTo(B);
        foreach (var s in play.MoveTo(A)) yield return s;
        foreach (var s in play.Press()) yield return s;
        foreach (var s in toB) yield return s;
        foreach (var s in play.MoveTo(C)) yield return s;
        foreach (var s in toB) yield return s;
        foreach (var s in play.Release()) yield return s;
    }

    private static IEnumerable<object?> TapAtC(PlayContext play)
    {
        foreach (var s in play.MoveTo(C)) yield return s;
        foreach (var s in play.Press()) yield return s;
        foreach (var s in play.Release()) yield return s;
    }

    public static TheoryData<string, Vector2[]> Cases() => new()
    {
        { nameof(HeldAtOnce), [A, B] },
        { nameof(TakenTwice), [A, B, C, B] },
    };

    private static Func<PlayContext, IEnumerable<object?>> Strategy(string name) => name switch
    {
        nameof(HeldAtOnce) => HeldAtOnce,
        nameof(TakenTwice) => TakenTwice,
        _ => TapAtC,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Kept_steps_give_the_gesture_an_iterator_would_and_the_next_look_starts_afresh(string strategy, Vector2[] path)
    {
        // Looked at twice: the second look uses the steps the first one kept.
        for (var look = 0; look < 2; look++)
        {
            var move = Ghost.NextMove(_engine, Strategy(strategy));
            Assert.NotNull(move);
            Assert.Equal(Gesture.Drag, move.Gesture);
            Assert.Equal(path.Select(_engine.Screen.ToCanvas), move.Points);

            // A look of another strategy right after finds only its own gesture.
            var tap = Ghost.NextMove(_engine, TapAtC);
            Assert.Equal(Gesture.Tap, tap!.Gesture);
            Assert.Equal([_engine.Screen.ToCanvas(C)], tap.Points);
            Assert.True(Ghost.HasNextMove(_engine, TapAtC));
        }
    }

    /// <summary>
    /// A loop whose step only waits, on a scene that does not change while a ghost looks: unpressed, its step is
    /// asked for once and the look shows nothing, as it would after every step it may look at; pressed first,
    /// the waiting is a hold, looked at to its end.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loop_that_waits_is_looked_at_once_unless_pressed(bool pressedFirst)
    {
        var steps = 0;
        IEnumerable<object?> Waiting(PlayContext play) => play.Loop(
            pressedFirst ? static p => PressAt(p, A) : null,
            static _ => false,
            p => { steps++; return p.Wait(0.1); },
            static p => p.Tap("NextBtn"));

        for (var look = 0; look < 2; look++)
        {
            steps = 0;
            var move = Ghost.NextMove(_engine, Waiting);
            if (pressedFirst)
            {
                Assert.Equal(Gesture.Hold, move?.Gesture);
                Assert.True(steps > Ghost.MaxSteps);
            }
            else
            {
                Assert.Null(move);
                Assert.Equal(1, steps);
                Assert.False(Ghost.HasNextMove(_engine, Waiting));
            }
        }
    }

    private static IEnumerable<object?> PressAt(PlayContext play, Vector2 at)
    {
        foreach (var s in play.MoveTo(at)) yield return s;
        foreach (var s in play.Press()) yield return s;
    }
}
