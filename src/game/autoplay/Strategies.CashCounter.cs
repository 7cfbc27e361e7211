using Shopwright.Levels.CashCounter;

namespace Shopwright.Autoplay;

public static partial class Strategies
{
    /// <summary>Level 5: each thing that has landed goes onto its outline on the counter; then the next button.</summary>
    public static IEnumerable<object?> CashCounter(PlayContext play)
    {
        while (!NextReady(play))
        {
            var step = PlaceWaitingPiece<S5_ObjDrag>(play, 10, "ShadeObj") ?? play.Wait(0.1);
            foreach (var s in step) yield return s;
        }
        foreach (var s in play.Tap("NextBtn")) yield return s;
    }
}
