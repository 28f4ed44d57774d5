using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.Screens;

/// <summary>
/// A song row's best-progress badge: one child image per threshold of the stage the best progress
/// reached, each with that stage's icon, lit (<see cref="activeColor"/>) where the best progress reaches
/// the threshold and dim (<see cref="deactiveColor"/>) where it does not.
/// </summary>
public sealed class UILevelScore : UIComponent
{
    private Color _activeColor = Color.white;
    private Color _deactiveColor = new(1f, 1f, 1f, 0.3f);
    private Sprite[] _icons = [];

    public Color activeColor { get => _activeColor; set => _activeColor = value; }

    public Color deactiveColor { get => _deactiveColor; set => _deactiveColor = value; }

    /// <summary>One icon per stage of the star-threshold table.</summary>
    public Sprite[] icons { get => _icons; set => _icons = value ?? []; }

    /// <summary>
    /// The stage of the application context's star-threshold table a progress falls in
    /// (see <see cref="GetStageIndex(float, IReadOnlyList{IReadOnlyList{float}})"/>).
    /// </summary>
    public static int GetStageIndex(float progress) => GetStageIndex(progress, GameContext.instance?.gameProgressRatios ?? []);

    /// <summary>
    /// The stage a progress falls in: the first stage whose last threshold it has not reached, or whose
    /// next stage's first threshold it has not reached; the last stage when it is beyond them all
    /// (0 for an empty table).
    /// </summary>
    public static int GetStageIndex(float progress, IReadOnlyList<IReadOnlyList<float>> ratios)
    {
        ArgumentNullException.ThrowIfNull(ratios);
        for (int s = 0; s < ratios.Count; s++)
        {
            var stage = ratios[s];
            if (stage.Count > 0 && progress < stage[^1])
            {
                return s;
            }

            if (s < ratios.Count - 1 && ratios[s + 1].Count > 0 && progress < ratios[s + 1][0])
            {
                return s;
            }
        }

        return Math.Max(ratios.Count - 1, 0);
    }

    /// <summary>Shows the badge for a song's best progress.</summary>
    public void Init(float bestProgress)
    {
        var ratios = GameContext.instance?.gameProgressRatios ?? [];
        if (ratios.Count == 0)
        {
            return;
        }

        int stage = GetStageIndex(bestProgress, ratios);
        var thresholds = ratios[stage];
        var icon = stage < _icons.Length ? _icons[stage] : null;
        for (int i = 0; i < thresholds.Count && i < transform.childCount; i++)
        {
            if (transform.GetChild(i).sceneObject.GetComponent<Image>() is not { } image)
            {
                continue;
            }

            image.sprite = icon;
            image.color = bestProgress < thresholds[i] ? _deactiveColor : _activeColor;
        }
    }
}
