/*
 * Measures clips in decibels relative to 16-bit full scale, where 32767 is 0 dB, and estimates
 * pitch by counting zero crossings. The level methods all finish in Db.
 */
using Shopwright.Platform.Audio;

namespace Shopwright.Tests.Audio;

/// <summary>Finds the game's sound folder and measures clips.</summary>
internal static class AudioTestKit
{
    public static string SoundsFolder => Path.Combine(Repo.Content, "sounds");

    /// <summary>
    /// Widened to int first, because Math.Abs throws for the short value -32768. An empty clip
    /// makes Max throw.
    /// </summary>
    public static double PeakDb(SoundClip clip) => Db(clip.Samples.Max(s => Math.Abs((int)s)) / 32767.0);

    public static double RmsDb(SoundClip clip) =>
        Db(Math.Sqrt(clip.Samples.Average(s => (double)s * s)) / 32767.0);

    /// <summary>
    /// The floor turns silence into -240 dB instead of minus infinity. Half of full scale is about
    /// -6 dB.
    /// </summary>
    public static double Db(double amplitude) => 20 * Math.Log10(Math.Max(amplitude, 1e-12));

    /// <summary>Upward zero crossings per second over samples [from, to): a tone's pitch.</summary>
    public static double CrossingRate(SoundClip clip, int from, int to)
    {
        var count = 0;
        // Starts at 1 or later because each step looks at the sample before it.
        for (var i = Math.Max(from, 1); i < to; i++)
            if (clip.Samples[i - 1] < 0 && clip.Samples[i] >= 0)
                count++;
        return count * clip.SampleRate / (double)(to - from);
    }

    public static double RmsDb(SoundClip clip, double fromSeconds, double toSeconds)
    {
        var from = (int)(fromSeconds * clip.SampleRate);
        var to = Math.Min(clip.Samples.Length, (int)(toSeconds * clip.SampleRate));
        var sum = 0.0;
        for (var i = from; i < to; i++)
            sum += (double)clip.Samples[i] * clip.Samples[i];
        // An empty range divides by 1 and reads as silence.
        return Db(Math.Sqrt(sum / Math.Max(1, to - from)) / 32767.0);
    }
}
