namespace Shopwright.Platform;

/// <summary>
/// Marks a field (a name, or a list of names) that names content files: a scene file that sets it to a name the
/// game lacks fails to load, naming the file and line.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public abstract class ContentFileAttribute : Attribute
{
    /// <summary>What is wrong with the name (null when the file is there and usable).</summary>
    public abstract string? Problem(Engine engine, string name);
}

/// <summary>A sprite file under the sprites folder, which must exist and have a size.</summary>
public sealed class SpriteFileAttribute : ContentFileAttribute
{
    public override string? Problem(Engine engine, string name)
    {
        try
        {
            engine.Content.SpriteSize(name);
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return $"sprite '{name}': {e.Message}";
        }
    }
}
