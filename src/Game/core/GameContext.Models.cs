using Microsoft.Extensions.Logging;
using R3;
using Zarvell.Engine;

namespace Zarvell.Core;

/// <summary>
/// When the models are saved: the device model when the application is paused; the player model then
/// too, after every change of the diamond count, whenever the displayed songs grow, and whenever the
/// sign-in service asks.
/// </summary>
public sealed partial class GameContext
{
    /// <summary>The device model this context loaded; none before its start-up read it.</summary>
    internal LocalModel? localModel => _localModel;

    /// <summary>Starts saving the current player model through the player model's saver; nothing while either is missing.</summary>
    public void Push()
    {
        if (PlayerModel.instance is { } player && _playerModelSaver is { } saver)
        {
            saver.Save(player);
        }
    }

    /// <summary>
    /// Reads the player model again through the player model's saver (it becomes the current one), hooks
    /// its saves, and, when a new day has begun since it was last left, starts the device model's day
    /// afresh: the first-day flag goes off and the day's three-star songs are forgotten.
    /// </summary>
    /// <exception cref="InvalidOperationException">The player model's saver is not made yet.</exception>
    public async Task Pull(CancellationToken token)
    {
        var saver = _playerModelSaver ?? throw new InvalidOperationException("The player model's saver is not made yet.");
        var player = await saver.LoadAsync<PlayerModel>(token);
        player.diamondNumber.Skip(1).Subscribe(this, static (_, context) => context.Push());
        player.onDisplaySongsChanged += Push;
        if (_localModel is { } device && NewDay.HasBegunSince(player.exitTime))
        {
            log.LogInformation("A new day since the game was last left ({ExitTime:yyyy-MM-dd}): the day's three-star songs start afresh", player.exitTime);
            device.isFirstEnterGame = false;
            device.ClearThreeStarSongs();
        }
    }

    /// <summary>
    /// Paused (the window minimised, unfocused or closing): the exit time is noted and both models are
    /// saved. Resumed: the audio session is set for playback again.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            Utility.SetAudioSessionCategoryToPlayback();
            return;
        }

        Utility.ResetAudioSessionCategory();
        if (PlayerModel.instance is { } player)
        {
            player.exitTime = LocalClock.now;
        }

        if (_localModel is { } device && _localModelSaver is { } saver)
        {
            saver.Save(device);
        }

        Push();
    }
}
