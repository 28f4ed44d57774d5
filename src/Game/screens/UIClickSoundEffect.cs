using Zarvell.Core;
using Zarvell.Engine.UI;

namespace Zarvell.Screens;

/// <summary>
/// Plays a sound effect on every click on its element, through the application context's sound-effect
/// player as it is at the click. Any element whose graphic takes the pointer can carry it, not only a
/// button; next to a button both hear the click.
/// </summary>
public sealed class UIClickSoundEffect : UIComponent, IPointerClickHandler
{
    private string _soundName = string.Empty;

    public string soundName { get => _soundName; set => _soundName = value ?? string.Empty; }

    public void OnPointerClick(PointerEventData eventData) => GameContext.instance?.audioPlayer?.Play(_soundName);
}
