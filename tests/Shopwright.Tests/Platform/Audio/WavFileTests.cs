/*
 * Tests WavFile by writing clips and reading them back, by reading hand-built files, and by
 * handing it damaged ones that it must refuse. Bytes keeps a written clip in memory, while
 * Handmade lays out a file field by field, with free choice of channels, bit depth and extra
 * chunks. Damaged draws on both for its rows, which travel as Base64 text and are decoded again in
 * the test that uses them.
 */
using System.Buffers.Binary;
using Shopwright.Platform.Audio;

namespace Shopwright.Tests.Audio;

public class WavFileTests
{
    /// <summary>
    /// Holds both ends of the 16-bit range and small values of either sign, so swapped bytes, a
    /// lost sign or clipping would show.
    /// </summary>
    private static readonly short[] Ramp = [0, 1, -1, 1000, -1000, short.MaxValue, short.MinValue, 12345, -5];

    private static byte[] Bytes(SoundClip clip)
    {
        using var stream = new MemoryStream();
        WavFile.Write(stream, clip);
        return stream.ToArray();
    }

    /// <summary>A hand-made WAV: a format chunk, any extra chunks, then the data.</summary>
    private static byte[] Handmade(ushort channels, ushort bits, int rate, byte[] data, params (string Id, byte[] Body)[] extra)
    {
        var chunks = new List<byte>();
        void Chunk(string id, byte[] body)
        {
            chunks.AddRange(System.Text.Encoding.ASCII.GetBytes(id));
            chunks.AddRange(BitConverter.GetBytes((uint)body.Length));
            chunks.AddRange(body);
            // RIFF chunks start on even offsets. The size written above does not count this pad
            // byte: a 3-byte body records 3 but takes up 4, and a reader has to skip the extra
            // one.
            if (body.Length % 2 == 1)
                chunks.Add(0);
        }
        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, 1);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), (uint)(rate * channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), bits);
        Chunk("fmt ", fmt);
        foreach (var (id, body) in extra)
            Chunk(id, body);
        Chunk("data", data);
        // The RIFF size counts what follows it: the four letters of WAVE and then the chunks.
        var head = System.Text.Encoding.ASCII.GetBytes("RIFF").Concat(BitConverter.GetBytes((uint)(4 + chunks.Count)))
            .Concat(System.Text.Encoding.ASCII.GetBytes("WAVE"));
        return head.Concat(chunks).ToArray();
    }

    private static byte[] Pcm(params short[] samples) => samples.SelectMany(BitConverter.GetBytes).ToArray();

    [Theory]
    [InlineData(22050)]
    [InlineData(44100)]
    [InlineData(8000)]
    public void ReadsBackWhatItWrote(int rate)
    {
        using var folder = new TempFolder("wav");
        var path = folder.File("ramp.wav");
        try
        {
            WavFile.Write(path, new SoundClip("ramp", Ramp, rate));
            var back = WavFile.Read(path, "again");
            Assert.Equal(Ramp, back.Samples);
            Assert.Equal(rate, back.SampleRate);
            Assert.Equal("again", back.Name);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void MixesStereoDownToMonoAndSkipsOtherChunksEvenOddSizedOnes()
    {
        var bytes = Handmade(2, 16, 48000, Pcm(1000, 3000, -200, -400, short.MaxValue, short.MaxValue),
            ("LIST", [1, 2, 3]), ("junk", new byte[8]));
        var clip = WavFile.Read(bytes, "stereo", "stereo.wav");
        // Each frame becomes the mean of its two channels, so 1000 and 3000 give 2000. The last
        // pair adds up to 65534, beyond a short, so the sum needs a wider type to come back as
        // 32767.
        Assert.Equal([2000, -300, short.MaxValue], clip.Samples);
        Assert.Equal(48000, clip.SampleRate);
    }

    public static TheoryData<string, string> Damaged
    {
        get
        {
            // The cuts follow the layout: a 12-byte RIFF header, then a 24-byte format chunk.
            // Eight bytes stop short of WAVE, 30 end inside the format chunk and 36 end just
            // before the data. In the last row, 6 bytes make one and a half stereo frames.
            var good = Bytes(new SoundClip("ramp", Ramp, 22050));
            return new()
            {
                { Convert.ToBase64String(good[..^3]), "cut off" },
                { Convert.ToBase64String(good[..30]), "cut off" },
                { Convert.ToBase64String(good[..8]), "RIFF/WAVE" },
                { Convert.ToBase64String("RIFX"u8.ToArray().Concat(good[4..]).ToArray()), "RIFF/WAVE" },
                { Convert.ToBase64String(good[..36]), "no data chunk" },
                { Convert.ToBase64String(Handmade(1, 8, 22050, [1, 2, 3, 4])), "8-bit" },
                { Convert.ToBase64String(Handmade(6, 16, 22050, new byte[24])), "6 channels" },
                { Convert.ToBase64String(Handmade(2, 16, 22050, new byte[6])), "whole number" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void RefusesADamagedFileNamingIt(string base64, string problem)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read(Convert.FromBase64String(base64), "x", "sounds/poomf.wav"));
        Assert.Contains("sounds/poomf.wav", e.Message);
        Assert.Contains(problem, e.Message);
    }
}
