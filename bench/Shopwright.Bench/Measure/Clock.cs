using System.Diagnostics;

namespace Shopwright.Bench.Measure;

/// <summary>The one clock every figure is read from: <see cref="Stopwatch"/> ticks, shown as milliseconds.</summary>
public static class Clock
{
    public static long Now => Stopwatch.GetTimestamp();

    public static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    public static float Us(long from, long to) => (float)((to - from) * 1_000_000.0 / Stopwatch.Frequency);
}
