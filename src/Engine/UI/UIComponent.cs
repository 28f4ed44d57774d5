namespace Zarvell.Engine.UI;

/// <summary>
/// Base of the canvas toolkit's components. They live on objects made with a rect transform
/// (<c>SceneObject.Create&lt;RectTransform&gt;(name)</c>).
/// </summary>
public abstract class UIComponent : Behaviour
{
    /// <summary>The object's rect transform.</summary>
    /// <exception cref="InvalidOperationException">The object was made with a plain transform.</exception>
    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"'{name}' has no rect transform; UI components need an object made with SceneObject.Create<RectTransform>.");

    /// <summary>The toolkit state of this component's world.</summary>
    internal UiSystem ui => UiSystem.For(world);

    /// <summary>The rect transform, or null (logged once) when the object has a plain transform.</summary>
    internal RectTransform? rectOrNull
    {
        get
        {
            if (transform is RectTransform rt)
            {
                return rt;
            }

            if (!_warnedNoRect)
            {
                _warnedNoRect = true;
                UiLog.Warn(world, "{Type} on '{Name}' needs a rect transform; it does nothing", GetType().Name, name);
            }

            return null;
        }
    }

    private bool _warnedNoRect;
}
