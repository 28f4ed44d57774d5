using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Game.Tests.Core;
using Zarvell.Game.Tests.Gameplay;
using Zarvell.Game.Tests.Screens;

namespace Zarvell.Game.Tests.Services;

/// <summary>
/// A headless world on a fixed clock with the virtual audio backend, a fresh device model, the run
/// kit's catalogue (two audio songs and a video song) and a <see cref="SoundLoader"/> as the world's
/// content loader.
/// </summary>
internal sealed class SoundKit : IDisposable
{
    private readonly TestWorld _test = new(frameTime: 1f / 60f);

    public SoundKit(string device = "{}")
    {
        loader = new SoundLoader();
        world.services.Set<IAssetBundleLoader>(loader);
        this.device = world.Invoke(() => ModelTests.Read<LocalModel>(device));
        songs = world.Invoke(() => new TestSongs());
    }

    public World world => _test.world;

    public MemoryLoggerProvider log => _test.log;

    /// <summary>What the world's audio hears: the virtual backend every headless world has.</summary>
    public VirtualAudioBackend audio => (VirtualAudioBackend)world.audio;

    public SoundLoader loader { get; }

    public LocalModel device { get; }

    public TestSongs songs { get; }

    /// <summary>An active scene object with an audio source (and whatever else the test adds to it).</summary>
    public AudioSource Source(string name = "Audio") => world.Invoke(() => new SceneObject(name, world).AddComponent<AudioSource>());

    public void Step(int frames = 1) => _test.host.Step(frames);

    /// <summary>Steps until the condition holds, failing after a generous number of frames.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 600)
    {
        if (!_test.host.StepUntil(() => world.Invoke(condition), maxFrames))
        {
            throw new TimeoutException($"{what}: not within {maxFrames} frames.");
        }
    }

    public T Invoke<T>(Func<T> action) => world.Invoke(action);

    public void Invoke(Action action) => world.Invoke(action);

    public void Dispose() => _test.Dispose();
}

/// <summary>
/// A content loader that serves bundles from memory: bundles of several clips by name (the sound
/// effects), and single song clips by name, which may be held until released or fail. Every load and
/// unload is written to <see cref="events"/> ("load x", "unload x") in the order they happen, and the
/// references handed out and given back are counted per bundle.
/// </summary>
internal sealed class SoundLoader : IAssetBundleLoader
{
    private readonly Dictionary<string, string[]> _clipBundles = new(StringComparer.Ordinal);
    private readonly HashSet<string> _cached = new(StringComparer.Ordinal);
    private readonly HashSet<string> _holds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Exception> _failures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _taken = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _given = new(StringComparer.Ordinal);

    public List<string> events { get; } = [];

    public int version => 1;

    /// <summary>A bundle whose clips are named so (a name may repeat).</summary>
    public void AddClips(string bundle, params string[] clipNames) => _clipBundles[bundle] = clipNames;

    /// <summary>Puts a song's audio bundle in the download cache (by its lower-case bundle name).</summary>
    public void Cache(string songId) => _cached.Add(songId.ToLowerInvariant());

    public void Uncache(string songId) => _cached.Remove(songId.ToLowerInvariant());

    public void Hold(string bundle) => _holds.Add(bundle);

    public void Release(string bundle) => _holds.Remove(bundle);

    public void Fail(string bundle, Exception failure) => _failures[bundle] = failure;

    /// <summary>References of the bundle handed out and not given back.</summary>
    public int Held(string bundle) => _taken.GetValueOrDefault(bundle) - _given.GetValueOrDefault(bundle);

    public async Task<IAssetBundle> LoadAsync(string name, IProgress<float>? progress = null, CancellationToken token = default)
    {
        events.Add("load " + name);
        await Frames.NextFrame(token);
        while (_holds.Contains(name))
        {
            await Frames.NextFrame(token);
        }

        if (_failures.TryGetValue(name, out var failure))
        {
            throw failure;
        }

        if (!_clipBundles.TryGetValue(name, out var clips))
        {
            throw new BundleUnavailableException(name, new BundleNotInManifestException(name));
        }

        _taken[name] = _taken.GetValueOrDefault(name) + 1;
        return new Bundle(this, name, [.. clips.Select(c => new AudioClip(c, 0.3f))]);
    }

    public async Task<(IAssetBundle bundle, T? asset)> LoadAssetAsync<T>(string abName, string assetName, IProgress<float>? progress = null, CancellationToken token = default)
        where T : class
    {
        events.Add("load " + abName);
        await Frames.NextFrame(token);
        while (_holds.Contains(abName))
        {
            await Frames.NextFrame(token);
        }

        if (_failures.TryGetValue(abName, out var failure))
        {
            throw failure;
        }

        _taken[abName] = _taken.GetValueOrDefault(abName) + 1;
        var clip = new AudioClip(assetName, 60f);
        return (new Bundle(this, abName, [clip]), clip as T);
    }

    public IReadOnlyList<Hash128> GetCachedVersions(string name) => _cached.Contains(name) ? [Hash128.Compute([1])] : [];

    public Task InitAsync() => Task.CompletedTask;

    public Task<BaseAbManifest> FetchManifestAsync(CancellationToken token = default) => throw new NotSupportedException();

    public Task<BaseAbManifest> GetManifestAsync(CancellationToken token = default) => throw new NotSupportedException();

    public Task<BaseAbManifest> RollbackManifestAsync() => throw new NotSupportedException();

    public Task<BaseAbManifest> ResetManifestAsync() => throw new NotSupportedException();

    public Task<IAssetBundleLoader> RollbackAsync() => throw new NotSupportedException();

    private sealed class Bundle(SoundLoader loader, string name, AudioClip[] clips) : IAssetBundle
    {
        private bool _unloaded;

        public string name { get; } = name;

        public Task<T?> LoadAssetAsync<T>(string assetName, IProgress<float>? progress = null, CancellationToken token = default)
            where T : class => Task.FromResult(clips.FirstOrDefault(c => c.name == assetName) as T);

        public Task<T[]> LoadAllAssetsAsync<T>(IProgress<float>? progress = null, CancellationToken token = default)
            where T : class => Task.FromResult(clips.OfType<T>().ToArray());

        public void Unload(bool unloadAllLoadedObjects)
        {
            if (!_unloaded)
            {
                _unloaded = true;
                loader.events.Add("unload " + name);
                loader._given[name] = loader._given.GetValueOrDefault(name) + 1;
            }
        }
    }
}
