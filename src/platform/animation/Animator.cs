using System.Numerics;

namespace Shopwright.Platform.Animation;

/// <summary>
/// A frame animator: named states, each a clip of keyframes on the object's sprite frames and on transform and
/// colour properties of the object and of named objects below it. A disabled animator freezes where it is;
/// enabling it again goes on from there. Keys are applied in the late-update phase.
/// </summary>
/// <remarks>
/// Playback position is counted in frames of the fixed step (times <see cref="Speed"/>), so a clip played at
/// speed 1 reaches its end on exactly the frame its length says, and a clip that holds its last key leaves
/// every property on that key's value exactly. A clip started during a frame shows its first keys in that
/// frame's late update and first advances in the next frame, like a tween. A track whose first key comes later
/// than 0 leaves its property alone until then, so the clip can take over from a move already under way. A
/// track naming an object that is not there, a property that cannot be animated or a state that does not
/// exist is written once to the trace as an "error" and otherwise ignored.
/// </remarks>
public sealed class Animator : Component
{
    /// <summary>The clips; a state is a clip's name.</summary>
    public List<AnimationClip> Clips = new();
    /// <summary>The state that plays when the animator first runs; empty plays the first clip.</summary>
    public string DefaultState = "";
    /// <summary>Playback speed; 0 freezes.</summary>
    public float Speed = 1f;

    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, TrackBinding[]> _bindings = new();
    private AnimationClip? _clip;
    // The playing clip's bindings and length, kept from when it started playing.
    private TrackBinding[] _playing = [];
    private float _length;
    private string _state = "";
    private bool _everPlayed;
    private bool _fresh;
    private bool _finished;
    // Playback position in frames of the fixed step (already multiplied by the speed).
    private double _frames;

    /// <summary>The state now playing (empty before the first).</summary>
    public string CurrentState => _state;

    /// <summary>True while a state plays: a looping clip, or a clip that has not yet reached its last key.</summary>
    public bool IsPlaying => _clip != null && !_finished;

    /// <summary>
    /// How far the state has played, in clip lengths: 0 at the start, 1 at the end of a clip that holds its
    /// last key (it stays 1), and on past 1 for a looping clip (2.5 is halfway through its third round).
    /// </summary>
    public float NormalizedTime
    {
        get
        {
            if (_clip == null) return 0f;
            var length = _clip.Length;
            if (length <= 0f) return 1f;
            var t = (float)(_frames / Engine.Options.StepsPerSecond / length);
            return _clip.Loop ? t : MathF.Min(t, 1f);
        }
    }

    /// <summary>Raised (with the state's name) in the late update in which a non-looping clip reaches its end.</summary>
    public event Action<string>? Finished;

    /// <summary>Plays a state; a state already playing continues unless <paramref name="fromStart"/>.</summary>
    public void Play(string state, bool fromStart = false)
    {
        var clip = FindClip(state);
        if (clip == null)
        {
            ReportOnce("state:" + state, $"no animation state '{state}' (states: {string.Join(", ", Clips.Select(c => c.Name))})");
            return;
        }
        _everPlayed = true;
        if (clip == _clip && !fromStart) return;
        _clip = clip;
        _state = clip.Name;
        _frames = 0;
        _fresh = true;
        _finished = false;
        Rebind(clip);
        _playing = _bindings[clip];
        _length = clip.Length;
    }

    protected override void LateUpdate()
    {
        if (!_everPlayed) PlayDefault();
        var clip = _clip;
        if (clip == null) return;
        if (_fresh) _fresh = false;
        else if (!_finished && Speed > 0f) _frames += Speed;

        var rate = Engine.Options.StepsPerSecond;
        var length = _length;
        var lengthFrames = (double)length * rate;
        double time;
        var reachedEnd = false;
        if (lengthFrames <= 0) { time = 0; reachedEnd = !clip.Loop; }
        else if (clip.Loop)
        {
            var f = _frames % lengthFrames;
            time = f / rate;
        }
        else if (_frames >= lengthFrames - 1e-6)
        {
            _frames = lengthFrames;
            time = double.PositiveInfinity; // past the last key: every track takes its last value exactly
            reachedEnd = true;
        }
        else time = _frames / rate;

        Apply(clip, _playing, time);

        if (reachedEnd && !_finished)
        {
            _finished = true;
            if (Finished is { } handler)
            {
                Engine.Guard(static (h, name) => h(name), handler, clip.Name, this, "Finished");
            }
        }
    }

