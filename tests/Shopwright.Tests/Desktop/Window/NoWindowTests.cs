/*
 * Pins down which exceptions DemoRunner.IsNoWindow takes to mean that no window could be made: the
 * graphics device exception counts, while others are refused even when their messages mention a
 * display.
 */
using Microsoft.Xna.Framework.Graphics;
using Shopwright.Desktop.Window;

namespace Shopwright.Tests.Window;

public class NoWindowTests
{
    /// <summary>Only the framework's own failures to make a window count, whatever a message says.</summary>
    [Fact]
    public void No_window_is_told_by_the_kind_of_failure_not_by_its_words()
    {
        Assert.True(DemoRunner.IsNoWindow(new NoSuitableGraphicsDeviceException("Failed to create graphics device!")));
#pragma warning disable CA2201 // a bare exception on purpose: the kind the framework's platform layer throws
        // Thrown really throws it, so the exception carries a stack trace from this test, which a
        // merely constructed one lacks.
        Assert.False(DemoRunner.IsNoWindow(Thrown(() => throw new Exception("SDL could not open the display"))));
#pragma warning restore CA2201
        Assert.False(DemoRunner.IsNoWindow(new InvalidOperationException("no OpenGL display")));
        Assert.False(DemoRunner.IsNoWindow(new IOException("display.png could not be read")));
    }

    private static Exception Thrown(Action a)
    {
        try { a(); }
        catch (Exception e) { return e; }
        // Stands outside the try, so it is not caught and returned as the result.
        throw new InvalidOperationException("nothing thrown");
    }
}
