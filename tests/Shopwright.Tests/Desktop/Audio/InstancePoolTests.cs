using Shopwright.Desktop.Audio;

namespace Shopwright.Tests.Desktop;

/// <summary>The idle sound instances kept per clip: taken again only when they are not playing.</summary>
public class InstancePoolTests
{
    private sealed class Instance
    {
        public bool Playing;
        public int Discarded;
    }

    private sealed class Clip;

    private readonly Clip _bell = new(), _drum = new();

    private static InstancePool<Clip, Instance> Pool(int perClip = 2) => new(perClip, i => i.Playing, i => i.Discarded++);

    [Fact]
    public void An_instance_given_back_is_taken_again_for_its_own_clip_only()
    {
        var pool = Pool();
        var a = new Instance();
        Assert.Null(pool.Take(_bell));

        pool.Give(_bell, a);

        Assert.Null(pool.Take(_drum));
        Assert.Same(a, pool.Take(_bell));
        Assert.Null(pool.Take(_bell)); // handed out once
        Assert.Equal(0, a.Discarded);
    }

    [Fact]
    public void An_instance_that_is_playing_is_never_handed_out()
    {
        var pool = Pool();
        var playing = new Instance { Playing = true };
        var startedWhileIdle = new Instance();
        var idle = new Instance();

        pool.Give(_bell, playing);
        pool.Give(_bell, idle);
        pool.Give(_bell, startedWhileIdle);
        // The flag changes after the give, so being idle when given is not enough: the second take
        // must yield null rather than this instance.
        startedWhileIdle.Playing = true;

        Assert.Same(idle, pool.Take(_bell));
        Assert.Null(pool.Take(_bell));
        Assert.Equal((1, 1, 0), (playing.Discarded, startedWhileIdle.Discarded, idle.Discarded));
    }

    [Fact]
    public void A_clip_keeps_only_its_fill_and_an_instance_given_twice_is_kept_once()
    {
        var pool = Pool(perClip: 2);
        var (a, b, c) = (new Instance(), new Instance(), new Instance());

        pool.Give(_bell, a);
        pool.Give(_bell, a);
        pool.Give(_bell, b);
        pool.Give(_bell, c);

        Assert.Equal(2, pool.IdleCount(_bell));
        Assert.Equal((1, 0, 1), (a.Discarded, b.Discarded, c.Discarded));
        var taken = new[] { pool.Take(_bell), pool.Take(_bell) };
        // Takes come back last in, first out: b was given after a, so it leaves first.
        Assert.Equal(new[] { b, a }, taken);

        // The full bell pool already discarded c once; Clear discards it again from the drum pool,
        // hence the 2.
        pool.Give(_drum, c);
        pool.Clear();
        Assert.Equal((0, 2), (pool.IdleCount(_drum), c.Discarded));
    }
}
