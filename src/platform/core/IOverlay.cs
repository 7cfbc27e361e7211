using Shopwright.Platform.Rendering;

namespace Shopwright.Platform;

/// <summary>
/// Something drawn over the game that may take the pointer first: a house advert, a grown-up check. A modal
/// overlay pauses the scene (its clock does not advance) until it closes.
/// </summary>
public interface IOverlay
{
    bool IsVisible { get; }
    bool IsModal { get; }
    /// <summary>Sees the latched input first; returns true when it used the pointer this frame.</summary>
    bool HandleInput(PointerInput input, Screen screen);
    void Step(float dt);
    void Emit(List<DrawItem> items);
}
