namespace Tossfield.Engine;

/// <summary>
/// Easing curves of a tween: how its progress in time maps to progress in value. The standard set of
/// sine, power, exponential, circular, back, elastic and bounce curves, each as in, out and in-out.
/// </summary>
public enum Ease : byte
{
    Linear = 0,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}
