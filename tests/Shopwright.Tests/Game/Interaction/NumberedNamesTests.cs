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

public class NumberedNamesSharingTests
{
    // The level scripts keep one set of names for every engine, and the suite runs engines side by side, so
    // many threads make and read the same names at once; each must still get exactly its own name.
    [Fact]
    public void Names_made_on_many_threads_at_once_all_come_out_right()
    {
        for (var round = 0; round < 20; round++)
        {
            var names = new NumberedNames("Obj");
            const int threads = 8, count = 400;
            using var start = new Barrier(threads);
            var wrong = new System.Collections.Concurrent.ConcurrentBag<string>();
            var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                for (var i = 0; i < count; i++)
                {
                    var n = t % 2 == 0 ? i : count - 1 - i;
                    try
                    {
                        var name = names.For(n);
                        if (name != "Obj" + n) wrong.Add($"{n} -> {name}");
                    }
                    catch (Exception e) { wrong.Add($"{n} -> {e.GetType().Name}"); }
                }
            })).ToList();
            workers.ForEach(w => w.Start());
            Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(30)), "a thread never finished"));
            Assert.Empty(wrong);
            for (var n = 0; n < count; n++) Assert.Same(names.For(n), names.For(n));
        }
    }
}
