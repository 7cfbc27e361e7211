using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Rendering;

namespace Shopwright.Tests.Demolition;

/// <summary>
/// Once warm, a frame of the level (its step and its draw list) makes no garbage. Nothing here is timed: the
/// test counts the bytes its own thread allocated.
/// </summary>
[Collection(DemolitionCollection.Name)]
public class SteadyFrameTests
{
    private const int Warm = 180, Measured = 240;

    [Theory]
    [InlineData("cone1", false)]   // offered, waiting: wobbles, music, the scene's bodies
    [InlineData("cone1", true)]    // held: every frame a drag that looks up the piece's role and outline
    [InlineData("ribbon1", true)]
    public void A_warm_frame_of_the_level_allocates_nothing(string piece, bool held)
    {
        using var w = new DemolitionWorld();
        SceneObject item;
        while ((item = w.Offered()).Name != piece) w.PlaceOffered();
        var home = item.Position;
        var list = new RenderList();
        var n = 0;
        if (held) w.PressAt(home);
        void Frame()
        {
            // Held, the piece keeps moving near home, out of reach of its outline.
            if (held) w.PointAt(home + new Vector3(n++ % 2 == 0 ? 0.05f : -0.05f, 0f, 0f));
            w.Step();
            w.Engine.Render(list);
        }

        for (var i = 0; i < Warm; i++) Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Measured; i++) Frame();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(0, w.Logs(piece.StartsWith("cone", StringComparison.Ordinal) ? "In" : "In2")); // never placed: still its own frames
        Assert.NotNull(item.GetComponent<Levels.Demolition.S1_ConeDrag>());
        Assert.Empty(w.Problems());
    }
}
