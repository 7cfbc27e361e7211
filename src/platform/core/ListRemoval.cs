namespace Shopwright.Platform;

internal static class ListRemoval
{
    /// <summary>
    /// Removes <paramref name="item"/> looking from the end. A scene unloads its objects last first, so each is
    /// found at once and unloading stays linear in the number of objects.
    /// </summary>
    public static void RemoveFromEnd<T>(this List<T> list, T item) where T : class
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return;
        }
    }
}
