using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Tweens;

namespace Shopwright.Shell;

/// <summary>The pointing hint: bobs its object 0.2 down (to depth 0) and back up without end, 0.55 s each way.</summary>
public sealed class DownPointing : Component
{
    protected override void Start()
    {
        var p = Owner.Position;
        PathTween.MoveTo(Owner, new ArgTable
        {
            { "Position", new Vector3(p.X, p.Y - 0.2f, 0f) },
            { "easeType", "easeOutSine" },
            { "Time", 0.55f },
            { "loopType", "pingPong" },
        });
    }
}
