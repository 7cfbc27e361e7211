/*
 * Renders a recipe to 16-bit samples in stages. Each layer is first expanded into timed events,
 * with the seeded draws for pitch, volume and delay made at that point; the buffer is sized from
 * those events, and each is then added into one shared mix of doubles. Mastering comes last
 * because levelling needs the loudest sample of the finished mix. No state is kept between calls:
 * phases, filter memory and noise belong to a single event, so a tail can overlap other events
 * freely.
 */
namespace Shopwright.Platform.Audio;

/// <summary>
/// Turns a parsed recipe into samples. Every layer becomes one or more events (a held sound, a repeat, a note
/// of a sequence); each event runs its own oscillator or noise, filters, envelope and tremolo and is added
/// into the mix. A loop is joined by wrapping everything that rings past its end back onto its start, so
/// the last sample leads straight into the first.
/// </summary>
internal static class RecipeSynth
{
    private const double TwoPi = 2 * Math.PI;
    private const double Ln1000 = 6.907755278982137; // a partial's decay time is its time to fall by 60 dB

    /// <summary>
    /// Time and Gate are in seconds, and Gate excludes the release. Freq holds one pitch in Hz or
    /// the points of a sweep across the gate; Ratio multiplies it. Seed feeds only the event's
    /// noise.
    /// </summary>
    private readonly record struct Event(double Time, double Gate, double[] Freq, double Ratio, double Volume,
                                         ulong Seed, bool Held);

    /// <summary>How many samples <see cref="Render"/> makes of <paramref name="recipe"/>, without rendering it.</summary>
    public static int Length(RecipeSpec recipe) => Length(recipe, Layers(recipe));

    public static short[] Render(RecipeSpec recipe)
    {
        var layers = Layers(recipe);
        // The length comes from the same expanded events that are rendered, so random delays are
        // already counted in the buffer's size.
        var mix = new double[Length(recipe, layers)];
        foreach (var (layer, events) in layers)
            foreach (var ev in events)
                RenderEvent(ev, layer, recipe, mix);

        return Master(mix, recipe);
    }

    private static List<(LayerSpec Layer, List<Event> Events)> Layers(RecipeSpec recipe) =>
        recipe.Layers.Select(l => (Layer: l, Events: Expand(l, recipe))).ToList();

    /// <summary>
    /// A loop must have a duration, since its length sets the join. Without a duration the sound
    /// ends with the latest release, which needs at least one event. The minimum of one sample
    /// keeps the average and maximum in Master valid.
    /// </summary>
    private static int Length(RecipeSpec recipe, List<(LayerSpec Layer, List<Event> Events)> layers)
    {
        var sr = recipe.SampleRate;
        if (recipe.Loop || recipe.Duration is not null)
            return Math.Max(1, (int)Math.Round(recipe.Duration!.Value * sr));
        var end = layers.SelectMany(x => x.Events.Select(e => e.Time + e.Gate + x.Layer.Envelope.Release)).Max();
        return Math.Max(1, (int)Math.Ceiling(end * sr));
    }

