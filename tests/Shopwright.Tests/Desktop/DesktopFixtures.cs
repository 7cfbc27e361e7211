namespace Shopwright.Tests.Desktop;

/// <summary>Paths to the desktop tests' fixture SVGs.</summary>
internal static class DesktopFixtures
{
    public static string Folder => Path.Combine(Repo.Root, "tests", "Shopwright.Tests", "Desktop", "fixtures");
    public static string Raster => Path.Combine(Folder, "raster");
    public static string Demo => Path.Combine(Folder, "demo");
}
