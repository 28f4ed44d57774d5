/*
 * Tests the sound-effect player: loading its clips from a bundle, playing them by name, muting
 * names, and staying silent when it cannot play. SoundKit supplies the world, a bundle loader that
 * counts what is held, and an audio backend that counts one-shots. Most tests get a player from
 * Loaded, or from Player and Init when the load itself is under test, and then use Hear to learn
 * which clip sounded.
 */
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Services;

namespace Zarvell.Game.Tests.Services;

/// <summary>The sound-effect player over bundles served from memory, heard through the virtual audio backend.</summary>
public sealed class AudioPlayerTests : IDisposable
{
    private const string Bundle = "sfx";
    private readonly SoundKit _kit = new();

    public AudioPlayerTests() => _kit.loader.AddClips(Bundle, "click", "unlock", "gem_changed");

    public void Dispose() => _kit.Dispose();

    /// <summary>A player on its own object beside an audio source, as the main scene has it.</summary>
    private AudioPlayer Player(string abName = Bundle) => _kit.Invoke(() =>
    {
        var source = _kit.Source("Effects");
        var player = source.sceneObject.AddComponent<AudioPlayer>();
        player.abName = abName;
        return player;
    });

    /// <summary>
    /// Waits until the load has ended but does not throw its failure, so tests of a failing load
    /// can inspect the task themselves.
    /// </summary>
    private Task Init(AudioPlayer player)
    {
        var init = _kit.Invoke(player.InitAsync);
        _kit.Until(() => init.IsCompleted, "the effect load");
        return init;
    }

    private AudioPlayer Loaded()
    {
        var player = Player();
        // GetResult rethrows a failed load here, so a test does not go on with a player that has
        // no clips.
        Init(player).GetAwaiter().GetResult();
        return player;
    }

    /// <summary>Plays the name and answers the clip that sounded, or none.</summary>
    private string? Hear(AudioPlayer player, string name)
    {
        // The backend's count keeps rising over the test, so the difference tells whether this
        // call sounded. More than one new one-shot fails the range check.
        int before = _kit.audio.oneShotCount;
        _kit.Invoke(() => player.Play(name));
        int played = _kit.audio.oneShotCount - before;
        Assert.InRange(played, 0, 1);
        return played == 1 ? _kit.audio.lastOneShot!.name : null;
    }

    public enum Silence
    {
        NotLoaded,
        SoundSwitchOff,
        Muted,
        UnknownName,
    }

    [Theory]
    [InlineData(Silence.NotLoaded)]
    [InlineData(Silence.SoundSwitchOff)]
    [InlineData(Silence.Muted)]
    [InlineData(Silence.UnknownName)]
    public void An_effect_is_silent_before_the_load_with_the_sound_off_when_muted_or_unknown(Silence why)
    {
        var player = why == Silence.NotLoaded ? Player() : Loaded();
        // In the other three cases the name is a clip the bundle does have, so the silence comes
        // from the reason under test and not from a missing clip.
        string name = why == Silence.UnknownName ? "boing" : "click";
        _kit.Invoke(() =>
        {
            if (why == Silence.SoundSwitchOff)
            {
                // The sound switch is the audio source's enabled flag, which the player has to
                // respect.
                player.audioSource!.enabled = false;
            }

            if (why == Silence.Muted)
            {
                player.AddFilter("click");
            }
        });

        Assert.Null(Hear(player, name));
        // Silence for these reasons is normal and must not log a warning, not even for an unknown
        // name.
        Assert.Empty(_kit.log.AtLeast(Microsoft.Extensions.Logging.LogLevel.Warning));
    }

    [Fact]
    public void A_loaded_effect_plays_once_as_a_one_shot_leaving_the_source_s_own_clip_alone()
    {
        var player = Loaded();
        var own = new AudioClip("own", 5f);
        _kit.Invoke(() => player.audioSource!.clip = own);

        Assert.Equal("unlock", Hear(player, "unlock"));
        Assert.Equal("click", Hear(player, "click"));
        Assert.Same(own, player.audioSource!.clip);
        Assert.True(player.isLoaded);
    }

    [Fact]
    public void Playing_effects_allocates_nothing()
    {
        var player = Loaded();
        _kit.Invoke(() => player.AddFilter("gem_changed"));

        // The three calls cover a name that sounds, a muted one and an unknown one, so none of
        // these paths may allocate.
        long bytes = _kit.Invoke(() => AllocationProbe.Least(() =>
        {
            player.Play("click");
            player.Play("gem_changed");
            player.Play("boing");
        }));

        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_muted_name_plays_again_once_removed_and_the_set_never_touches_other_names()
    {
        var player = Loaded();
        _kit.Invoke(() =>
        {
            player.AddFilter("gem_changed");
            player.AddFilter("gem_changed"); // one entry: one removal frees it
            player.RemoveFilter("unlock"); // not muted: nothing happens
        });

        Assert.Null(Hear(player, "gem_changed"));
        Assert.Equal("unlock", Hear(player, "unlock"));
        Assert.Equal("click", Hear(player, "click"));

        _kit.Invoke(() => player.RemoveFilter("gem_changed"));

        Assert.Equal("gem_changed", Hear(player, "gem_changed"));
    }

    [Fact]
    public void Two_clips_of_one_name_fail_the_load_give_the_bundle_back_and_leave_the_effects_silent()
    {
        // "click" appears twice in this bundle, and clips are found by name, so the second one
        // would be ambiguous.
        _kit.loader.AddClips("twice", "click", "unlock", "click");
        var player = Player("twice");

        var init = Init(player);

        var failure = Assert.Throws<InvalidDataException>(() => init.GetAwaiter().GetResult());
        Assert.Contains("click", failure.Message, StringComparison.Ordinal);
        Assert.False(player.isLoaded);
        // The failed load must release the bundle it took, or it would stay held with no player
        // using it.
        Assert.Equal(0, _kit.loader.Held("twice"));
        // "unlock" occurs once in the bundle but is silent too: a failed load keeps none of its
        // clips.
        Assert.Null(Hear(player, "unlock"));
    }

    [Fact]
    public void A_missing_bundle_fails_the_load_and_the_effects_stay_silent()
    {
        var player = Player("nothing_here");

        var init = Init(player);

        Assert.Throws<BundleUnavailableException>(() => init.GetAwaiter().GetResult());
        Assert.Null(Hear(player, "click"));
    }

    [Fact]
    public void The_test_player_is_loaded_with_its_clips_beside_its_own_source()
    {
        // ForTests needs no InitAsync. The player knows just the names passed in, so "gem_changed"
        // is unknown to it although the kit's bundle contains it.
        var player = AudioPlayer.ForTests(_kit.world, "unlock", "click");

        Assert.True(player.isLoaded);
        Assert.Same(player.sceneObject.GetComponent<AudioSource>(), player.audioSource);
        Assert.Equal("unlock", Hear(player, "unlock"));
        Assert.Null(Hear(player, "gem_changed"));
    }

    [Fact]
    public void The_bundle_stays_loaded_after_the_clips_are_taken()
    {
        Loaded();

        // The event list holds the load and no release, and the bundle still has one holder: a
        // successful load keeps its bundle, unlike the failed one above.
        Assert.Equal(["load sfx"], _kit.loader.events);
        Assert.Equal(1, _kit.loader.Held(Bundle));
    }
}
