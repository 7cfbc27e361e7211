using System.Diagnostics;

namespace Shopwright.Platform.Services;

/// <summary>Stands between a child and the web: asks a question only a grown-up can answer.</summary>
public interface IParentalGate
{
    /// <summary>Puts the question up; calls <paramref name="passed"/> or <paramref name="cancelled"/> once, now or later.</summary>
    void Ask(Action passed, Action cancelled);
}

/// <summary>
/// Opens web links (the "rate us" buttons). Only absolute http and https links get through; anything else is
/// refused with a warning in the trace and never reaches the launcher. Every link waits behind the parental
/// gate and opens only when the gate is passed; while the gate is up, further links are ignored.
/// </summary>
public sealed class LinkOpener
{
    private readonly Trace _trace;
    private readonly IParentalGate _gate;
    private readonly Action<Uri> _launch;
    private object? _pending;

    public LinkOpener(Trace trace, IParentalGate gate, Action<Uri> launch)
    {
        _trace = trace ?? throw new ArgumentNullException(nameof(trace));
        _gate = gate ?? throw new ArgumentNullException(nameof(gate));
        _launch = launch ?? throw new ArgumentNullException(nameof(launch));
    }

    /// <summary>True while the parental gate is up for a link.</summary>
    public bool Asking => _pending is not null;

    public void Open(string url)
    {
        if (!TryParse(url, out var uri, out var why))
        {
            _trace.Warning($"link refused: \"{url}\" {why}");
            return;
        }
        if (_pending is not null) return;

        var request = new object();
        _pending = request;
        try
        {
            _gate.Ask(() => Passed(request, uri), () => Cancelled(request));
        }
        catch (Exception e)
        {
            if (ReferenceEquals(_pending, request)) _pending = null;
            _trace.Warning($"link not opened: the parental gate failed ({e.GetType().Name}: {e.Message})");
        }
    }

    private void Passed(object request, Uri uri)
    {
        if (!ReferenceEquals(_pending, request)) return; // answered already
        _pending = null;
        try
        {
            _launch(uri);
        }
        catch (Exception e)
        {
            _trace.Warning($"link not opened: {uri.AbsoluteUri} ({e.GetType().Name}: {e.Message})");
        }
    }

    private void Cancelled(object request)
    {
        if (ReferenceEquals(_pending, request)) _pending = null;
    }

    /// <summary>
    /// Whether <paramref name="url"/> is a link we open: absolute http or https with a host, no spaces or control
    /// characters or backslashes anywhere, and no user name or password in it.
    /// </summary>
    public static bool TryParse(string? url, out Uri uri, out string why)
    {
        uri = null!;
        if (string.IsNullOrEmpty(url)) { why = "because it is empty"; return false; }
        foreach (var c in url)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
            {
                why = $"because it holds a space or control character (U+{(int)c:X4})";
                return false;
            }
            if (c == '\\')
            {
                why = "because it holds a backslash, which web links never do";
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed.IsFile || parsed.IsUnc)
        {
            why = "because it is not an absolute web link";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            why = $"because only http and https links open, not {parsed.Scheme}:";
            return false;
        }
        if (string.IsNullOrEmpty(parsed.Host))
        {
            why = "because it names no host";
            return false;
        }
        if (!string.IsNullOrEmpty(parsed.UserInfo))
        {
            why = "because it carries a user name or password";
            return false;
        }
        if (HostProblem(parsed) is { } host)
        {
            why = host;
            return false;
        }
        uri = parsed;
        why = "";
        return true;
    }

    /// <summary>
    /// Why the link's host is not a web site's name: a machine given by number, this computer or the local
    /// network, or a name that mixes letters of different scripts in one part (a Cyrillic "а" among Latin
    /// letters makes a look-alike of a real name).
    /// </summary>
    private static string? HostProblem(Uri uri)
    {
        if (uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6)
            return "because it names a machine by number, not a web site by name";
        string host;
        try { host = new System.Globalization.IdnMapping().GetUnicode(uri.IdnHost).TrimEnd('.').ToLowerInvariant(); }
        catch (ArgumentException) { return "because its host name is not a valid name"; }
        if (host == "localhost" || host.EndsWith(".localhost", StringComparison.Ordinal) || host.EndsWith(".local", StringComparison.Ordinal)
            || !host.Contains('.'))
            return "because it names this computer or the local network, not a web site";
        foreach (var label in host.Split('.'))
        {
            string? first = null;
            foreach (var c in label)
            {
                if (!char.IsLetter(c)) continue;
                var script = ScriptOf(c);
                first ??= script;
                if (script != first) return "because its host name mixes letters of different scripts";
            }
        }
        return null;
    }

    private static string ScriptOf(char c) => c switch
    {
        <= '\u024F' or (>= '\u1E00' and <= '\u1EFF') => "Latin",
        >= '\u0370' and <= '\u03FF' or (>= '\u1F00' and <= '\u1FFF') => "Greek",
        >= '\u0400' and <= '\u052F' => "Cyrillic",
        >= '\u0530' and <= '\u058F' => "Armenian",
        >= '\u0590' and <= '\u05FF' => "Hebrew",
        >= '\u0600' and <= '\u06FF' => "Arabic",
        _ => "block " + (c >> 7), // other scripts, told apart by their block of the character table
    };

    /// <summary>
    /// Opens links with the platform's own opener (xdg-open, open, or the Windows shell), passing the link as one
    /// argument and never through a command line string. A failure goes to <paramref name="warn"/> (standard
    /// error when none is given) and the game goes on.
    /// </summary>
    public static Action<Uri> SystemLauncher(Action<string>? warn = null) => SystemLauncher(warn, StartInfoFor);

    internal static Action<Uri> SystemLauncher(Action<string>? warn, Func<Uri, ProcessStartInfo> startInfo)
    {
        warn ??= message => Console.Error.WriteLine(message);
        return uri =>
        {
            try
            {
                ArgumentNullException.ThrowIfNull(uri);
                if (!TryParse(uri.OriginalString, out _, out var why))
                {
                    warn($"link not opened: \"{uri.OriginalString}\" {why}");
                    return;
                }
                using var process = Process.Start(startInfo(uri));
            }
            catch (Exception e)
            {
                warn($"link not opened: {uri?.AbsoluteUri} (the system opener failed: {e.Message})");
            }
        };
    }

    /// <summary>How the link is handed to this platform's opener.</summary>
    internal static ProcessStartInfo StartInfoFor(Uri uri)
    {
        string link = uri.AbsoluteUri;
        if (OperatingSystem.IsWindows())
        {
            // the shell opens the link itself as a document; no command interpreter is involved
            return new ProcessStartInfo(link) { UseShellExecute = true };
        }
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(link);
        return info;
    }
}
