using Zarvell.Engine;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>The song preview player, opened over the home screen with a list of songs and the one to start with.</summary>
public class AudioPlayerPanel : DialogPanel, IParameterReceiver<AudioPlayerPanel.InputData>
{
    [RuntimeOnly]
    private InputData? _inputData;

    /// <summary>What the player was opened with.</summary>
    public InputData? inputData => _inputData;

    public void InputParameter(InputData arg) => _inputData = arg;

    /// <summary>The panel's parameter: the song to start with and the list it walks.</summary>
    public sealed record InputData(int index, IReadOnlyList<string> songList);
}
