/*
 * Renders small YAML recipes through SoundRecipe.Render and measures the samples that come out
 * instead of comparing them with stored audio. The Render helper supplies a fixed name, and
 * AudioTestKit turns a clip into a pitch, a peak or a level that is then held to a range. The
 * later tests turn to loops, whose end must run on into their start, and to broken recipes, whose
 * error must name both the recipe and the fault.
 */
using Shopwright.Platform.Audio;

namespace Shopwright.Tests.Audio;

public class SoundRecipeTests
{
    private const int Rate = SoundRecipe.DefaultSampleRate;

    private static SoundClip Render(string yaml) => SoundRecipe.Render("test", yaml);

    [Theory]
    [InlineData("freq: 440", 440)]
    [InlineData("freq: A4", 440)]
    [InlineData("freq: C5", 523.25)]
    [InlineData("freq: 220\n    transpose: 12", 440)]
    public void ATonePlaysAtItsPitch(string pitch, double hz)
    {
        // The pitch text lands at four spaces of indentation, which is why the two-line case
        // carries its own newline and four spaces. Its transpose of 12 semitones doubles 220 Hz to
        // 440. The measured window stays clear of the start and end of the clip.
        var clip = Render($"layers:\n  - wave: sine\n    {pitch}\n    length: 1\n");
        Assert.InRange(AudioTestKit.CrossingRate(clip, 2000, 20000), hz * 0.98, hz * 1.02);
    }

    [Theory]
    [InlineData("sine")]
    [InlineData("triangle")]
    [InlineData("square")]
    [InlineData("saw")]
    public void EveryWaveKeepsItsPitchAndStaysInsideTheLimiter(string wave)
    {
        // A gain of 12 dB is about four times the amplitude, so the limiter has to work hard here;
        // the pitch check shows that it does so without adding or losing zero crossings.
        var clip = Render($"gain: 12\nlayers:\n  - wave: {wave}\n    freq: 300\n    length: 0.5\n");
        Assert.InRange(AudioTestKit.CrossingRate(clip, 1000, 10000), 290, 310);
        Assert.InRange(AudioTestKit.PeakDb(clip), -1.5, -0.99); // pushed 12 dB over full scale, held at -1 dBFS
    }

    [Fact]
    public void APitchSweepMovesEvenlyThroughItsPoints()
    {
        var clip = Render("layers:\n  - wave: sine\n    freq: [200, 800, 200]\n    length: 1\n    envelope: [0.005, 0, 1, 0]\n");
        // Each window averages a tenth of the clip while the pitch is still moving, so the
        // accepted ranges lie on the inner side of 200 and 800 Hz rather than around them.
        var start = AudioTestKit.CrossingRate(clip, 0, Rate / 10);
        var middle = AudioTestKit.CrossingRate(clip, Rate * 45 / 100, Rate * 55 / 100);
        var end = AudioTestKit.CrossingRate(clip, Rate * 9 / 10, Rate);
        Assert.InRange(start, 200, 280);
        Assert.InRange(middle, 700, 800);
        Assert.InRange(end, 200, 280);
    }

    [Fact]
    public void AnEnvelopeShapesTheLevelAndItsReleaseAddsToTheLength()
    {
        var clip = Render("layers:\n  - wave: sine\n    freq: 440\n    length: 0.5\n" +
                          "    envelope: { attack: 0.1, decay: 0.1, sustain: 0.5, release: 0.3 }\n");
        // The 0.3 s release comes on top of the 0.5 s length. The attack rises until 0.1 s, the
        // decay falls until 0.2 s, the sustain holds until 0.5 s and the release runs to 0.8 s.
        // Each window below lies inside one stage, except the peak window, which straddles the
        // turn at 0.1 s.
        Assert.Equal(0.8, clip.Duration, 2);
        var attack = AudioTestKit.RmsDb(clip, 0, 0.05);
        var peak = AudioTestKit.RmsDb(clip, 0.095, 0.105);
        var sustain = AudioTestKit.RmsDb(clip, 0.3, 0.45);
        var release = AudioTestKit.RmsDb(clip, 0.65, 0.75);
        Assert.True(attack < peak - 6, $"attack {attack:0.0} dB should be well under the peak {peak:0.0} dB");
        Assert.InRange(peak - sustain, 5, 7); // sustain 0.5 is 6 dB down
        Assert.True(release < sustain - 10);
    }

    [Fact]
    public void PeakNormalisesAndGainScalesAfterIt()
    {
        const string layer = "layers:\n  - wave: sine\n    freq: 440\n    length: 0.3\n    volume: 0.1\n";
        Assert.Equal(-6, AudioTestKit.PeakDb(Render("peak: -6\n" + layer)), 1);
        // If gain were applied before normalising, the normalising would cancel it and this would
        // read -6 instead of -12.
        Assert.Equal(-12, AudioTestKit.PeakDb(Render("peak: -6\ngain: -6\n" + layer)), 1);
        Assert.Equal(-20, AudioTestKit.PeakDb(Render(layer)), 1); // raw: volume 0.1
    }