    private static List<Event> Expand(LayerSpec layer, RecipeSpec recipe)
    {
        // Each expansion restarts from the layer's seed, so Length and Render get identical events
        // when called separately.
        var rng = new Rng(layer.Seed);
        var events = new List<Event>();
        var transpose = Math.Pow(2, layer.Transpose / 12);

        (double Ratio, double Volume, double Nudge) Vary(int k)
        {
            // All three draws are made even when their amounts are zero, so turning one variation
            // on leaves the others' values alone. Their order, followed by the noise seed, decides
            // how a given seed sounds.
            var ratio = transpose * Math.Pow(2, layer.VaryPitch * rng.Signed() / 12);
            // Repeat k is scaled by Fade^k: with Fade 0.5 the repeats play at 1, 0.5, 0.25.
            // VaryVolume only lowers the level; 0.3 gives a factor between 0.7 and 1.
            var volume = layer.Volume * Math.Pow(layer.Fade, k) * (1 - layer.VaryVolume * rng.Unit());
            var nudge = layer.Jitter * rng.Unit();
            return (ratio, volume, nudge);
        }

        if (layer.Notes is { } notes)
        {
            var beat = 60 / layer.Tempo;
            // Without an explicit interval the pattern repeats back to back: at tempo 60 a beat is
            // 1 s, so a 4-beat pattern restarts every 4 s.
            var every = layer.Every ?? layer.PatternBeats * beat;
            for (var k = 0; k < layer.Repeat; k++)
                foreach (var note in notes)
                    foreach (var hz in note.Freqs)
                    {
                        // Drawn per frequency, so the notes of a chord differ slightly in pitch,
                        // level and start.
                        var (ratio, volume, nudge) = Vary(k);
                        events.Add(new Event(layer.Start + k * every + note.Beat * beat + nudge,
                            note.Beats * beat * layer.Legato, [hz], ratio, volume, rng.Next(), false));
                    }
            return events;
        }

        // A loop's layer with no length of its own plays throughout and is cross-faded across the join.
        var held = recipe.Loop && layer.Length is null && layer.Repeat == 1 && layer.Start == 0;
        // A layer with no length lasts to the end of the recipe, so it needs a duration. A start
        // beyond that end gives a gate of zero, not a negative one.
        var gate = Math.Max(0, layer.Length ?? recipe.Duration!.Value - layer.Start);
        for (var k = 0; k < layer.Repeat; k++)
        {
            var (ratio, volume, nudge) = Vary(k);
            events.Add(new Event(layer.Start + k * (layer.Every ?? 0) + nudge, gate, layer.Freq, ratio, volume,
                rng.Next(), held));
        }
        return events;
    }

