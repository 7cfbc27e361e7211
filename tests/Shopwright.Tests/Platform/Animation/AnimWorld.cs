using System.Globalization;
using System.Text;
using Shopwright.Platform;
using Shopwright.Platform.Audio;

namespace Shopwright.Tests.Animation;

/// <summary>
/// A throwaway content folder (two sprites, a half-second WAV "beep", a recipe file "hum") and an engine on it
/// with an empty scene, for animator, audio source and particle tests.
/// </summary>
public sealed class AnimWorld : IDisposable
{
    public const float BeepSeconds = 0.5f;

    public AnimWorld(bool recordAudio = false, long seed = 1)
    {
        Root = _folder.Path;
        foreach (var d in new[] { "scenes", "sprites", "sounds" }) Directory.CreateDirectory(Path.Combine(Root, d));
        foreach (var s in new[] { "a.svg", "b.svg" })
            File.WriteAllText(Path.Combine(Root, "sprites", s),
                "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"100\"><rect width=\"100\" height=\"100\"/></svg>");
        File.WriteAllBytes(Path.Combine(Root, "sounds", "beep.wav"), Wav((int)(22050 * BeepSeconds), 22050));
        // The load check only asks whether the file is there; this one is never played.
        File.WriteAllText(Path.Combine(Root, "sounds", "hum.sound.yaml"), "# a recipe\n");
        if (recordAudio) Audio = new RecordingAudio(() => Engine!.Time);
        Engine = new Engine(new EngineOptions { ContentRoot = Root, Audio = Audio, Seed = seed });
        Engine.NewEmptyScene("t");
    }

    private readonly TempFolder _folder = new("anim");

    public string Root { get; }
    public Engine Engine { get; }
    /// <summary>The recording output, when asked for; otherwise the engine's own silent one is used.</summary>
    public RecordingAudio? Audio { get; }

    public SceneObject Make(string name, SceneObject? parent = null) => Engine.CreateObject(name, parent);

    public void Frames(int n) { for (var i = 0; i < n; i++) Engine.Step(); }

    public void WriteScene(string name, string yaml) => File.WriteAllText(Path.Combine(Root, "scenes", name + ".yaml"), yaml);

    public IEnumerable<string> Errors => Engine.Trace.Events.Where(e => e.Kind == "error").Select(e => e.Text ?? "");

    public void Dispose()
    {
        Engine.Dispose();
        _folder.Dispose();
    }

    /// <summary>A mono 16-bit PCM WAV of a quiet square wave.</summary>
    private static byte[] Wav(int samples, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (var i = 0; i < samples; i++) w.Write((short)((i / 50) % 2 == 0 ? 3000 : -3000));
        w.Flush();
        return ms.ToArray();
    }
}

/// <summary>An audio output that remembers what it was asked to do; sounds last their clip's length in engine time.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    private readonly Func<double> _now;
    private long _next;
    public readonly Dictionary<long, (string Clip, double End, bool Loop)> Playing = new();
    public readonly List<string> Calls = new();

    public RecordingAudio(Func<double> now) => _now = now;

    public bool Muted { get; set; }

    public long Play(SoundClip clip, float volume, bool loop)
    {
        var h = ++_next;
        Playing[h] = (clip.Name, _now() + clip.Duration, loop);
        Calls.Add(string.Create(CultureInfo.InvariantCulture, $"play {clip.Name} {volume:0.##}{(loop ? " loop" : "")}"));
        return h;
    }

    public void Stop(long handle)
    {
        if (Playing.Remove(handle)) Calls.Add("stop");
    }

    public bool IsPlaying(long handle) => Playing.TryGetValue(handle, out var p) && (p.Loop || _now() < p.End);

    public void SetVolume(long handle, float volume) => Calls.Add(string.Create(CultureInfo.InvariantCulture, $"volume {volume:0.##}"));
}