    [Fact]
    public void NotesFollowTheTempoAndChordsSoundTogether()
    {
        var clip = Render("tempo: 120\nlayers:\n  - wave: sine\n    notes: \"A4/2 r/1 A5/1\"\n    legato: 1\n" +
                          "    envelope: [0.005, 0, 1, 0.01]\n");
        Assert.Equal(2.01, clip.Duration, 2); // four beats at 120 and the last note's release
        // A beat lasts 0.5 s, so A4 has 0 to 1 s, the rest 1 to 1.5 s and A5 1.5 to 2 s. The last
        // window, 31/20 to 39/20 of the rate, is 1.55 to 1.95 s.
        Assert.InRange(AudioTestKit.CrossingRate(clip, Rate / 10, Rate * 9 / 10), 430, 450);
        Assert.True(AudioTestKit.RmsDb(clip, 1.1, 1.4) < -60, "the rest is silent");
        Assert.InRange(AudioTestKit.CrossingRate(clip, Rate * 31 / 20, Rate * 39 / 20), 860, 900);

        var chord = Render("layers:\n  - wave: sine\n    notes: \"C4+E4+G4/1\"\n    volume: 0.1\n");
        var single = Render("layers:\n  - wave: sine\n    notes: \"C4/1\"\n    volume: 0.1\n");
        // Three notes of equal level carry about three times the power of one, some 4.8 dB more,
        // so a rise above 3 dB shows that they overlap. The low volume keeps their sum well under
        // the limiter.
        Assert.True(AudioTestKit.RmsDb(chord) > AudioTestKit.RmsDb(single) + 3);
    }

    [Fact]
    public void RepeatsComeEverySoOftenAndFade()
    {
        var clip = Render("layers:\n  - wave: sine\n    freq: 600\n    length: 0.05\n    repeat: 3\n    every: 0.25\n" +
                          "    fade: 0.5\n    envelope: [0.002, 0, 1, 0.01]\n");
        // Each hit window starts 0.01 s in, past the attack. With its release the first hit is
        // over at 0.06 s and the second at 0.31 s, so the gap windows at 0.15 and 0.4 s fall
        // between sounds. They are compared with the last hit because it is the quietest.
        var hits = new[] { 0.0, 0.25, 0.5 }.Select(t => AudioTestKit.RmsDb(clip, t + 0.01, t + 0.05)).ToArray();
        var gaps = new[] { 0.15, 0.4 }.Select(t => AudioTestKit.RmsDb(clip, t, t + 0.05)).ToArray();
        Assert.All(gaps, g => Assert.True(g < hits[2] - 30));
        Assert.InRange(hits[0] - hits[1], 5, 7); // each repeat at half the level
        Assert.InRange(hits[1] - hits[2], 5, 7);
    }

    [Theory]
    [InlineData("white")]
    [InlineData("pink")]
    [InlineData("brown")]
    [InlineData("dust")]
    public void NoiseIsSeededSoItRepeatsExactlyUntilTheSeedChanges(string wave)
    {
        string Recipe(int seed) => $"seed: {seed}\nlayers:\n  - wave: {wave}\n    length: 0.3\n    lowpass: 3000\n";
        var first = Render(Recipe(1));
        Assert.Equal(first.Samples, Render(Recipe(1)).Samples);
        Assert.NotEqual(first.Samples, Render(Recipe(2)).Samples);
        Assert.True(AudioTestKit.RmsDb(first) > -50);
    }

    [Fact]
    public void ALowpassDarkensNoise()
    {
        // Doubling the samples doubles both averages and leaves the ratio alone, so a difference
        // in level cannot pass for one in tone. The cast to double matters because Math.Abs throws
        // on a short of -32768.
        static double Brightness(SoundClip c) => // mean step size relative to level: high for bright sounds
            Enumerable.Range(1, c.Samples.Length - 1).Average(i => Math.Abs(c.Samples[i] - c.Samples[i - 1]))
            / c.Samples.Average(s => Math.Abs((double)s));
        var open = Render("peak: -6\nlayers:\n  - wave: white\n    length: 0.5\n");
        var dark = Render("peak: -6\nlayers:\n  - wave: white\n    length: 0.5\n    lowpass: 500\n");
        Assert.True(Brightness(dark) < Brightness(open) / 2);
    }