    private static void RenderEvent(Event ev, LayerSpec layer, RecipeSpec recipe, double[] mix)
    {
        var sr = (double)recipe.SampleRate;
        var env = layer.Envelope;
        var loopSeconds = mix.Length / sr;
        var crossfade = ev.Held ? Math.Min(recipe.LoopFade, loopSeconds / 2) : 0;
        // A held layer plays on past its gate for the length of the cross-fade. That extra stretch
        // wraps onto the loop's start, where the same event is fading in.
        var total = ev.Held ? ev.Gate + crossfade : ev.Gate + env.Release;
        var count = (int)Math.Ceiling(total * sr);
        var first = (int)Math.Round(ev.Time * sr);
        if (!recipe.Loop && first >= mix.Length)
            return;

        // A held loop layer snaps its pitch and modulation rates to whole cycles per loop, so the
        // cross-fade joins two copies of the same waveform.
        double Snap(double hz) => ev.Held ? Math.Max(1, Math.Round(hz * loopSeconds)) / loopSeconds : hz;
        // Snapping whole partials only works while the pitch stands still; a sweep or vibrato
        // changes it from sample to sample.
        var steady = ev.Freq.Length == 1 && layer.VibratoRate == 0;
        var baseHz = ev.Freq[0] * ev.Ratio;
        var partialHz = layer.Partials.Select(p => ev.Held && steady ? Snap(baseHz * p.Ratio) : baseHz * p.Ratio).ToArray();
        // Ratios are taken back from the snapped frequencies, so the sample loop can multiply one
        // moving pitch and still land on them. In a 2 s loop, 440.3 Hz makes 880.6 cycles, is
        // rounded to 881 and becomes 440.5 Hz.
        var partialRatio = partialHz.Select(hz => hz / baseHz).ToArray();
        var vibRate = Snap(layer.VibratoRate);
        var tremRate = layer.TremoloRate > 0 ? Snap(layer.TremoloRate) : 0;
        // Noise has no pitch to shift, so transposition and pitch variation move its filter
        // cutoffs instead.
        var cutoffScale = layer.IsNoise ? ev.Ratio : 1;

        var phases = new double[layer.Partials.Length];
        var noise = new Noise(layer.Wave, ev.Seed, layer.Density, sr);
        var lowState = new double[layer.Poles];
        var highState = new double[layer.Poles];
        // A fixed cutoff is worked out once here; only one with several points is recomputed for
        // each sample.
        var lpCoef = Coefficient(layer.Lowpass, 0, cutoffScale, sr);
        var hpCoef = Coefficient(layer.Highpass, 0, cutoffScale, sr);
        var sweepLow = layer.Lowpass is { Length: > 1 };
        var sweepHigh = layer.Highpass is { Length: > 1 };
        var equalPower = layer.IsNoise;

        for (var i = 0; i < count; i++)
        {
            var index = first + i;
            if (recipe.Loop)
                index %= mix.Length;
            else if (index >= mix.Length)
                break;

            var t = i / sr;
            // Progress through the gate, from 0 to 1, drives the pitch, vibrato depth and cutoff
            // sweeps. It stays at 1 during the release, so they hold their last point; a zero gate
            // starts there.
            var u = ev.Gate > 0 ? Math.Min(t / ev.Gate, 1) : 1;
            double x;
            if (layer.IsNoise)
            {
                x = noise.Next();
            }
            else
            {
                var hz = ev.Freq.Length == 1 ? baseHz : Sweep(ev.Freq, u) * ev.Ratio;
                if (vibRate > 0)
                    hz *= Math.Pow(2, Linear(layer.VibratoDepth, u) * Math.Sin(TwoPi * vibRate * t) / 12);
                x = 0;
                for (var p = 0; p < phases.Length; p++)
                {
                    var partial = layer.Partials[p];
                    var step = hz * partialRatio[p] / sr;
                    // A partial at or above half the sample rate would fold back as a false tone,
                    // so it is muted. Its phase still advances below, which keeps it in step if a
                    // falling sweep brings it back.
                    if (step < 0.5)
                    {
                        var amp = partial.Decay > 0 ? partial.Amp * Math.Exp(-Ln1000 * t / partial.Decay) : partial.Amp;
                        x += amp * Oscillator(layer.Wave, phases[p], step, layer.Duty);
                    }
                    // Adding up steps, rather than multiplying time by frequency, keeps the wave
                    // continuous while the pitch moves.
                    phases[p] += step;
                    phases[p] -= Math.Floor(phases[p]);
                }
            }

            if (layer.Lowpass is not null)
            {
                if (sweepLow)
                    lpCoef = Coefficient(layer.Lowpass, u, cutoffScale, sr);
                for (var p = 0; p < lowState.Length; p++)
                {
                    // Each pole filters the output of the one before, so more poles cut more
                    // steeply.
                    lowState[p] += lpCoef * (x - lowState[p]);
                    x = lowState[p];
                }
            }
            if (layer.Highpass is not null)
            {
                if (sweepHigh)
                    hpCoef = Coefficient(layer.Highpass, u, cutoffScale, sr);
                for (var p = 0; p < highState.Length; p++)
                {
                    highState[p] += hpCoef * (x - highState[p]);
                    // Taking away the smoothed signal leaves the part above the cutoff.
                    x -= highState[p];
                }
            }

            var level = ev.Held ? HeldLevel(t, ev.Gate, crossfade, equalPower) : Level(env, t, ev.Gate);
            if (tremRate > 0)
                level *= 1 - layer.TremoloDepth * (0.5 - 0.5 * Math.Cos(TwoPi * tremRate * t));
            mix[index] += x * level * ev.Volume;
        }
    }

    /// <summary>Attack rises linearly; decay and release fall along (1 - x)^curve, which rings like a struck thing.</summary>
    internal static double Level(Envelope env, double t, double gate)
    {
        if (t < gate)
            return Held(env, t);
        if (env.Release <= 0)
            return 0;
        var x = (t - gate) / env.Release;
        // The release starts from the level reached at the gate, even in mid-attack: attack 0.1 s
        // and gate 0.05 s release from 0.5. With curve 2, halfway through the release leaves a
        // quarter of that.
        return x >= 1 ? 0 : Held(env, gate) * Math.Pow(1 - x, env.Curve);
    }

    private static double Held(Envelope env, double t)
    {
        // A zero attack or decay fails its comparison, so neither division can be by zero.
        if (t < env.Attack)
            return t / env.Attack;
        t -= env.Attack;
        if (t < env.Decay)
            return env.Sustain + (1 - env.Sustain) * Math.Pow(1 - t / env.Decay, env.Curve);
        return env.Sustain;
    }

