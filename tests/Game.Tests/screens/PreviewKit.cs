/*
 * Sets up an AudioPlayerPanel that tests can open and drive without real content, ads or toasts.
 * The PreviewKit constructor registers the fake clip loader and ad wrapper as world services, then
 * registers a panel template whose widgets Build creates in code. Open puts the panel on the
 * stack, and a clip it requests stays pending in ClipLoader until the test calls Complete, sets a
 * failure through the request, or sees its token cancelled. PreviewSongs answers the panel's song
 * lookups from the list given to the kit, and messages sent to the prompt end up in toasts.
 */
using System.Numerics;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.Services;
using Zarvell.Game.Tests.UI.Panels;
using Zarvell.Screens;
using Zarvell.Services;
using Zarvell.UI.Panels;

namespace Zarvell.Game.Tests.Screens;

/// <summary>
/// The preview player over a panel stack: a template with every widget, a catalogue of songs, a clip
/// loader whose loads the test answers, a toast recorder and a native-ad wrapper that records calls.
/// </summary>
internal sealed class PreviewKit : IDisposable
{
    public const string Panel = "AudioPlayerPanel";
    public const float RefreshSeconds = 1f;

    /// <summary>
    /// The order of the songs matters: it is the order of catalogue.songIds, and so what the index
    /// passed to Open refers to.
    /// </summary>
    public PreviewKit(params SongInfo[] songs)
    {
        kit = new PanelKit();
        catalogue = new PreviewSongs(songs);
        // Mask and message templates are null, because msgDisplay takes over the display and
        // stores each message with its time.
        prompt = new Prompt(null, null, "MainCanvas", "net", "gems", "ads") { msgDisplay = (msg, time) => toasts.Add((msg, time)) };
        // Both services are registered before the template exists and before a panel can open, so
        // a panel that looks them up finds the fakes.
        kit.world.Invoke(() =>
        {
            kit.world.services.Set<IAssetBundleLoader>(loader);
            kit.world.services.Set<IAdmobNativeWrapper>(ads);
        });
        kit.Template<AudioPlayerPanel>(Panel, build: Build);
        kit.Template("Other");
    }

    public PanelKit kit { get; }

    public World world => kit.world;

    public PreviewSongs catalogue { get; }

    /// <summary>
    /// Property initialisers run before the constructor body, so the loader, the ads and the toast
    /// list already exist when the constructor uses them.
    /// </summary>
    public ClipLoader loader { get; } = new();

    public FakeNativeAd ads { get; } = new();

    public Prompt prompt { get; }

    public List<(string msg, float time)> toasts { get; } = [];

    public Sprite playIcon { get; } = Sprite.Create(new Texture2D(4, 4), "play");

    public Sprite pauseIcon { get; } = Sprite.Create(new Texture2D(4, 4), "pause");

    /// <summary>
    /// Null until Open has run, so DiskAngle must not be read before that. A further Open replaces
    /// it with the newly opened panel.
    /// </summary>
    public AudioPlayerPanel panel { get; private set; } = null!;

    /// <summary>
    /// The preview window is 30 seconds long: a previewStart of 10 gives an end of 40. Name and
    /// video id are derived from sid, which lets a test tell songs apart by their text.
    /// </summary>
    public static SongInfo Song(string sid, float previewStart = 0f, SongType type = SongType.Cdn) =>
        new(sid, "name of " + sid, ["artist"], "pop", LockType.Free, string.Empty, 0, previewStart, previewStart + 30f, -1f, -1, -1, 90, type, "video-" + sid);

    /// <summary>Opens the player on the song at <paramref name="index"/> of the kit's songs (or of <paramref name="list"/>).</summary>
    public AudioPlayerPanel Open(int index, IReadOnlyList<string>? list = null)
    {
        // Without a list the index counts through the whole catalogue; with one it counts through
        // that list, which may hold fewer songs or another order.
        var songs = list ?? catalogue.songIds;
        panel = (AudioPlayerPanel)kit.Run(kit.Start(() => kit.stack.DoTransition(new Transition(Panel), new AudioPlayerPanel.InputData(index, songs))));
        return panel;
    }

    public T Do<T>(Func<T> action) => world.Invoke(action);

    public void Do(Action action) => world.Invoke(action);

    /// <summary>
    /// Raises onClick directly, with no pointer or hit test, so it also reaches a button that is
    /// covered. A null button ends the test with a NullReferenceException.
    /// </summary>
    public void Click(Button? button) => Do(() => button!.onClick.Invoke());

