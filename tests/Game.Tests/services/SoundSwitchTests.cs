/*
 * Checks how the sound and music switches of a device model act on an effect source and on the
 * menu music. The constructor builds a kit and a context whose own object carries the audio
 * components; a test then calls Watch to tie the model to the context and flips values through
 * Sound and Music. Everything that touches the world goes through the kit's Invoke.
 */
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Game.Tests.Screens;
using Zarvell.Services;

namespace Zarvell.Game.Tests.Services;

/// <summary>The device model's sound switches as the application context wires them at start-up.</summary>
public sealed class SoundSwitchTests : IDisposable
{
    private readonly SoundKit _kit;
    private readonly GameContext _context;
    private readonly AudioSource _effects;

    public SoundSwitchTests()
        : this("{}")
    {
    }

    /// <summary>
    /// Takes the stored model as JSON, since stored switch values must exist before Watch is
    /// called. It is private because xUnit accepts a single public constructor on a test class.
    /// </summary>
    private SoundSwitchTests(string device)
    {
        _kit = new SoundKit(device);
        _kit.loader.Cache(RunKit.AudioSong);
        _kit.device.curSongId = RunKit.AudioSong;
        (_context, _effects) = _kit.Invoke(() =>
        {
            var context = GameContext.ForTests(_kit.world, null, [], null);
            var source = context.sceneObject.AddComponent<AudioSource>();
            context.sceneObject.AddComponent<AudioPlayer>();
            // Comes after both components are added, since it takes them from the context's
            // object.
            context.TakeAudioComponents();
            return (context, source);
        });
    }

    public void Dispose() => _kit.Dispose();

    private void Watch() => _kit.Invoke(() => _context.WatchSoundSwitches(_kit.device));

    private void Sound(bool on) => _kit.Invoke(() => _kit.device.isSoundOn.Value = on);

    private void Music(bool on) => _kit.Invoke(() => _kit.device.isBgmOn.Value = on);

    [Fact]
    public void The_context_takes_the_effect_player_of_its_own_object()
    {
        Assert.Same(_context.sceneObject.GetComponent<AudioPlayer>(), _context.audioPlayer);
    }

    [Theory]
    [InlineData("{}", true)]
    [InlineData("""{"_isSoundOn":{"value":false}}""", false)]
    public void The_effect_source_follows_the_sound_switch_from_its_stored_value_on(string stored, bool atOnce)
    {
        // A second fixture beside the one xUnit made, because the stored JSON differs per case; it
        // is disposed here.
        using var test = new SoundSwitchTests(stored);

        test.Watch();
        // Watching applies the stored value without waiting for a change: a stored false has
        // already disabled the source here.
        Assert.Equal(atOnce, test._effects.enabled);

        test.Sound(!atOnce);
        Assert.Equal(!atOnce, test._effects.enabled);
        test.Sound(atOnce);
        Assert.Equal(atOnce, test._effects.enabled);
    }

    [Fact]
    public void The_music_switch_does_nothing_before_the_menu_music_exists_and_plays_and_pauses_it_after()
    {
        Watch();
        Music(false);
        Music(true); // no menu-music player yet: nothing to do

        var bgm = _kit.Invoke(() => _context.bgmPlayer = new BgmPlayer(_kit.Source("Menu music"), _kit.songs));
        // Making the player loads nothing; the load starts with the switch going off and on below.
        Assert.Empty(_kit.loader.events);

        Music(false);
        Music(true);
        // The loader waits at least one frame before it hands over the clip, so playing needs
        // steps. The later pause and resume take effect without any.
        _kit.Until(() => bgm.audioSource.isPlaying, "the menu music after the switch went on");

        Music(false);
        Assert.False(_kit.Invoke(() => bgm.audioSource.isPlaying));

        Music(true);
        Assert.True(_kit.Invoke(() => bgm.audioSource.isPlaying));
        // A single load after two rounds of off and on: the second round resumes the clip already
        // loaded.
        Assert.Equal(["load s1"], _kit.loader.events);
    }
}
