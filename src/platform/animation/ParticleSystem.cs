using System.Numerics;
using Shopwright.Platform.Rendering;

namespace Shopwright.Platform.Animation;

/// <summary>
/// Particles: bursts and continuous emission of small sprites with a lifetime, speed, spread, gravity, and size
/// and colour over their life. Simulated by the engine (headless too); drawn as world or canvas sprites.
/// </summary>
/// <remarks>
/// <para>Distances and speeds are in the units of the emitter's space: world units in the world, canvas units
/// on a canvas. A particle is released at the emitter's position and then lives on its own (a moving emitter
/// leaves a trail). <see cref="Direction"/> is measured from the emitter's x axis, so turning the emitter turns
/// the spray. <see cref="StartSize"/> and <see cref="EndSize"/> scale the sprite (1 is the sprite's own size:
/// 100 SVG units per world unit, one SVG unit per canvas unit). <see cref="Gravity"/> pulls down (-y) in
/// units per second squared. Each particle turns at a rate drawn between -<see cref="Spin"/> and
/// +<see cref="Spin"/> degrees a second. Random draws come from <see cref="Engine.Random"/>, so a run
/// repeats exactly for a seed.</para>
/// <para>Playing runs for <see cref="Duration"/> seconds: the <see cref="Burst"/> at the start, then
/// <see cref="Rate"/> particles a second; a looping system starts over (with another burst) at the end of each
/// round. <see cref="Stop"/> ends the emission; particles already out live their life. A system steps while
/// its object is active (disabling the renderer only hides it); deactivating its object stops it and clears
/// its particles; with <see cref="PlayOnWake"/> it plays when it wakes and every time its object becomes
/// active again. At most <see cref="MaxParticles"/> live at once; the storage is made once, up front.</para>
/// </remarks>
public sealed class ParticleSystem : Renderer
{
    [SpriteFile]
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

    // One slot per particle, made once (and again only if MaxParticles changes between plays).
    private Vector3[] _position = Array.Empty<Vector3>();
    private Vector2[] _velocity = Array.Empty<Vector2>();
    private float[] _age = Array.Empty<float>();
    private float[] _life = Array.Empty<float>();
    private float[] _angle = Array.Empty<float>();
    private float[] _turn = Array.Empty<float>();
    private int[] _sprite = Array.Empty<int>();
    private int _count;
    private bool _playing;
    private bool _burstDue;
    private double _elapsed;
    private double _owed;
    private string[] _usable = Array.Empty<string>();
    private bool _spritesChecked;
    private bool _justWoke;
    private Scene? _registeredIn;

    /// <summary>True while it emits (from <see cref="Play"/> until its duration ends or <see cref="Stop"/>).</summary>
    public bool IsPlaying => _playing;
    public int LiveParticles => _count;

    /// <summary>Starts emitting from the beginning: the burst is released in this frame's particle step.</summary>
    public void Play()
    {
        Allocate();
        Register();
        _playing = true;
        _burstDue = true;
        _elapsed = 0;
        _owed = 0;
    }

