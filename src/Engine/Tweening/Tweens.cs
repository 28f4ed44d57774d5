using System.Numerics;

namespace Zarvell.Engine;

/// <summary>
/// Makes tweens and sequences in the current world's <see cref="TweenEngine"/>, and finds them by
/// target. A tween reads its start value when it starts (at its first update after the delay) and
/// writes every frame through its setter; it plays at once.
/// <para>
/// Each value tween comes in two forms. The plain one takes delegates over the value
/// (<c>Tweens.To(() =&gt; x, v =&gt; x = v, 1f, 0.5f)</c>) and has no target. The target form
/// passes the target to the delegates, so cached lambdas that capture nothing serve every target
/// and making the tween allocates nothing; the tween is filed under that target
/// (<c>Tweens.To(image, static o =&gt; ((Image)o).color, static (o, c) =&gt; ((Image)o).color = c, end, 0.3f)</c>).
/// Extension methods on engine types (<see cref="TweenExtensions"/>) are built on the target form;
/// other parts of the engine add theirs the same way, in their own static classes.
/// </para>
/// <para>
/// A negative or non-finite duration counts as 0: the tween completes on its first update.
/// </para>
/// </summary>
public static class Tweens
{
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Value<float, FloatOps>(Accessor<float>.Of(getter, setter), null, endValue, duration);