    private void PlayDefault()
    {
        _everPlayed = true;
        if (Clips.Count == 0) return;
        if (string.IsNullOrEmpty(DefaultState)) Play(Clips[0].Name, fromStart: true);
        else Play(DefaultState, fromStart: true);
    }

    private AnimationClip? FindClip(string state)
    {
        foreach (var c in Clips) if (c.Name == state) return c;
        return null;
    }

    // ----- tracks and their targets ---------------------------------------------------------------------

    private enum Prop { X, Y, Z, Rotation, ScaleX, ScaleY, Scale, Alpha, Color, Sprite, Active }

    private sealed class TrackBinding
    {
        public required AnimationTrack Track;
        public Prop Prop;
        // How it goes from key to key, read from its track when bound.
        public bool Stepped;
        public bool Smooth;
        public bool Usable;
        public SceneObject? Target;
        public SpriteRenderer? SpriteRenderer;
        public Label? Label;
    }

    /// <summary>Checks the clip's tracks and finds their objects (again, for any whose object is gone).</summary>
    private void Rebind(AnimationClip clip)
    {
        if (!_bindings.TryGetValue(clip, out var bindings))
        {
            bindings = new TrackBinding[clip.Tracks.Count];
            for (var i = 0; i < bindings.Length; i++) bindings[i] = new TrackBinding { Track = clip.Tracks[i] };
            _bindings[clip] = bindings;
        }
        foreach (var b in bindings)
            if (b.Target == null || b.Target.IsDestroyed) Bind(clip, b);
    }

    private void Bind(AnimationClip clip, TrackBinding b)
    {
        var track = b.Track;
        b.Usable = false;
        b.Target = null;
        b.SpriteRenderer = null;
        b.Label = null;
        if (!TryParseProp(track.Property, out var prop))
        {
            ReportOnce("prop:" + clip.Name + "/" + track.Path + "/" + track.Property,
                $"{Where(clip, track)}: unknown property '{track.Property}' (x, y, z, rotation, scaleX, scaleY, scale, alpha, color, sprite, active)");
            return;
        }
        b.Prop = prop;
        b.Stepped = prop is Prop.Sprite or Prop.Active || track.IsStep;
        b.Smooth = track.IsSmooth;
        if (!track.IsStep && !track.IsSmooth && !track.Interpolation.Equals("linear", StringComparison.OrdinalIgnoreCase) && track.Interpolation.Length > 0)
            ReportOnce("interp:" + clip.Name + "/" + track.Path + "/" + track.Property,
                $"{Where(clip, track)}: unknown interpolation '{track.Interpolation}' (linear, step, smooth); it plays linear");
        var width = prop == Prop.Color ? 5 : 2;
        for (var i = 0; i < track.Keys.Count; i++)
        {
            var k = track.Keys[i];
            if (k == null || k.Length != width || (i > 0 && k[0] < track.Keys[i - 1][0]))
            {
                ReportOnce("keys:" + clip.Name + "/" + track.Path + "/" + track.Property,
                    $"{Where(clip, track)}: key {i} must be [time, {(width == 5 ? "r, g, b, a" : "value")}] with times in order");
                return;
            }
        }
        var target = track.Path.Length == 0 ? Owner : Owner.FindDescendant(track.Path);
        if (target == null || target.IsDestroyed)
        {
            ReportOnce("path:" + clip.Name + "/" + track.Path,
                $"clip '{clip.Name}' animates '{track.Path}', which is not an object below '{Owner.Name}'");
            return;
        }
        b.Target = target;
        if (prop is Prop.Sprite or Prop.Alpha or Prop.Color)
        {
            b.SpriteRenderer = target.GetComponent<SpriteRenderer>();
            if (prop != Prop.Sprite && b.SpriteRenderer == null) b.Label = target.GetComponent<Label>();
            if (b.SpriteRenderer == null && b.Label == null)
            {
                ReportOnce("renderer:" + clip.Name + "/" + track.Path + "/" + track.Property,
                    $"{Where(clip, track)}: '{target.Name}' has no {(prop == Prop.Sprite ? "SpriteRenderer" : "SpriteRenderer or Label")}");
                return;
            }
        }
        if (prop == Prop.Sprite && !SpritesUsable(clip, track)) return;
        b.Usable = true;
    }

