using Shopwright.Platform.Physics;

namespace Shopwright.Tests.Physics;

public class LongKeyHashTests
{
    /// <summary>
    /// The keys a crowd makes: the pairs of neighbours in a 100 x 100 grid of serial numbers, and the grid's
    /// cells. Hashed alike, they would pile into a few slots and every contact lookup would walk the pile.
    /// </summary>
    [Fact]
    public void The_keys_of_a_crowd_of_neighbours_spread_over_the_table()
    {
        var keys = new List<long>();
        const int side = 100;
        for (var i = 0; i < side * side; i++)
        {
            if (i % side < side - 1) keys.Add(BeginContacts<Platform.Collider>.KeyOf(i, i + 1));
            if (i + side < side * side) keys.Add(BeginContacts<Platform.Collider>.KeyOf(i, i + side));
            keys.Add(((long)(i % side) << 32) | (uint)(i / side));
        }
        // The table's slots are the hash modulo a prime near the count: spread at random, 63 % of them are used.
        const int slots = 30011;
        var used = keys.Select(k => (uint)LongKeyHash.Instance.GetHashCode(k) % slots).Distinct().Count();
        Assert.True(used > slots * 0.58, $"{keys.Count} keys in {used} of {slots} slots");
    }
}