    /// <summary>
    /// Fades a held layer in over the cross-fade and out after the gate. With gate 2 s and
    /// cross-fade 0.5 s, t = 0.1 gives 0.2 and t = 2.1, which lands on the same sample, gives 0.8:
    /// a sum of 1. Noise copies are unrelated, so their powers are kept at a sum of 1 through sine
    /// ramps instead.
    /// </summary>
    private static double HeldLevel(double t, double gate, double crossfade, bool equalPower)
    {
        if (crossfade <= 0)
            return t < gate ? 1 : 0;
        double Ramp(double x) => equalPower ? Math.Sin(Math.PI / 2 * Math.Clamp(x, 0, 1)) : Math.Clamp(x, 0, 1);
        if (t < crossfade)
            return Ramp(t / crossfade);
        if (t < gate)
            return 1;
        return Ramp(1 - (t - gate) / crossfade);
    }

    private static double Oscillator(Wave wave, double phase, double step, double duty)
    {
        switch (wave)
        {
            case Wave.Sine:
                return Math.Sin(TwoPi * phase);
            case Wave.Triangle:
                // The offset makes the triangle start at 0 and rise, as the sine does: phase 0.25
                // gives 1 and phase 0.75 gives -1.
                return 4 * Math.Abs(Frac(phase + 0.75) - 0.5) - 1;
            case Wave.Saw:
                // The half-cycle shift starts the saw at 0 and puts its jump at phase 0.5, where s
                // wraps and Blep smooths it.
                var s = Frac(phase + 0.5);
                return 2 * s - 1 - Blep(s, step);
            default:
                // A pulse has two jumps, up at phase 0 and down at the duty point, so it takes two
                // corrections of opposite sign.
                return (phase < duty ? 1 : -1) + Blep(phase, step) - Blep(Frac(phase - duty + 1), step);
        }
    }