    /// <summary>Steps until the condition holds, at most <paramref name="maxFrames"/> frames.</summary>
    public void Until(Func<bool> condition, int maxFrames = 2000) =>
        Assert.True(kit.host.StepUntil(() => world.Invoke(condition), maxFrames), "The condition did not come true in time.");

    /// <summary>Answers the latest clip load with a clip of <paramref name="length"/> seconds.</summary>
    public ClipLoader.FakeBundle Complete(float length = 200f)
    {
        // Only the newest request is answered; older ones stay pending. The frame stepped next
        // gives the panel a chance to act on the clip, and the returned bundle lets a test count
        // its unloads.
        var bundle = Do(() => loader.last.Complete(length));
        kit.Step();
        return bundle;
    }

    public float DiskAngle => Do(() => panel.disk!.localEulerAngles.Z);

    /// <summary>
    /// Fills the panel's public fields by hand with plain objects. A widget the panel needs has to
    /// be assigned here, or the field keeps its default in panels made from this template.
    /// </summary>
    private void Build(AudioPlayerPanel p)
    {
        var rt = p.rectTransform;
        p.songs = catalogue;
        p.prompt = prompt;
        p.pauseIcon = pauseIcon;
        p.nativeAdRefreshInterval = RefreshSeconds;
        p.songName = Child(rt, "Name").sceneObject.AddComponent<Text>();

        var group = Child(rt, "AudioPlayer");
        p.audioPlayer = group.sceneObject;
        var disk = Child(group, "Disk");
        p.disk = disk;
        // Linear ease keeps the angle in proportion to time, which makes it predictable: half of
        // the 1 second duration gives half of -90 degrees, that is -45.
        p.diskAnim = new AudioPlayerPanel.DoRotate { endValue = new Vector3(0f, 0f, -90f), duration = 1f, ease = Ease.Linear };
        p.cdCover = Child(disk, "Cover").sceneObject.AddComponent<Image>();
        var ring = Child(group, "Progress").sceneObject.AddComponent<Image>();
        ring.type = ImageType.Filled;
        p.progress = ring;
        var play = PanelKit.AddButton(group, "Play", new Vector2(270, 300));
        p.playBtn = play;
        var icon = Child(play.rectTransform, "Icon").sceneObject.AddComponent<Image>();
        icon.sprite = playIcon;
        p.playBtnIcon = icon;
        var loading = Child(play.rectTransform, "Loading");
        loading.sceneObject.SetActive(false);
        p.loadingText = loading.sceneObject.AddComponent<Text>();

        p.previousBtn = PanelKit.AddButton(rt, "Previous", new Vector2(120, 300));
        p.nextBtn = PanelKit.AddButton(rt, "Next", new Vector2(420, 300));
        var video = Child(rt, "Video");
        // The object is switched off before the video player is added, so the component starts out
        // on an inactive object.
        video.sceneObject.SetActive(false);
        p.youTubePlayer = video.sceneObject.AddComponent<Vidrella.YouTubePlayer>();
        p.playGameBtnGroup = Child(rt, "Buttons").sceneObject.AddComponent<PlayGameBtnGroup>();

        var slot = Child(rt, "NativeAd");
        // With anchors and pivot at zero, the position is the slot's lower left corner measured
        // from the parent's. The slot therefore covers x from 20 to 520 and y from 40 to 190.
        slot.anchorMin = slot.anchorMax = slot.pivot = Vector2.Zero;
        slot.anchoredPosition = new Vector2(20, 40);
        slot.sizeDelta = new Vector2(500, 150);
        p.nativeAdView = slot.sceneObject.AddComponent<NativeAdView>();
    }

    /// <summary>
    /// Makes a 100 x 100 object in the parent's world. Creating it with a RectTransform is what
    /// makes the cast of its transform valid, and passing false to SetParent keeps its local values
    /// instead of its world position.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent.sceneObject.world);
        var rt = (RectTransform)obj.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(100, 100);
        return rt;
    }

    public void Dispose() => kit.Dispose();
}

/// <summary>A catalogue of the given songs, in their order; covers are none.</summary>
internal sealed class PreviewSongs(IReadOnlyList<SongInfo> songs) : SongsBase
{
    public override IReadOnlyList<string> songIds => [.. songs.Select(s => s.sid)];

    public override IEnumerable<string> songTypes => ["pop"];

    public override IEnumerable<string> newSongs => [];

    /// <summary>
    /// Ids are compared exactly and the first match wins, so a second song with the same sid can't
    /// be reached. An unknown id gives null, which Contains relies on.
    /// </summary>
    public override SongInfo? GetSong(string songId) => songs.FirstOrDefault(s => s.sid == songId);

