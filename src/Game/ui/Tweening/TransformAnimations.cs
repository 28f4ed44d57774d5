using System.Numerics;
using Zarvell.Engine;

namespace Zarvell.UI.Tweening;

/// <summary>Moves the local position to <see cref="endValue"/>.</summary>
public sealed class DOLocalMove : Animation<Transform>
{
    public Vector3 endValue;

    /// <summary>Write whole numbers only.</summary>
    public bool snapping;

    protected override Tween CreateTween(Transform target, float duration) => target.TweenLocalMove(endValue, duration, snapping);
}

/// <summary>Moves the local x to <see cref="endValue"/>.</summary>
public sealed class DOLocalMoveX : Animation<Transform>
{
    public float endValue;

    /// <summary>Write whole numbers only.</summary>
    public bool snapping;

    protected override Tween CreateTween(Transform target, float duration) => target.TweenLocalMoveX(endValue, duration, snapping);
}

/// <summary>Moves the local y to <see cref="endValue"/>.</summary>
public sealed class DOLocalMoveY : Animation<Transform>
{
    public float endValue;

    /// <summary>Write whole numbers only.</summary>
    public bool snapping;

    protected override Tween CreateTween(Transform target, float duration) => target.TweenLocalMoveY(endValue, duration, snapping);
}

/// <summary>Moves the local z to <see cref="endValue"/>.</summary>
public sealed class DOLocalMoveZ : Animation<Transform>
{
    public float endValue;

    /// <summary>Write whole numbers only.</summary>
    public bool snapping;

    protected override Tween CreateTween(Transform target, float duration) => target.TweenLocalMoveZ(endValue, duration, snapping);
}

/// <summary>Moves the world position to <see cref="endValue"/>.</summary>
public sealed class DOMove : Animation<Transform>
{
    public Vector3 endValue;

    /// <summary>Write whole numbers only.</summary>
    public bool snapping;

    protected override Tween CreateTween(Transform target, float duration) => target.TweenMove(endValue, duration, snapping);
}

/// <summary>Moves the world x to <see cref="endValue"/>.</summary>
public sealed class DOMoveX : Animation<Transform>
{
    public float endValue;

    /// <summary>Write whole numbers only.</summary>
    public bool snapping;

    protected override Tween CreateTween(Transform target, float duration) => target.TweenMoveX(endValue, duration, snapping);
}

/// <summary>Moves the world y to <see cref="endValue"/>.</summary>
public sealed class DOMoveY : Animation<Transform>
{
    public float endValue;

    /// <summary>Write whole numbers only.</summary>
    public bool snapping;

    protected override Tween CreateTween(Transform target, float duration) => target.TweenMoveY(endValue, duration, snapping);
}

/// <summary>Moves the world z to <see cref="endValue"/>.</summary>
public sealed class DOMoveZ : Animation<Transform>
{
    public float endValue;

    /// <summary>Write whole numbers only.</summary>
    public bool snapping;

    protected override Tween CreateTween(Transform target, float duration) => target.TweenMoveZ(endValue, duration, snapping);
}

/// <summary>Turns the local rotation to Euler angles <see cref="endValue"/> (degrees), as <see cref="mode"/> says.</summary>
public sealed class DOLocalRotate : Animation<Transform>
{
    public Vector3 endValue;

    public RotateMode mode;

    protected override Tween CreateTween(Transform target, float duration) => target.TweenLocalRotate(endValue, duration, mode);
}

/// <summary>Turns the world rotation to Euler angles <see cref="endValue"/> (degrees), as <see cref="mode"/> says.</summary>
public sealed class DORotate : Animation<Transform>
{
    public Vector3 endValue;

    public RotateMode mode;

    protected override Tween CreateTween(Transform target, float duration) => target.TweenRotate(endValue, duration, mode);
}

/// <summary>Turns the local rotation to <see cref="endValue"/> along the shortest arc.</summary>
public sealed class DOLocalRotateQuaternion : Animation<Transform>
{
    public Quaternion endValue;

    protected override Tween CreateTween(Transform target, float duration) => target.TweenLocalRotateQuaternion(endValue, duration);
}

/// <summary>Turns the world rotation to <see cref="endValue"/> along the shortest arc.</summary>
public sealed class DORotateQuaternion : Animation<Transform>
{
    public Quaternion endValue;

    protected override Tween CreateTween(Transform target, float duration) => target.TweenRotateQuaternion(endValue, duration);
}

/// <summary>Scales the local scale to <see cref="endValue"/>.</summary>
public sealed class DOScale : Animation<Transform>
{
    public Vector3 endValue;

    protected override Tween CreateTween(Transform target, float duration) => target.TweenScale(endValue, duration);
}

/// <summary>Scales the local x scale to <see cref="endValue"/>.</summary>
public sealed class DOScaleX : Animation<Transform>
{
    public float endValue;

    protected override Tween CreateTween(Transform target, float duration) => target.TweenScaleX(endValue, duration);
}

/// <summary>Scales the local y scale to <see cref="endValue"/>.</summary>
public sealed class DOScaleY : Animation<Transform>
{
    public float endValue;

    protected override Tween CreateTween(Transform target, float duration) => target.TweenScaleY(endValue, duration);
}

/// <summary>Scales the local z scale to <see cref="endValue"/>.</summary>
public sealed class DOScaleZ : Animation<Transform>
{
    public float endValue;

    protected override Tween CreateTween(Transform target, float duration) => target.TweenScaleZ(endValue, duration);
}
