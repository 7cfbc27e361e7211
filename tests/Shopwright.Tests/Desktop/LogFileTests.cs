/*
 * Checks that LogFile.Folder appends shopwright to an absolute state folder and falls back to the
 * home folder for relative, empty or null input.
 */
using Shopwright.Desktop;

namespace Shopwright.Tests.Desktop;

public class LogFileTests
{
    private static readonly string Home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    [Theory]
    [InlineData("/var/tmp/state", "/var/tmp/state/shopwright")]
    [InlineData("state", null)]          // relative: not a place to write to
    [InlineData("./here/state", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_log_goes_under_an_absolute_state_folder_and_otherwise_under_the_home(string? state, string? expected)
    {
        // The cases use Unix paths, so on Windows the test returns before its assertion.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(expected ?? Path.Combine(Home, ".local", "state", "shopwright"), LogFile.Folder(state));
    }
}
