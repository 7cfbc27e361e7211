using Shopwright.Interaction;

namespace Shopwright.Levels.CashCounter;

/// <summary>
/// The handle of a thing for the cash counter: onto its outline "ShadeObj" + N with the "ShadowObj" sound;
/// nothing lights up once it is there. After the 6th the camera moves on to the counter's other end before the
/// 7th comes; after the 10th it comes back (a second later than it sets off in the shop) and the level ends.
/// </summary>
public sealed class S5_ObjDrag : FurnitureDrag
{
    private static readonly Rules Counter = new(
        "CashCounter", "ShadeObj", "ShadowObj", revealFirstChild: false,
        first: new Pan(7, 4.75f, 0.25f), last: new Pan(11, -4.7f, 1f),
        static () => S5_CashCounter.objCount, static () => S5_CashCounter.objCount++);

    protected override Rules Level => Counter;
}