    /// <summary>Rounds off a saw or square step over one sample, which keeps the harsh fold-over away.</summary>
    private static double Blep(double t, double dt)
    {
        // Just after the jump the correction runs from -1 to 0, and just before it from 0 to 1. A
        // saw's -1 and 1 are thus both drawn to 0 at the jump. Steps below 0.5 keep the two zones
        // apart.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    private static double Frac(double x) => x - Math.Floor(x);

    /// <summary>A one-pole filter coefficient for the cutoff at point <paramref name="u"/> of a sweep.</summary>
    private static double Coefficient(double[]? sweep, double u, double scale, double sr)
    {
        if (sweep is null)
            return 0;
        // The cap keeps a scaled or swept cutoff below half the sample rate.
        var hz = Math.Min(Sweep(sweep, u) * scale, sr * 0.49);
        return 1 - Math.Exp(-TwoPi * hz / sr);
    }

    /// <summary>Exponential steps between evenly spread points (equal musical intervals per unit time).</summary>
    private static double Sweep(double[] points, double u)
    {
        if (points.Length == 1)
            return points[0];
        var pos = u * (points.Length - 1);
        // At u = 1 the index would point at the last point, which has no successor; the cap uses
        // the last segment with f = 1.
        var i = Math.Min((int)pos, points.Length - 2);
        var f = pos - i;
        // Points must be above zero, as their ratio is raised to a power. From 200 to 800 Hz,
        // halfway is 400, not 500.
        return points[i] * Math.Pow(points[i + 1] / points[i], f);
    }

    private static double Linear(double[] points, double u)
    {
        if (points.Length == 1)
            return points[0];
        var pos = u * (points.Length - 1);
        var i = Math.Min((int)pos, points.Length - 2);
        return points[i] + (points[i + 1] - points[i]) * (pos - i);
    }

    /// <summary>Removes DC, normalises to the recipe's peak, applies gain and the soft limiter, and quantises.</summary>
    private static short[] Master(double[] mix, RecipeSpec recipe)
    {
        var sr = recipe.SampleRate;
        if (recipe.Loop)
        {
            // A loop loses one constant, which leaves its join intact; a running filter would
            // start from rest and put a step there.
            var mean = mix.Average();
            for (var i = 0; i < mix.Length; i++)
                mix[i] -= mean;
        }
        else
        {
            // A one-shot goes through a gentle 12 Hz high-pass, which also follows an offset that
            // drifts.
            var a = 1 - Math.Exp(-TwoPi * 12 / sr);
            var low = 0.0;
            for (var i = 0; i < mix.Length; i++)
            {
                low += a * (mix[i] - low);
                mix[i] -= low;
            }
        }

        var scale = Math.Pow(10, recipe.Gain / 20);
        var loudest = mix.Max(Math.Abs);
        // Near silence is left alone, since dividing by its peak would blow it up. Gain applies on
        // top of the peak: peak -6 with gain 3 aims at -3 dB before limiting.
        if (recipe.Peak is { } peak && loudest > 1e-9)
            scale *= Math.Pow(10, peak / 20) / loudest;

        var ceiling = Math.Pow(10, recipe.Limit / 20);
        var knee = ceiling * 0.7;
        var output = new short[mix.Length];
        // About 1 ms in and 5 ms out, each at most a quarter of the sound, bring the first and
        // last samples to zero so the edges do not click. A loop has no fades, as they would leave
        // a gap at the join.
        var fadeIn = recipe.Loop ? 0 : Math.Min(mix.Length / 4, sr / 1000);
        var fadeOut = recipe.Loop ? 0 : Math.Min(mix.Length / 4, sr / 200);
        for (var i = 0; i < mix.Length; i++)
        {
            var x = mix[i] * scale;
            var m = Math.Abs(x);
            if (m > knee)
                x = Math.Sign(x) * (knee + (ceiling - knee) * Math.Tanh((m - knee) / (ceiling - knee)));
            if (i < fadeIn)
                x *= i / (double)fadeIn;
            var fromEnd = mix.Length - 1 - i;
            if (fromEnd < fadeOut)
                x *= fromEnd / (double)fadeOut;
            output[i] = (short)Math.Clamp(Math.Round(x * 32767), -32767, 32767);
        }
        return output;
    }

    /// <summary>Seeded noise: white, pink (-3 dB/octave), brown (-6 dB/octave) or dust (sparse random clicks).</summary>
    private sealed class Noise
    {
        private readonly Wave _wave;
        private readonly double _chance;
        /// <summary>
        /// Must not be readonly: Rng is a mutable struct, and calls would then advance a copy and
        /// return the same number each time.
        /// </summary>
        private Rng _rng;
        private double _b0, _b1, _b2, _b3, _b4, _b5, _b6, _brown;

        public Noise(Wave wave, ulong seed, double density, double sr)
        {
            _wave = wave;
            _rng = new Rng(seed);
            _chance = density / sr;
        }

        public double Next()
        {
            var white = _rng.Signed();
            switch (_wave)
            {
                case Wave.Pink:
                    _b0 = 0.99886 * _b0 + white * 0.0555179;
                    _b1 = 0.99332 * _b1 + white * 0.0750759;
                    _b2 = 0.96900 * _b2 + white * 0.1538520;
                    _b3 = 0.86650 * _b3 + white * 0.3104856;
                    _b4 = 0.55000 * _b4 + white * 0.5329522;
                    _b5 = -0.7616 * _b5 - white * 0.0168980;
                    var pink = _b0 + _b1 + _b2 + _b3 + _b4 + _b5 + _b6 + white * 0.5362;
                    // Stored after the sum, so it contributes one sample late.
                    _b6 = white * 0.115926;
                    return pink * 0.11;
                case Wave.Brown:
                    // Dividing by 1.02 pulls the running sum back towards zero, which holds it
                    // within -1 to 1.
                    _brown = (_brown + 0.02 * white) / 1.02;
                    return _brown * 3.5;
                case Wave.Dust:
                    // The chance is density over sample rate, so clicks average the density per
                    // second. Each click has a random sign and a size from 0.4 to 1.
                    if (_rng.Unit() >= _chance)
                        return 0;
                    return Math.Sign(white) * (0.4 + 0.6 * _rng.Unit());
                default:
                    return white;
            }
        }
    }

    /// <summary>A small seeded generator (splitmix64), so a recipe sounds the same on every machine.</summary>
    private struct Rng(ulong seed)
    {
        private ulong _state = seed;

        public ulong Next()
        {
            // The addition and multiplications rely on 64-bit wraparound.
            var z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        /// <summary>
        /// The top 53 bits fill a double's precision exactly, giving values from 0 up to but not
        /// including 1.
        /// </summary>
        public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));

        public double Signed() => Unit() * 2 - 1;
    }
}
