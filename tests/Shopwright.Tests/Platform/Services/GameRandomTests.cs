/*
 * Checks that GameRandom gives repeatable draws and keeps to its ranges. Raw output is compared
 * with known values and a pinned sequence guards the mapping to ranges, while larger samples check
 * bounds, coverage and evenness. Every generator has a fixed seed, so the statistical checks give
 * the same result on each run.
 */
using Shopwright.Platform.Services;

namespace Shopwright.Tests.Services;

public class GameRandomTests
{
    [Fact]
    public void Draws_MatchTheReferenceGenerator()
    {
        // the published first outputs of the PCG32 reference for seed 42 on stream 54
        var random = new GameRandom(42);
        var expected = new uint[] { 0xa15c02b7, 0x7b47f409, 0xba1d3330, 0x83d2f293, 0xbfa4784b, 0xcbed606e };
        // Select draws once per expected value, in order, so one extra or missing draw inside the
        // generator shifts everything after it.
        Assert.Equal(expected, expected.Select(_ => random.NextUInt()));
    }

    [Fact]
    public void ASeed_GivesTheSameDrawsEveryTime_AndAnotherSeedDoesNot()
    {
        static string Draws(long seed)
        {
            var r = new GameRandom(seed);
            // Three kinds of draw take turns on one generator, so the text also depends on how
            // much each kind consumes. The invariant culture and "R" keep it exact and independent
            // of the machine's settings.
            return string.Join(" ", Enumerable.Range(0, 20).Select(i =>
                (i % 3) switch
                {
                    0 => r.Range(1, 11).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    1 => r.Range(-2f, 2f).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                    _ => r.NextDouble().ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                }));
        }

        Assert.Equal(Draws(7), Draws(7));
        Assert.Equal(Draws(-7), Draws(-7));
        Assert.NotEqual(Draws(7), Draws(8));

        // pinned so a change of generator or mapping shows up (recorded runs replay from their seed)
        var r = new GameRandom(2024);
        Assert.Equal(Pinned2024, Enumerable.Range(0, 12).Select(_ => r.Range(1, 11)));
    }

    private static readonly int[] Pinned2024 = { 7, 4, 9, 2, 7, 5, 6, 7, 10, 6, 7, 5 };

    [Theory]
    [InlineData(1, 11)]
    [InlineData(0, 2)]
    [InlineData(-5, 5)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    [InlineData(int.MaxValue - 3, int.MaxValue)]
    public void IntRange_CoversEveryValueBelowTheUpperEnd_AndNeverTheUpperEnd(int min, int maxExclusive)
    {
        var random = new GameRandom(99);
        var seen = new HashSet<int>();
        for (int i = 0; i < 20_000; i++)
        {
            int v = random.Range(min, maxExclusive);
            Assert.InRange(v, min, maxExclusive - 1);
            seen.Add(v);
        }
        // For -5 and 5 this wants 10 different values, -5 to 4. The subtraction is done in long so
        // that a wide range could not overflow.
        Assert.Equal((long)maxExclusive - min, seen.Count);
    }

    [Fact]
    public void IntRange_IsEven_AndSpansTheWholeIntRange()
    {
        var random = new GameRandom(5);
        var counts = new int[10];
        for (int i = 0; i < 100_000; i++) counts[random.Range(0, 10)]++;
        // Each count should be near 10,000 with a standard deviation of about 95, so 500 either
        // way is a little over five.
        Assert.All(counts, c => Assert.InRange(c, 9_500, 10_500)); // more than five deviations either side

        // This range is 4,294,967,295 values wide, more than an int can hold, so a width computed
        // in int would overflow.
        var wide = Enumerable.Range(0, 1000).Select(_ => random.Range(int.MinValue, int.MaxValue)).ToList();
        Assert.Contains(wide, v => v < -1_000_000_000);
        Assert.Contains(wide, v => v > 1_000_000_000);
        Assert.DoesNotContain(int.MaxValue, wide);
    }

    [Fact]
    public void EqualEnds_GiveThatValue_AndReversedEndsAreRefused()
    {
        var random = new GameRandom(1);
        // The upper end is normally excluded, but an empty range returns its one end instead of
        // failing.
        Assert.Equal(4, random.Range(4, 4));
        Assert.Equal(int.MinValue, random.Range(int.MinValue, int.MinValue));
        Assert.Equal(2.5f, random.Range(2.5f, 2.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Range(5, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Range(1f, 0f));
        // Assert.Throws wants the exact type, so an ArgumentOutOfRangeException would not pass for
        // ends that are not finite.
        Assert.Throws<ArgumentException>(() => random.Range(0f, float.NaN));
        Assert.Throws<ArgumentException>(() => random.Range(float.NegativeInfinity, 0f));
    }

    [Fact]
    public void FloatRangeAndNextDouble_StayInsideTheirBounds_AndFillThem()
    {
        var random = new GameRandom(3);
        var floats = Enumerable.Range(0, 50_000).Select(_ => random.Range(-1.5f, 2.5f)).ToList();
        Assert.All(floats, v => Assert.InRange(v, -1.5f, 2.5f));
        // The range is 4 wide, so about 125 of the 50,000 draws should fall within 0.01 of either
        // end.
        Assert.InRange(floats.Min(), -1.5f, -1.49f);
        Assert.InRange(floats.Max(), 2.49f, 2.5f);
        Assert.InRange(floats.Average(), 0.48, 0.52);

        var doubles = Enumerable.Range(0, 50_000).Select(_ => random.NextDouble()).ToList();
        Assert.All(doubles, v => Assert.True(v >= 0 && v < 1, $"{v} is outside [0, 1)"));
        Assert.InRange(doubles.Average(), 0.49, 0.51);
        Assert.Contains(doubles, v => v != Math.Round(v, 7)); // finer than float precision
    }
}
