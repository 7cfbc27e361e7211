using Shopwright.Interaction;
using Shopwright.Levels.CashCounter;

namespace Shopwright.Autoplay;

public static partial class Strategies
{
    private static readonly NumberedNames CounterOutlines = new("ShadeObj");

    /// <summary>Level 5: each thing that has landed goes onto its outline on the counter; then the next button.</summary>
    public static IEnumerable<object?> CashCounter(PlayContext play) =>
        UntilNext(play, static p => PlaceWaitingPiece<S5_ObjDrag>(p, 10, CounterOutlines) ?? p.Wait(0.1));
}
