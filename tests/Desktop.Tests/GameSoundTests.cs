using Zarvell.ContentBuilder;
using Zarvell.Core;
using Zarvell.Engine;

namespace Zarvell.Desktop.Tests;

/// <summary>The game's sound effects and menu music on the built content, headless.</summary>
public sealed class GameSoundTests
{
    [Fact]
    public void After_the_start_up_the_effects_play_and_the_menu_music_follows_its_switch()
    {
        using var kit = new GameKit();
        kit.Start().StepUntilHome();
        kit.StepUntil(() => kit.context.audioPlayer is { isLoaded: true }, "the effect clips are loaded");
        var audio = (VirtualAudioBackend)kit.world.audio;

        int before = audio.oneShotCount;
        kit.world.Invoke(() => kit.context.audioPlayer!.Play(SoundEffectNames.Unlock));
        Assert.Equal((before + 1, SoundEffectNames.Unlock), (audio.oneShotCount, audio.lastOneShot?.name));

        // The switch's current value holds from the start-up on: off, the effects are silent.
        kit.world.Invoke(() => LocalModel.instance!.isSoundOn.Value = false);
        kit.world.Invoke(() => kit.context.audioPlayer!.Play(SoundEffectNames.Click));
        Assert.Equal(before + 1, audio.oneShotCount);

        // A song shipped with the game gives the menu its music. Whether a bundle is built in is the
        // real loader's to say, so it answers here without the fault layer.
        var bgm = kit.context.bgmPlayer!;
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
        Assert.False(kit.world.Invoke(() => bgm.audioSource.isPlaying));
        Assert.Empty(kit.errors);
    }
}
