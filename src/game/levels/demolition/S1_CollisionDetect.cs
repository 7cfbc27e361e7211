using Shopwright.Platform;
using Shopwright.Platform.Audio;

namespace Shopwright.Levels.Demolition;

/// <summary>
/// A house piece's trigger: every entry of any 2D collider into it is a hit, counted and shown by the
/// director on the piece that is current, whichever piece this trigger belongs to.
/// </summary>
public sealed class S1_CollisionDetect : Component, ITrigger2DHandler
{
    public void OnTrigger2DEnter(Collider2D other)
    {
        S1_DemolishShop.HitCount++;
        S1_DemolishShop.CrackCount++;
        Log("Hit");
        var director = Find<S1_DemolishShop>("Demolish Shop");
        // The puff's "poomf" plays as the effect shows; a hit while it is still up is heard all the same.
        var puffUp = director.Explosion is { ActiveSelf: true };
        director.Collision(Owner);
        if (puffUp) director.Explosion!.Require<AudioSource>().Play();
        Find<AudioSource>("Chains").Play();
        Find<AudioSource>("WreckingBall").Play();
    }
}
