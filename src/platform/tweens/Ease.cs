namespace Shopwright.Platform.Tweens;

/// <summary>The standard easing curves. The tween library's default is <see cref="OutQuad"/>.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Evaluates easing curves: progress 0..1 in, eased progress out (0 at 0, 1 at 1).</summary>
public static partial class Easing
{
    public static float Evaluate(Ease ease, float t) => throw new NotImplementedException();

    /// <summary>
    /// Parses a curve name: the enum names ("OutBack") and the text names of the path-move library
    /// ("linear", "easeOutSine", "easeInOutBack"), without regard to case. Unknown names return false.
    /// </summary>
    public static bool TryParse(string name, out Ease ease) => throw new NotImplementedException();
}
