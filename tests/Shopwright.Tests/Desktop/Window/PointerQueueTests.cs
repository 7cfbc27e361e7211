using Shopwright.Desktop.Window;

namespace Shopwright.Tests.Window;

public class PointerQueueTests
{
    /// <summary>
    /// Frames are split by "|": each brings its presses (D) and releases (U) from the window, then the game
    /// steps once and takes at most one change. After the last frame it steps until nothing waits. The result
    /// is what each step got ("-" for nothing).
    /// </summary>
    [Theory]
    [InlineData("D U", "D U")]                                   // a 0 ms click: a press, then a release next step
    [InlineData("D | U D | U", "D U D U")]                       // a release and a new press in one frame stay two
    [InlineData("D U D U D U D U D U", "D U D U D U D U D U")]   // five clicks in one frame, none lost or merged
    [InlineData("D | U D | U D | U D | U D | U", "D U D U D U D U D U")] // five long presses with tiny gaps
    [InlineData("D | | U", "D - U")]                             // a hold: nothing while it lasts
    [InlineData("D D U U", "D U")]                               // repeats change nothing
    [InlineData("U | D", "- D")]                                 // a release with nothing held (pressed elsewhere)
    public void Presses_and_releases_reach_the_game_one_a_step_in_order(string frames, string steps)
    {
        var queue = new PointerQueue();
        var got = new List<string>();
        void Step() => got.Add(queue.Next() is { } c ? (c.Down ? "D" : "U") : "-");
        foreach (var frame in frames.Split('|'))
        {
            foreach (var e in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                queue.Add(new PointerChange(e == "D", 10, 20));
            Step();
        }
        while (queue.Count > 0) Step();
        Assert.Equal(steps, string.Join(' ', got).TrimEnd(' ', '-'));
    }

    [Fact]
    public void A_flood_of_clicks_keeps_whole_clicks_and_never_leaves_the_button_down()
    {
        var queue = new PointerQueue();
        for (var i = 0; i < 1000; i++)
        {
            queue.Add(new PointerChange(true, i, 0));
            queue.Add(new PointerChange(false, i, 0));
        }
        Assert.Equal(PointerQueue.Capacity, queue.Count);
        var got = new List<PointerChange>();
        while (queue.Next() is { } c) got.Add(c);
        Assert.Equal(PointerQueue.Capacity, got.Count);
        Assert.False(got[^1].Down);
        for (var i = 0; i < got.Count; i++) Assert.Equal(i % 2 == 0, got[i].Down);
        Assert.Equal(got[0].X, got[1].X); // a press and its own release
    }

    [Fact]
    public void Clearing_forgets_what_waits_and_the_release_of_a_press_it_forgot()
    {
        var queue = new PointerQueue();
        queue.Add(new PointerChange(true, 0, 0));
        queue.Clear();
        queue.Add(new PointerChange(false, 0, 0));
        Assert.Null(queue.Next());
        queue.Add(new PointerChange(true, 5, 6));
        Assert.Equal(new PointerChange(true, 5, 6), queue.Next());
    }
}
