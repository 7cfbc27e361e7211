using System.Numerics;
using Shopwright.Interaction;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Tweens;

namespace Shopwright.Levels.Interior;

/// <summary>
/// The handle of a picked brush: held, it follows the pointer at depth 10, leans over toward its wall and, while
/// it keeps moving through the wall's paint area, makes the wall a little more opaque at every stroke, with the
/// paint sound and paint drops. The stroke that finds the wall fully opaque finishes it: a sparkle, the magic
/// sound, the next stage, and the handle is gone. Let go, the brush glides back to its box.
/// </summary>
/// <remarks>
/// <para>A drag frame is a stroke only if the brush has left the sample of its position taken on an earlier
/// frame; a stroke clears the sample, so the next frame takes a fresh one and cannot paint. Held still, the
/// brush paints nothing; moving, at most every second frame is a stroke.</para>
/// <para>The stages are worked from the highest down, each only when <see cref="S4_InteriorDecor.PaintCount"/>
/// is its number at that moment; finishing a wall only raises the count, so one frame works one stage.</para>
/// </remarks>
[RequireCollider(typeof(Box2DCollider))]
public sealed class S4_BrushDrag : DragHandle
{
    /// <summary>Home: the brush's local position (in its box's space) when the handle starts.</summary>
    public Vector3 Startposition;
    /// <summary>1 while <see cref="BrushPos"/> holds a sample the brush has not left since; 0 otherwise.</summary>
    public int b;
    /// <summary>The sampled local position.</summary>
    public Vector3 BrushPos;

    /// <summary>One wall: where the brush must move to paint it, and how it looks and sounds.</summary>
    private sealed class Stage(int number, string wall, float tilt, float tiltTime, float minX, float maxX,
                               float minY, float maxY, string particles, float step)
    {
        public readonly int Number = number;
        public readonly string Wall = wall, Particles = particles;
        public readonly string Hint = "ShadowBrush" + number, Success = "TaskP" + number;
        public readonly float Tilt = tilt, TiltTime = tiltTime, Step = step;

        /// <summary>Strictly inside the paint area (both bounds exclusive), in the brush's parent's space.</summary>
        public bool Inside(Vector3 local) => local.X > minX && local.X < maxX && local.Y > minY && local.Y < maxY;
    }

    // Worked in this order: the right wall, the left wall, the back wall.
    private static readonly Stage[] Stages =
    {
        new(3, "RightWall", -174f, 0.6f, 6.33f, 7.62f, 0.65f, 3.76f, "BlueParticle", 0.01f),
        new(2, "LeftWall", -153f, 0.6f, -7.23f, -5.83f, 0.24f, 3.89f, "BlueParticle", 0.01f),
        new(1, "Back Wall", -40f, 0.5f, -4.82f, 0.26f, 1.58f, 3.85f, "PinkParticle", 0.0093f),
    };

    private static readonly NumberedNames Hints = new("ShadowBrush");

    protected override float DragDepth => 10f;

    protected override void Start() => Startposition = Owner.LocalPosition;

    protected override void OnPressed()
    {
        Find<AudioSource>("DragSound").Play();
        Get<SpriteRenderer>().SortingOrder = 30;
        PathTween.Pause(Owner);
        Owner.Rotation = 0f;
        Find<SpriteRenderer>(Hints.For(S4_InteriorDecor.PaintCount)).Enabled = true;
    }

    protected override void OnDragged()
    {
        BrushMotion.Track(ref b, ref BrushPos, Owner.LocalPosition);

        foreach (var stage in Stages)
        {
            if (S4_InteriorDecor.PaintCount != stage.Number) continue;
            Owner.RotateTo(stage.Tilt, stage.TiltTime).SetEase(Ease.Linear);
            if (!stage.Inside(Owner.LocalPosition) || b != 0 || !S4_InteriorDecor.BrushRect) continue;

            var paint = Find<AudioSource>("PinkPaint");
            if (!paint.IsPlaying) paint.Play();
            Find<SpriteRenderer>(stage.Hint).Enabled = false;
            Find<ParticleSystem>(stage.Particles).Play();

            var wall = Find<SpriteRenderer>(stage.Wall);
            var colour = wall.Color;
            if (colour.W < 1f) wall.Color = colour with { W = colour.W + stage.Step };
            else Finish(stage.Number);
        }
    }

