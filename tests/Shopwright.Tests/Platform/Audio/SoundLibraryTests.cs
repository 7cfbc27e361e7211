/*
 * Checks how SoundLibrary finds, loads and keeps sounds by name. Each test writes the files it
 * needs into a temporary folder with Put or PutWav, then opens a library on that folder, which is
 * deleted afterwards. A name may stand for a .wav file or for a .sound.yaml recipe that is
 * rendered into a clip.
 */
using Shopwright.Platform.Audio;

namespace Shopwright.Tests.Audio;

/// <summary>A library over a scratch folder of its own.</summary>
public sealed class SoundLibraryTests : IDisposable
{
    /// <summary>
    /// A small valid recipe for tests where only the presence of a sound matters, not how it
    /// sounds.
    /// </summary>
    private const string Beep = "layers:\n  - wave: sine\n    freq: 880\n    length: 0.05\n";
    private readonly string _folder = Directory.CreateTempSubdirectory("shopwright-sounds-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private void Put(string file, string text) => File.WriteAllText(Path.Combine(_folder, file), text);

    private void PutWav(string name, short[] samples) =>
        WavFile.Write(Path.Combine(_folder, name + ".wav"), new SoundClip(name, samples, 11025));

    [Fact]
    public void RendersARecipeOnceAndKeepsIt()
    {
        Put("beep.sound.yaml", Beep);
        var library = new SoundLibrary(_folder);
        var clip = library.Load("beep");
        // With the file gone, a second load can only succeed from the clip already held, and it
        // must be the same object.
        File.Delete(Path.Combine(_folder, "beep.sound.yaml"));
        Assert.Same(clip, library.Load("beep"));
        Assert.Equal("beep", clip.Name);
        Assert.Equal(SoundRecipe.DefaultSampleRate, clip.SampleRate);
    }

    [Fact]
    public void AWavIsReadAsItIsAndWinsOverARecipeOfTheSameName()
    {
        Put("yay.sound.yaml", Beep);
        PutWav("yay", [1, 2, 3]);
        var library = new SoundLibrary(_folder);
        var clip = library.Load("yay");
        Assert.Equal([1, 2, 3], clip.Samples);
        Assert.Equal(11025, clip.SampleRate);
        // Two files share the name, but it is listed once.
        Assert.Equal(["yay"], library.Names());
    }

    /// <summary>
    /// Names are matched in full: other casing, an empty name or a path leading out of the folder
    /// counts as not existing, without an exception.
    /// </summary>
    [Theory]
    [InlineData("beep", true)]
    [InlineData("yay", true)]
    [InlineData("nothing", false)]
    [InlineData("Beep", false)]
    [InlineData("../beep", false)]
    [InlineData("", false)]
    public void ExistsOnlyForSoundsInTheFolder(string name, bool exists)
    {
        Put("beep.sound.yaml", Beep);
        PutWav("yay", [1]);
        Put("notes.txt", "not a sound");
        if (OperatingSystem.IsWindows() && name == "Beep")
            return; // names are case-blind there
        Assert.Equal(exists, new SoundLibrary(_folder).Exists(name));
    }

    [Fact]
    public void AMissingClipNamesItselfAndTheFolder()
    {
        var e = Assert.Throws<FileNotFoundException>(() => new SoundLibrary(_folder).Load("honk"));
        Assert.Contains("'honk'", e.Message);
        Assert.Contains(_folder, e.Message);
    }

    [Fact]
    public void ABrokenFileSaysWhichOne()
    {
        // Begins like a WAV file but ends after six bytes, before a complete header. The error
        // must give the full path, while the recipe's error gives the sound's name and the bad
        // value.
        File.WriteAllBytes(Path.Combine(_folder, "crackle.wav"), [(byte)'R', (byte)'I', (byte)'F', (byte)'F', 9, 9]);
        Put("wobble.sound.yaml", "layers:\n  - wave: wobbly\n    length: 1\n");
        var library = new SoundLibrary(_folder);

        var wav = Assert.Throws<InvalidDataException>(() => library.Load("crackle"));
        Assert.Contains(Path.Combine(_folder, "crackle.wav"), wav.Message);
        var recipe = Assert.Throws<SoundRecipeException>(() => library.Load("wobble"));
        Assert.Contains("'wobble'", recipe.Message);
        Assert.Contains("unknown wave 'wobbly'", recipe.Message);
    }

    [Fact]
    public void ANameReachingOutOfTheFolderIsRefused()
    {
        // Load throws here, where Exists answers false for such a name. Assert.Throws wants this
        // exact type, so a plain file-not-found error would not pass.
        Assert.Throws<ArgumentException>(() => new SoundLibrary(_folder).Load("../secret"));
    }
}
