using Shopwright.Platform;

namespace Shopwright.Tests.Core;

/// <summary>Notes its updates into a shared journal; the classes below differ only in which they have of their own.</summary>
public abstract class Noter : Component
{
    public static readonly List<string> Journal = new();
    public string Tag = "";
    /// <summary>Run in its next update (after noting it).</summary>
    public Action? OnUpdate;

    protected void Note(string what) => Journal.Add($"{Tag}.{what}");
}

public class UpdatingNoter : Noter
{
    protected override void Update()
    {
        Note("update");
        var then = OnUpdate;
        OnUpdate = null;
        then?.Invoke();
    }
}

/// <summary>Its update comes from the class above.</summary>
public sealed class InheritingNoter : UpdatingNoter
{
    protected override void Start() => Note("start");
}

public sealed class LateNoter : Noter
{
    protected override void LateUpdate() => Note("late");
}

public sealed class QuietNoter : Noter
{
    protected override void Start() => Note("start");
}

[Collection("journal")]
public sealed class UpdateOrderTests : IDisposable
{
    private readonly TestWorld _w = new();

    public UpdateOrderTests() => Noter.Journal.Clear();
    public void Dispose() => _w.Dispose();

    private static T Add<T>(SceneObject o, string tag) where T : Noter, new()
    {
        var n = o.AddComponent<T>();
        n.Tag = tag;
        return n;
    }

    /// <summary>
    /// Components of every kind, mixed on two objects: each frame every update comes in the order the components
    /// were added, then every late update; a component added in an update starts and updates from the next
    /// frame, a destroyed one is not called after the frame in which it went, and a disabled one waits to start.
    /// </summary>
    [Fact]
    public void Updates_come_in_the_order_added_whatever_each_class_has_of_its_own()
    {
        _w.Empty();
        var a = _w.Engine.CreateObject("a");
        var b = _w.Engine.CreateObject("b");
        var first = Add<UpdatingNoter>(a, "1");
        Add<QuietNoter>(b, "2");
        Add<LateNoter>(b, "3");
        Add<InheritingNoter>(a, "4");
        var gone = Add<UpdatingNoter>(b, "5");
        Add<LateNoter>(a, "6");
        var waiting = Add<InheritingNoter>(a, "8");
        waiting.Enabled = false;

        _w.Frames(1);
        Assert.Equal(["2.start", "4.start", "1.update", "4.update", "5.update", "3.late", "6.late"], Noter.Journal);

        Noter.Journal.Clear();
        first.OnUpdate = () =>
        {
            Add<InheritingNoter>(b, "7");
            b.RemoveComponent(gone);
        };
        _w.Frames(1);
        Assert.Equal(["1.update", "4.update", "5.update", "3.late", "6.late"], Noter.Journal);

        Noter.Journal.Clear();
        _w.Frames(1);
        Assert.Equal(["7.start", "1.update", "4.update", "7.update", "3.late", "6.late"], Noter.Journal);

        // One that waited, disabled, while others started, starts once enabled, in its place among the updates.
        Noter.Journal.Clear();
        waiting.Enabled = true;
        _w.Frames(1);
        Assert.Equal(["8.start", "1.update", "4.update", "8.update", "7.update", "3.late", "6.late"], Noter.Journal);
    }
}