    // Only a report needs the description, so it is made only then.
    private static string Where(AnimationClip clip, AnimationTrack track) =>
        $"clip '{clip.Name}', track '{(track.Path.Length == 0 ? "" : track.Path + " ")}{track.Property}'";

    private bool SpritesUsable(AnimationClip clip, AnimationTrack track)
    {
        foreach (var k in track.Keys)
        {
            var index = (int)k[1];
            if (index < 0 || index >= track.Sprites.Count || index != k[1])
            {
                ReportOnce("frame:" + clip.Name + "/" + track.Path, $"{Where(clip, track)}: frame {k[1]} is not an index into its {track.Sprites.Count} sprites");
                return false;
            }
        }
        foreach (var s in track.Sprites)
        {
            if (s.Length == 0) continue;
            try { Engine.Content.SpriteSize(s); }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                ReportOnce("sprite:" + clip.Name + "/" + track.Path, $"{Where(clip, track)}: sprite '{s}': {e.Message}");
                return false;
            }
        }
        return true;
    }

    private static bool TryParseProp(string name, out Prop prop)
    {
        const StringComparison ic = StringComparison.OrdinalIgnoreCase;
        prop = default;
        if (name.Equals("x", ic)) prop = Prop.X;
        else if (name.Equals("y", ic)) prop = Prop.Y;
        else if (name.Equals("z", ic)) prop = Prop.Z;
        else if (name.Equals("rotation", ic)) prop = Prop.Rotation;
        else if (name.Equals("scaleX", ic)) prop = Prop.ScaleX;
        else if (name.Equals("scaleY", ic)) prop = Prop.ScaleY;
        else if (name.Equals("scale", ic)) prop = Prop.Scale;
        else if (name.Equals("alpha", ic)) prop = Prop.Alpha;
        else if (name.Equals("color", ic) || name.Equals("colour", ic)) prop = Prop.Color;
        else if (name.Equals("sprite", ic)) prop = Prop.Sprite;
        else if (name.Equals("active", ic)) prop = Prop.Active;
        else return false;
        return true;
    }

    // ----- applying keys --------------------------------------------------------------------------------

    private void Apply(AnimationClip clip, TrackBinding[] bindings, double time)
    {
        for (var i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i];
            if (!b.Usable) continue;
            var o = b.Target!;
            if (o.IsDestroyed)
            {
                // The object went away while the clip played: look once more, then report it.
                Bind(clip, b);
                if (!b.Usable) continue;
                o = b.Target!;
            }
            var keys = b.Track.Keys;
            // Until its first key a track leaves its property to whatever else moves it (a jump, a tween).
            if (keys.Count == 0 || time < keys[0][0]) continue;
            var stepped = b.Stepped;
            var smooth = b.Smooth;
            switch (b.Prop)
            {
                case Prop.X: { var p = o.LocalPosition; p.X = Sample(keys, 1, time, stepped, smooth); o.LocalPosition = p; break; }
                case Prop.Y: { var p = o.LocalPosition; p.Y = Sample(keys, 1, time, stepped, smooth); o.LocalPosition = p; break; }
                case Prop.Z: { var p = o.LocalPosition; p.Z = Sample(keys, 1, time, stepped, smooth); o.LocalPosition = p; break; }
                case Prop.Rotation: o.LocalRotation = Sample(keys, 1, time, stepped, smooth); break;
                case Prop.ScaleX: { var s = o.LocalScale; s.X = Sample(keys, 1, time, stepped, smooth); o.LocalScale = s; break; }
                case Prop.ScaleY: { var s = o.LocalScale; s.Y = Sample(keys, 1, time, stepped, smooth); o.LocalScale = s; break; }
                case Prop.Scale:
                {
                    var v = Sample(keys, 1, time, stepped, smooth);
                    o.LocalScale = new Vector3(v, v, o.LocalScale.Z);
                    break;
                }
                case Prop.Alpha:
                {
                    var a = Sample(keys, 1, time, stepped, smooth);
                    if (b.SpriteRenderer != null) b.SpriteRenderer.Color.W = a;
                    else b.Label!.Color.W = a;
                    break;
                }
                case Prop.Color:
                {
                    var c = new Vector4(Sample(keys, 1, time, stepped, smooth), Sample(keys, 2, time, stepped, smooth),
                        Sample(keys, 3, time, stepped, smooth), Sample(keys, 4, time, stepped, smooth));
                    if (b.SpriteRenderer != null) b.SpriteRenderer.Color = c;
                    else b.Label!.Color = c;
                    break;
                }
                case Prop.Sprite:
                    b.SpriteRenderer!.Sprite = b.Track.Sprites[(int)Sample(keys, 1, time, true, false)];
                    break;
                case Prop.Active:
                    o.SetActive(Sample(keys, 1, time, true, false) >= 0.5f);
                    break;
            }
        }
    }

    /// <summary>
    /// The value of one column of the keys at a time. At or after the last key it is that key's value exactly;
    /// at or before the first, the first key's; exactly on a key, that key's value.
    /// </summary>
    internal static float Sample(List<float[]> keys, int column, double time, bool stepped, bool smooth)
    {
        var last = keys[^1];
        if (time >= last[0]) return last[column];
        var first = keys[0];
        if (time <= first[0]) return first[column];
        var i = 0;
        while (i + 1 < keys.Count && keys[i + 1][0] <= time) i++;
        var a = keys[i];
        var b = keys[i + 1];
        if (stepped || time <= a[0]) return a[column];
        var span = (double)b[0] - a[0];
        var f = span <= 0 ? 1.0 : (time - a[0]) / span;
        if (smooth) f = f * f * (3 - 2 * f);
        return (float)(a[column] + (b[column] - (double)a[column]) * f);
    }

    private void ReportOnce(string key, string problem)
    {
        if (!_reported.Add(key)) return;
        Engine.Trace.Error($"{Owner.Name}.Animator: {problem}");
    }
}

