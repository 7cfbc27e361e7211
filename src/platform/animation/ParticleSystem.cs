using System.Numerics;
using Shopwright.Platform.Rendering;

namespace Shopwright.Platform.Animation;

/// <summary>
/// Particles: bursts and continuous emission of small sprites with a lifetime, speed, spread, gravity, and size
/// and colour over their life. Simulated by the engine (headless too); drawn as world or canvas sprites.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public List<string> Sprites = new();
    public bool PlayOnWake;
    public bool Loop;
    public float Duration = 1f;
    /// <summary>Particles a second while playing.</summary>
    public float Rate;
    /// <summary>Particles released at once when it starts playing.</summary>
    public int Burst = 20;
    public float Lifetime = 1f;
    public float LifetimeRandom = 0.3f;
    public float Speed = 3f;
    public float SpeedRandom = 0.5f;
    /// <summary>Direction in degrees (90 is up) and the spread either side.</summary>
    public float Direction = 90f;
    public float Spread = 180f;
    public float Gravity;
    public float StartSize = 1f;
    public float EndSize = 0.2f;
    public Vector4 StartColor = Vector4.One;
    public Vector4 EndColor = new(1f, 1f, 1f, 0f);
    public float Spin;
    public int MaxParticles = 200;

    public bool IsPlaying => throw new NotImplementedException();
    public int LiveParticles => throw new NotImplementedException();
    public void Play() => throw new NotImplementedException();
    public void Stop() => throw new NotImplementedException();

    protected internal override void Emit(List<DrawItem> items, in RenderContext context) => throw new NotImplementedException();
}
