using Shopwright.Interaction;

namespace Shopwright.Levels.Interior;

/// <summary>
/// The handle of a piece of the shop's furniture: onto its outline "ObjShadow" + N with the "SampleObj" sound;
/// once it has glided there, its first child (a lamp's glow, a fridge's light) lights up. After the 12th piece
/// the camera turns to the second half of the shop before the 13th comes; after the 23rd it turns back and the
/// level ends.
/// </summary>
public sealed class S4_ObjDrag : FurnitureDrag
{
    private static readonly Rules Interior = new(
        "Interior Decor", "ObjShadow", "SampleObj", revealFirstChild: true,
        first: new Pan(13, 3.8f, 0.25f), last: new Pan(24, -4.7f, 0.25f),
        static () => S4_InteriorDecor.objCount, static () => S4_InteriorDecor.objCount++);

    protected override Rules Level => Interior;
}
