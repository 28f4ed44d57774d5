namespace Zarvell.Engine;

/// <summary>
/// Easing functions for tweens: linear and the standard Penner set (see <see cref="EaseFunctions"/>).
/// <see cref="Unset"/> means "the default ease": <see cref="OutQuad"/> for a tween, and
/// <see cref="Linear"/> for a sequence, whose own ease reshapes the timing of everything in it.
/// Elastic eases use amplitude 1 and period 0.3 (0.45 for in-out), back eases overshoot 1.70158.
/// </summary>
public enum Ease
{
    Unset,
    Linear,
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
    InElastic,
    OutElastic,
    InOutElastic,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
}
