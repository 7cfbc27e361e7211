/*
 * Tests small shell components by themselves. The two motion tests put one component on an object
 * in an empty scene and sample it frame by frame through Range; the two music tests load or create
 * several BgSoundControllers and check which one remains in the static Instance across scene
 * changes.
 */
using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Shell;

namespace Shopwright.Tests.Shell;

[Collection(ShellCollection.Name)]
public sealed class ShellComponentTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Steps before each reading, so the value from before the first frame is not sampled; 2.5 s
    /// gives 150 readings. The extremes start at the opposite ends of float, so the first reading
    /// replaces both.
    /// </summary>
    private (float Min, float Max) Range(Func<float> read, double seconds)
    {
        float min = float.MaxValue, max = float.MinValue;
        for (var i = 0; i < seconds * 60; i++)
        {
            _w.Engine.Step();
            var v = read();
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        return (min, max);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    public void The_wobble_rocks_between_its_start_plus_five_and_minus_five_degrees(float start)
    {
        _w.Engine.NewEmptyScene("wobble");
        var brush = _w.Engine.CreateObject("brush");
        brush.LocalRotation = start;
        var animator = brush.AddComponent<Animator>();
        brush.AddComponent<ButtonEffect1>();

        var (min, max) = Range(() => brush.LocalRotation, 3);
        // The component turns off an Animator on the same object, which could otherwise drive the
        // rotation too.
        Assert.False(animator.Enabled);
        Assert.Equal(start + 5f, max, 1);
        // Only the upper end moves with the start: from 20 degrees the swing runs between 25 and
        // -5, not between 25 and 15.
        Assert.Equal(-5f, min, 1);
    }

    [Fact]
    public void The_pointing_hint_bobs_a_fifth_down_to_depth_zero_and_back()
    {
        _w.Engine.NewEmptyScene("hint");
        var hand = _w.Engine.CreateObject("hand");
        hand.Position = new Vector3(1f, 2f, 7f);
        hand.AddComponent<DownPointing>();

        var (minY, maxY) = Range(() => hand.Position.Y, 2.5);
        Assert.Equal(1.8f, minY, 2);
        Assert.Equal(2f, maxY, 2);
        // Goes on from where the first 2.5 s ended. The hand began at depth 7, so a lowest reading
        // of 0 shows that the motion sets the depth itself; X must stay untouched.
        Assert.Equal(0f, Range(() => hand.Position.Z, 1.2).Min, 2);
        Assert.Equal(1f, hand.Position.X);
    }

    [Fact]
    public void A_second_music_keeper_is_gone_by_the_end_of_its_frame_and_the_music_plays_on()
    {
        _w.Load("0-MainMenu");
        var keeper = BgSoundController.Instance;
        Assert.NotNull(keeper);
        var music = keeper!.Owner;
        _w.Run(1);

        _w.Load("LastSceen");
        Assert.Same(music, _w.Engine.TryFind("BgMusic")); // the copy is out of reach at once
        _w.Engine.Step();
        Assert.Same(music, Assert.Single(_w.Engine.FindAll("BgMusic")));
        Assert.Same(keeper, BgSoundController.Instance);
        Assert.True(music.Require<Platform.Audio.AudioSource>().IsPlaying);
        // The trace covers both loads, so a single sound event shows that neither the copy nor the
        // kept music started playing again.
        Assert.Single(_w.Engine.Trace.Events, e => e.Kind == "sound" && e.Object == "BgMusic"); // never restarted
    }

    [Fact]
    public void Of_two_keepers_waking_in_one_load_the_first_stays()
    {
        _w.Engine.NewEmptyScene("two");
        var first = _w.Engine.CreateObject("first").AddComponent<BgSoundController>();
        var second = _w.Engine.CreateObject("second").AddComponent<BgSoundController>();
        // The surplus keeper is destroyed within the frame, so one step has to pass before
        // IsDestroyed is checked.
        _w.Engine.Step();
        Assert.Same(first, BgSoundController.Instance);
        Assert.True(second.Owner.IsDestroyed);

        _w.Engine.NewEmptyScene("next"); // the kept one lives on
        Assert.False(first.Owner.IsDestroyed);
    }
}
