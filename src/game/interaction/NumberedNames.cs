namespace Shopwright.Interaction;

/// <summary>
/// Names made of a prefix and a counter ("cone" + 3), compared and made without building a new string every
/// frame: a name is made once per counter value and kept.
/// </summary>
public sealed class NumberedNames(string prefix)
{
    private readonly Dictionary<int, string> _made = new();

    public string Prefix { get; } = prefix;

    /// <summary>The prefix followed by the number, exactly as <c>prefix + number</c> would write it.</summary>
    public string For(int number)
    {
        if (!_made.TryGetValue(number, out var name))
        {
            name = Prefix + number;
            _made[number] = name;
        }
        return name;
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
