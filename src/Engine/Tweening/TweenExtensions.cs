using System.Numerics;

namespace Zarvell.Engine;

/// <summary>
/// Tweens of engine components' properties, named <c>Tween</c> + what they change
/// (<c>transform.TweenLocalMove(end, 0.5f)</c>). Each tween's target is the component, so
/// <see cref="Tweens.Kill(object, bool)"/> and the other by-target calls find it through the
/// component. None of them allocates once the engine's pools are warm.
/// </summary>
public static class TweenExtensions
{
    /// <summary>Moves the local position to <paramref name="endValue"/>.</summary>
    public static Tween TweenLocalMove(this Transform transform, Vector3 endValue, float duration, bool snapping = false) =>
        Tweens.To(transform, static o => ((Transform)o).localPosition, static (o, v) => ((Transform)o).localPosition = v, endValue, duration)
            .SetSnapping(snapping);

    public static Tween TweenLocalMoveX(this Transform transform, float endValue, float duration, bool snapping = false) =>
        Tweens.To(transform, static o => ((Transform)o).localPosition.X, static (o, v) => ((Transform)o).localPosition = ((Transform)o).localPosition.WithX(v), endValue, duration)
            .SetSnapping(snapping);

    public static Tween TweenLocalMoveY(this Transform transform, float endValue, float duration, bool snapping = false) =>
        Tweens.To(transform, static o => ((Transform)o).localPosition.Y, static (o, v) => ((Transform)o).localPosition = ((Transform)o).localPosition.WithY(v), endValue, duration)
            .SetSnapping(snapping);

    public static Tween TweenLocalMoveZ(this Transform transform, float endValue, float duration, bool snapping = false) =>
        Tweens.To(transform, static o => ((Transform)o).localPosition.Z, static (o, v) => ((Transform)o).localPosition = ((Transform)o).localPosition.WithZ(v), endValue, duration)
            .SetSnapping(snapping);

    /// <summary>Moves the world position to <paramref name="endValue"/>.</summary>
    public static Tween TweenMove(this Transform transform, Vector3 endValue, float duration, bool snapping = false) =>
        Tweens.To(transform, static o => ((Transform)o).position, static (o, v) => ((Transform)o).position = v, endValue, duration)
            .SetSnapping(snapping);

    public static Tween TweenMoveX(this Transform transform, float endValue, float duration, bool snapping = false) =>
        Tweens.To(transform, static o => ((Transform)o).position.X, static (o, v) => ((Transform)o).position = ((Transform)o).position.WithX(v), endValue, duration)
            .SetSnapping(snapping);

    public static Tween TweenMoveY(this Transform transform, float endValue, float duration, bool snapping = false) =>
        Tweens.To(transform, static o => ((Transform)o).position.Y, static (o, v) => ((Transform)o).position = ((Transform)o).position.WithY(v), endValue, duration)
            .SetSnapping(snapping);

    public static Tween TweenMoveZ(this Transform transform, float endValue, float duration, bool snapping = false) =>
        Tweens.To(transform, static o => ((Transform)o).position.Z, static (o, v) => ((Transform)o).position = ((Transform)o).position.WithZ(v), endValue, duration)
            .SetSnapping(snapping);

