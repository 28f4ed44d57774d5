/*
 * Runs the start-up loading screen frame by frame, without a real asset loader or a network. SetUp
 * must come first in a test that uses the screen: it creates the kit, and while the kit is being
 * built, the hand-made screen is put under its root. The tests then report progress or a failure,
 * step frames, and read the bar, the texts, the panel stack and the factory's record of requested
 * panels. The theme cases also replace the asset loader and the remote config before progress is
 * reported, because both influence which home screen is opened.
 */
using System.Collections;
using System.Numerics;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.Content;
using Zarvell.Game.Tests.UI.Panels;
using Zarvell.Screens;
using Zarvell.Sdk;
using Zarvell.UI;

namespace Zarvell.Game.Tests.Screens;

/// <summary>The start-up loading screen on a panel stack of its own, its home screen a plain test panel.</summary>
public sealed class LoadingPanelTests : IDisposable
{
    /// <summary>
    /// Both fields stay null until SetUp runs; the properties below turn a forgotten SetUp into a
    /// clear exception instead of a null reference.
    /// </summary>
    private PanelKit? _kit;
    private LoadingPanel? _panel;

    private PanelKit kit => _kit ?? throw new InvalidOperationException("No screen is set up.");

    private LoadingPanel panel => _panel ?? throw new InvalidOperationException("No screen is set up.");

    /// <summary>
    /// The null check covers the tests that never call SetUp, such as the one for ThemedPanelName.
    /// </summary>
    public void Dispose() => _kit?.Dispose();

    /// <summary>The screen under the stack (which shows it at its start), with the home screens of <paramref name="homes"/> in the factory.</summary>
    private void SetUp(float speed = 1f, bool withPercent = true, params string[] homes)
    {
        // The kit calls back with its root before it creates the stack, so the screen already
        // exists when the stack starts and _panel is set by the time the constructor returns.
        _kit = new PanelKit(beforeStack: root => _panel = Build(root, speed, withPercent));
        // Without names only MainPanel gets a template. A test that passes names must include
        // MainPanel itself if it wants it, since the default is then dropped.
        foreach (string home in homes.Length == 0 ? [nameof(MainPanel)] : homes)
        {
            kit.Template(home);
        }
    }

    /// <summary>
    /// Wires the screen by hand in place of a prefab. A null percent text is a supported setup, and
    /// the objects' names matter because Text finds them by name.
    /// </summary>
    private static LoadingPanel Build(RectTransform root, float speed, bool withPercent)
    {
        var world = root.sceneObject.world;
        var obj = SceneObject.Create<RectTransform>(nameof(LoadingPanel), world);
        var rt = (RectTransform)obj.transform;
        rt.SetParent(root, false);
        PanelKit.Stretch(rt);
        obj.AddComponent<CanvasGroup>();
        var screen = obj.AddComponent<LoadingPanel>();
        var bar = Child(rt, "Bar", new Vector2(270, 100), new Vector2(400, 20)).sceneObject.AddComponent<Image>();
        // A horizontally filled image shows fillAmount from 0 to 1 as its length, so it has to
        // start at 0 for the progress to be seen growing.
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0f;
        var percent = withPercent ? Child(rt, "Percent", new Vector2(420, 140), new Vector2(100, 30)).sceneObject.AddComponent<Text>() : null;
        var loading = Child(rt, "Loading", new Vector2(150, 140), new Vector2(200, 30)).sceneObject.AddComponent<LocalizationText>();
        loading.text = "Loading";
        loading.localizationKey = "startup_loading";
        var failure = Child(rt, "Failure", new Vector2(270, 480), new Vector2(480, 300));
        failure.sceneObject.AddComponent<CanvasGroup>();
        var message = Child(failure, "Message", new Vector2(240, 220), new Vector2(440, 60)).sceneObject.AddComponent<LocalizationText>();
        message.text = "Something went wrong.";
        message.localizationKey = "startup_failed";
        var retry = PanelKit.AddButton(failure, "Retry", new Vector2(120, 80));
        var quit = PanelKit.AddButton(failure, "Quit", new Vector2(360, 80));
        // Configure comes last because it takes references to the children built above; speed is
        // how much of the bar may fill per second.
        screen.Configure(nameof(MainPanel), bar, percent, loading, failure, retry, quit, speed);
        return screen;
    }

