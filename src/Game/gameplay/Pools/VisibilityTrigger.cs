using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// Passes on the became-invisible notification of the renderers on its object as an event, so code
/// that does not own the object (a pool) can react when no camera sees it any more.
/// </summary>
public sealed class VisibilityTrigger : Behaviour
{
    /// <summary>Raised when a renderer on this object stops being seen by every camera.</summary>
    public event Action? onBecameInvisible;

    protected override void OnBecameInvisible() => onBecameInvisible?.Invoke();
}
