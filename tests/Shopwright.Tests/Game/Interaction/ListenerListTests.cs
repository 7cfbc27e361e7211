/*
 * Checks the order, removal and snapshot rules of ListenerList by having listeners write their
 * names into a list of calls. The first test replays small edit scripts and raises once, the
 * second edits the list from inside a raise, and the third edits it from several threads.
 */
using Shopwright.Interaction;

namespace Shopwright.Tests.Shell;

public class ListenerListTests
{
    private readonly List<string> _calls = new();
    private readonly ListenerList _list = new();
    /// <summary>
    /// Kept in fields because Remove has to be given the same delegate that was added.
    /// </summary>
    private readonly Action _a;
    private readonly Action _b;

    public ListenerListTests()
    {
        _a = () => _calls.Add("a");
        _b = () => _calls.Add("b");
    }

    /// <summary>
    /// For example "+a +b +a -a" builds a, b, a and then drops the last a, leaving "a b"; removing
    /// an absent listener changes nothing.
    /// </summary>
    public static TheoryData<string, string> Edits => new()
    {
        // adds (+) and removes (-), then the calls of one raise
        { "+a +a", "a a" },
        { "+a +b +a -a", "a b" },
        { "+a +b +a -a -a", "b" },
        { "+a -b", "a" },
        { "-a", "" },
        { "+a +b -a +a", "b a" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Adds_append_and_a_remove_takes_the_latest_occurrence(string edits, string calls)
    {
        foreach (var edit in edits.Split(' '))
        {
            var listener = edit[1] == 'a' ? _a : _b;
            if (edit[0] == '+') _list.Add(listener);
            else _list.Remove(listener);
        }
        _list.Raise();
        Assert.Equal(calls, string.Join(" ", _calls));
        Assert.Equal(calls.Length > 0, _list.HasListeners);
    }

    [Fact]
    public void A_raise_calls_the_list_as_it_stood_when_the_raise_began()
    {
        Action late = () => _calls.Add("late");
        // During the first raise this adds late and removes _b, yet _b is still called and late is
        // not; both edits show only in the second raise.
        _list.Add(() => { _calls.Add("first"); _list.Add(late); _list.Remove(_b); });
        _list.Add(_b);

        _list.Raise();
        Assert.Equal(new[] { "first", "b" }, _calls);
        _calls.Clear();
        _list.Raise();
        Assert.Equal(new[] { "first", "late" }, _calls);
    }

    [Fact]
    public void Listeners_added_and_removed_from_many_threads_are_never_lost()
    {
        var keep = Enumerable.Range(0, 2000).Select(i => (Action)(() => { })).ToArray();
        var churn = Enumerable.Range(0, 2000).Select(i => (Action)(() => { })).ToArray();
        Parallel.For(0, keep.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            _list.Add(churn[i]);
            _list.Add(keep[i]);
            _list.Remove(churn[i]);
        });
        Assert.Equal(keep.ToHashSet(), _list.Snapshot.ToHashSet());
        // Each of the 2000 iterations adds two and removes one, so exactly 2000 entries must
        // remain.
        Assert.Equal(keep.Length, _list.Snapshot.Count);
    }
}
