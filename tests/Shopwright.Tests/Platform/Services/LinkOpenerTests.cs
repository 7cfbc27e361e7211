using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;
using Shopwright.Platform.Services;

namespace Shopwright.Tests.Services;

public sealed class LinkOpenerTests : IDisposable
{
    /// <summary>A gate that waits for the test to answer it.</summary>
    private sealed class HeldGate : IParentalGate
    {
        public int Asked;
        public Action? Pass, Cancel;

        public void Ask(Action passed, Action cancelled)
        {
            Asked++;
            Pass = passed;
            Cancel = cancelled;
        }
    }

    private readonly Trace _trace = new(() => new TraceContext(2, 120, "Shell")) { KeepInMemory = true };
    private readonly HeldGate _gate = new();
    private readonly List<Uri> _launched = new();
    private readonly LinkOpener _links;

    public LinkOpenerTests() => _links = new LinkOpener(_trace, _gate, _launched.Add);

    public void Dispose() => _trace.Dispose();

    private IEnumerable<TraceEvent> Warnings => _trace.Events.Where(e => e.Kind == "warning");

    [Theory]
    [InlineData("https://example.com", "https://example.com/")]
    [InlineData("http://example.com/rate?app=shop&stars=5", "http://example.com/rate?app=shop&stars=5")]
    [InlineData("HTTPS://Example.COM/Path#top", "https://example.com/Path#top")]
    [InlineData("https://example.com:8443/a%20b", "https://example.com:8443/a%20b")]
    [InlineData("https://bücher.example/", "https://bücher.example/")]
    public void AWebLink_OpensOnceTheGateIsPassed(string url, string opened)
    {
        _links.Open(url);
        Assert.Equal(1, _gate.Asked);
        Assert.Empty(_launched);

        _gate.Pass!();
        Assert.Equal(opened, Assert.Single(_launched).AbsoluteUri);
        Assert.Empty(_trace.Events);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,hello")]
    [InlineData("mailto:shop@example.com")]
    [InlineData("ftp://example.com/app")]
    [InlineData("/rate-us")]
    [InlineData("rate-us.html")]
    [InlineData("example.com")]
    [InlineData("http://")]
    [InlineData("https://exa mple.com")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com/\n")]
    [InlineData("https://example.com/\u0007")]
    [InlineData("https://example.com/\u202e")] // direction override
    [InlineData("http:\\\\example.com")]
    [InlineData("\\\\server\\share")]
    [InlineData("https://parent:secret@example.com/")]
    [InlineData("http://127.0.0.1/rate")]                  // a machine by number
    [InlineData("http://2130706433/")]
    [InlineData("https://[::1]/")]
    [InlineData("http://localhost:8080/")]                 // this computer, or the local network
    [InlineData("https://shop.localhost/")]
    [InlineData("https://printer.local/")]
    [InlineData("https://intranet/")]
    [InlineData("https://ex\u0430mple.com/")]              // a Cyrillic a among Latin letters
    [InlineData("https://xn--exmple-4nf.com/")]            // the same, written as the wire spells it
    [InlineData("https://\u03b1pple.com/")]                 // a Greek alpha before Latin letters
    public void AnythingButAWebLink_IsRefusedWithAWarning_AndNeverAsksTheGate(string? url)
    {
        _links.Open(url!);
        Assert.Equal(0, _gate.Asked);
        Assert.Empty(_launched);
        var warning = Assert.Single(_trace.Events);
        Assert.Equal("warning", warning.Kind);
        Assert.StartsWith("link refused:", warning.Text);
        Assert.False(_links.Asking);
    }

    [Fact]
    public void WhileTheGateIsUp_MoreLinksAreIgnored_AndItOpensOnlyOnce()
    {
        _links.Open("https://example.com/first");
        _links.Open("https://example.com/second");
        Assert.Equal(1, _gate.Asked);
        Assert.True(_links.Asking);

        var pass = _gate.Pass!;
        pass();
        pass(); // a gate that answers twice still opens once
        _gate.Cancel!();
        Assert.Equal("https://example.com/first", Assert.Single(_launched).AbsoluteUri);

        _links.Open("https://example.com/third"); // answered, so the next link asks again
        Assert.Equal(2, _gate.Asked);
    }

    [Fact]
    public void Cancelling_OpensNothing_EvenIfTheGateLaterSaysPassed()
    {
        _links.Open("https://example.com/");
        var latePass = _gate.Pass!;
        _gate.Cancel!();
        Assert.False(_links.Asking);

        latePass();
        Assert.Empty(_launched);
        Assert.Empty(_trace.Events);

        _links.Open("https://example.com/again");
        Assert.Equal(2, _gate.Asked);
    }

    private sealed class InstantGate(bool pass) : IParentalGate
    {
        public void Ask(Action passed, Action cancelled) => (pass ? passed : cancelled)();
    }

    private sealed class BrokenGate : IParentalGate
    {
        public void Ask(Action passed, Action cancelled) => throw new InvalidOperationException("no window for the question");
    }

    [Fact]
    public void AGateThatAnswersAtOnce_OrFails_AndALauncherThatFails_LeaveTheGameRunning()
    {
        var launched = new List<Uri>();
        new LinkOpener(_trace, new InstantGate(true), launched.Add).Open("https://example.com/");
        new LinkOpener(_trace, new InstantGate(false), launched.Add).Open("https://example.com/no");
        Assert.Single(launched);
        Assert.Empty(Warnings);

        var broken = new LinkOpener(_trace, new BrokenGate(), launched.Add);
        broken.Open("https://example.com/");
        Assert.False(broken.Asking);
        Assert.Contains("no window for the question", Assert.Single(Warnings).Text);

        new LinkOpener(_trace, new InstantGate(true), _ => throw new InvalidOperationException("no browser")).Open("https://example.com/");
        Assert.Contains("no browser", Warnings.Last().Text);
        Assert.Single(launched);
    }

    [Fact]
    public void TheSystemOpener_GetsTheLinkAsOneArgument_NeverAShellString()
    {
        var uri = new Uri("https://example.com/rate?a=1&b=2;echo%20hi|x$(y)");
        var info = LinkOpener.StartInfoFor(uri);
        if (OperatingSystem.IsWindows())
        {
            Assert.True(info.UseShellExecute);
            Assert.Equal(uri.AbsoluteUri, info.FileName);
        }
        else
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
            Assert.Equal(new[] { uri.AbsoluteUri }, info.ArgumentList);
            Assert.Equal("", info.Arguments);
        }
    }

    [Fact]
    public void TheSystemLauncher_TurnsFailuresAndNonWebLinksIntoWarnings()
    {
        var warnings = new List<string>();
        var starts = 0;
        var launch = LinkOpener.SystemLauncher(warnings.Add, _ =>
        {
            starts++;
            return new ProcessStartInfo("/nonexistent/shopwright-opener") { UseShellExecute = false };
        });

        launch(new Uri("https://example.com/"));
        Assert.Equal(1, starts);
        Assert.Contains("https://example.com/", Assert.Single(warnings));

        launch(new Uri("file:///etc/passwd"));
        Assert.Equal(1, starts);
        Assert.Equal(2, warnings.Count);
    }
}
