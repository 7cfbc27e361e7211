using Shopwright.Platform;

namespace Shopwright.Levels.Demolition;

/// <summary>
/// Keeps its object's sprite hidden until another object first shows, then shows it for good: the ball's
/// pointing hand waits for the crane's arrival (the smash button), so it never points at a move the child
/// cannot make yet.
/// </summary>
public sealed class S1_ShowWhenUp : Component
{
    /// <summary>The object whose first showing lets the sprite show.</summary>
    public SceneObject? When;

    private bool _shown;

    protected override void Wake() => Get<SpriteRenderer>().Enabled = false;

    protected override void LateUpdate()
    {
        if (_shown || When is not { ActiveInHierarchy: true }) return;
        _shown = true;
        Get<SpriteRenderer>().Enabled = true;
    }
}
