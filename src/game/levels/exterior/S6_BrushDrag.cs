using System.Numerics;
using Shopwright.Interaction;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Tweens;

namespace Shopwright.Levels.Exterior;

/// <summary>
/// The brush the player paints with: held, it follows the pointer at depth 10, tilted, and every second frame
/// of movement over the surface of the current stage is a stroke that makes the surface a little more
/// opaque. Once the surface is fully opaque, brush and paint box slide away, the director is told, and the
/// handle is gone. Let go before that, the brush goes back into its box and wobbles again.
/// </summary>
/// <remarks>
/// The stage (front, then shed) comes from <see cref="S6_ExteriorDecor.PaintCount"/> alone, whichever brush
/// carries the handle. The opacity is the progress: it lives in the surface's colour, so strokes from several
/// holds add up.
/// </remarks>
[RequireCollider(typeof(Box2DCollider))]
public sealed class S6_BrushDrag : DragHandle
{
    /// <summary>One stroke's worth of opacity.</summary>
    public const float Stroke = 0.015f;

    /// <summary>Home: the brush's local position when the handle started, in its box.</summary>
    public Vector3 Startposition;
    /// <summary>1 while a reference position is held and the brush has not left it.</summary>
    public int b;
    /// <summary>The reference local position of the movement check.</summary>
    public Vector3 BrushPos;

    /// <summary>What one painting stage works on: fixed data.</summary>
    public sealed class Stage(
        string surface, string hint, string particles, float tilt, float tiltTime,
        float minX, float maxX, float minY, float maxY)
    {
        public readonly string Surface = surface, Hint = hint, Particles = particles;
        public readonly float Tilt = tilt, TiltTime = tiltTime;
        /// <summary>The paint area in the brush's parent's space; the edges themselves do not paint.</summary>
        public readonly float MinX = minX, MaxX = maxX, MinY = minY, MaxY = maxY;

        public bool Covers(Vector3 local) => local.X > MinX && local.X < MaxX && local.Y > MinY && local.Y < MaxY;
    }

    /// <summary>Stage 1, the shop front, and stage 2, the shed (entry 0 is not used).</summary>
    public static readonly Stage?[] Stages =
    {
        null,
        new("Front", "ShadowBrush1", "PinkParticle", -55f, 0.5f, 0.39f, 7.07f, 2.1f, 3.63f),
        new("shed", "ShadowBrush2", "BlueParticle", -60f, 0.6f, -6.42f, -0.17f, 3.43f, 4.52f),
    };

    protected override float DragDepth => 10f;

    protected override void Start() => Startposition = Owner.LocalPosition;

    protected override void OnPressed()
    {
        Find<AudioSource>("DragSound").Play();
        Get<SpriteRenderer>().SortingOrder = 30;
        PathTween.Pause(Owner);
        Owner.Rotation = 0f;
        Find<SpriteRenderer>(Stages[S6_ExteriorDecor.PaintCount]!.Hint).Enabled = true;
    }

    protected override void OnDragged()
    {
        BrushMotion.Track(ref b, ref BrushPos, Owner.LocalPosition);
        // The shed is tried first, so the frame that finishes the front does not also paint the shed.
        if (S6_ExteriorDecor.PaintCount == 2) Paint(2);
        if (S6_ExteriorDecor.PaintCount == 1) Paint(1);
    }

    private void Paint(int n)
    {
        var stage = Stages[n]!;
        Owner.RotateTo(stage.Tilt, stage.TiltTime).SetEase(Ease.Linear);
        if (!stage.Covers(Owner.LocalPosition) || b != 0 || !S6_ExteriorDecor.BrushRect) return;
        var sound = Find<AudioSource>("PinkPaint");
        if (!sound.IsPlaying) sound.Play();
        Find<SpriteRenderer>(stage.Hint).Enabled = false;
        Find<ParticleSystem>(stage.Particles).Play();
        var surface = Find<SpriteRenderer>(stage.Surface);
        if (surface.Color.W < 1f)
        {
            surface.Color = surface.Color with { W = surface.Color.W + Stroke };
            return;
        }
        if (n == 1) FrontDone();
        else ShedDone();
    }

    private void FrontDone()
    {
        Log("Front Painted");
        Find("Brush").LocalMoveXTo(-2.01f, 0.75f).SetEase(Ease.InBack);
        Find("PinkPaint").LocalMoveXTo(-5.63f, 1f).SetDelay(0.5f).SetEase(Ease.InBack);
        Find<AudioSource>("TaskP1").Play();
        Find<ParticleSystem>("TaskP1").Play();
        Find<ParticleSystem>("TwinkleParticles1").Play();
        S6_ExteriorDecor.PaintCount++;
        Find<ParticleSystem>("PinkParticle").Stop();
        Find<AudioSource>("PinkPaint").Stop();
        Finish();
        Find<S6_ExteriorDecor>("EXterior Decor").PaintBox2();
    }

    private void ShedDone()
    {
        Log("shed Painted");
        Find<AudioSource>("TaskP2").Play();
        Find<ParticleSystem>("TaskP2").Play();
        Find<ParticleSystem>("TwinkleParticles2").Play();
        Find("Brush2").LocalMoveXTo(2.01f, 0.75f).SetEase(Ease.InBack);
        Find("BluePaint").LocalMoveXTo(5.76f, 1.5f).SetDelay(0.5f).SetEase(Ease.InBack);
        Find<ParticleSystem>("BlueParticle").Stop();
        Find<S6_ExteriorDecor>("EXterior Decor").PaintEnd();
        Find<AudioSource>("PinkPaint").Stop();
        Finish();
    }

    /// <summary>The handle goes, and the brush's 3D box with it; its 2D box stays (the director's tap test reads it).</summary>
    private void Finish()
    {
        RemoveSelf();
        Owner.RemoveComponent<Box3DCollider>();
    }

    protected override void OnReleased()
    {
        Find<SpriteRenderer>(Stages[S6_ExteriorDecor.PaintCount]!.Hint).Enabled = false;
        // A press during the way home stops it there, so the brush follows the finger at once.
        GlideHome(Owner.RotateTo(0f, 0.5f).SetEase(Ease.Linear));
        var brush = Owner;
        GlideHome(Owner.LocalMoveTo(Startposition, 0.5f).SetEase(Ease.OutBack).OnComplete(() => PathTween.Resume(brush)));
        Find<AudioSource>("PinkPaint").Stop();
        if (S6_ExteriorDecor.PaintCount == 1) Find<ParticleSystem>("PinkParticle").Stop();
        if (S6_ExteriorDecor.PaintCount == 2) Find<ParticleSystem>("BlueParticle").Stop();
    }
}
