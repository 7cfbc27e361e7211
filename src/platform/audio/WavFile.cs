/*
 * Converts between WAV bytes and sound clips, keeping no state between calls. Reading checks the
 * 12-byte header, then walks the chunks in file order: the format chunk sets channels and rate,
 * unknown chunks are stepped over, and the first data chunk is decoded and ends the walk. Writing
 * builds the whole file in memory, a 44-byte header and then the samples, and hands it to the
 * stream in one call. The overloads that take a path only load or create the file and pass on to
 * the ones that do the work.
 */
using System.Buffers.Binary;

namespace Shopwright.Platform.Audio;

/// <summary>
/// Reads and writes RIFF WAV files of 16-bit PCM. Stereo is mixed down to mono on reading; any sample rate
/// is kept as it is. Anything else (other sample sizes, compressed data, a cut-off file) is refused with an
/// <see cref="InvalidDataException"/> that names the file.
/// </summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Reads the file at <paramref name="path"/> into a clip called <paramref name="name"/>.</summary>
    public static SoundClip Read(string path, string name) => Read(File.ReadAllBytes(path), name, path);

    /// <summary>Reads WAV bytes; <paramref name="source"/> names where they came from in error messages.</summary>
    public static SoundClip Read(ReadOnlySpan<byte> data, string name, string source)
    {
        InvalidDataException Bad(string problem) => new($"'{source}' is not a usable WAV file: {problem}");

        // The length test must come first, or the slices would throw on a short input. The size
        // field in bytes 4 to 7 is not checked; the walk below is bounded by the real length.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
            throw Bad("it does not start with a RIFF/WAVE header");

        int channels = 0, rate = 0, bits = 0;
        var haveFormat = false;
        var pos = 12;
        // A chunk header takes 8 bytes, so fewer trailing bytes than that end the walk and are
        // ignored.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            // Compared unsigned, so a size above int.MaxValue is refused here and the casts to int
            // below cannot overflow.
            if (size > (uint)(data.Length - body))
                throw Bad($"the '{System.Text.Encoding.ASCII.GetString(id)}' chunk claims {size} bytes but only {data.Length - body} remain (the file is cut off)");
            var chunk = data.Slice(body, (int)size);

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                    throw Bad("its format chunk is too short");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                // A rate too large for an int turns negative here and fails the range check below.
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The extensible form holds the real format code in the two bytes at offset 24,
                // hence the 26. A shorter chunk keeps 0xFFFE and is refused next.
                if (format == FormatExtensible && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                if (format != FormatPcm)
                    throw Bad($"its data is not plain PCM (format {format})");
                if (bits != 16)
                    throw Bad($"it has {bits}-bit samples; only 16-bit is read");
                if (channels is not (1 or 2))
                    throw Bad($"it has {channels} channels; only mono and stereo are read");
                if (rate is < 1000 or > 192000)
                    throw Bad($"its sample rate {rate} Hz is out of range");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Until a format chunk is read channels is 0, which would make the remainder below
                // divide by zero.
                if (!haveFormat)
                    throw Bad("its data comes before its format chunk");
                var frameBytes = 2 * channels;
                if (size % frameBytes != 0)
                    throw Bad($"its data size {size} is not a whole number of {channels}-channel frames");
                // Eight bytes of stereo give 8 / 4 = 2 frames; an empty data chunk gives a clip
                // without samples.
                var frames = (int)(size / frameBytes);
                var samples = new short[frames];
                for (var i = 0; i < frames; i++)
                {
                    var at = i * frameBytes;
                    if (channels == 1)
                    {
                        samples[i] = BinaryPrimitives.ReadInt16LittleEndian(chunk[at..]);
                    }
                    else
                    {
                        var left = BinaryPrimitives.ReadInt16LittleEndian(chunk[at..]);
                        var right = BinaryPrimitives.ReadInt16LittleEndian(chunk[(at + 2)..]);
                        // The sum is an int, so two samples of 32767 average to 32767 without
                        // overflow. Division rounds towards zero: -3 becomes -1.
                        samples[i] = (short)((left + right) / 2);
                    }
                }
                return new SoundClip(name, samples, rate);
            }
            // A 5-byte chunk with its body at 20 moves on to 26. If the last pad byte is absent,
            // pos lands one past the end and the loop stops.
            pos = body + (int)size + (int)(size & 1); // chunks are padded to an even length
        }
        throw Bad(haveFormat ? "it has no data chunk" : "it has no format chunk");
    }

    /// <summary>Writes <paramref name="clip"/> as a mono 16-bit PCM WAV file.</summary>
    public static void Write(string path, SoundClip clip)
    {
        // Replaces any file already at the path.
        using var file = File.Create(path);
        Write(file, clip);
    }

    /// <summary>
    /// Writes at the stream's current position and leaves the stream open for the caller.
    /// </summary>
    public static void Write(Stream stream, SoundClip clip)
    {
        var dataBytes = clip.Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the first 8 bytes of the file: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)clip.SampleRate);
        // Bytes per second: one 2-byte sample per frame, so 44100 Hz gives 88200.
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)clip.SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataBytes);
        for (var i = 0; i < clip.Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], clip.Samples[i]);
        stream.Write(bytes);
    }
}
