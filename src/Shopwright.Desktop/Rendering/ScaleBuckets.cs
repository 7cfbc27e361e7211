namespace Shopwright.Desktop.Rendering;

/// <summary>
/// The few scales sprites are rasterised at: four steps an octave (each 19 % above the last). A needed scale
/// is rounded up, so a sprite is never drawn larger than its pixels, and a scale tween re-uses a handful of
/// rasterisations instead of making one a frame.
/// </summary>
public static class ScaleBuckets
{
    public const int StepsPerOctave = 4;
    public const int MinIndex = -6 * StepsPerOctave;   // 1/64 pixel per unit
    public const int MaxIndex = 5 * StepsPerOctave;    // 32 pixels per unit

    /// <summary>The bucket a needed scale rounds up to.</summary>
    public static int IndexFor(float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit)) return pixelsPerUnit > 0 ? MaxIndex : MinIndex;
        // The small slack keeps exact steps (1, 2, 0.5 ...) on their own bucket despite rounding in Log2.
        int index = (int)MathF.Ceiling(MathF.Log2(pixelsPerUnit) * StepsPerOctave - 1e-3f);
        return Math.Clamp(index, MinIndex, MaxIndex);
    }

    public static float ScaleOf(int index) => MathF.Pow(2f, index / (float)StepsPerOctave);

    public static float RoundUp(float pixelsPerUnit) => ScaleOf(IndexFor(pixelsPerUnit));

    /// <summary>
    /// How many buckets larger than needed a sprite's size may be drawn from instead of making the needed one:
    /// shrinking by up to 41 % stays sharp, and a shrinking tween then makes nothing new.
    /// </summary>
    public const int LargerServes = 2;

    /// <summary>
    /// Whether a sprite made at bucket <paramref name="have"/> may be drawn where bucket <paramref name="want"/> is
    /// needed: one up to <see cref="LargerServes"/> larger for good, the one just smaller for the few frames until
    /// the needed size is made in the background. Any other need is made before the frame that shows it.
    /// </summary>
    public static bool StandsIn(int have, int want) =>
        have > want ? have - want <= LargerServes : have == want - 1;
}
