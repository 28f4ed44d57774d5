using System.Reflection;
using Zarvell.Content;
using Zarvell.ContentBuilder.Songs;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Services;

namespace Zarvell.ContentBuilder.Tests;

/// <summary>The synthesized sound effects, as rendered and as the standard build writes them, and the main scene's players of them.</summary>
public sealed class SoundEffectsContentTests
{
    /// <summary>Every clip name the templates may play: the constants of the names' class, but the bundle's own.</summary>
    private static readonly string[] _names =
    [
        .. typeof(SoundEffectNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.Name != nameof(SoundEffectNames.Bundle))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Order(StringComparer.Ordinal),
    ];

    public static TheoryData<string> Names() => new(_names);

    private static double Seconds(short[] pcm) => (double)pcm.Length / SoundEffectSynth.SampleRate;

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_effect_is_short_audible_and_under_the_peak_ceiling(string name)
    {
        var pcm = SoundEffectSynth.Render(name);

        Assert.InRange(Seconds(pcm), 0.1, 0.8);
        Assert.InRange(Mastering.TruePeakDb(pcm), -30.0, SoundEffectSynth.MaxPeakDb);
        Assert.InRange(Mastering.PeakDb(pcm), -30.0, SoundEffectSynth.MaxPeakDb);
        Assert.Equal(pcm, SoundEffectSynth.Render(name)); // the same samples every build
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_effect_starts_softly_and_ends_in_silence(string name)
    {
        var pcm = SoundEffectSynth.Render(name);
        int peak = pcm.Max(s => Math.Abs((int)s));
        int firstMs = SoundEffectSynth.SampleRate / 1000;

        // No click at either end: the first millisecond stays well under the peak, the last sample is silent.
        Assert.True(Math.Abs((int)pcm[0]) < peak / 50, $"{name} starts at {pcm[0]} of {peak}");
        Assert.True(pcm.Take(firstMs / 4).Max(s => Math.Abs((int)s)) < peak / 2, $"{name} starts too hard");
        Assert.Equal(0, pcm[^1]);
        Assert.True(pcm.TakeLast(10).Max(s => Math.Abs((int)s)) < peak / 100, $"{name} ends with a click");
    }

    [Fact]
    public void The_synthesizer_renders_exactly_the_names_the_templates_use()
    {
        Assert.Equal(_names, SoundEffectSynth.names.Order(StringComparer.Ordinal));
        Assert.Throws<ArgumentException>(() => SoundEffectSynth.Render("boing"));
    }

    [Fact]
    public void The_three_star_sounds_rise()
    {
        double[] pitch = [.. new[] { SoundEffectNames.Star1, SoundEffectNames.Star2, SoundEffectNames.Star3 }.Select(n => ZeroCrossingsPerSecond(SoundEffectSynth.Render(n)))];

        Assert.True(pitch[0] < pitch[1] && pitch[1] < pitch[2], $"star pitches {string.Join(", ", pitch)}");
    }

    // A rough pitch: how often the signal crosses zero in its first tenth of a second.
    private static double ZeroCrossingsPerSecond(short[] pcm)
    {
        int n = SoundEffectSynth.SampleRate / 10;
        int crossings = 0;
        for (int i = 1; i < n; i++)
        {
            if ((pcm[i - 1] < 0) != (pcm[i] < 0))
            {
                crossings++;
            }
        }

        return crossings / 0.1;
    }

    [Fact]
    public async Task The_built_bundle_holds_one_clip_per_name_and_the_main_scene_plays_them()
    {
        var result = await SharedContent.Standard();
        var builtin = new BuiltinContent(result.builtinPath!);
        ContentTypes.Register();
        Config.RegisterTypes(ContentTypeRegistry.shared);
        var settings = builtin.resources.Load<Config>(Config.FILE_NAME)!.runtimeSettings;
        using var world = new World(new WorldOptions { audio = new VirtualAudioBackend() });
        var host = new HeadlessHost(world, new FixedClock(1f / 60f));
        var flow = world.Invoke(async () =>
        {
            var loader = new RealAssetBundleLoader(builtin.bundlesPath, settings, new BundleLoaderServices { builtin = builtin, preferences = new MemoryPreferenceStore() });
            var bundle = await loader.LoadAsync(SoundEffectNames.Bundle);
            var clips = await bundle.LoadAllAssetsAsync<AudioClip>();
            var (_, scene) = await loader.LoadAssetAsync<SceneAsset>(MainSceneContent.BundleName, MainSceneContent.SceneName);
            return (clips, scene!.template.transform.GetChild(0).sceneObject);
        });

        // File reads finish on worker threads: give them wall-clock time between frames.
        Assert.True(host.StepUntil(() => flow.IsCompleted, TimeSpan.FromSeconds(60)), "the bundles did not load within 60 s");
        var (clips, main) = await flow;

        Assert.Equal(_names, clips.Select(c => c.name).Order(StringComparer.Ordinal));
        Assert.All(clips, clip =>
        {
            var (pcm, rate, channels) = Wav.Read(clip.data);
            Assert.Equal((SoundEffectSynth.SampleRate, 1), (rate, channels));
            Assert.InRange(clip.length, 0.1f, 0.8f);
            Assert.True(Mastering.PeakDb(pcm) <= SoundEffectSynth.MaxPeakDb, $"{clip.name} peaks at {Mastering.PeakDb(pcm):0.0} dBFS");
        });

        var player = main.GetComponent<AudioPlayer>();
        Assert.NotNull(player);
        Assert.Equal(SoundEffectNames.Bundle, player.abName);
        Assert.NotNull(main.GetComponent<AudioSource>());
        var music = main.GetComponent<GameContext>()!.bgmAudioSource!;
        Assert.True(music.loop);
        Assert.Equal(MainSceneContent.MenuMusicVolume, music.volume);
        Assert.NotSame(main.GetComponent<AudioSource>(), music);
    }
}
