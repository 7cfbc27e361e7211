namespace Shopwright.Platform.Animation;

/// <summary>
/// A frame animator: named states, each a clip of keyframes on the object's sprite frames and on transform and
/// colour properties of the object and of named objects below it. A disabled animator freezes where it is;
/// enabling it again goes on from there. Keys are applied in the late-update phase.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The clips; a state is a clip's name.</summary>
    public List<AnimationClip> Clips = new();
    /// <summary>The state that plays when the animator first runs; empty plays the first clip.</summary>
    public string DefaultState = "";
    /// <summary>Playback speed; 0 freezes.</summary>
    public float Speed = 1f;

    /// <summary>The state now playing (empty before the first).</summary>
    public string CurrentState => throw new NotImplementedException();

    /// <summary>Plays a state; a state already playing continues unless <paramref name="fromStart"/>.</summary>
    public void Play(string state, bool fromStart = false) => throw new NotImplementedException();
}

/// <summary>One clip of keyframes (a state of an animator). See docs/engine.md for how to write one.</summary>
public sealed class AnimationClip
{
    public string Name = "";
    /// <summary>Loop (true) or hold the last key when done (false).</summary>
    public bool Loop = true;
    public List<AnimationTrack> Tracks = new();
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
    public List<string> Sprites = new();
    /// <summary>"linear" (default), "step" (hold each key until the next), or "smooth".</summary>
    public string Interpolation = "linear";
}
