using System.Numerics;
using Shopwright.Interaction;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Tweens;

namespace Shopwright.Levels.Demolition;

/// <summary>
/// The handle of a cone or a ribbon that the director has just brought in: held, it follows the pointer at
/// depth 10 and shows its outline; close enough to the outline it hops into place with a pop and a sparkle,
/// and the director brings in the next one. Let go anywhere else, it is back home at once, with a soft "try
/// again" and a flash of its outline.
/// </summary>
/// <remarks>
/// The object's role is read from its name at every step: "cone" + <see cref="S1_DemolishShop.ConeNo"/>, then
/// "ribbon" + <see cref="S1_DemolishShop.RibbonNo"/>. Ribbons must come closer than cones (0.4 against 0.7,
/// both inclusive). The counters are never raised here.
/// </remarks>
[RequireCollider(typeof(Box3DCollider))]
public sealed class S1_ConeDrag : DragHandle
{
    /// <summary>Home: where the object stood when the handle started, just after it landed.</summary>
    public Vector3 StartPosition;

    /// <summary>What a cone or a ribbon does: fixed data, with names made from the director's counter.</summary>
    private sealed class Role(
        bool isCone, string namePrefix, string outlinePrefix, float radius, string dropSound, string particles,
        Vector3 particlesAt, int sortingOrder, string line, int lastNo, float cameraX, Func<int> counter)
    {
        public readonly bool IsCone = isCone;
        public readonly float Radius = radius;
        public readonly string DropSound = dropSound, Particles = particles, Line = line;
        public readonly Vector3 ParticlesAt = particlesAt;
        public readonly int SortingOrder = sortingOrder;
        public readonly float CameraX = cameraX;
        private readonly NumberedNames _names = new(namePrefix), _outlines = new(outlinePrefix);

        public bool Last => counter() == lastNo;
        public bool Names(string name) => _names.Matches(name, counter());
        public string Outline => _outlines.For(counter());
    }

    // Cones are tested before ribbons.
    private static readonly Role[] Roles =
    {
        new(true, "cone", "Cone Shadow", 0.7f, "DropSound1", "HitP1", Vector3.Zero, 19, "In", 5, -4.24f,
            static () => S1_DemolishShop.ConeNo),
        new(false, "ribbon", "RibbonShade", 0.4f, "DropSound2", "HitP2", new Vector3(0f, 0.3f, 0f), 20, "In2", 4, -4.8f,
            static () => S1_DemolishShop.RibbonNo),
    };

    protected override float DragDepth => 10f;

    protected override void Start() => StartPosition = Owner.Position;

    protected override void OnPressed()
    {
        Find<AudioSource>("DragSound").Play();
        foreach (var role in Roles)
        {
            if (!role.Names(Owner.Name)) continue;
            Get<Animator>().Enabled = false;
            Owner.Rotation = 0f;
            Find<SpriteRenderer>(role.Outline).Enabled = true;
        }
    }

    protected override void OnDragged()
    {
        foreach (var role in Roles)
        {
            if (!role.Names(Owner.Name)) continue;
            var outline = Find(role.Outline);
            var here = Owner.Position;
            var there = outline.Position;
            var distance = Vector2.Distance(new Vector2(here.X, here.Y), new Vector2(there.X, there.Y));
            if (distance <= role.Radius) Place(role, outline);
        }
    }

    protected override void OnReleased()
    {
        foreach (var role in Roles)
        {
            if (!role.Names(Owner.Name)) continue;
            Get<Animator>().Enabled = true;
            Find<SpriteRenderer>(role.Outline).Enabled = false;
            Owner.Position = StartPosition;
            // Missed: a soft "try again", and the place it goes flashes once more.
            Find<AudioSource>("TryAgain").Play();
            Engine.GetService<Shell.TouchFeedback>()?.Flash(Find(role.Outline));
        }
    }

    private void Place(Role role, SceneObject outline)
    {
        Get<Animator>().Enabled = false;
        Owner.Rotation = 0f;
        Find<AudioSource>(role.DropSound).Play();
        Get<AudioSource>().Play();

        var sparkle = Find(role.Particles);
        sparkle.SetParent(outline);
        sparkle.LocalPosition = role.ParticlesAt;
        sparkle.Require<ParticleSystem>().Play();

        Owner.Detach();
        Get<SpriteRenderer>().SortingOrder = role.SortingOrder;
        Owner.LocalJumpTo(outline.Position, 0.5f, 1, 0.5f).SetEase(Ease.Linear);
        outline.Require<SpriteRenderer>().Enabled = false;
        RemoveSelf();
        Owner.RemoveComponent<Box3DCollider>();
        Log(role.Line);

        var director = Find<S1_DemolishShop>("Demolish Shop");
        if (role.Last)
        {
            var afterPan = role.IsCone ? new Action(director.RibbonIn) : director.Truck1IN;
            Find("Main Camera").MoveXTo(role.CameraX, 1f).SetDelay(0.5f).SetEase(Ease.Linear).OnComplete(afterPan);
        }
        else if (role.IsCone) director.NextCone();
        else director.NextRibbon();
    }
}