    /// <summary>Turns the world rotation to Euler angles in degrees, as <paramref name="mode"/> says.</summary>
    public static Tween TweenRotate(this Transform transform, Vector3 endAngles, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.ToRotation(transform, static o => ((Transform)o).rotation, static (o, q) => ((Transform)o).rotation = q, endAngles, duration, mode);

    /// <summary>Turns the local rotation to Euler angles in degrees, as <paramref name="mode"/> says.</summary>
    public static Tween TweenLocalRotate(this Transform transform, Vector3 endAngles, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.ToRotation(transform, static o => ((Transform)o).localRotation, static (o, q) => ((Transform)o).localRotation = q, endAngles, duration, mode);

    public static Tween TweenRotateQuaternion(this Transform transform, Quaternion endValue, float duration) =>
        Tweens.To(transform, static o => ((Transform)o).rotation, static (o, q) => ((Transform)o).rotation = q, endValue, duration);

    public static Tween TweenLocalRotateQuaternion(this Transform transform, Quaternion endValue, float duration) =>
        Tweens.To(transform, static o => ((Transform)o).localRotation, static (o, q) => ((Transform)o).localRotation = q, endValue, duration);

    /// <summary>Scales the local scale to <paramref name="endValue"/>.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.To(transform, static o => ((Transform)o).localScale, static (o, v) => ((Transform)o).localScale = v, endValue, duration);

    /// <summary>Scales the local scale to <paramref name="endValue"/> on every axis.</summary>
    public static Tween TweenScale(this Transform transform, float endValue, float duration) =>
        transform.TweenScale(new Vector3(endValue), duration);

    public static Tween TweenScaleX(this Transform transform, float endValue, float duration) =>
        Tweens.To(transform, static o => ((Transform)o).localScale.X, static (o, v) => ((Transform)o).localScale = ((Transform)o).localScale.WithX(v), endValue, duration);

    public static Tween TweenScaleY(this Transform transform, float endValue, float duration) =>
        Tweens.To(transform, static o => ((Transform)o).localScale.Y, static (o, v) => ((Transform)o).localScale = ((Transform)o).localScale.WithY(v), endValue, duration);

    public static Tween TweenScaleZ(this Transform transform, float endValue, float duration) =>
        Tweens.To(transform, static o => ((Transform)o).localScale.Z, static (o, v) => ((Transform)o).localScale = ((Transform)o).localScale.WithZ(v), endValue, duration);

    /// <summary>Punches the local position by <paramref name="punch"/> and lets it swing back (see <see cref="Tweens.Punch(Func{Vector3}, Action{Vector3}, Vector3, float, int, float)"/>).</summary>
    public static Tween TweenPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        Tweens.Punch(transform, static o => ((Transform)o).localPosition, static (o, v) => ((Transform)o).localPosition = v, punch, duration, vibrato, elasticity)
            .SetSnapping(snapping);

    /// <summary>Punches the local scale by <paramref name="punch"/> and lets it swing back.</summary>
    public static Tween TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(transform, static o => ((Transform)o).localScale, static (o, v) => ((Transform)o).localScale = v, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local rotation by Euler angles in degrees and lets it swing back.</summary>
    public static Tween TweenPunchRotation(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.PunchRotation(transform, static o => ((Transform)o).localRotation, static (o, q) => ((Transform)o).localRotation = q, punch, duration, vibrato, elasticity);

    /// <summary>Shakes the local position (see <see cref="Tweens.Shake(Func{Vector3}, Action{Vector3}, float, Vector3, int, float, bool)"/>).</summary>
    public static Tween TweenShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Tweens.Shake(transform, static o => ((Transform)o).localPosition, static (o, v) => ((Transform)o).localPosition = v, duration, strength, vibrato, randomness, fadeOut)
            .SetSnapping(snapping);

    /// <summary>Shakes the local position by up to <paramref name="strength"/> on every axis.</summary>
    public static Tween TweenShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        transform.TweenShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local rotation, the strength in degrees per axis.</summary>
    public static Tween TweenShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.ShakeRotation(transform, static o => ((Transform)o).localRotation, static (o, q) => ((Transform)o).localRotation = q, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees on every axis.</summary>
    public static Tween TweenShakeRotation(this Transform transform, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        transform.TweenShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Fades the source's volume to <paramref name="endValue"/> (the source clamps it to [0, 1]).</summary>
    public static Tween TweenVolume(this AudioSource source, float endValue, float duration) =>
        Tweens.To(source, static o => ((AudioSource)o).volume, static (o, v) => ((AudioSource)o).volume = v, endValue, duration);

    /// <summary>Tweens the renderer's own "_Color" (an override: the shared material is left alone).</summary>
    public static Tween TweenColor(this MeshRenderer renderer, Color endValue, float duration) =>
        renderer.TweenColor(endValue, Material.ColorProperty, duration);

    /// <summary>Tweens one of the renderer's colour properties (an override: the shared material is left alone).</summary>
    public static Tween TweenColor(this MeshRenderer renderer, Color endValue, string property, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return ColorByKey(renderer, property, endValue, duration);
    }

    /// <summary>Tweens the alpha of the renderer's own "_Color".</summary>
    public static Tween TweenFade(this MeshRenderer renderer, float endAlpha, float duration) =>
        Tweens.ToAlpha(renderer, static o => ((MeshRenderer)o).color, static (o, c) => ((MeshRenderer)o).color = c, endAlpha, duration);

    private static Tween ColorByKey(MeshRenderer renderer, string property, Color endValue, float duration)
    {
        var accessor = Accessor<Color>.Of(renderer, property, static (o, key) => ((MeshRenderer)o).GetColor(key), static (o, key, v) => ((MeshRenderer)o).SetColor(key, v));
        var c = TweenEngine.Current.Rent<ValueTweener<Color, ColorOps>>();
        c.accessor = accessor;
        c.endValue = endValue;
        c.duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        c.target = renderer;
        return new Tween(c);
    }
}
