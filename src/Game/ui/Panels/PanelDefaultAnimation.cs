using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.UI.Panels;

/// <summary>
/// The game's default animation: a panel fades in and out through its canvas group (a panel without
/// one appears and goes at once), and the dialog mask fades its colour's alpha, all over
/// <see cref="duration"/> seconds with the tween engine's default ease. Panel fades are filed under the
/// panel's transform, so that the factory sees them as tweens on the panel.
/// </summary>
public sealed class PanelDefaultAnimation : DefaultAnimation
{
    private float _duration = 0.618f;

    /// <summary>Seconds each fade takes.</summary>
    public float duration
    {
        get => _duration;
        set => _duration = value;
    }

    public override void PlayEnterAnim(UIPanel panel, Action? complete) => CreateAnim(panel, 0f, 1f, complete);

    public override void PlayExitAnim(UIPanel panel, Action? complete) => CreateAnim(panel, 1f, 0f, complete);

    public override void PlayDialogMaskEnterAnim(Image mask, Action? complete)
    {
        ArgumentNullException.ThrowIfNull(mask);
        var colour = mask.color;
        float alpha = colour.a;
        colour.a = 0f;
        mask.color = colour;
        FadeMask(mask, alpha, complete);
    }

    public override void PlayDialogMaskExitAnim(Image mask, Action? complete)
    {
        ArgumentNullException.ThrowIfNull(mask);
        FadeMask(mask, 0f, complete);
    }

    private void CreateAnim(UIPanel panel, float from, float to, Action? complete)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (panel.sceneObject.GetComponent<CanvasGroup>() is not { } group)
        {
            complete?.Invoke();
            return;
        }

        group.alpha = from;
        Tweens.To(group, static g => ((CanvasGroup)g).alpha, static (g, a) => ((CanvasGroup)g).alpha = a, to, _duration)
            .SetTarget(panel.transform)
            .OnComplete(complete);
    }

    private void FadeMask(Image mask, float to, Action? complete) =>
        Tweens.ToAlpha(mask, static m => ((Image)m).color, static (m, c) => ((Image)m).color = c, to, _duration)
            .OnComplete(complete);
}
