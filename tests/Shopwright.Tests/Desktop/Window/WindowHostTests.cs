using System.Buffers.Binary;
using Shopwright.Desktop.Window;
using SkiaSharp;

namespace Shopwright.Tests.Desktop;

/// <summary>
/// The real window, run as a child process (MonoGame keeps process-wide state, and OpenAL reads its settings
/// at start) with SDL's offscreen video driver and the stand-in frame source over the fixture sprites.
/// </summary>
public class WindowHostTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private static Dictionary<string, string> Environment(string folder, bool muted = false) => new()
    {
        ["SDL_VIDEODRIVER"] = "offscreen",
        [DemoRunner.DemoVariable] = DesktopFixtures.Demo,
        [DemoRunner.MutedVariable] = muted ? "1" : "0",
        ["ALSOFT_CONF"] = WriteWaveConfig(folder),
        ["ALSOFT_DRIVERS"] = "wave",
    };

    private static string WriteWaveConfig(string folder)
    {
        string conf = Path.Combine(folder, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {Path.Combine(folder, "out.wav")}\n");
        return conf;
    }

    private static void AssertColour(SKBitmap shot, int x, int y, (int R, int G, int B) expected, int tolerance, string what)
    {
        var c = shot.GetPixel(x, y);
        bool near = Math.Abs(c.Red - expected.R) <= tolerance && Math.Abs(c.Green - expected.G) <= tolerance
                    && Math.Abs(c.Blue - expected.B) <= tolerance;
        Assert.True(near, $"{what}: pixel ({x}, {y}) is ({c.Red}, {c.Green}, {c.Blue}), expected about {expected}");
    }

    [WindowFact]
    public void DrawsTheStandInFrameIntoTheLetterboxedViewAtItsRealDensity()
    {
        using var temp = new GameFolder("window");
        string folder = temp.Root;
        string png = temp.File("view.png");

        // 900 x 500 window: a 750 x 500 view, 50 view pixels per world unit, 500/640 per canvas unit.
        using var run = GameProcess.RunToEnd(temp, null, Environment(folder), Timeout,
            "--size", "900x500", "--screenshot", png, "--at", "0.5", "--seconds", "0.6");

        Assert.True(run.ExitCode == 0, $"the stand-in exited with {run.ExitCode}: {run.StdErr}");
        using var shot = SKBitmap.Decode(png);
        Assert.NotNull(shot);
        Assert.Equal((750, 500), (shot.Width, shot.Height));

        var sky = (204, 237, 255);
        var brick = (0xd0, 0x55, 0x3f);
        // The 100-unit square sits on the world origin: view pixels 350..399 x 225..274, with sharp edges.
        AssertColour(shot, 375, 250, brick, 3, "square centre");
        AssertColour(shot, 351, 226, brick, 3, "square, just inside its top-left corner");
        AssertColour(shot, 398, 273, brick, 3, "square, just inside its bottom-right corner");
        AssertColour(shot, 348, 250, sky, 3, "left of the square");
        AssertColour(shot, 401, 250, sky, 3, "right of the square");
        AssertColour(shot, 375, 223, sky, 3, "above the square");
        AssertColour(shot, 375, 276, sky, 3, "below the square");
        // Its ghost at world (0, -3) is drawn at half opacity over the sky: colour and alpha both premultiplied.
        AssertColour(shot, 375, 400, ((0xd0 + 204) / 2, (0x55 + 237) / 2, (0x3f + 255) / 2), 3, "half-transparent ghost");
        // The canvas ball's centre: canvas (-400, 240) is view (62.5, 62.5).
        AssertColour(shot, 64, 66, (0x4d, 0x9d, 0xe0), 4, "corner ball");
        AssertColour(shot, 8, 8, sky, 3, "top-left corner of the view");
        // The caption is dark text centred on canvas y = -270, view y = 461.
        int dark = 0;
        for (int y = 440; y < 482; y++)
        for (int x = 150; x < 600; x++)
            if (shot.GetPixel(x, y).Red < 120) dark++;
        Assert.True(dark > 500, $"expected the caption's dark pixels near the bottom, found {dark}");
        for (int x = 0; x < 750; x += 7)
            AssertColour(shot, x, 495, sky, 3, "below the caption");
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlaysTheChimeOnTheSoundDeviceUnlessMuted(bool muted)
    {
        using var temp = new GameFolder(muted ? "sound-muted" : "sound");
        string folder = temp.Root;

        using var run = GameProcess.RunToEnd(temp, null, Environment(folder, muted), Timeout, "--size", "300x200", "--seconds", "0.8");

        Assert.True(run.ExitCode == 0, $"the stand-in exited with {run.ExitCode}: {run.StdErr}");
        Assert.DoesNotContain("no sound device", run.StdErr);
        double peak = WavePeak(Path.Combine(folder, "out.wav"));
        if (muted) Assert.True(peak < 0.001, $"muted, yet the output peaks at {peak:0.####}");
        else Assert.True(peak > 0.05, $"the chime should be heard, but the output peaks at {peak:0.####}");
    }

    /// <summary>The loudest sample of a WAV file (16- or 32-bit integer, or 32-bit float), from 0 to 1.</summary>
    private static double WavePeak(string path)
    {
        Assert.True(File.Exists(path), $"OpenAL wrote no {path}");
        var bytes = File.ReadAllBytes(path).AsSpan();
        int format = 0, bits = 0, at = 12;
        while (at + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes.Slice(at, 4));
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(at + 4, 4));
            var body = bytes[(at + 8)..];
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == 0xFFFE) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id == "data")
            {
                // A file whose header was never finished says 0 (or nonsense): read to its end.
                if (size <= 0 || size > body.Length) size = body.Length;
                return Peak(body[..size], format, bits);
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no data chunk");
    }

    private static double Peak(ReadOnlySpan<byte> data, int format, int bits)
    {
        double peak = 0;
        if (format == 3 && bits == 32)
            for (int i = 0; i + 4 <= data.Length; i += 4)
                peak = Math.Max(peak, Math.Abs(BinaryPrimitives.ReadSingleLittleEndian(data[i..])));
        else if (format == 1 && bits == 32)
            for (int i = 0; i + 4 <= data.Length; i += 4)
                peak = Math.Max(peak, Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(data[i..]) / 2147483648.0));
        else if (format == 1 && bits == 16)
            for (int i = 0; i + 2 <= data.Length; i += 2)
                peak = Math.Max(peak, Math.Abs(BinaryPrimitives.ReadInt16LittleEndian(data[i..]) / 32768.0));
        else
            throw new InvalidDataException($"unexpected WAV sample format {format} with {bits} bits");
        return peak;
    }
}
