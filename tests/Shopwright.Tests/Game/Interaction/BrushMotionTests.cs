using System.Numerics;
using Shopwright.Interaction;

namespace Shopwright.Tests.Game.Interaction;

public class BrushMotionTests
{
    // Steps along x from the reference: the squared distance is step * step.
    [Theory]
    [InlineData(0f, 1)]       // still: the reference stays
    [InlineData(5e-6f, 1)]    // 2.5e-11 squared: under the threshold, not moved
    [InlineData(2e-5f, 0)]    // 4e-10 squared: a movement far too small for exact inequality to matter, still counted
    [InlineData(0.3f, 0)]
    public void A_frame_counts_as_moved_from_a_tiny_threshold_of_squared_distance(float step, int bAfter)
    {
        int b = 0;
        var reference = Vector3.Zero;
        BrushMotion.Track(ref b, ref reference, new Vector3(1f, 2f, 0f));
        Assert.Equal((1, new Vector3(1f, 2f, 0f)), (b, reference));

        BrushMotion.Track(ref b, ref reference, new Vector3(1f + step, 2f, 0f));
        Assert.Equal(bAfter, b);
    }

    [Fact]
    public void Steady_movement_takes_a_fresh_reference_every_second_frame()
    {
        int b = 0;
        var reference = Vector3.Zero;
        var freshFrames = 0;
        for (var i = 0; i < 10; i++)
        {
            if (b == 0) freshFrames++;
            BrushMotion.Track(ref b, ref reference, new Vector3(i * 0.1f, 0f, 0f));
        }
        Assert.Equal(5, freshFrames); // a frame that takes a reference is followed by one that drops it
    }
}
