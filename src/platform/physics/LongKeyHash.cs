namespace Shopwright.Platform.Physics;

/// <summary>
/// Hashes a key made of two 32-bit halves (a pair of serial numbers, a grid cell's x and y) over the whole table.
/// A long's own hash folds its halves together, and neighbours differ in a few low bits of each, so in a crowd
/// thousands of keys would share a handful of slots and every lookup would walk them all.
/// </summary>
internal sealed class LongKeyHash : IEqualityComparer<long>
{
    public static readonly LongKeyHash Instance = new();

    public bool Equals(long x, long y) => x == y;

    public int GetHashCode(long key)
    {
        // A 64-bit mixer: every bit of the key moves about half the bits of the hash.
        var z = (ulong)key;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)z ^ (int)(z >> 32);
    }
}
