using Zarvell.Engine;

namespace Zarvell.Screens;

/// <summary>
/// A slot that shows one scene object at a time: showing a view hides the one shown before. The play
/// screen shows its video loading view, its error view and its tap guide through one.
/// </summary>
public sealed class ReplacementLayer
{
    private SceneObject? _curView;

    /// <summary>Raised with a view as it becomes the current one, before it is activated.</summary>
    public event Action<SceneObject>? onShow;

    /// <summary>Raised with the current view as it is hidden, before it is deactivated.</summary>
    public event Action<SceneObject>? onHide;

    /// <summary>A current view is set and it is active.</summary>
    public bool isShowing => _curView is { } view && view.IsAlive() && view.activeSelf;

    /// <summary>The view shown now; none when nothing is.</summary>
    public SceneObject? current => _curView;

    /// <summary>Hides the current view, then makes <paramref name="view"/> current and activates it.</summary>
    public void Show(SceneObject view)
    {
        ArgumentNullException.ThrowIfNull(view);
        Hide();
        _curView = view;
        onShow?.Invoke(view);
        view.SetActive(true);
    }

    /// <summary>Hides whatever view is current; nothing when none is.</summary>
    public void Hide()
    {
        if (_curView is not { } view)
        {
            return;
        }

        onHide?.Invoke(view);
        if (view.IsAlive())
        {
            view.SetActive(false);
        }

        _curView = null;
    }
}
