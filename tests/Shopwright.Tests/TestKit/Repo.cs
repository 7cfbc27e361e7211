namespace Shopwright.Tests.TestKit;

/// <summary>Where the repository and the game's content are, found from the test binaries upward.</summary>
internal static class Repo
{
    public static string Root { get; } = FindRoot();

    /// <summary>The game's real content folder (scenes, sprites, sounds).</summary>
    public static string Content => Path.Combine(Root, "src", "game", "content");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Shopwright.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no Shopwright.slnx above {AppContext.BaseDirectory}");
    }
}
