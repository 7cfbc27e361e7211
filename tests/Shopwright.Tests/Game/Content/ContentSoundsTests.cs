/*
 * Checks the shipped sounds in one folder through a shared SoundLibrary, with AudioTestKit
 * supplying the folder and the level measurements. Two lists drive the theories: the names the
 * game must have, and whatever names the folder holds at discovery time. Loops are treated apart,
 * since they are judged by how their end meets their start, while one-shots are judged by silence
 * at both ends. One last test renders a recipe directly, without the library.
 */
using Shopwright.Platform.Audio;

namespace Shopwright.Tests.Audio;

/// <summary>Every sound the game ships: present, rendering, at a sane level and length, loops joining cleanly.</summary>
public class ContentSoundsTests
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case; the library is
    /// made on first use and then shared.
    /// </summary>
    private static readonly Lazy<SoundLibrary> Library = new(() => new SoundLibrary(AudioTestKit.SoundsFolder));

    /// <summary>
    /// These names are excused from the silent-ends test. A new loop belongs here and also in the
    /// InlineData of LoopsJoinWithoutAClick, or its join goes unchecked.
    /// </summary>
    private static readonly string[] Loops = ["engine_crane", "engine_backhoe", "truck_engine", "tractor_engine", "mixer_turn", "music_menu", "concrete_pour"];

    private static readonly string[] GameSounds =
    [
        "click", "whoosh", "pickup", "drop_pop", "drop_pop2", "sparkle", "fanfare", "cheer", "good_job", "boing",
        "stretch", "door", "woof", "footsteps", "tick",
        "engine_crane", "engine_backhoe", "chains", "ball_hit", "poomf", "collapse", "rubble", "scoop", "arrive",
        "truck_engine", "tractor_engine", "mixer_turn", "mixer_start", "brick_clack", "pour", "plop_sand", "plop_cement",
        "splash", "music_menu",
        "wood_knock",
        "concrete_pour", "spread", "wall_thunk",
    ];

    public static TheoryData<string> Expected => new(GameSounds);

    /// <summary>Whatever is in the folder, so a sound added later is checked too.</summary>
    public static TheoryData<string> InFolder => new(new SoundLibrary(AudioTestKit.SoundsFolder).Names());

    [Theory]
    [MemberData(nameof(Expected))]
    public void EverySoundTheGameUsesExistsAndIsDocumented(string name)
    {
        Assert.True(Library.Value.Exists(name), $"no {name}.wav or {name}.sound.yaml in {AudioTestKit.SoundsFolder}");
        var notes = File.ReadAllText(Path.Combine(AudioTestKit.SoundsFolder, "SOUNDS.md"));
        Assert.Contains($"`{name}`", notes);
    }

    [Theory]
    [MemberData(nameof(InFolder))]
    public void RendersAudiblyWithoutClippingAtASaneLevelAndLength(string name)
    {
        var clip = Library.Value.Load(name);
        var peak = AudioTestKit.PeakDb(clip);
        var rms = AudioTestKit.RmsDb(clip);
        var isMusic = name.StartsWith("music_", StringComparison.Ordinal);

        // A sample at either end of the 16-bit range counts as clipped, so even one fails the
        // clip.
        Assert.DoesNotContain(clip.Samples, s => s is short.MaxValue or -short.MaxValue or short.MinValue);
        Assert.InRange(rms, -40, -10);
        if (isMusic)
        {
            // Music is held to a lower peak than effects, at most -10 dB against -5.5 dB, and must
            // last 16 to 32 s.
            Assert.InRange(peak, -20, -10);
            Assert.InRange(clip.Duration, 16f, 32f);
        }
        else
        {
            Assert.InRange(peak, -14, -5.5);
            Assert.InRange(clip.Duration, 0.02f, 2.6f);
        }
        // No DC: the average sits well below the signal.
        Assert.True(Math.Abs(clip.Samples.Average(s => (double)s)) < 200, "the clip is offset from zero");
    }

    [Theory]
    [MemberData(nameof(InFolder))]
    public void OneShotsStartAndEndInSilence(string name)
    {
        if (Loops.Contains(name))
            return;
        var clip = Library.Value.Load(name);
        Assert.InRange(Math.Abs((int)clip.Samples[0]), 0, 300);
        Assert.InRange(Math.Abs((int)clip.Samples[^1]), 0, 300);
    }

    [Theory]
    [MemberData(nameof(InFolder))]
    public void FilesStaySmall(string name)
    {
        var wav = Path.Combine(AudioTestKit.SoundsFolder, name + SoundLibrary.WavExtension);
        // A sound that exists only as a recipe has no wav, so it passes here with nothing
        // measured. An empty wav fails on the lower bound of 1 byte.
        if (File.Exists(wav))
            Assert.InRange(new FileInfo(wav).Length, 1, 100 * 1024);
    }

    [Theory]
    [InlineData("engine_crane")]
    [InlineData("engine_backhoe")]
    [InlineData("truck_engine")]
    [InlineData("tractor_engine")]
    [InlineData("mixer_turn")]
    [InlineData("music_menu")]
    [InlineData("concrete_pour")]
    public void LoopsJoinWithoutAClick(string name)
    {
        var clip = Library.Value.Load(name);
        var s = clip.Samples;
        var steps = new int[s.Length - 1];
        for (var i = 1; i < s.Length; i++)
            steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // The 99th percentile of the sorted sample-to-sample steps: with 1000 steps this is index
        // 990, so only nine come after it. The jump from last sample to first may be no larger.
        var ordinary = steps[(int)(steps.Length * 0.99)];
        var join = Math.Abs(s[0] - s[^1]);
        Assert.True(join <= ordinary, $"{name}: the join jumps {join}, but 99% of its steps are within {ordinary}");

        // And the level carries on across the join instead of dipping or swelling.
        var tail = AudioTestKit.RmsDb(clip, clip.Duration - 0.1, clip.Duration);
        var head = AudioTestKit.RmsDb(clip, 0, 0.1);
        // Compares the first and last 0.1 s; music is exempt from this 3 dB limit but not from the
        // join check above.
        if (!name.StartsWith("music_", StringComparison.Ordinal))
            Assert.InRange(head - tail, -3, 3);
    }

    [Fact]
    public void AWholeRecipeRendersTheSameEveryTime()
    {
        var text = File.ReadAllText(Path.Combine(AudioTestKit.SoundsFolder, "poomf" + SoundLibrary.RecipeExtension));
        Assert.Equal(SoundRecipe.Render("poomf", text).Samples, SoundRecipe.Render("poomf", text).Samples);
    }
}