    /// <summary>An integer tween: values are rounded to the nearest whole number (halves away from zero).</summary>
    public static Tween To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Value<int, IntOps>(Accessor<int>.Of(getter, setter), null, endValue, duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Value<Vector2, Vector2Ops>(Accessor<Vector2>.Of(getter, setter), null, endValue, duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Value<Vector3, Vector3Ops>(Accessor<Vector3>.Of(getter, setter), null, endValue, duration);

    /// <summary>A rotation along the shortest arc to <paramref name="endValue"/>.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Rotation(Accessor<Quaternion>.Of(getter, setter), null, endValue, duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Value<Color, ColorOps>(Accessor<Color>.Of(getter, setter), null, endValue, duration);

    public static Tween To(object target, Func<object, float> getter, Action<object, float> setter, float endValue, float duration) =>
        Value<float, FloatOps>(Accessor<float>.Of(target, getter, setter), target, endValue, duration);

    public static Tween To(object target, Func<object, int> getter, Action<object, int> setter, int endValue, float duration) =>
        Value<int, IntOps>(Accessor<int>.Of(target, getter, setter), target, endValue, duration);

    public static Tween To(object target, Func<object, Vector2> getter, Action<object, Vector2> setter, Vector2 endValue, float duration) =>
        Value<Vector2, Vector2Ops>(Accessor<Vector2>.Of(target, getter, setter), target, endValue, duration);

    public static Tween To(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 endValue, float duration) =>
        Value<Vector3, Vector3Ops>(Accessor<Vector3>.Of(target, getter, setter), target, endValue, duration);

    public static Tween To(object target, Func<object, Quaternion> getter, Action<object, Quaternion> setter, Quaternion endValue, float duration) =>
        Rotation(Accessor<Quaternion>.Of(target, getter, setter), target, endValue, duration);

    public static Tween To(object target, Func<object, Color> getter, Action<object, Color> setter, Color endValue, float duration) =>
        Value<Color, ColorOps>(Accessor<Color>.Of(target, getter, setter), target, endValue, duration);

    /// <summary>Tweens only the alpha of a colour; the other channels are read back each frame and kept.</summary>
    public static Tween ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        Alpha(Accessor<Color>.Of(getter, setter), null, endAlpha, duration);

    /// <inheritdoc cref="ToAlpha(Func{Color}, Action{Color}, float, float)"/>
    public static Tween ToAlpha(object target, Func<object, Color> getter, Action<object, Color> setter, float endAlpha, float duration) =>
        Alpha(Accessor<Color>.Of(target, getter, setter), target, endAlpha, duration);

    /// <summary>
    /// A colour tween that adds its own change of each frame to the current colour instead of setting
    /// it, so several blendable tweens on one colour combine: each moves it by (its end - the colour
    /// when the tween is made).
    /// </summary>
    public static Tween ToBlendable(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Value<Color, ColorOps>(Accessor<Color>.Of(getter, setter), null, endValue, duration, blendable: true);

    /// <inheritdoc cref="ToBlendable(Func{Color}, Action{Color}, Color, float)"/>
    public static Tween ToBlendable(object target, Func<object, Color> getter, Action<object, Color> setter, Color endValue, float duration) =>
        Value<Color, ColorOps>(Accessor<Color>.Of(target, getter, setter), target, endValue, duration, blendable: true);

    /// <summary>A rotation given Euler angles in degrees (z, then x, then y), moving as <paramref name="mode"/> says.</summary>
    public static Tween ToRotation(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endAngles, float duration, RotateMode mode = RotateMode.Fast) =>
        Euler(Accessor<Quaternion>.Of(getter, setter), null, endAngles, duration, mode);

    /// <inheritdoc cref="ToRotation(Func{Quaternion}, Action{Quaternion}, Vector3, float, RotateMode)"/>
    public static Tween ToRotation(object target, Func<object, Quaternion> getter, Action<object, Quaternion> setter, Vector3 endAngles, float duration, RotateMode mode = RotateMode.Fast) =>
        Euler(Accessor<Quaternion>.Of(target, getter, setter), target, endAngles, duration, mode);

    /// <summary>
    /// Reveals <paramref name="endValue"/> over the start text, character by character. With a
    /// scramble mode the characters not revealed yet are random ones (from
    /// <paramref name="scrambleChars"/> for <see cref="ScrambleMode.Custom"/>); with
    /// <paramref name="richTextEnabled"/> tags such as <c>&lt;color=#fff&gt;</c> are kept whole and
    /// not counted as characters.
    /// </summary>
    public static Tween ToText(Func<string> getter, Action<string> setter, string endValue, float duration, bool richTextEnabled = true, ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null) =>
        Text(Accessor<string>.Of(getter, setter), null, endValue, duration, richTextEnabled, scrambleMode, scrambleChars);

    /// <inheritdoc cref="ToText(Func{string}, Action{string}, string, float, bool, ScrambleMode, string?)"/>
    public static Tween ToText(object target, Func<object, string> getter, Action<object, string> setter, string endValue, float duration, bool richTextEnabled = true, ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null) =>
        Text(Accessor<string>.Of(target, getter, setter), target, endValue, duration, richTextEnabled, scrambleMode, scrambleChars);

    /// <summary>
    /// Punches a vector towards <paramref name="direction"/> and lets it swing back to where it
    /// started: <paramref name="vibrato"/> extra swings, the backward ones scaled by
    /// <paramref name="elasticity"/> (0 to 1).
    /// </summary>
    public static Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 direction, float duration, int vibrato = 10, float elasticity = 1f) =>
        Vibration(Accessor<Vector3>.Of(getter, setter), default, false, null, direction, duration, vibrato, elasticity, 0f, false, shake: false);

    /// <inheritdoc cref="Punch(Func{Vector3}, Action{Vector3}, Vector3, float, int, float)"/>
    public static Tween Punch(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 direction, float duration, int vibrato = 10, float elasticity = 1f) =>
        Vibration(Accessor<Vector3>.Of(target, getter, setter), default, false, target, direction, duration, vibrato, elasticity, 0f, false, shake: false);

    /// <summary>A punch of a rotation by Euler angles in degrees, about the object's own axes.</summary>
    public static Tween PunchRotation(object target, Func<object, Quaternion> getter, Action<object, Quaternion> setter, Vector3 angles, float duration, int vibrato = 10, float elasticity = 1f) =>
        Vibration(default, Accessor<Quaternion>.Of(target, getter, setter), true, target, angles, duration, vibrato, elasticity, 0f, false, shake: false);

    /// <summary>
    /// Shakes a vector about where it started and brings it back there: about
    /// <paramref name="vibrato"/> moves per second, each up to <paramref name="strength"/> per axis,
    /// turning at most <paramref name="randomness"/> degrees away from straight back, smaller towards
    /// the end with <paramref name="fadeOut"/>. Random through the world's random service.
    /// </summary>
    public static Tween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Vibration(Accessor<Vector3>.Of(getter, setter), default, false, null, strength, duration, vibrato, 0f, randomness, fadeOut, shake: true);

    /// <inheritdoc cref="Shake(Func{Vector3}, Action{Vector3}, float, Vector3, int, float, bool)"/>
    public static Tween Shake(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Vibration(Accessor<Vector3>.Of(target, getter, setter), default, false, target, strength, duration, vibrato, 0f, randomness, fadeOut, shake: true);

    /// <summary>A shake of a rotation, the strength in degrees per axis, about the object's own axes.</summary>
    public static Tween ShakeRotation(object target, Func<object, Quaternion> getter, Action<object, Quaternion> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Vibration(default, Accessor<Quaternion>.Of(target, getter, setter), true, target, strength, duration, vibrato, 0f, randomness, fadeOut, shake: true);

    /// <summary>A new, empty sequence (see <see cref="Engine.Sequence"/>).</summary>
    public static Sequence Sequence() => new(TweenEngine.Current.Rent<SequenceCore>());

    /// <inheritdoc cref="TweenEngine.Kill(object, bool)"/>
    public static int Kill(object target, bool complete = false) => TweenEngine.Current.Kill(target, complete);

    /// <inheritdoc cref="TweenEngine.Complete(object)"/>
    public static int Complete(object target) => TweenEngine.Current.Complete(target);

    /// <inheritdoc cref="TweenEngine.IsTweening(object)"/>
    public static bool IsTweening(object target) => TweenEngine.Current.IsTweening(target);

    /// <inheritdoc cref="TweenEngine.Pause(object)"/>
    public static int Pause(object target) => TweenEngine.Current.Pause(target);

    /// <inheritdoc cref="TweenEngine.Play(object)"/>
    public static int Play(object target) => TweenEngine.Current.Play(target);

    /// <inheritdoc cref="TweenEngine.GetTweens(object, List{Tween})"/>
    public static int GetTweens(object target, List<Tween> results) => TweenEngine.Current.GetTweens(target, results);

    /// <inheritdoc cref="TweenEngine.KillAll(bool)"/>
    public static int KillAll(bool complete = false) => TweenEngine.Current.KillAll(complete);

    private static float Seconds(float duration) => float.IsFinite(duration) && duration > 0f ? duration : 0f;

    private static Tween Value<T, TOps>(in Accessor<T> accessor, object? target, T endValue, float duration, bool blendable = false)
        where T : struct
        where TOps : struct, ITweenOps<T>
    {
        // A blendable tween's change is fixed now, before other tweens move the value.
        T start = blendable ? accessor.Get() : default;
        var c = TweenEngine.Current.Rent<ValueTweener<T, TOps>>();
        c.accessor = accessor;
        c.endValue = endValue;
        c.blendable = blendable;
        c.startValue = start;

        c.duration = Seconds(duration);
        c.target = target;
        return new Tween(c);
    }

    private static Tween Rotation(in Accessor<Quaternion> accessor, object? target, Quaternion endValue, float duration)
    {
        var c = TweenEngine.Current.Rent<QuaternionTweener>();
        c.accessor = accessor;
        c.endValue = endValue;
        c.duration = Seconds(duration);
        c.target = target;
        return new Tween(c);
    }

    private static Tween Alpha(in Accessor<Color> accessor, object? target, float endAlpha, float duration)
    {
        var c = TweenEngine.Current.Rent<AlphaTweener>();
        c.accessor = accessor;
        c.endValue = endAlpha;
        c.duration = Seconds(duration);
        c.target = target;
        return new Tween(c);
    }

    private static Tween Euler(in Accessor<Quaternion> accessor, object? target, Vector3 endAngles, float duration, RotateMode mode)
    {
        var c = TweenEngine.Current.Rent<EulerTweener>();
        c.accessor = accessor;
        c.endValue = endAngles;
        c.mode = mode;
        c.duration = Seconds(duration);
        c.target = target;
        return new Tween(c);
    }

    private static Tween Text(in Accessor<string> accessor, object? target, string endValue, float duration, bool richText, ScrambleMode scrambleMode, string? scrambleChars)
    {
        ArgumentNullException.ThrowIfNull(endValue);
        var c = TweenEngine.Current.Rent<TextTweener>();
        c.accessor = accessor;
        c.endValue = endValue;
        c.richText = richText;
        c.scrambleMode = scrambleMode;
        c.scrambleChars = scrambleChars;
        c.duration = Seconds(duration);
        c.target = target;
        return new Tween(c);
    }

    private static Tween Vibration(in Accessor<Vector3> vector, in Accessor<Quaternion> rotation, bool isRotation, object? target, Vector3 amount, float duration, int vibrato, float elasticity, float randomness, bool fadeOut, bool shake)
    {
        var c = TweenEngine.Current.Rent<VibrationTweener>();
        c.vectorAccessor = vector;
        c.rotationAccessor = rotation;
        c.rotation = isRotation;
        c.shake = shake;
        c.amount = amount;
        c.vibrato = vibrato;
        c.elasticity = elasticity;
        c.randomness = randomness;
        c.fadeOut = fadeOut;
        c.duration = Seconds(duration);
        c.target = target;
        return new Tween(c);
    }
}
