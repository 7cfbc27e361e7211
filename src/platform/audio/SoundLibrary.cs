namespace Shopwright.Platform.Audio;

/// <summary>
/// The game's sounds, found by name in one folder: <c>&lt;name&gt;.wav</c> (a recorded or processed sound,
/// 16-bit PCM) or <c>&lt;name&gt;.sound.yaml</c> (a recipe rendered by <see cref="SoundRecipe"/>). When both
/// exist the WAV wins. Each clip is read or rendered once, on first use or ahead of it (<see cref="Prefetch"/>),
/// and then kept.
/// </summary>
public sealed class SoundLibrary
{
    public const string WavExtension = ".wav";
    public const string RecipeExtension = ".sound.yaml";

    private readonly Dictionary<string, SoundClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<SoundClip>> _started = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public SoundLibrary(string soundsFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(soundsFolder);
        Folder = Path.GetFullPath(soundsFolder);
    }

    /// <summary>The folder searched, as a full path.</summary>
    public string Folder { get; }

    public bool Exists(string name) => IsPlainName(name) && FindFile(name) is not null;

    /// <summary>
    /// The clip called <paramref name="name"/>. Throws <see cref="FileNotFoundException"/> when the folder has
    /// neither file, <see cref="InvalidDataException"/> for a broken WAV and <see cref="SoundRecipeException"/>
    /// for a broken recipe.
    /// </summary>
    public SoundClip Load(string name)
    {
        if (!IsPlainName(name))
            throw new ArgumentException($"'{name}' is not a sound name (a plain file name without folders or extension).", nameof(name));
        Task<SoundClip>? started;
        lock (_lock)
        {
            if (_clips.TryGetValue(name, out var clip))
                return clip;
            _started.TryGetValue(name, out started);
        }
        if (started != null)
        {
            // Being read in the background: wait for the reading (not the rendering, which goes on behind the
            // clip). A failure there is this load's failure.
            var made = started.GetAwaiter().GetResult();
            lock (_lock)
            {
                _clips[name] = made;
                _started.Remove(name);
            }
            return made;
        }
        lock (_lock)
        {
            if (_clips.TryGetValue(name, out var clip))
                return clip;
            clip = Read(name);
            _clips[name] = clip;
            return clip;
        }
    }

    /// <summary>
    /// Starts reading and rendering these clips on background threads. A recipe can take a good fraction of a
    /// second to render, but a <see cref="Load"/> waits only for the reading: the clip it returns knows its length
    /// and renders behind it, so no scene build waits for a sound. A clip that fails here fails again, with the
    /// same exception, when it is loaded.
    /// </summary>
    public void Prefetch(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        lock (_lock)
        {
            foreach (var name in names)
            {
                if (!IsPlainName(name) || _clips.ContainsKey(name) || _started.ContainsKey(name))
                    continue;
                _started[name] = Task.Run(() =>
                {
                    var clip = Read(name);
                    clip.StartMaking();
                    return clip;
                });
            }
        }
    }

    private SoundClip Read(string name)
    {
        var path = FindFile(name) ?? throw new FileNotFoundException(
            $"No sound '{name}' in '{Folder}' (looked for {name}{WavExtension} and {name}{RecipeExtension}).",
            Path.Combine(Folder, name + RecipeExtension));
        return path.EndsWith(WavExtension, StringComparison.OrdinalIgnoreCase)
            ? WavFile.Read(path, name)
            : SoundRecipe.Prepare(name, File.ReadAllText(path));
    }

    /// <summary>Every sound name the folder holds, sorted.</summary>
    public IReadOnlyList<string> Names()
    {
        if (!Directory.Exists(Folder))
            return [];
        return Directory.EnumerateFiles(Folder)
            .Select(Path.GetFileName)
            .Select(f => f!.EndsWith(RecipeExtension, StringComparison.Ordinal) ? f[..^RecipeExtension.Length]
                       : f.EndsWith(WavExtension, StringComparison.Ordinal) ? f[..^WavExtension.Length] : null)
            .OfType<string>()
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    private string? FindFile(string name)
    {
        foreach (var ext in (string[])[WavExtension, RecipeExtension])
        {
            var path = Path.Combine(Folder, name + ext);
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    // Kept: a clip is asked for by name every time a sound plays.
    private static readonly char[] FolderMarks = ['/', '\\', ':'];
    private static readonly char[] NotInFileNames = Path.GetInvalidFileNameChars();

    private static bool IsPlainName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(FolderMarks) < 0 && name != "." && name != ".."
        && name.IndexOfAny(NotInFileNames) < 0;
}