    /// <summary>
    /// The key is ignored, as is the tag below, so a search or a type filter gives the full list.
    /// </summary>
    public override IReadOnlyList<string> GetSongListBySearch(string key) => songIds;

    public override IReadOnlyList<string> GetSongListByType(string tag) => songIds;

    public override Task<Sprite?> LoadCoverAsync(string songId) => Task.FromResult<Sprite?>(null);

    public override bool Contains(string songId) => GetSong(songId) is not null;
}

/// <summary>A content loader of song clips whose loads the test answers, fails or sees cancelled.</summary>
internal sealed class ClipLoader : IAssetBundleLoader
{
    public List<Request> requests { get; } = [];

    /// <summary>
    /// Throws when nothing has been requested yet, so a test must first bring the panel to the
    /// point where it loads a clip.
    /// </summary>
    public Request last => requests[^1];

    public int version => 1;

    /// <summary>
    /// Records the request and returns a task that stays open until answer, fail or the token ends
    /// it. The first of them wins; the Try methods turn later ones into no-ops.
    /// </summary>
    public Task<(IAssetBundle bundle, T? asset)> LoadAssetAsync<T>(string abName, string assetName, IProgress<float>? progress = null, CancellationToken token = default)
        where T : class
    {
        var done = new TaskCompletionSource<(IAssetBundle, T?)>();
        var request = new Request(abName, assetName, progress, token);
        // The compiler allows no direct cast from AudioClip to T, hence the step through object.
        // Asking for another asset type fails only here, when the load is answered.
        request.answer = (bundle, clip) => done.TrySetResult((bundle, (T?)(object?)clip));
        request.fail = ex => done.TrySetException(ex);
        // A token that is already cancelled runs this callback at once. The task then comes back
        // cancelled, yet the request is still added to the list.
        token.Register(() => done.TrySetCanceled(token));
        requests.Add(request);
        return done.Task;
    }

    /// <summary>
    /// Throws on the call itself instead of returning a failed task, so code that takes this path
    /// is noticed straight away.
    /// </summary>
    public Task<IAssetBundle> LoadAsync(string name, IProgress<float>? progress = null, CancellationToken token = default) => throw new NotSupportedException();

    public Task InitAsync() => Task.CompletedTask;

    public Task<BaseAbManifest> FetchManifestAsync(CancellationToken token = default) => throw new NotSupportedException();

    public Task<BaseAbManifest> GetManifestAsync(CancellationToken token = default) => throw new NotSupportedException();

    public Task<BaseAbManifest> RollbackManifestAsync() => throw new NotSupportedException();

    public Task<BaseAbManifest> ResetManifestAsync() => throw new NotSupportedException();

    public Task<IAssetBundleLoader> RollbackAsync() => throw new NotSupportedException();

    public IReadOnlyList<Hash128> GetCachedVersions(string name) => [];

    internal sealed class Request(string bundle, string asset, IProgress<float>? progress, CancellationToken token)
    {
        public string bundle { get; } = bundle;

        public string asset { get; } = asset;

        public IProgress<float>? progress { get; } = progress;

        public CancellationToken token { get; } = token;

        /// <summary>
        /// Set by LoadAssetAsync right after the request is made, which is why Complete can use it
        /// without a null check.
        /// </summary>
        public Action<IAssetBundle, AudioClip>? answer { get; set; }

        public Action<Exception>? fail { get; set; }

        /// <summary>
        /// Returns the bundle even when the load was cancelled earlier. The answer is then ignored,
        /// and the bundle never reaches the code that asked for it.
        /// </summary>
        public FakeBundle Complete(float length)
        {
            var made = new FakeBundle(bundle);
            answer!(made, new AudioClip(asset, length));
            return made;
        }
    }

    internal sealed class FakeBundle(string name) : IAssetBundle
    {
        public string name { get; } = name;

        public int unloads { get; private set; }

        /// <summary>Runs at each unload, before it is counted.</summary>
        public Action? onUnload { get; set; }

        public Task<T?> LoadAssetAsync<T>(string name, IProgress<float>? progress = null, CancellationToken token = default)
            where T : class => Task.FromResult<T?>(null);

        public Task<T[]> LoadAllAssetsAsync<T>(IProgress<float>? progress = null, CancellationToken token = default)
            where T : class => Task.FromResult(Array.Empty<T>());

        /// <summary>
        /// The flag makes no difference and repeated calls are counted too, so releasing a bundle
        /// twice shows as 2.
        /// </summary>
        public void Unload(bool unloadAllLoadedObjects)
        {
            onUnload?.Invoke();
            unloads++;
        }
    }
}
