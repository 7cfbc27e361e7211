using Shopwright.Platform;

namespace Shopwright.Shell;

/// <summary>
/// The music keeper: the first one to wake lives for the rest of the run, kept across scene loads, so its
/// looping music plays on without a restart; every later copy removes its whole object when it wakes.
/// </summary>
/// <remarks>Put it before the object's audio source, so a copy is gone before its music could start.</remarks>
public sealed class BgSoundController : Component
{
    /// <summary>The kept music keeper; none until the first one wakes.</summary>
    public static BgSoundController? instance;

    /// <summary>The kept keeper, or null when there is none or its object no longer exists.</summary>
    public static BgSoundController? Instance => instance;

    protected override void Wake()
    {
        if (IsAlive(instance) && instance != this)
        {
            // Inactive at once, so the copy's own music never wakes; gone at the end of the frame.
            Owner.SetActive(false);
            Owner.Destroy();
            return;
        }
        instance = this;
        Owner.KeepAcrossScenes();
    }

    /// <summary>A keeper whose object was destroyed, or that belongs to an engine run that is over, counts as none.</summary>
    private bool IsAlive(BgSoundController? keeper) =>
        keeper != null && !keeper.IsDestroyed && ReferenceEquals(keeper.Engine, Engine);
}
