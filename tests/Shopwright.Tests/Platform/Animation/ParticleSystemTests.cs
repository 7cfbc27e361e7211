/*
 * Drives ParticleSystem components frame by frame and checks how many particles live, where they
 * are and what they draw. Emitter builds a configured system, Play starts it unless PlayOnWake
 * does, and the frames then release, move, age and remove particles. Particles are released during
 * a frame, not inside Play, so the first frame shows them at age zero and N frames make them (N -
 * 1) / 60 s old. Draw renders the world into a fresh list, which lets a test see sprites, sizes
 * and colours as well as the counts.
 */
using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Rendering;

namespace Shopwright.Tests.Animation;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly AnimWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Settings are applied while the object is inactive, and it wakes only when they are complete.
    /// Without that order a system with PlayOnWake would wake before setup had given it its burst
    /// and lifetime.
    /// </summary>
    private ParticleSystem Emitter(Action<ParticleSystem> setup, SceneObject? parent = null, string name = "HitP1")
    {
        var o = _w.Make(name, parent);
        o.SetActive(false);
        var p = o.AddComponent<ParticleSystem>();
        p.Sprites = ["a.svg"];
        setup(p);
        o.SetActive(true);
        return p;
    }

    /// <summary>
    /// A new list on each call means the counts cover one render only.
    /// </summary>
    private List<DrawItem> Draw()
    {
        var list = new RenderList();
        _w.Engine.Render(list);
        return list.Items;
    }

    [Fact]
    public void A_burst_comes_out_at_once_ages_and_dies_within_its_lifetime()
    {
        // Lifetimes spread by 0.3 either side of 1 s, from 0.7 to 1.3 s. The frame counts below
        // fall before, between and after those limits.
        var p = Emitter(p => { p.Burst = 12; p.Lifetime = 1f; p.LifetimeRandom = 0.3f; });
        p.Play();
        Assert.True(p.IsPlaying);
        _w.Frames(1);
        Assert.Equal(12, p.LiveParticles);
        Assert.Equal(12, Draw().Count);

        _w.Frames(40); // younger than the shortest life (0.7 s)
        Assert.Equal(12, p.LiveParticles);
        Assert.All(Enumerable.Range(0, 12), i => Assert.NotEqual(Vector3.Zero, p.ParticlePosition(i)));
        Assert.True(p.IsPlaying); // its one-second round is not over yet
        // Emission ends with the round while longer-lived particles may still be out, so IsPlaying
        // says nothing about whether any are left.
        _w.Frames(20);
        Assert.False(p.IsPlaying);

        _w.Frames(20); // 1.35 s: past the longest life (1.3 s)
        Assert.Equal(0, p.LiveParticles);
        Assert.Empty(Draw());
    }

    [Fact]
    public void Continuous_emission_follows_the_rate_and_stop_ends_it_while_the_particles_out_live_on()
    {
        // No burst and a fixed lifetime make the count predictable: 30 per second for 60 frames is
        // about 30, with one either way for where the first release falls. None has reached 1.5 s
        // by then.
        var p = Emitter(p => { p.Burst = 0; p.Rate = 30f; p.Duration = 10f; p.Lifetime = 1.5f; p.LifetimeRandom = 0f; });
        p.Play();
        _w.Frames(60);
        Assert.InRange(p.LiveParticles, 29, 31);

        p.Stop();
        Assert.False(p.IsPlaying);
        var out1 = p.LiveParticles;
        // The oldest particles are now about 1.33 s old, still under 1.5 s, so some must be left,
        // and none may have been added.
        _w.Frames(20);
        Assert.True(p.LiveParticles <= out1);
        Assert.True(p.LiveParticles > 0);
        // 160 frames in all. The last particle came out around frame 60 and lives 90 frames, so it
        // is gone by about frame 150.
        _w.Frames(80);
        Assert.Equal(0, p.LiveParticles);
    }

    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 15)]
    public void A_looping_system_bursts_again_each_round(bool loop, int expected)
    {
        // The 10 s lifetime keeps earlier bursts alive, so the count adds up: three rounds of 5
        // make 15.
        var p = Emitter(p => { p.Burst = 5; p.Duration = 0.5f; p.Loop = loop; p.Lifetime = 10f; });
        p.Play();
        _w.Frames(62); // rounds start at frames 1, 31 and 61
        Assert.Equal(expected, p.LiveParticles);
        Assert.Equal(loop, p.IsPlaying);
    }

    [Fact]
    public void No_more_than_the_cap_live_at_once()
    {
        // Both the burst and the steady rate would go past the cap, so the limit has to hold for
        // each way of emitting.
        var p = Emitter(p => { p.Burst = 50; p.Rate = 100f; p.MaxParticles = 10; p.Lifetime = 5f; });
        p.Play();
        _w.Frames(30);
        Assert.Equal(10, p.LiveParticles);
    }

    /// <summary>
    /// Angles are in degrees from the x axis towards y, and the emitter's rotation is added to
    /// Direction: 0 turned by 90 flies the same way as 90 unturned. 30 steps at 2 units per second
    /// cover 1 unit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(90f, 0f, 0f, 1f)]
    [InlineData(0f, 90f, 0f, 1f)]
    [InlineData(180f, 0f, -1f, 0f)]
    public void Particles_fly_along_the_direction_turned_with_the_emitter(float direction, float emitterRotation, float dx, float dy)
    {
        var p = Emitter(p => { p.Burst = 1; p.Direction = direction; p.Spread = 0f; p.Speed = 2f; p.SpeedRandom = 0f; p.Lifetime = 5f; });
        // Turned before Play, because the heading is needed when the particle is released in the
        // first frame.
        p.Owner.LocalRotation = emitterRotation;
        p.Play();
        _w.Frames(31); // released in the first frame, then 30 steps of 1/60 s at 2 units/s
        var at = p.ParticlePosition(0);
        Assert.Equal(dx, at.X, 3);
        Assert.Equal(dy, at.Y, 3);
    }

    [Fact]
    public void Released_particles_live_in_the_world_and_fall_with_gravity()
    {
        var p = Emitter(p => { p.Burst = 1; p.Speed = 0f; p.SpeedRandom = 0f; p.Gravity = 10f; p.Lifetime = 5f; });
        p.Play();
        _w.Frames(1);
        // Moving the emitter after the first release separates the two particles: the first must
        // stay at x = 0 and the second start at 5. The second Play adds a burst and does not clear
        // the first.
        p.Owner.LocalPosition = new Vector3(5f, 0f, 0f);
        p.Play();
        _w.Frames(60);

        Assert.Equal(2, p.LiveParticles);
        // Sorted because the test does not rely on the order of particle indexes.
        var xs = new[] { p.ParticlePosition(0).X, p.ParticlePosition(1).X }.Order().ToArray();
        Assert.Equal([0f, 5f], xs);
        // The older particle has fallen one step longer, so it has the lower y. It drops about 0.5
        // * 10 * 1² = 5; the range leaves room for the error of adding up motion in steps.
        var firstY = Math.Min(p.ParticlePosition(0).Y, p.ParticlePosition(1).Y);
        Assert.InRange(firstY, -5.3f, -4.9f); // half g t^2 after about a second
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Each run has its own world, so the seed is the only thing that differs. Comparing the
        // flattened x and y values also compares the number of live particles.
        float[] Run(long seed)
        {
            using var w = new AnimWorld(seed: seed);
            var o = w.Make("fx");
            var p = o.AddComponent<ParticleSystem>();
            p.Spin = 90f;
            p.Play();
            w.Frames(20);
            return Enumerable.Range(0, p.LiveParticles).SelectMany(i => new[] { p.ParticlePosition(i).X, p.ParticlePosition(i).Y }).ToArray();
        }
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Theory]
    [InlineData(false, 0.01f)]
    [InlineData(true, 1f)]
    public void Each_particle_is_a_sprite_sized_and_coloured_over_its_life_in_world_or_canvas_units(bool onCanvas, float unitsPerSvgUnit)
    {
        // A null parent leaves the emitter in the world, where one sprite unit is 0.01 world
        // units. Under a Canvas the scale is 1.
        SceneObject? parent = null;
        if (onCanvas)
        {
            parent = _w.Make("Canvas");
            parent.AddComponent<Canvas>();
        }
        var p = Emitter(p =>
        {
            // With no speed and no random lifetime, the particles stay on the emitter and age
            // together, so one expectation fits all three.
            p.Burst = 3; p.Speed = 0f; p.SpeedRandom = 0f; p.Lifetime = 1f; p.LifetimeRandom = 0f;
            p.StartSize = 2f; p.EndSize = 1f; p.StartColor = new Vector4(1f, 0f, 0f, 1f); p.EndColor = new Vector4(0f, 0f, 1f, 0f);
        }, parent);
        p.Owner.LocalPosition = new Vector3(3f, 4f, 0f);
        p.Play();
        _w.Frames(1);
        var first = Draw();
        Assert.Equal(3, first.Count);
        Assert.All(first, d =>
        {
            Assert.Equal(onCanvas ? DrawSpace.Canvas : DrawSpace.World, d.Space);
            Assert.Equal("a.svg", d.Sprite);
            // M11 is the horizontal scale: start size 2 gives 0.02 in the world and 2 on a canvas.
            Assert.Equal(2f * unitsPerSvgUnit, d.Transform.M11, 5);
            Assert.Equal(new Vector2(3f, 4f), d.Transform.Translation);
            Assert.Equal(new Vector4(1f, 0f, 0f, 1f), d.Color);
        });

        // Age 0.5 of 1 s is halfway: size 1.5, alpha 0.5, and blue risen from 0 to 0.5.
        _w.Frames(30);
        var half = Draw();
        Assert.All(half, d =>
        {
            Assert.Equal(1.5f * unitsPerSvgUnit, d.Transform.M11, 5);
            Assert.Equal(0.5f, d.Color.W, 4);
            Assert.Equal(0.5f, d.Color.Z, 4);
        });
    }

    [Fact]
    public void Sprites_are_drawn_at_random_among_those_that_exist_and_a_missing_one_is_one_error()
    {
        // Forty particles give both existing sprites ample chance to be picked, and show that the
        // missing one is reported once and not once per particle.
        var p = Emitter(p => { p.Sprites = ["a.svg", "gone.svg", "b.svg"]; p.Burst = 40; p.Lifetime = 5f; });
        p.Play();
        _w.Frames(1);
        var used = Draw().Select(d => d.Sprite).Distinct().Order().ToArray();
        Assert.Equal(["a.svg", "b.svg"], used);
        var error = Assert.Single(_w.Errors);
        Assert.Contains("gone.svg", error);
    }

    [Fact]
    public void Deactivating_clears_it_and_play_on_wake_plays_again_when_it_comes_back()
    {
        var p = Emitter(p => { p.PlayOnWake = true; p.Burst = 8; p.Lifetime = 5f; });
        _w.Frames(1);
        Assert.Equal(8, p.LiveParticles);

        p.Owner.SetActive(false);
        // Checked without running a frame: deactivating clears the particles within the call.
        Assert.Equal(0, p.LiveParticles);
        Assert.False(p.IsPlaying);
        _w.Frames(5);

        p.Owner.SetActive(true);
        _w.Frames(1);
        // Exactly 8 means a fresh burst, with nothing left over from the one before.
        Assert.Equal(8, p.LiveParticles);
    }
}
