namespace Shopwright.Platform;

/// <summary>Plays the soft click of on-screen buttons (set by the game; none headless).</summary>
public interface IClickSound
{
    void Play(string clip);
}
