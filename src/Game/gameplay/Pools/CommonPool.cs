using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// A <see cref="SimplePool{T}"/> whose instances go back to it by themselves when they leave the view:
/// through <see cref="IBecomeInvisibleNotifier"/> when the instance implements it, otherwise through
/// the became-invisible notification of the first renderer on the instance or its descendants.
/// </summary>
public class CommonPool<T> : SimplePool<T>
    where T : Component
{
    public CommonPool(Transform? parent)
        : this(null, parent)
    {
    }

    public CommonPool(T? template, Transform? parent)
        : base(template, parent)
    {
    }

    /// <summary>A component that says itself when it leaves the view (it filters the notifications itself).</summary>
    public interface IBecomeInvisibleNotifier
    {
        event Action onBecomeInvisible;
    }

    /// <summary>
    /// When true, a renderer's became-invisible notification returns the instance only while the
    /// instance's object is active in the hierarchy, so an instance deactivated by a return is not
    /// returned a second time.
    /// </summary>
    public bool filterByActive { get; set; } = true;

    protected override T CreateInstance()
    {
        var instance = base.CreateInstance();
        if (instance is IBecomeInvisibleNotifier notifier)
        {
            notifier.onBecomeInvisible += () => Return(instance);
            return instance;
        }

        // Inactive parts count: a template may be stored inactive.
        var renderer = instance.GetComponentInChildren<Renderer>(includeInactive: true);
        if (renderer is not null)
        {
            var trigger = renderer.GetComponent<VisibilityTrigger>() ?? renderer.sceneObject.AddComponent<VisibilityTrigger>();
            trigger.onBecameInvisible += () =>
            {
                if (!filterByActive || instance.sceneObject.activeInHierarchy)
                {
                    Return(instance);
                }
            };
        }

        return instance;
    }
}
