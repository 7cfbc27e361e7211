namespace Shopwright.Shell;

/// <summary>The game's store page, opened (behind the grown-up check) by the rate buttons of the menu and the final scene.</summary>
public static class StorePage
{
    /// <summary>The link the rate buttons open unless a scene sets its own.</summary>
    public const string DefaultLink = "https://store.example.org/shopwright";
}
