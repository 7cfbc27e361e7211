namespace Shopwright.Interaction;

/// <summary>
/// Names made of a prefix and a counter ("cone" + 3), compared and made without building a new string every
/// frame: a name is made once per counter value and kept.
/// </summary>
/// <remarks>
/// One set is shared by every engine that plays the level at once, so the kept names are never changed in
/// place: a new name goes into a fresh copy that replaces the old one whole. A reader sees either copy, never
/// one half built; two threads making the same name at once just both make it.
/// </remarks>
public sealed class NumberedNames(string prefix)
{
    // Counters run from 0 to a few dozen; a number past this is made each time rather than kept.
    private const int Kept = 1024;

    private string?[] _made = [];

    public string Prefix { get; } = prefix;

    /// <summary>The prefix followed by the number, exactly as <c>prefix + number</c> would write it.</summary>
    public string For(int number)
    {
        var made = Volatile.Read(ref _made);
        if ((uint)number < (uint)made.Length && made[number] is { } name) return name;
        name = Prefix + number;
        if ((uint)number < Kept) Keep(number, name);
        return name;
    }

    private void Keep(int number, string name)
    {
        while (true)
        {
            var made = Volatile.Read(ref _made);
            if ((uint)number < (uint)made.Length && made[number] is not null) return;
            var grown = new string?[Math.Max(made.Length, number + 1)];
            made.CopyTo(grown, 0);
            grown[number] = name;
            if (Interlocked.CompareExchange(ref _made, grown, made) == made) return;
        }
    }

    /// <summary>Whether <paramref name="name"/> is exactly the prefix followed by the number.</summary>
    public bool Matches(string name, int number)
    {
        if (!name.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        Span<char> digits = stackalloc char[11];
        number.TryFormat(digits, out var n, provider: System.Globalization.CultureInfo.InvariantCulture);
        return name.AsSpan(Prefix.Length).SequenceEqual(digits[..n]);
    }
}
