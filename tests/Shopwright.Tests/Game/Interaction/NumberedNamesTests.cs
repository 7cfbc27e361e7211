using Shopwright.Interaction;

namespace Shopwright.Tests.Demolition;

public class NumberedNamesTests
{
    [Theory]
    [InlineData("cone3", 3, true)]
    [InlineData("cone10", 10, true)]
    [InlineData("cone10", 1, false)]  // the number is the whole rest of the name
    [InlineData("cone1", 10, false)]
    [InlineData("cone", 0, false)]
    [InlineData("Cone3", 3, false)]   // exact case, as names are
    [InlineData("ribbon3", 3, false)]
    [InlineData("cone-1", -1, true)]
    public void A_name_matches_only_the_prefix_and_that_number_exactly(string name, int number, bool matches)
    {
        var names = new NumberedNames("cone");
        Assert.Equal(matches, names.Matches(name, number));
        Assert.Equal(name == "cone" + number, names.Matches(name, number));
    }

    [Fact]
    public void A_made_name_is_the_same_text_and_the_same_string_each_time()
    {
        var names = new NumberedNames("Cone Shadow");
        var first = names.For(4);
        Assert.Equal("Cone Shadow4", first);
        Assert.Same(first, names.For(4));
        Assert.Equal("Cone Shadow5", names.For(5));
    }
}
