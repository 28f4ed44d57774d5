using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Screens;

/// <summary>
/// The shared asset through which the game shows short messages (toasts). How a toast is drawn is
/// up to whoever sets <see cref="msgDisplay"/> (the screens, once the main canvas exists); until one is
/// set, or when it fails, the message is logged so it is never lost.
/// </summary>
public sealed class Prompt : SettingsAsset
{
    [RuntimeOnly]
    private Action<string, float>? _msgDisplay;

    /// <summary>Shows a toast: the text, and the seconds it is held between its fades.</summary>
    public Action<string, float>? msgDisplay
    {
        get => _msgDisplay;
        set => _msgDisplay = value;
    }

    /// <summary>A toast with the text <paramref name="msg"/>, held <paramref name="time"/> seconds. Never throws.</summary>
    public void ShowMsg(string msg, float time)
    {
        msg ??= string.Empty;
        var display = _msgDisplay;
        if (display is null)
        {
            EngineLog.For("Prompt").LogInformation("Message (no toast display is set): {Message}", msg);
            return;
        }

        try
        {
            display(msg, time);
        }
        catch (Exception ex)
        {
            EngineLog.For("Prompt").LogError(ex, "The toast display failed; message: {Message}", msg);
        }
    }
}