    /// <summary>
    /// Both anchors lie on the parent's zero corner, so sizeDelta is the real size and the position
    /// is an offset from that corner, whatever size the parent has.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, Vector2 centre, Vector2 size)
    {
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name, parent.sceneObject.world).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = size;
        rt.anchoredPosition = centre;
        return rt;
    }

    /// <summary>
    /// Inactive objects are included because the loading and failure texts take turns being hidden.
    /// Single throws when a name is missing or used twice, so names must be unique among the
    /// screen's texts.
    /// </summary>
    private Text Text(string name) => panel.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.name == name);

    /// <summary>Steps until the factory was asked for a panel; the frames it took.</summary>
    private int FramesUntilHomeIsAskedFor(int limit = 1000)
    {
        // Counting starts at 1 so that the result includes the frame in which the request was
        // made.
        for (int frames = 1; frames <= limit; frames++)
        {
            kit.Step();
            // A created panel ends the wait. When a test has listed failing panels, a disabled
            // loading screen also counts, since it switches itself off once it starts opening the
            // home screen.
            if (kit.factory.created.Count > 0 || kit.factory.failing.Count > 0 && !panel.enabled)
            {
                return frames;
            }
        }

        throw new TimeoutException("The home screen was not asked for.");
    }

    /// <summary>
    /// The bar gains speed / 60 per frame: at speed 1 it needs 60 frames to reach 1, at speed 2 it
    /// needs 30 and at 0.5 it needs 120.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    public void Progress_reported_at_once_still_fills_the_bar_at_its_speed_and_the_home_screen_opens_in_the_frame_it_is_full(float speed, int frames)
    {
        SetUp(speed);
        var percent = Text("Percent");
        panel.Report(1f);

        int took = FramesUntilHomeIsAskedFor();

        Assert.Equal(frames, took);
        Assert.Equal(1f, panel.fill);
        Assert.False(panel.enabled);
        Assert.Equal("100.0%", percent.text);
        // The fade has to run to its end before the stack holds the home screen alone.
        kit.Step(PanelKit.FadeFrames);
        Assert.Equal([nameof(MainPanel)], kit.Stacked);
        Assert.Empty(kit.errors);
    }

    [Fact]
    public void The_bar_follows_the_reported_progress_and_never_jumps()
    {
        SetUp();
        panel.Report(0.5f);
        // 15 frames at 1/60 each give 0.25, still below the reported 0.5.
        kit.Step(15);
        Assert.Equal(0.25f, panel.fill, 3);
        Assert.Equal("25.0%", Text("Percent").text);

        // 45 frames in all would allow 0.75, but the bar stops at the reported 0.5. As it is not
        // full, no home screen may be requested.
        kit.Step(30);
        Assert.Equal(0.5f, panel.fill, 4);
        Assert.Equal("50.0%", Text("Percent").text);
        Assert.Empty(kit.factory.created);
    }

    [Fact]
    public void Without_a_percentage_only_the_bar_moves()
    {
        SetUp(withPercent: false);
        panel.Report(1f);

        Assert.Equal(60, FramesUntilHomeIsAskedFor());
        Assert.Empty(kit.errors);
    }

    [Fact]
    public void The_loading_message_s_dots_appear_one_by_one_again_and_again()
    {
        SetUp();
        var seen = new List<string>();
        for (int i = 0; i < 150; i++)
        {
            kit.Step();
            string text = Text("Loading").text;
            // Only changes are recorded, so a text that stays for several frames counts once and
            // the list shows the order, not the timing.
            if (seen.Count == 0 || seen[^1] != text)
            {
                seen.Add(text);
            }
        }

        string[] cycle = ["Loading", "Loading.", "Loading..", "Loading...", "Loading....", "Loading....."];
        // Two rounds of six texts and the return to the plain one make 13 entries; Take drops
        // whatever the remaining frames added.
        Assert.Equal([.. cycle, .. cycle, "Loading"], seen.Take((cycle.Length * 2) + 1));
    }

    [Theory]
    [InlineData("", nameof(MainPanel))]
    [InlineData("Default", nameof(MainPanel))]
    [InlineData("Night", "MainPanelNight")] // the content holds it
    [InlineData("Sea", nameof(MainPanel))] // the content lacks it
    public void The_home_screen_of_the_theme_opens_when_the_content_holds_it(string theme, string opened)
    {
        // All three screens have templates, so the factory could make any of them and only the
        // manifest decides between the themed and the plain one.
        SetUp(homes: [nameof(MainPanel), "MainPanelNight", "MainPanelSea"]);
        kit.world.Invoke(() =>
        {
            // The manifest holds lower-case bundle names. Sea is left out, which makes that theme
            // fall back to MainPanel.
            kit.world.services.Set<IAssetBundleLoader>(new ManifestOnlyLoader("mainpanel", "mainpanelnight"));
            SetTheme(theme);
        });
        panel.Report(1f);

        FramesUntilHomeIsAskedFor();

        Assert.Equal([opened], kit.factory.created);
    }

    [Fact]
    public void A_failure_shows_retry_and_quit_after_its_delay_and_retry_hides_them_and_tries_again()
    {
        SetUp();
        int retries = 0;
        kit.world.Invoke(() => panel.ShowFailure(() => retries++));
        var retry = panel.retryButton!;

        kit.Click(retry); // not shown yet: the click reaches nothing
        // The failure view is still hidden after these 170 frames and visible after 10 more, which
        // brackets its delay at roughly three seconds of 60 frames.
        kit.Step(170);
        Assert.False(panel.isShowingFailure);
        Assert.Equal(0, retries);
        kit.Step(10);
        Assert.True(panel.isShowingFailure);
        Assert.Equal("Something went wrong.", Text("Message").text); // no string table: the screen's own text
        Assert.False(Text("Loading").isActiveAndEnabled);

        kit.Click(retry);

        Assert.Equal(1, retries);
        Assert.False(panel.isShowingFailure);
        Assert.True(Text("Loading").isActiveAndEnabled);
        // The button is hidden again, so a second click must not start another attempt.
        kit.Click(retry);
        Assert.Equal(1, retries);
    }

    [Fact]
    public void Quit_asks_the_host_to_stop()
    {
        SetUp();
        kit.world.Invoke(() => panel.ShowFailure(() => { }));
        // 200 frames are more than the failure view's delay, so the quit button can be clicked.
        kit.Step(200);

        kit.Click(panel.quitButton!);

        Assert.True(kit.world.isQuitRequested);
    }

    [Fact]
    public void A_home_screen_that_cannot_be_opened_is_offered_again_through_retry()
    {
        SetUp();
        // Marking the panel as failing must precede the full progress report, because the opening
        // starts in the frame the bar is full.
        kit.factory.failing.Add(nameof(MainPanel));
        panel.Report(1f);
        FramesUntilHomeIsAskedFor();
        kit.Step(200);
        Assert.True(panel.isShowingFailure);
        Assert.Contains(kit.errors, e => e.message.Contains("could not be opened", StringComparison.Ordinal));
        Assert.Equal([nameof(LoadingPanel)], kit.Stacked);

        // With the failure lifted, the retry can succeed; the wait covers the fade and two frames
        // more for the opening itself.
        kit.factory.failing.Clear();
        kit.Click(panel.retryButton!);
        kit.Step(PanelKit.FadeFrames + 2);

        Assert.Equal([nameof(MainPanel)], kit.Stacked);
    }

    [Fact]
    public void A_home_screen_whose_opening_fails_while_the_app_quits_ends_quietly()
    {
        SetUp();
        // A load that lasts three frames leaves room to request the quit after the opening has
        // started but before it fails.
        kit.factory.loadFrames = 3;
        kit.factory.failing.Add(nameof(MainPanel));
        panel.Report(1f);
        Assert.True(kit.host.StepUntil(() => !panel.enabled, 200), "the opening started");

        kit.world.RequestQuit(); // the frames still run, as they do while a host winds down
        // The loop runs past the delay of the failure view, so a view that was merely late would
        // still be caught.
        for (int i = 0; i < 200; i++)
        {
            kit.host.Step();
        }

        Assert.Empty(kit.errors);
        Assert.False(panel.isShowingFailure);
    }

    /// <summary>
    /// A missing, empty or "Default" theme leaves the name alone; any other is appended, so "Night"
    /// gives "MainPanelNight".
    /// </summary>
    [Theory]
    [InlineData(null, "MainPanel")]
    [InlineData("", "MainPanel")]
    [InlineData("Default", "MainPanel")]
    [InlineData("Night", "MainPanelNight")]
    public void The_theme_s_home_screen_is_the_home_screen_s_name_followed_by_the_theme(string? theme, string expected) =>
        Assert.Equal(expected, LoadingPanel.ThemedPanelName("MainPanel", theme));

    /// <summary>
    /// Sends the theme through a real fetch and activation over a fake transport. The answer must
    /// be served before the fetch, and the values count only once activated, hence the assertion on
    /// ActivateAsync.
    /// </summary>
    private static void SetTheme(string theme)
    {
        var transport = new FakeTransport();
        var client = new RemoteConfigClient(transport) { address = "http://config.test/remote.json" };
        transport.Serve("http://config.test/remote.json", $$"""{ "UITheme": "{{theme}}" }""");
        RemoteConfigClient.defaultInstance = client;
        client.FetchAsync(TimeSpan.Zero).GetAwaiter().GetResult();
        Assert.True(client.ActivateAsync().GetAwaiter().GetResult());
    }

    /// <summary>A loader that knows only its manifest, which holds the given bundle names.</summary>
    private sealed class ManifestOnlyLoader(params string[] bundles) : IAssetBundleLoader
    {
        /// <summary>
        /// One completed task serves both manifest calls, so the screen gets its answer without
        /// waiting for frames.
        /// </summary>
        private readonly Task<BaseAbManifest> _manifest = Task.FromResult<BaseAbManifest>(new NamesManifest(bundles));

        public int version => 1;

        public Task InitAsync() => Task.CompletedTask;

        public Task<BaseAbManifest> FetchManifestAsync(CancellationToken token = default) => _manifest;

        public Task<BaseAbManifest> GetManifestAsync(CancellationToken token = default) => _manifest;

        public Task<BaseAbManifest> RollbackManifestAsync() => throw new NotSupportedException();

        public Task<BaseAbManifest> ResetManifestAsync() => throw new NotSupportedException();

        /// <summary>
        /// Loading throws because choosing the home screen needs only the manifest; the panels come
        /// from the kit's factory.
        /// </summary>
        public Task<IAssetBundle> LoadAsync(string name, IProgress<float>? progress = null, CancellationToken token = default) => throw new NotSupportedException();

        public Task<(IAssetBundle bundle, T? asset)> LoadAssetAsync<T>(string abName, string assetName, IProgress<float>? progress = null, CancellationToken token = default)
            where T : class => throw new NotSupportedException();

        public Task<IAssetBundleLoader> RollbackAsync() => throw new NotSupportedException();

        public IReadOnlyList<Hash128> GetCachedVersions(string name) => [];
    }

    private sealed class NamesManifest(string[] names) : BaseAbManifest
    {
        public override Hash128 GetAssetBundleHash(string abName) => default;

        public override IReadOnlyList<string> GetAllDependencies(string abName) => [];

        /// <summary>
        /// The comparison is exact and case-sensitive, so the names given must match the form in
        /// which the screen asks for them.
        /// </summary>
        public override bool Contains(string abName) => names.Contains(abName);

        public override bool HasUpdates(string abName) => false;

        public override IEnumerator<string> GetEnumerator() => ((IEnumerable<string>)names).GetEnumerator();
    }
}
