using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>A dialog that lists a given set of songs as rows appearing one after the other.</summary>
public sealed class NewSongsPanel : DialogPanel, IParameterReceiver<IReadOnlyList<string>>
{
    private RectTransform? _itemTmpl;
    private Transition _toGamePlayLoadingPanel = new();
    private float _itemFadeInInterval = 0.5f;

    [RuntimeOnly]
    private IReadOnlyList<string>? _songs;

    /// <summary>The row template: an object holding a <see cref="UnitSong"/>.</summary>
    public RectTransform? itemTmpl { get => _itemTmpl; set => _itemTmpl = value; }

    public Transition toGamePlayLoadingPanel { get => _toGamePlayLoadingPanel; set => _toGamePlayLoadingPanel = value ?? new Transition(); }

    /// <summary>Seconds between two rows appearing.</summary>
    public float itemFadeInInterval { get => _itemFadeInInterval; set => _itemFadeInInterval = value; }

    public void InputParameter(IReadOnlyList<string> arg) => _songs = arg;
}
