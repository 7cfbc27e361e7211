using System.Numerics;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Rendering;

namespace Shopwright.Desktop.Window;

/// <summary>
/// A stand-in for the engine, to see the host working before the engine is plugged in: a few sprites in the
/// world (the first at the world origin at its own size with a half-transparent ghost of it below, the others
/// on either side, one of them turning and breathing), one sprite in the canvas's top-left corner, and a line of text at the bottom. Pressing on the
/// view moves the first sprite there and plays a blip.
/// </summary>
public sealed class DemoFrameSource : IFrameSource
{
    public const float CameraHalfHeight = 5f;
    /// <summary>World position of the first sprite's half-transparent ghost.</summary>
    public static readonly Vector2 GhostSpot = new(0f, -3f);
    /// <summary>Canvas position of the corner sprite's pivot.</summary>
    public static readonly Vector2 CornerSpot = new(-400f, 240f);
    /// <summary>Canvas position of the caption's anchor (centred text).</summary>
    public static readonly Vector2 CaptionSpot = new(0f, -270f);
    public const string Caption = "Shopwright: tap anywhere to move the first shape.";
    public const string MutedCaption = "Sound is off. Press M to turn it back on.";
    public const float CaptionSize = 40f;

    private readonly RenderList _list = new();
    private readonly IReadOnlyList<string> _sprites;
    private readonly IReadOnlyList<Vector2> _sizes;
    private readonly IAudioOutput? _audio;
    private readonly SoundClip _blip;
    private Vector2 _firstAt;
    private int _viewWidth = 1, _viewHeight = 1;
    private long _steps;
    private bool _started;

    /// <param name="sprites">Sprite paths (relative to the host's sprites folder), at least one.</param>
    /// <param name="sizes">Each sprite's size in SVG units (100 units are one world unit).</param>
    public DemoFrameSource(IReadOnlyList<string> sprites, IReadOnlyList<Vector2> sizes, IAudioOutput? audio = null)
    {
        if (sprites.Count == 0) throw new ArgumentException("The stand-in needs at least one sprite to show.", nameof(sprites));
        if (sizes.Count != sprites.Count) throw new ArgumentException("Give one size for each sprite.", nameof(sizes));
        _sprites = sprites;
        _sizes = sizes;
        _audio = audio;
        _blip = Tone("blip", 660f, 0.12f);
        Chime = Tone("chime", 523.25f, 0.6f);
        _list.CameraHalfHeight = CameraHalfHeight;
    }

    public SoundClip Chime { get; }
    public bool ExitRequested { get; set; }
    public int BackPresses { get; private set; }
    public bool? LastFocus { get; private set; }
    public bool? LastMute { get; private set; }

    public void Step()
    {
        if (!_started)
        {
            _started = true;
            _audio?.Play(Chime, 0.8f, loop: false);
        }
        _steps++;
    }

    public RenderList Render()
    {
        _list.Clear();
        float t = _steps / 60f;
        // The world: the first sprite at its own size, the rest fitted into 2.6 x 2.6 world units on either side.
        AddWorld(0, _firstAt, 0f, 1f);
        // Its ghost below it, at half opacity, the way the game shows where a piece should go.
        AddWorld(0, GhostSpot, 0f, 1f, new Vector4(1f, 1f, 1f, 0.5f));
        for (int i = 1; i < _sprites.Count && i < 5; i++)
        {
            float x = (i % 2 == 1 ? -1 : 1) * ((i + 1) / 2) * 3f;
            float fit = 260f / MathF.Max(_sizes[i].X, _sizes[i].Y);
            bool lively = i == 1;
            float angle = lively ? t * 0.8f : 0f;
            float breathe = lively ? 1f + 0.25f * MathF.Sin(t * 2f) : 1f;
            AddWorld(i, new Vector2(x, 0.5f), angle, fit * breathe);
        }
        // The canvas: the last sprite in the top-left corner, 80 canvas units across.
        int corner = _sprites.Count - 1;
        float cornerFit = 80f / MathF.Max(_sizes[corner].X, _sizes[corner].Y);
        _list.Items.Add(new DrawItem
        {
            Kind = DrawKind.Sprite,
            Space = DrawSpace.Canvas,
            Sprite = _sprites[corner],
            Transform = Matrix3x2.CreateScale(cornerFit) * Matrix3x2.CreateTranslation(CornerSpot),
            Color = Vector4.One,
        });
        _list.Items.Add(new DrawItem
        {
            Kind = DrawKind.Text,
            Space = DrawSpace.Canvas,
            Sprite = "",
            Text = LastMute == true ? MutedCaption : Caption,
            TextSize = CaptionSize,
            Align = TextAlign.Centre,
            WrapWidth = 900f,
            Transform = Matrix3x2.CreateTranslation(CaptionSpot),
            Color = new Vector4(0x3a / 255f, 0x2e / 255f, 0x39 / 255f, 1f),
        });
        return _list;
    }

    private void AddWorld(int index, Vector2 at, float angle, float scale, Vector4? color = null)
    {
        // Sprite units are SVG units; 100 of them make a world unit.
        var m = Matrix3x2.CreateScale(scale / 100f) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(at);
        _list.Items.Add(new DrawItem
        {
            Kind = DrawKind.Sprite,
            Space = DrawSpace.World,
            Sprite = _sprites[index],
            Transform = m,
            Color = color ?? Vector4.One,
        });
    }

    public void OnViewResized(int width, int height)
    {
        _viewWidth = width;
        _viewHeight = height;
    }

    public void OnPointer(PointerPhase phase, Vector2 viewPixel)
    {
        if (phase is not (PointerPhase.Pressed or PointerPhase.Moved)) return;
        float unit = _viewHeight / (2f * CameraHalfHeight);
        _firstAt = new Vector2((viewPixel.X - _viewWidth / 2f) / unit, (_viewHeight / 2f - viewPixel.Y) / unit);
        if (phase == PointerPhase.Pressed) _audio?.Play(_blip, 0.6f, loop: false);
    }

    public void OnBack()
    {
        BackPresses++;
        ExitRequested = true;
    }

    public void OnFocusChanged(bool focused) => LastFocus = focused;

    public void OnMuteChanged(bool muted) => LastMute = muted;

    /// <summary>A soft sine tone with a quick rise and a long fall.</summary>
    public static SoundClip Tone(string name, float hertz, float seconds, int sampleRate = 44100)
    {
        var samples = new short[(int)(seconds * sampleRate)];
        for (int i = 0; i < samples.Length; i++)
        {
            float time = i / (float)sampleRate;
            float envelope = MathF.Min(1f, time / 0.01f) * MathF.Exp(-4f * time / seconds);
            samples[i] = (short)(short.MaxValue * 0.5f * envelope * MathF.Sin(2f * MathF.PI * hertz * time));
        }
        return new SoundClip(name, samples, sampleRate);
    }
}