/// <summary>One clip of keyframes (a state of an animator). See docs/engine.md for how to write one.</summary>
public sealed class AnimationClip
{
    public string Name = "";
    /// <summary>Loop (true) or hold the last key when done (false).</summary>
    public bool Loop = true;
    public List<AnimationTrack> Tracks = new();

    /// <summary>The clip's length in seconds: the time of the latest key of any track.</summary>
    public float Length
    {
        get
        {
            var length = 0f;
            foreach (var t in Tracks)
                if (t.Keys.Count > 0 && t.Keys[^1] is { Length: > 0 } k && k[0] > length) length = k[0];
            return length;
        }
    }
}

/// <summary>Keys of one property of the animator's object or of an object below it.</summary>
public sealed class AnimationTrack
{
    /// <summary>Path of names below the animator's object ("arm/bucket"); empty is the object itself.</summary>
    public string Path = "";
    /// <summary>"x", "y", "z" (local position), "rotation", "scaleX", "scaleY", "scale", "alpha", "color", "sprite", "active".</summary>
    public string Property = "";
    /// <summary>Keys as [time, value] (colour: [time, r, g, b, a]); for "sprite" the value indexes <see cref="Sprites"/>.</summary>
    public List<float[]> Keys = new();
    [SpriteFile]
    public List<string> Sprites = new();
    /// <summary>"linear" (default), "step" (hold each key until the next), or "smooth".</summary>
    public string Interpolation = "linear";

    internal bool IsStep => Interpolation.Equals("step", StringComparison.OrdinalIgnoreCase);
    internal bool IsSmooth => Interpolation.Equals("smooth", StringComparison.OrdinalIgnoreCase);
}
