/*
 * Checks that clips prepared ahead of need behave like clips loaded on demand. The tests put
 * recipe or WAV text into a temporary folder, point a SoundLibrary at it, call Prefetch and then
 * Load, and compare the clip or the exception that comes out. The last test leaves Prefetch out
 * and follows a plain Load, whose clip knows its length before it has samples.
 */
using Shopwright.Platform.Audio;

namespace Shopwright.Tests.Audio;

/// <summary>Clips made ahead of time on background threads, as the game does for every sound when it starts.</summary>
public sealed class SoundPrefetchTests : IDisposable
{
    private const string Beep = "layers:\n  - wave: sine\n    freq: 880\n    length: 0.05\n";
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case starts with its own empty
    /// folder and Dispose removes it again.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("shopwright-prefetch-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private void Put(string file, string text) => File.WriteAllText(Path.Combine(_folder, file), text);

    [Fact]
    public void APrefetchedClipIsTheOneALoadWouldMakeAndIsKept()
    {
        Put("beep.sound.yaml", Beep);
        var expected = new SoundLibrary(_folder).Load("beep");
        var library = new SoundLibrary(_folder);
        library.Prefetch(["beep"]);
        var clip = library.Load("beep");
        // Deleting the recipe before the samples are compared means that neither they nor the
        // second Load can depend on the file still being there.
        File.Delete(Path.Combine(_folder, "beep.sound.yaml"));
        Assert.Equal(expected.Samples, clip.Samples);
        Assert.Equal(expected.SampleRate, clip.SampleRate);
        Assert.Same(clip, library.Load("beep"));
    }

    [Theory]
    [InlineData("nothing.sound.yaml", null, typeof(FileNotFoundException))]
    [InlineData("broken.sound.yaml", "layers: [", typeof(SoundRecipeException))]
    [InlineData("broken.wav", "RIFF but not really", typeof(InvalidDataException))]
    public void APrefetchThatFailsFailsTheLoadWithTheSameError(string file, string? text, Type error)
    {
        if (text != null) Put(file, text);
        // Cuts at the first dot, so broken.sound.yaml and broken.wav both give broken, the form of
        // name that Load takes.
        var name = file[..file.IndexOf('.')];
        var library = new SoundLibrary(_folder);
        library.Prefetch([name]);
        var first = Assert.Throws(error, () => library.Load(name));
        Assert.Contains(name, first.Message);
        Assert.Throws(error, () => library.Load(name)); // and again on the next try
    }

    [Fact]
    public void NamesThatAreNotSoundNamesAreLeftOut()
    {
        Put("beep.sound.yaml", Beep);
        var library = new SoundLibrary(_folder);
        library.Prefetch(["../beep", "", "beep"]);
        Assert.Equal("beep", library.Load("beep").Name);
        Assert.Throws<ArgumentException>(() => library.Load("../beep"));
    }

    [Fact]
    public void ALoadKnowsTheLengthAtOnceAndASilentRunNeverRenders()
    {
        Put("beep.sound.yaml", Beep);
        var rendered = SoundRecipe.Render("beep", Beep);
        var clip = new SoundLibrary(_folder).Load("beep");
        Assert.False(clip.IsReady);
        Assert.Equal(rendered.Duration, clip.Duration);

        var now = 0.0;
        var silent = new SilentAudioOutput(() => now);
        var handle = silent.Play(clip, 1f, loop: false);
        now = clip.Duration * 0.9;
        Assert.True(silent.IsPlaying(handle));
        now = clip.Duration;
        Assert.False(silent.IsPlaying(handle));
        // Playing to the end asked the clip for no samples, so it is still not rendered; reading
        // Samples below is what makes it ready.
        Assert.False(clip.IsReady);

        Assert.Equal(rendered.Samples, clip.Samples);
        Assert.True(clip.IsReady);
    }
}
