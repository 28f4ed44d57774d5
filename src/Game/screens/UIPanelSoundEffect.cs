using R3;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>
/// Plays a sound effect as the panel on the same object begins to enter and another as it begins to
/// exit, through the application context's sound-effect player (so the sound switch and muted names
/// apply). Either name may be empty: that step makes no sound. The player is taken when the component is
/// created; without one the component stays silent.
/// </summary>
public sealed class UIPanelSoundEffect : Behaviour
{
    private string _enterSoundName = string.Empty;
    private string _exitSoundName = string.Empty;

    [RuntimeOnly]
    private IDisposable? _enter;
    [RuntimeOnly]
    private IDisposable? _exit;

    public string enterSoundName { get => _enterSoundName; set => _enterSoundName = value ?? string.Empty; }

    public string exitSoundName { get => _exitSoundName; set => _exitSoundName = value ?? string.Empty; }

    protected override void Awake()
    {
        if (GameContext.instance?.audioPlayer is not { } player || GetComponent<UIPanel>() is not { } panel)
        {
            return;
        }

        if (_enterSoundName.Length > 0)
        {
            string name = _enterSoundName;
            _enter = panel.onBeginEnter.Subscribe(_ => player.Play(name));
        }

        if (_exitSoundName.Length > 0)
        {
            string name = _exitSoundName;
            _exit = panel.onBeginExit.Subscribe(_ => player.Play(name));
        }
    }

    protected override void OnDestroy()
    {
        _enter?.Dispose();
        _exit?.Dispose();
        _enter = null;
        _exit = null;
    }
}