    /// <summary>Ends the emission; the particles already out live on until their life ends.</summary>
    public void Stop()
    {
        _playing = false;
        _burstDue = false;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    protected override void Wake()
    {
        _justWoke = true;
        ReadSpriteSizes();
        Allocate();
        Register();
        if (PlayOnWake) Play();
    }

    protected override void OnActivityChanged(bool active)
    {
        if (!active)
        {
            _justWoke = false;
            Stop();
            Clear();
            return;
        }
        if (_justWoke) { _justWoke = false; return; }
        Register();
        if (PlayOnWake) Play();
    }

    protected override void End()
    {
        Stop();
        Clear();
        _registeredIn?.TryGetSystem<ParticleStepper>()?.Remove(this);
        _registeredIn = null;
    }

    private void Register()
    {
        var scene = Engine.CurrentScene;
        if (_registeredIn == scene) return;
        _registeredIn?.TryGetSystem<ParticleStepper>()?.Remove(this);
        scene.GetSystem<ParticleStepper>().Add(this);
        _registeredIn = scene;
    }

    private void Allocate()
    {
        var n = Math.Max(0, MaxParticles);
        if (_age.Length == n) return;
        _position = new Vector3[n];
        _velocity = new Vector2[n];
        _age = new float[n];
        _life = new float[n];
        _angle = new float[n];
        _turn = new float[n];
        _sprite = new int[n];
        _count = 0;
    }

    /// <summary>
    /// Reads the sprites' sizes when the system wakes (with its scene, usually), so the first step of play does
    /// not read files. A missing sprite is left for <see cref="CheckSprites"/> to report.
    /// </summary>
    private void ReadSpriteSizes()
    {
        foreach (var s in Sprites)
        {
            if (string.IsNullOrEmpty(s)) continue;
            try { Engine.Content.SpriteSize(s); }
            catch (Exception e) when (e is IOException or InvalidDataException) { }
        }
    }

    /// <summary>The sprites that exist; a missing one is written once to the trace as an error and left out.</summary>
    private void CheckSprites()
    {
        _spritesChecked = true;
        var usable = new List<string>(Sprites.Count);
        foreach (var s in Sprites)
        {
            if (string.IsNullOrEmpty(s)) continue;
            try
            {
                Engine.Content.SpriteSize(s);
                usable.Add(s);
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                Engine.Trace.Error($"{Owner.Name}.ParticleSystem: sprite '{s}': {e.Message}");
            }
        }
        _usable = usable.ToArray();
    }

    // ----- simulation ---------------------------------------------------------------------------------------

    /// <summary>One fixed step: age, move and retire the particles out, then release the new ones.</summary>
    internal void Step(float dt)
    {
        if (IsDestroyed || !Owner.ActiveInHierarchy) return;
        if (!_spritesChecked) CheckSprites();

        var g = Gravity * dt;
        for (var i = 0; i < _count;)
        {
            var age = _age[i] + dt;
            if (age >= _life[i])
            {
                // Move the last particle into the freed slot; order among particles does not matter.
                _count--;
                _position[i] = _position[_count];
                _velocity[i] = _velocity[_count];
                _age[i] = _age[_count];
                _life[i] = _life[_count];
                _angle[i] = _angle[_count];
                _turn[i] = _turn[_count];
                _sprite[i] = _sprite[_count];
                continue;
            }
            _age[i] = age;
            var v = _velocity[i];
            v.Y -= g;
            _velocity[i] = v;
            _position[i] += new Vector3(v.X * dt, v.Y * dt, 0f);
            _angle[i] += _turn[i] * dt;
            i++;
        }

        if (!_playing) return;
        if (_burstDue)
        {
            _burstDue = false;
            for (var i = 0; i < Burst; i++) Release();
        }
        else
        {
            _elapsed += dt;
            if (_elapsed >= Duration - 1e-6)
            {
                if (!Loop) { _playing = false; return; }
                _elapsed = 0;
                _owed = 0;
                for (var i = 0; i < Burst; i++) Release();
                return;
            }
        }
        if (Rate > 0f)
        {
            _owed += Rate * (double)dt;
            while (_owed >= 1.0)
            {
                _owed -= 1.0;
                Release();
            }
        }
    }

    private void Release()
    {
        if (_count >= _age.Length) return;
        var r = Engine.Random;
        var i = _count++;
        var angle = (Direction + Owner.Rotation + r.Range(-MathF.Abs(Spread), MathF.Abs(Spread))) * (MathF.PI / 180f);
        var speed = MathF.Max(0f, Speed * (1f + r.Range(-MathF.Abs(SpeedRandom), MathF.Abs(SpeedRandom))));
        var life = Lifetime * (1f + r.Range(-MathF.Abs(LifetimeRandom), MathF.Abs(LifetimeRandom)));
        _position[i] = Owner.Position;
        _velocity[i] = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed);
        _age[i] = 0f;
        _life[i] = MathF.Max(life, 1e-3f);
        _angle[i] = 0f;
        _turn[i] = Spin == 0f ? 0f : r.Range(-MathF.Abs(Spin), MathF.Abs(Spin));
        _sprite[i] = _usable.Length > 1 ? r.Range(0, _usable.Length) : 0;
    }

    // ----- drawing ------------------------------------------------------------------------------------------

    protected internal override void Emit(List<DrawItem> items, in RenderContext context)
    {
        if (_count == 0 || _usable.Length == 0) return;
        var k = UnitsPerSvgUnit(context.Space);
        for (var i = 0; i < _count; i++)
        {
            var t = Math.Clamp(_age[i] / _life[i], 0f, 1f);
            var colour = Vector4.Lerp(StartColor, EndColor, t) * context.Tint;
            if (colour.W <= 0f) continue;
            var size = (StartSize + (EndSize - StartSize) * t) * k;
            if (size == 0f) continue;
            var p = _position[i];
            var m = Matrix3x2.CreateScale(size) * Matrix3x2.CreateRotation(_angle[i] * (MathF.PI / 180f))
                    * Matrix3x2.CreateTranslation(p.X, p.Y);
            items.Add(new DrawItem
            {
                Kind = DrawKind.Sprite, Space = context.Space, Sprite = _usable[_sprite[i]],
                Transform = m * context.Adjust, Color = colour,
            });
        }
    }

    /// <summary>Where a live particle is (its centre, in the emitter's space), for tests and tools.</summary>
    internal Vector3 ParticlePosition(int index) => _position[index];
}

/// <summary>Steps the scene's particle systems in the animation phase, after the tweens.</summary>
internal sealed class ParticleStepper : SceneSystem
{
    private readonly List<ParticleSystem> _systems = new();

    public override SystemPhase Phase => SystemPhase.Animation;
    public override int Order => 1000;

    public void Add(ParticleSystem p) { if (!_systems.Contains(p)) _systems.Add(p); }
    public void Remove(ParticleSystem p) => _systems.Remove(p);

    protected internal override void Step(float dt)
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            var p = _systems[i];
            try { p.Step(dt); }
            catch (MissingObjectException e) { Engine.Trace.Missing(e.MissingName); }
            catch (Exception e) { Engine.ReportError($"{p}.Step", e); }
        }
    }

    protected internal override void Unloaded() => _systems.Clear();
}
