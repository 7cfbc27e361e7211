/*
 * Turns recipe text into a SoundClip in two stages, so that mistakes in the text surface at once
 * and the costly rendering can wait. RecipeParser.Parse builds a RecipeSpec holding one LayerSpec
 * per layer; RecipeSynth then gives the sample count from it, and the clip keeps a closure that
 * renders the same spec on demand. That closure may run on a background thread, so a spec must not
 * change once Parse has returned. During parsing each YAML mapping is wrapped in a Fields object
 * that remembers which keys were asked for, and its Done call, made after the last read, refuses
 * the rest.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Shopwright.Platform.Audio;

/// <summary>
/// Renders a sound from a small YAML recipe: layers of tones and noise, each with an envelope, pitch and
/// filter sweeps, vibrato, tremolo, repeats or a note sequence, mixed, normalised and softly limited into
/// mono 16-bit PCM at <see cref="DefaultSampleRate"/>. The same recipe always gives the same samples (noise is
/// seeded). A recipe looks like this:
/// <code>
/// peak: -6                    # normalise the loudest sample to -6 dBFS
/// layers:
///   - wave: sine              # sine, triangle, square, saw, white, pink, brown, dust
///     freq: [300, 700]        # Hz or note names; a list is a sweep spread evenly over the layer's length
///     length: 0.12            # seconds the layer is held before its release
///     envelope: { attack: 0.005, decay: 0.1, sustain: 0.3, release: 0.05 }
/// </code>
/// The full list of keys is in the content folder's SOUNDS.md.
/// </summary>
public static class SoundRecipe
{
    /// <summary>The rate recipes render at unless they say otherwise: plenty for soft effects and small files.</summary>
    public const int DefaultSampleRate = 22050;

    /// <summary>Renders <paramref name="recipeText"/>; a malformed recipe throws <see cref="SoundRecipeException"/>.</summary>
    public static SoundClip Render(string name, string recipeText)
    {
        var clip = Prepare(name, recipeText);
        // Reading Samples forces the rendering and blocks until it ends, so a failure while
        // rendering is thrown here and the clip returned is ready to play.
        _ = clip.Samples;
        return clip;
    }

    /// <summary>
    /// Reads <paramref name="recipeText"/> and returns its clip with its length known and its samples not yet
    /// rendered (<see cref="SoundClip.StartMaking"/> or the first read of the samples renders them). A malformed
    /// recipe throws <see cref="SoundRecipeException"/> here, not later.
    /// </summary>
    public static SoundClip Prepare(string name, string recipeText)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(recipeText);
        var recipe = RecipeParser.Parse(name, recipeText);
        // RecipeSynth.Length and RecipeSynth.Render must agree to the sample: the clip announces
        // the first figure and throws InvalidOperationException if the rendered array has another
        // length. A change to how one counts needs the same change in the other.
        return new SoundClip(name, RecipeSynth.Length(recipe), recipe.SampleRate, () => RecipeSynth.Render(recipe));
    }
}

/// <summary>A recipe that cannot be read or rendered; the message names the recipe and what is wrong.</summary>
public sealed class SoundRecipeException : FormatException
{
    /// <summary>
    /// Deriving from FormatException lets callers that handle bad text in general catch this too.
    /// The two parts are also kept apart as properties, so a caller need not take the message to
    /// pieces.
    /// </summary>
    public SoundRecipeException(string recipeName, string problem)
        : base($"Sound recipe '{recipeName}': {problem}")
    {
        RecipeName = recipeName;
        Problem = problem;
    }

    public string RecipeName { get; }
    public string Problem { get; }
}

/// <summary>
/// The order matters: LayerSpec.IsNoise tests for White or later, so a new tonal wave goes before
/// White and a new noise after it. The member names are also the words a recipe writes, because
/// ParseLayer parses them by name, ignoring case.
/// </summary>
internal enum Wave { Sine, Triangle, Square, Saw, White, Pink, Brown, Dust }

/// <summary>
/// Attack, decay and release are in seconds and sustain is a level from 0 to 1. The record checks
/// nothing itself; ParseEnvelope enforces the ranges before building one.
/// </summary>
internal sealed record Envelope(double Attack, double Decay, double Sustain, double Release, double Curve)
{
    /// <summary>
    /// Serves both as the envelope of a layer that gives none and as the source of fallbacks for
    /// keys missing from an envelope mapping. Curve is the exception: ParseEnvelope has its own 2,
    /// so change both together.
    /// </summary>
    public static readonly Envelope Default = new(0.005, 0, 1, 0.05, 2);
}

/// <summary>
/// ParsePartials keeps the ratio above 0 and up to 64, the amplitude from 0 to 16 and the decay
/// from 0 to 120; a decay left out of the recipe becomes 0.
/// </summary>
internal sealed record Partial(double Ratio, double Amp, double Decay);

/// <summary>One note of a sequence: when it starts and how long it lasts, in beats; no pitches means a rest.</summary>
internal sealed record SeqNote(double Beat, double Beats, double[] Freqs);

/// <summary>
/// ParseLayer overwrites most of these starting values with fallbacks of its own, so changing one
/// here often has no effect on a parsed recipe. The ones that do survive are those set only when
/// their key is present: Freq, Partials, the notes, and the vibrato, tremolo and vary settings.
/// </summary>
internal sealed class LayerSpec
{
    /// <summary>
    /// The layer's label for error messages, counted from 1, such as "layer 2".
    /// </summary>
    public required string Where { get; init; }
    public Wave Wave { get; set; }
    public double[] Freq { get; set; } = [440];
    public double Start { get; set; }
    /// <summary>
    /// Null when the recipe leaves it out. The parser then guarantees that the layer has Notes or
    /// the recipe has a Duration, so a length can still be found.
    /// </summary>
    public double? Length { get; set; }
    public double Volume { get; set; } = 1;
    public Envelope Envelope { get; set; } = Envelope.Default;
    /// <summary>
    /// Zero means no vibrato: a rate written in a recipe is at least 0.01. TremoloRate follows the
    /// same rule.
    /// </summary>
    public double VibratoRate { get; set; }
    public double[] VibratoDepth { get; set; } = [0];
    public double TremoloRate { get; set; }
    public double TremoloDepth { get; set; }
    public double[]? Lowpass { get; set; }
    public double[]? Highpass { get; set; }
    public int Poles { get; set; } = 1;
    public Partial[] Partials { get; set; } = [new(1, 1, 0)];
    public double Duty { get; set; } = 0.5;
    public double Density { get; set; } = 300;
    /// <summary>
    /// Null means the layer is not a sequence. When set, Length is null and PatternBeats is above
    /// zero.
    /// </summary>
    public List<SeqNote>? Notes { get; set; }
    public double PatternBeats { get; set; }
    public double Tempo { get; set; }
    public double Legato { get; set; } = 0.9;
    public double Transpose { get; set; }
    public int Repeat { get; set; } = 1;
    /// <summary>
    /// Seconds between repeats. It can be null while Repeat is above 1 only for a note sequence.
    /// </summary>
    public double? Every { get; set; }
    public double Jitter { get; set; }
    public double Fade { get; set; } = 1;
    public double VaryPitch { get; set; }
    public double VaryVolume { get; set; }
    public ulong Seed { get; set; }

    public bool IsNoise => Wave >= Wave.White;
}

internal sealed class RecipeSpec
{
    public required string Name { get; init; }
    public int SampleRate { get; set; } = SoundRecipe.DefaultSampleRate;
    /// <summary>
    /// In seconds, even when the recipe gave beats. It is never null for a parsed recipe that
    /// loops.
    /// </summary>
    public double? Duration { get; set; }
    public double Tempo { get; set; } = 120;
    public bool Loop { get; set; }
    public double LoopFade { get; set; } = 0.1;
    public ulong Seed { get; set; } = 1;
    /// <summary>
    /// Null when the recipe names no peak, which is different from 0, a valid setting.
    /// </summary>
    public double? Peak { get; set; }
    public double Gain { get; set; }
    public double Limit { get; set; } = -1;
    public List<LayerSpec> Layers { get; } = [];
}

/// <summary>Reads recipe YAML into a <see cref="RecipeSpec"/>, refusing unknown keys and out-of-range values.</summary>
internal static partial class RecipeParser
{
    /// <summary>
    /// Upper limit in seconds for duration, start, length, every, the envelope times and a
    /// partial's decay, each checked by itself.
    /// </summary>
    private const double MaxSeconds = 120;

    /// <summary>
    /// Returns a spec with at least one layer or throws SoundRecipeException. The top-level
    /// settings are read first because the layers depend on the sample rate, tempo, duration and
    /// seed.
    /// </summary>
    public static RecipeSpec Parse(string name, string text)
    {
        // Builds the exception without throwing it, so callers can write "throw Fail(...)" and "??
        // throw Fail(...)" and the compiler knows that the path ends there.
        Exception Fail(string problem) => new SoundRecipeException(name, problem);

        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            // The parser's own exception is rewrapped so that callers have one type to catch and
            // the message names the recipe.
            throw Fail($"is not valid YAML (line {e.Start.Line}): {e.Message}");
        }
        if (stream.Documents.Count == 0)
            throw Fail("is empty");
        // Only the first document of the stream is used. A bare list or a single value at the top
        // is refused because settings are looked up by key.
        if (stream.Documents[0].RootNode is not YamlMappingNode root)
            throw Fail("must be a mapping of settings with a 'layers' list");

        var recipe = new RecipeSpec { Name = name };
        var top = new Fields(root, "", Fail);
        // The range is checked before the cast, which drops any fraction: 22050.7 becomes 22050.
        recipe.SampleRate = (int)top.Number("sampleRate", SoundRecipe.DefaultSampleRate, 8000, 48000);
        recipe.Tempo = top.Number("tempo", 120, 20, 400);
        recipe.Loop = top.Flag("loop", false);
        recipe.LoopFade = top.Number("loopFade", 0.1, 0, 2);
        // The uint ceiling keeps the seed well inside the whole numbers a double holds exactly, so
        // the cast loses nothing but a fraction.
        recipe.Seed = (ulong)top.Number("seed", 1, 0, uint.MaxValue);
        recipe.Peak = top.OptNumber("peak", -60, 0);
        recipe.Gain = top.Number("gain", 0, -60, 24);
        recipe.Limit = top.Number("limit", -1, -30, 0);
        var duration = top.OptNumber("duration", 0.001, MaxSeconds);
        var beats = top.OptNumber("beats", 0.01, 1000);
        if (duration is not null && beats is not null)
            throw Fail("give either 'duration' or 'beats', not both");
        // Beats become seconds at the recipe's tempo, which must therefore be read already: 8
        // beats at 120 give 8 * 60 / 120 = 4 seconds. With neither key given, the null carries
        // through.
        recipe.Duration = duration ?? beats * 60 / recipe.Tempo;
        if (recipe.Loop && recipe.Duration is null)
            throw Fail("a loop needs a 'duration' or 'beats' so it knows where to join");

        var layersNode = top.Node("layers") ?? throw Fail("has no 'layers'");
        if (layersNode is not YamlSequenceNode layers || layers.Children.Count == 0)
            throw Fail($"'layers' must be a non-empty list (line {layersNode.Start.Line})");
        // Must follow the last read from top, "layers" included. A key first read below this line
        // would be reported as unknown whenever a recipe used it.
        top.Done();

        for (var i = 0; i < layers.Children.Count; i++)
        {
            var where = $"layer {i + 1}";
            if (layers.Children[i] is not YamlMappingNode map)
                throw Fail($"{where} must be a mapping (line {layers.Children[i].Start.Line})");
            // The layer gets the raw Fail, since Fields adds the layer's label itself. The index
            // supplies the default seed.
            recipe.Layers.Add(ParseLayer(new Fields(map, where, Fail), recipe, i));
        }
        return recipe;
    }

    private static LayerSpec ParseLayer(Fields f, RecipeSpec recipe, int index)
    {
        // A little under half the sample rate, the highest frequency that samples can represent.
        // At 22050 the limit is 10804.5 Hz for freq, lowpass and highpass.
        var nyquist = recipe.SampleRate * 0.49;
        var layer = new LayerSpec { Where = f.Where };
        var waveText = f.Text("wave") ?? throw f.Fail("needs a 'wave'");
        // Enum.TryParse also accepts digits, even for values with no name, so "3" would pass as a
        // wave without the int test.
        if (!Enum.TryParse<Wave>(waveText, ignoreCase: true, out var wave) || int.TryParse(waveText, out _))
            throw f.Fail($"unknown wave '{waveText}' (use sine, triangle, square, saw, white, pink, brown or dust)");
        layer.Wave = wave;
        layer.Start = f.Number("start", 0, 0, MaxSeconds);
        layer.Length = f.OptNumber("length", 0, MaxSeconds);
        layer.Volume = f.Number("volume", 1, 0, 16);
        layer.Duty = f.Number("duty", 0.5, 0.05, 0.95);
        layer.Density = f.Number("density", 300, 0.1, recipe.SampleRate / 2.0);
        layer.Poles = (int)f.Number("poles", 1, 1, 4);
        layer.Lowpass = f.Sweep("lowpass", 1, nyquist);
        layer.Highpass = f.Sweep("highpass", 1, nyquist);
        // The default seed is the layer's position from 1, so layers differ without being told to,
        // and moving a layer changes its seed unless it names one. Multiplying spreads small seeds
        // far apart, and adding the recipe's seed lets one top-level setting change every layer.
        // The arithmetic relies on unsigned 64-bit wrapping.
        layer.Seed = (ulong)f.Number("seed", index + 1, 0, uint.MaxValue) * 0x9E3779B97F4A7C15UL + recipe.Seed;
        layer.Envelope = ParseEnvelope(f);

        var freq = f.Sweep("freq", 1, nyquist, notes: true);
        var notes = f.Text("notes");
        if (freq is not null && notes is not null)
            throw f.Fail("give either 'freq' or 'notes', not both");
        // Without the key, the 440 Hz set in LayerSpec stays.
        if (freq is not null)
            layer.Freq = freq;
        // A layer can keep its own tempo. This does not affect a recipe length given in beats,
        // which was already converted at the recipe's tempo.
        layer.Tempo = f.Number("tempo", recipe.Tempo, 20, 400);
        layer.Legato = f.Number("legato", 0.9, 0.05, 4);
        layer.Transpose = f.Number("transpose", 0, -48, 48);
        if (notes is not null)
        {
            (layer.Notes, layer.PatternBeats) = ParseNotes(notes, f);
            if (layer.Length is not null)
                throw f.Fail("a note sequence takes its length from its notes; drop 'length'");
        }

        // Leaving the mapping out and leaving it empty differ: no "vibrato" keeps the rate at 0,
        // while "vibrato: {}" turns it on with rate 5 and depth 0.3. Each nested mapping needs its
        // own Done, as the layer's Done sees only the layer's keys.
        if (f.Map("vibrato") is { } vib)
        {
            layer.VibratoRate = vib.Number("rate", 5, 0.01, 200);
            layer.VibratoDepth = vib.Sweep("depth", 0, 24) ?? [0.3];
            vib.Done();
        }
        if (f.Map("tremolo") is { } trem)
        {
            layer.TremoloRate = trem.Number("rate", 6, 0.01, 500);
            layer.TremoloDepth = trem.Number("depth", 0.5, 0, 1);
            trem.Done();
        }
        if (f.Node("partials") is { } partialsNode)
            layer.Partials = ParsePartials(partialsNode, f);

        layer.Repeat = (int)f.Number("repeat", 1, 1, 2000);
        layer.Every = f.OptNumber("every", 0.001, MaxSeconds);
        layer.Jitter = f.Number("jitter", 0, 0, 10);
        layer.Fade = f.Number("fade", 1, 0, 2);
        if (f.Map("vary") is { } vary)
        {
            layer.VaryPitch = vary.Number("pitch", 0, 0, 24);
            layer.VaryVolume = vary.Number("volume", 0, 0, 1);
            vary.Done();
        }
        // Notes are exempt because a sequence has a length of its own, PatternBeats.
        if (layer.Repeat > 1 && layer.Every is null && layer.Notes is null)
            throw f.Fail("'repeat' needs 'every' (seconds between repeats)");
        if (layer.Notes is null && layer.Length is null && recipe.Duration is null)
            throw f.Fail("needs a 'length' (or give the recipe a 'duration')");
        // Catches text that is blank or holds only bar lines. Rests do count, so "r/2" passes with
        // 2 beats.
        if (layer.Notes is not null && layer.PatternBeats <= 0)
            throw f.Fail("'notes' has no notes");
        f.Done();
        return layer;
    }

    private static Envelope ParseEnvelope(Fields f)
    {
        var node = f.Node("envelope");
        if (node is null)
            return Envelope.Default;
        double attack, decay, sustain, release, curve = 2;
        if (node is YamlSequenceNode seq)
        {
            // The list form needs all four numbers and cannot set the curve, which stays 2.
            if (seq.Children.Count != 4)
                throw f.Fail($"'envelope' as a list is [attack, decay, sustain, release] (line {node.Start.Line})");
            var v = seq.Children.Select(c => f.ScalarNumber(c, "envelope")).ToArray();
            (attack, decay, sustain, release) = (v[0], v[1], v[2], v[3]);
        }
        else if (node is YamlMappingNode map)
        {
            // Passes FailRaw, not Fail: the new Fields puts its own label in front, and f.Fail
            // would add the layer's label a second time.
            var e = new Fields(map, f.Where + " envelope", f.FailRaw);
            attack = e.Number("attack", Envelope.Default.Attack, 0, MaxSeconds);
            decay = e.Number("decay", Envelope.Default.Decay, 0, MaxSeconds);
            sustain = e.Number("sustain", Envelope.Default.Sustain, 0, 1);
            release = e.Number("release", Envelope.Default.Release, 0, MaxSeconds);
            curve = e.Number("curve", 2, 0.2, 8);
            e.Done();
        }
        else
        {
            throw f.Fail($"'envelope' must be a mapping or [attack, decay, sustain, release] (line {node.Start.Line})");
        }
        // Needed for the list form, whose numbers have only been checked for being finite; the
        // mapping form was range-checked key by key above.
        if (attack is < 0 or > MaxSeconds || decay is < 0 or > MaxSeconds || release is < 0 or > MaxSeconds)
            throw f.Fail($"envelope times must be between 0 and {MaxSeconds} seconds");
        if (sustain is < 0 or > 1)
            throw f.Fail("envelope sustain must be between 0 and 1");
        return new Envelope(attack, decay, sustain, release, curve);
    }

    private static Partial[] ParsePartials(YamlNode node, Fields f)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count == 0)
            throw f.Fail($"'partials' must be a list of [ratio, volume] or [ratio, volume, decay] (line {node.Start.Line})");
        var result = new List<Partial>();
        foreach (var child in seq.Children)
        {
            if (child is not YamlSequenceNode p || p.Children.Count is < 2 or > 3)
                throw f.Fail($"each partial is [ratio, volume] or [ratio, volume, decay] (line {child.Start.Line})");
            var ratio = f.ScalarNumber(p.Children[0], "partials");
            var amp = f.ScalarNumber(p.Children[1], "partials");
            var decay = p.Children.Count == 3 ? f.ScalarNumber(p.Children[2], "partials") : 0;
            // A ratio of 0 is refused, but a volume of 0 is allowed and so is a decay of 0.
            if (ratio is <= 0 or > 64 || amp is < 0 or > 16 || decay is < 0 or > MaxSeconds)
                throw f.Fail($"partial [{ratio}, {amp}, {decay}] is out of range (line {child.Start.Line})");
            result.Add(new Partial(ratio, amp, decay));
        }
        return result.ToArray();
    }

    /// <summary>
    /// One letter, an optional sharp or flat and a single-digit octave that may be negative. The
    /// flat must be a small b, and "C10" does not match.
    /// </summary>
    [GeneratedRegex(@"^([A-Ga-g])([#b]?)(-?\d)$")]
    private static partial Regex NoteName();

    /// <summary>A note name like C5, F#3 or Bb4 to Hz (A4 = 440), or null when the text is not one.</summary>
    internal static double? NoteFrequency(string text)
    {
        var m = NoteName().Match(text.Trim());
        if (!m.Success)
            return null;
        // Semitones above the C that starts the octave, indexed by letter from A. A and B come
        // last in an octave, hence the 9 and 11 in front.
        int[] steps = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G
        var semis = steps[char.ToUpperInvariant(m.Groups[1].Value[0]) - 'A'];
        // The result may leave the range 0 to 11, and the sum below carries it into the next
        // octave: Cb4 gives -1, then 12 * 5 - 1 = 59, the same as B3.
        semis += m.Groups[2].Value switch { "#" => 1, "b" => -1, _ => 0 };
        var octave = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        // MIDI numbering, where C4 is 60 and A4 is 69. C5 gives 12 * 6 + 0 = 72, three semitones
        // above A4, so 440 * 2^(3/12), about 523.25 Hz.
        var midi = 12 * (octave + 1) + semis;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }

    /// <summary>
    /// Reads "C5/1 E5/0.5 r/0.5 C4+E4+G4/4 | G4": a pitch (or a chord joined by +, or r for a rest), then
    /// an optional /beats (1 when left out). Bar lines are only for the reader.
    /// </summary>
    private static (List<SeqNote>, double) ParseNotes(string text, Fields f)
    {
        var notes = new List<SeqNote>();
        // Running start time. "C5/1 E5/0.5 r/0.5" starts its notes at beats 0, 1 and 1.5 and ends
        // at 2, which is returned as the pattern's length.
        var beat = 0.0;
        foreach (var token in text.Split((char[])[' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            // A bar line is skipped only when spaces set it apart; in "C4|G4" it becomes part of
            // the note name and is refused.
            if (token == "|")
                continue;
            var slash = token.IndexOf('/');
            var pitch = slash < 0 ? token : token[..slash];
            var beats = 1.0;
            if (slash >= 0 && (!double.TryParse(token[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out beats)
                               || beats <= 0 || beats > 256))
                throw f.Fail($"note '{token}' has a bad length (write it like C5/0.5)");
            double[] freqs;
            if (pitch is "r" or "R" or "-")
            {
                freqs = [];
            }
            else
            {
                // The notes of a chord share one SeqNote, so C4+E4+G4 is a single entry with three
                // frequencies, one start and one length.
                var parts = pitch.Split('+');
                freqs = new double[parts.Length];
                for (var i = 0; i < parts.Length; i++)
                    freqs[i] = NoteFrequency(parts[i]) ?? throw f.Fail($"'{parts[i]}' in note '{token}' is not a note name (like C5, F#3, Bb4, or r for a rest)");
            }
            notes.Add(new SeqNote(beat, beats, freqs));
            // Rests move the time on too, so a rest at the end lengthens the pattern.
            beat += beats;
        }
        return (notes, beat);
    }

    /// <summary>The keys of one mapping, read with range checks; <see cref="Done"/> rejects any key left unread.</summary>
    private sealed class Fields
    {
        private readonly YamlMappingNode _map;
        /// <summary>
        /// Keys asked for, whether or not the mapping has them. Done uses it both to spot strangers
        /// and to list what is allowed, and matching is case-sensitive.
        /// </summary>
        private readonly HashSet<string> _read = new(StringComparer.Ordinal);

        public Fields(YamlMappingNode map, string where, Func<string, Exception> fail)
        {
            _map = map;
            Where = where;
            FailRaw = fail;
        }

        public string Where { get; }
        public Func<string, Exception> FailRaw { get; }

        /// <summary>
        /// The top level has an empty label, so its messages carry no prefix beyond the recipe's
        /// name.
        /// </summary>
        public Exception Fail(string problem) => FailRaw(Where.Length == 0 ? problem : $"{Where}: {problem}");

        public YamlNode? Node(string key)
        {
            // Recorded before the search, so an optional key that is absent still appears in the
            // list of known keys.
            _read.Add(key);
            foreach (var (k, v) in _map.Children)
                if (k is YamlScalarNode s && s.Value == key)
                    return v;
            return null;
        }

        public Fields? Map(string key)
        {
            var node = Node(key);
            if (node is null)
                return null;
            if (node is not YamlMappingNode map)
                throw Fail($"'{key}' must be a mapping (line {node.Start.Line})");
            // The caller must call Done on the result, or unknown keys inside the nested mapping
            // go unnoticed.
            return new Fields(map, Where.Length == 0 ? key : $"{Where} {key}", FailRaw);
        }

        public string? Text(string key)
        {
            var node = Node(key);
            if (node is null)
                return null;
            if (node is not YamlScalarNode s || s.Value is null)
                throw Fail($"'{key}' must be a single value (line {node.Start.Line})");
            return s.Value;
        }

        public bool Flag(string key, bool fallback)
        {
            var text = Text(key);
            if (text is null)
                return fallback;
            return text.ToLowerInvariant() switch
            {
                "true" or "yes" or "on" => true,
                "false" or "no" or "off" => false,
                _ => throw Fail($"'{key}' must be true or false, not '{text}'"),
            };
        }

        /// <summary>
        /// The fallback stands in only for a missing key and is not range-checked itself. A key
        /// written with no value is an error.
        /// </summary>
        public double Number(string key, double fallback, double min, double max) =>
            OptNumber(key, min, max) ?? fallback;

        public double? OptNumber(string key, double min, double max)
        {
            var node = Node(key);
            if (node is null)
                return null;
            var value = ScalarNumber(node, key);
            // Both bounds are allowed values. ScalarNumber has already refused NaN, which would
            // slip past these comparisons.
            if (value < min || value > max)
                throw Fail($"'{key}' is {Show(value)}; it must be between {Show(min)} and {Show(max)} (line {node.Start.Line})");
            return value;
        }

        /// <summary>A value or a list of values (Hz may be note names) swept evenly over a layer.</summary>
        public double[]? Sweep(string key, double min, double max, bool notes = false)
        {
            var node = Node(key);
            if (node is null)
                return null;
            // A single value becomes a list of one, so callers get null for a missing key or an
            // array with at least one element.
            IEnumerable<YamlNode> items = node is YamlSequenceNode seq ? seq.Children : [node];
            var values = items.Select(n => ScalarNumber(n, key, notes)).ToArray();
            if (values.Length == 0)
                throw Fail($"'{key}' is an empty list (line {node.Start.Line})");
            foreach (var v in values)
                if (v < min || v > max)
                    throw Fail($"'{key}' has {Show(v)}; values must be between {Show(min)} and {Show(max)} (line {node.Start.Line})");
            return values;
        }

        public double ScalarNumber(YamlNode node, string key, bool notes = false)
        {
            if (node is not YamlScalarNode s || string.IsNullOrWhiteSpace(s.Value))
                throw Fail($"'{key}' must be a number (line {node.Start.Line})");
            // The invariant culture makes 0.5 read the same on every machine. Infinity and NaN
            // parse as doubles, so the finite test is what refuses them.
            if (double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value))
                return value;
            // Tried only after a plain number fails, and only where the caller allows it: "freq:
            // A4" gives 440, while "lowpass: A4" is an error.
            if (notes && NoteFrequency(s.Value) is { } hz)
                return hz;
            throw Fail($"'{key}' must be a number, not '{s.Value}' (line {node.Start.Line})");
        }

        public void Done()
        {
            foreach (var (k, v) in _map.Children)
            {
                // A key that is not a plain value has no name to compare, so it is shown as "?"
                // and refused.
                var key = (k as YamlScalarNode)?.Value ?? "?";
                if (!_read.Contains(key))
                    throw Fail($"unknown key '{key}' (line {k.Start.Line}); known here: {string.Join(", ", _read.Order())}");
            }
        }

        /// <summary>
        /// For messages only: rounds to three decimals with a point as the separator, so the text
        /// matches how recipes write numbers.
        /// </summary>
        private static string Show(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
