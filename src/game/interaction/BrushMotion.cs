using System.Numerics;

namespace Shopwright.Interaction;

/// <summary>The movement check both painting brushes make on each drag frame.</summary>
public static class BrushMotion
{
    /// <summary>A frame counts as moved when the brush went at least this far (squared), not by exact inequality.</summary>
    public const float StillSquared = 1e-10f;

    /// <summary>
    /// Takes <paramref name="here"/> as the reference when none is held (<paramref name="b"/> 0), then drops the
    /// reference (back to 0) if the brush has left it; so at most every second frame of movement finds b at 0.
    /// </summary>
    public static void Track(ref int b, ref Vector3 brushPos, Vector3 here)
    {
        if (b == 0)
        {
            brushPos = here;
            b = 1;
        }
        if (Vector3.DistanceSquared(brushPos, here) >= StillSquared) b = 0;
    }
}
