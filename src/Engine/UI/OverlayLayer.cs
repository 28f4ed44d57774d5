using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>A native view laid over the canvases (a video player, a native ad).</summary>
public sealed class OverlayView
{
    internal OverlayView(string name) => this.name = name;

    public string name { get; }

    /// <summary>Screen pixels; x and y are the bottom-left corner, from the bottom-left of the screen.</summary>
    public Rect screenRect { get; set; }

    /// <summary>What the backend fills the view with.</summary>
    public Color color { get; set; } = new(0.1f, 0.1f, 0.1f, 1f);

    /// <summary>Optional text the backend draws in the view.</summary>
    public string? caption { get; set; }

    /// <summary>Pointer input over the view goes to the view, not to the canvases below it.</summary>
    public bool blocksInput { get; set; } = true;
}

/// <summary>
/// The native views drawn above every canvas, in the order they were first shown. The toolkit only lists
/// them; the backend draws them last, and the hit test treats blocking views as covering the canvases.
/// </summary>
public sealed class OverlayLayer
{
    private readonly List<OverlayView> _views = new();

    public IReadOnlyList<OverlayView> views => _views;

    /// <summary>Shows a view by name, or moves and updates the one already shown under that name.</summary>
    public OverlayView Show(string name, Rect screenRect)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var view = Find(name);
        if (view is null)
        {
            view = new OverlayView(name);
            _views.Add(view);
        }

        view.screenRect = screenRect;
        return view;
    }

    /// <summary>Removes a view; false when none of that name is shown.</summary>
    public bool Hide(string name)
    {
        for (int i = 0; i < _views.Count; i++)
        {
            if (string.Equals(_views[i].name, name, StringComparison.Ordinal))
            {
                _views.RemoveAt(i);
                return true;
            }
        }

        return false;
    }

    public OverlayView? Find(string name)
    {
        for (int i = 0; i < _views.Count; i++)
        {
            if (string.Equals(_views[i].name, name, StringComparison.Ordinal))
            {
                return _views[i];
            }
        }

        return null;
    }

    internal bool BlocksAt(Vector2 screenPoint)
    {
        for (int i = 0; i < _views.Count; i++)
        {
            if (_views[i].blocksInput && _views[i].screenRect.Contains(screenPoint))
            {
                return true;
            }
        }

        return false;
    }
}
