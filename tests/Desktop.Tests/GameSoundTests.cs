/*
 * Checks sound through the virtual audio backend, which counts the one-shot effects and remembers
 * the last, so nothing has to be heard. Both tests start the game to the home screen, wait for the
 * effect clips, note the count and compare it after each action. The first works the sound and
 * music switches on LocalModel directly; the second goes through real clicks on a diamond song's
 * unlock button and the shop.
 */
using Zarvell.ContentBuilder;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Screens;

namespace Zarvell.Desktop.Tests;

/// <summary>The game's sound effects and menu music on the built content, headless.</summary>
public sealed class GameSoundTests
{
    [Fact]
    public void After_the_start_up_the_effects_play_and_the_menu_music_follows_its_switch()
    {
        using var kit = new GameKit();
        kit.Start().StepUntilHome();
        // Reaching the home screen does not say that the clips are loaded, and the counts below
        // need them.
        kit.StepUntil(() => kit.context.audioPlayer is { isLoaded: true }, "the effect clips are loaded");
        var audio = (VirtualAudioBackend)kit.world.audio;

        int before = audio.oneShotCount;
        kit.world.Invoke(() => kit.context.audioPlayer!.Play(SoundEffectNames.Unlock));
        Assert.Equal((before + 1, SoundEffectNames.Unlock), (audio.oneShotCount, audio.lastOneShot?.name));

        // The switch's current value holds from the start-up on: off, the effects are silent.
        kit.world.Invoke(() => LocalModel.instance!.isSoundOn.Value = false);
        kit.world.Invoke(() => kit.context.audioPlayer!.Play(SoundEffectNames.Click));
        // Still one above the start: the muted click added nothing.
        Assert.Equal(before + 1, audio.oneShotCount);

        // A song shipped with the game gives the menu its music. Whether a bundle is built in is the
        // real loader's to say, so it answers here without the fault layer.
        var bgm = kit.context.bgmPlayer!;
        // The loader and the song are set first, and the switch then goes off and on, so the
        // change to on finds both in place.
        kit.world.Invoke(() =>
        {
            kit.world.services.Set<Content.IAssetBundleLoader>(kit.loader.innerLoader);
            LocalModel.instance!.curSongId = "EmberLine";
            LocalModel.instance.isBgmOn.Value = false;
            LocalModel.instance.isBgmOn.Value = true;
        });
        kit.StepUntil(() => bgm.audioSource.isPlaying, "the menu music");
        Assert.Equal("EmberLine", kit.world.Invoke(() => bgm.audioSource.clip!.name));
        Assert.True(bgm.audioSource.loop);

        kit.world.Invoke(() => LocalModel.instance!.isBgmOn.Value = false);
        // No frame is stepped in between, so the music has to stop as the switch changes.
        Assert.False(kit.world.Invoke(() => bgm.audioSource.isPlaying));
        Assert.Empty(kit.errors);
    }

    [Fact]
    public void A_diamond_unlock_on_the_home_screen_sounds_the_unlock_once_and_no_diamond_change_and_too_few_diamonds_open_the_shop()
    {
        using var kit = new GameKit();
        kit.Start().StepUntilHome();
        kit.StepUntil(() => kit.context.audioPlayer is { isLoaded: true }, "the effect clips are loaded");
        var audio = (VirtualAudioBackend)kit.world.audio;
        // Picks the first listed song that is sold for diamonds and not yet owned, so the test
        // names no song or price. If there is none it throws, rather than pass without testing
        // anything.
        var (songId, price) = kit.world.Invoke(() =>
        {
            var songs = kit.context.songs!;
            foreach (string id in kit.home!.rowSongIds)
            {
                if (songs.GetSong(id) is { lockType: LockType.Gem } song && !PlayerModel.instance!.IsOwned(id))
                {
                    return (id, song.price);
                }
            }

            throw new InvalidOperationException("the home screen lists no diamond song");
        });

        // One diamond short: the shop opens and nothing is paid.
        kit.world.Invoke(() => PlayerModel.instance!.diamondNumber.Value = price - 1);
        // Lets a few frames run on the new balance before the click.
        kit.host.Step(3);
        var row = kit.world.Invoke(() => kit.home!.Row(songId))!;
        kit.Click(kit.world.Invoke(() => row.playGameBtnGroup!.gemUnlockBtn)!);
        kit.StepUntil(() => kit.stack is { isPushing: false, topPanel: ShopPanel }, "the shop is open");
        Assert.Equal(price - 1, kit.world.Invoke(() => PlayerModel.instance!.diamondNumber.Value));
        var shop = kit.world.Invoke(() => (ShopPanel)kit.stack.topPanel!);
        kit.Click(shop.closeBtn!);
        // Waits for input to be enabled as well, because another click on the home screen follows.
        kit.StepUntil(() => kit.stack is { isPushing: false, isPopping: false, inputEnabled: true, topPanel: MainPanel }, "the shop has closed");

        // Exactly the price: the song unlocks, the unlock sounds once and the payment makes no sound.
        kit.world.Invoke(() => PlayerModel.instance!.diamondNumber.Value = price);
        kit.host.Step(3);
        // Counted after the balance was set, so only sounds from the click onwards are compared. A
        // sound for the payment would make the difference 2 instead of 1.
        int before = audio.oneShotCount;
        row = kit.world.Invoke(() => kit.home!.Row(songId))!;
        kit.Click(kit.world.Invoke(() => row.playGameBtnGroup!.gemUnlockBtn)!);
        kit.host.Step(5);
        Assert.Equal((before + 1, SoundEffectNames.Unlock), (audio.oneShotCount, audio.lastOneShot?.name));
        // The balance was exactly the price, so paying once leaves 0.
        Assert.Equal(0, kit.world.Invoke(() => PlayerModel.instance!.diamondNumber.Value));
        Assert.True(kit.world.Invoke(() => PlayerModel.instance!.IsOwned(songId)));
        Assert.True(kit.world.Invoke(() => kit.home!.RowButton(songId) is { sceneObject.activeInHierarchy: true }));
        Assert.Empty(kit.errors);
    }
}