    protected override void OnReleased()
    {
        var stage = S4_InteriorDecor.PaintCount;
        Find<SpriteRenderer>(Hints.For(stage)).Enabled = false;
        GlideHome(Owner.RotateTo(0f, 0.5f).SetEase(Ease.Linear));
        GlideHome(Owner.LocalMoveTo(Startposition, 0.5f).SetEase(Ease.OutBack).OnComplete(() => PathTween.Resume(Owner)));
        Find<AudioSource>("PinkPaint").Stop();
        // The right wall's strokes play the blue drops too, so its release stops them as the left wall's does.
        if (stage == 1) Find<ParticleSystem>("PinkParticle").Stop();
        else if (stage is 2 or 3) Find<ParticleSystem>("BlueParticle").Stop();
    }

    private void Finish(int stage)
    {
        var director = Find<S4_InteriorDecor>("Interior Decor");
        switch (stage)
        {
            case 1:
                Log("BackWall Painted");
                Find("Brush").LocalMoveXTo(2.01f, 1f).SetEase(Ease.InBack);
                Find("PinkPaint").LocalMoveXTo(6.43f, 1f).SetEase(Ease.InBack).SetDelay(0.5f);
                Succeed(1);
                Find<ParticleSystem>("TwinkleParticles1").Play();
                S4_InteriorDecor.PaintCount = 2;
                Find<ParticleSystem>("PinkParticle").Stop();
                Find<AudioSource>("PinkPaint").Stop();
                Find<AudioSource>("MagicalSound").Play();
                RemoveSelf();
                Owner.RemoveComponent<Box2DCollider>();
                director.PaintBox2();
                break;
            case 2:
                director.SpriteChange();
                Log("LeftWall Painted");
                Owner.LocalMoveTo(Startposition, 1f).SetEase(Ease.InBack).OnComplete(() =>
                {
                    Find("Main Camera").LocalMoveXTo(4.7f, 1.5f).SetEase(Ease.Linear);
                    Find("BluePaint").LocalMoveXTo(-3.76f, 1.5f).SetEase(Ease.Linear);
                    Find<SpriteRenderer>("Brush2").SortingOrder = 9;
                    director.PaintBox3();
                });
                Succeed(2);
                S4_InteriorDecor.PaintCount = 3;
                StopBluePaint();
                Find<AudioSource>("MagicalSound").Play();
                // The brush keeps its collider: it is picked again for the right wall.
                RemoveSelf();
                break;
            case 3:
                Find("Brush2").LocalMoveXTo(-2.01f, 1f).SetEase(Ease.InBack);
                Find("BluePaint").LocalMoveXTo(-6.43f, 1f).SetEase(Ease.InBack).SetDelay(0.5f);
                Succeed(3);
                S4_InteriorDecor.PaintCount = 4;
                StopBluePaint();
                Find<AudioSource>("MagicalSound").Play();
                RemoveSelf();
                Owner.RemoveComponent<Box2DCollider>();
                director.Paintend();
                break;
        }
    }

    /// <summary>The wall's sparkle and its cheer ("TaskP" + the stage, taken before the count goes up).</summary>
    private void Succeed(int stage)
    {
        var success = Find(Stages[3 - stage].Success);
        success.Require<AudioSource>().Play();
        success.Require<ParticleSystem>().Play();
    }

    private void StopBluePaint()
    {
        Find<AudioSource>("PinkPaint").Stop();
        Find<ParticleSystem>("BlueParticle").Stop();
    }
}