    [Theory]
    [InlineData("wave: sine\n    freq: 101.3")]
    [InlineData("wave: saw\n    freq: 55\n    lowpass: 300\n    tremolo: { rate: 6.8, depth: 0.5 }")]
    [InlineData("wave: pink\n    lowpass: 1500\n    highpass: 300")]
    public void AHeldLoopLayerJoinsItsEndToItsStart(string layer)
    {
        // The layers give no length and must fill the loop exactly, with no release added. At
        // 101.3 Hz, one second leaves 0.3 of a cycle over, so a tone played at just that pitch
        // would jump at the join.
        var clip = Render($"loop: true\nduration: 1\nlayers:\n  - {layer}\n");
        Assert.Equal(Rate, clip.Samples.Length);
        var s = clip.Samples;
        // Sorts the steps between neighbouring samples and takes the one at the 99th percentile,
        // not the largest, so that a few outlying jumps do not widen the limit for the join.
        var typical = Enumerable.Range(1, s.Length - 1).Select(i => Math.Abs(s[i] - s[i - 1])).Order().ElementAt(s.Length * 99 / 100);
        Assert.InRange(Math.Abs(s[0] - s[^1]), 0, typical);
        // Played twice in a row, the join sounds like the rest: no dip or swell in level across it. (The
        // window holds whole tremolo cycles, which works only because the rate was snapped to 7 a loop.)
        var twice = new SoundClip("twice", [.. s, .. s], Rate);
        var across = AudioTestKit.RmsDb(twice, 1 - 1 / 7.0, 1 + 1 / 7.0);
        var inside = AudioTestKit.RmsDb(clip);
        Assert.InRange(across - inside, -2, 2);
    }

    [Fact]
    public void ANoteRingingPastALoopsEndComesBackAtItsStart()
    {
        var clip = Render("loop: true\nbeats: 4\nlayers:\n  - wave: sine\n    notes: \"r/3 A4/1\"\n" +
                          "    envelope: { attack: 0.005, release: 0.4 }\n");
        // Four beats in 2 s make a beat 0.5 s, so the note starts at 1.5 s and its release runs
        // past the end. The clip must not grow to hold that tail, which is mixed in from 0 s
        // instead.
        Assert.Equal(2.0, clip.Duration, 3);
        Assert.True(AudioTestKit.RmsDb(clip, 0, 0.1) > -30, "the release should wrap round to the start");
        Assert.True(AudioTestKit.RmsDb(clip, 0.6, 1.4) < -80, "between the wrapped tail and the note it is quiet");
    }

    /// <summary>
    /// Each row pairs a recipe with words its error must contain. Layers are counted from 1 in the
    /// messages. A key can be wrong by place or by value: loop is unknown inside a layer, while at
    /// the top it is known but must be true or false.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "layers: [", "not valid YAML" },
        { "", "empty" },
        { "- just\n- a list\n", "mapping" },
        { "peak: -6\n", "no 'layers'" },
        { "layers: []\n", "non-empty list" },
        { "layers:\n  - wave: sinus\n    length: 1\n", "unknown wave 'sinus'" },
        { "layers:\n  - freq: 440\n    length: 1\n", "layer 1: needs a 'wave'" },
        { "layers:\n  - wave: sine\n    length: 1\n    volum: 0.5\n", "unknown key 'volum'" },
        { "layers:\n  - wave: sine\n    length: 1\n  - wave: sine\n    freq: lots\n    length: 1\n", "layer 2: 'freq' must be a number, not 'lots'" },
        { "layers:\n  - wave: sine\n    freq: 30000\n    length: 1\n", "'freq' has 30000" },
        { "layers:\n  - wave: sine\n    freq: 440\n", "needs a 'length'" },
        { "layers:\n  - wave: sine\n    notes: \"C4/1 H4/1\"\n", "'H4'" },
        { "layers:\n  - wave: sine\n    notes: \"C4/x\"\n", "note 'C4/x' has a bad length" },
        { "layers:\n  - wave: sine\n    freq: 440\n    notes: \"C4\"\n", "either 'freq' or 'notes'" },
        { "loop: true\nlayers:\n  - wave: sine\n    length: 1\n", "a loop needs a 'duration'" },
        { "layers:\n  - wave: sine\n    length: 1\n    repeat: 3\n", "'repeat' needs 'every'" },
        { "layers:\n  - wave: sine\n    length: 1\n    envelope: [0.1, 0.2]\n", "[attack, decay, sustain, release]" },
        { "layers:\n  - wave: sine\n    length: 1\n    envelope: { sustain: 2 }\n", "'sustain' is 2" },
        { "layers:\n  - wave: sine\n    length: 1\n    vibrato: { rate: 5, deep: 1 }\n", "layer 1 vibrato: unknown key 'deep'" },
        { "layers:\n  - wave: sine\n    length: 1\n    partials: [[1]]\n", "each partial" },
        { "layers:\n  - wave: sine\n    length: 1\n    loop: maybe\n", "unknown key 'loop'" },
        { "loop: maybe\nduration: 1\nlayers:\n  - wave: sine\n", "'loop' must be true or false" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenRecipeNamesItselfAndTheProblem(string yaml, string problem)
    {
        // Assert.Throws wants this exact type, so an exception from the YAML parser that got out
        // unwrapped would fail the test.
        var e = Assert.Throws<SoundRecipeException>(() => SoundRecipe.Render("wobbly_cone", yaml));
        Assert.StartsWith("Sound recipe 'wobbly_cone': ", e.Message);
        Assert.Contains(problem, e.Message);
        Assert.Equal("wobbly_cone", e.RecipeName);
    }
}
