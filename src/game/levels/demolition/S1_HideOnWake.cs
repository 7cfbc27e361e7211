using Shopwright.Platform;

namespace Shopwright.Levels.Demolition;

/// <summary>
/// Hides the sprites of the listed objects the moment its own object first shows: the rubble of a fallen
/// piece takes the place of the tipped-over drawing of that piece.
/// </summary>
/// <remarks>Only the sprites go: the objects stay active, so the cracks under them can still be found by name.</remarks>
public sealed class S1_HideOnWake : Component
{
    public List<SceneObject> Targets = new();

    protected override void Wake()
    {
        foreach (var target in Targets)
            if (target.GetComponent<SpriteRenderer>() is { } sprite) sprite.Enabled = false;
    }
}
