using System.Numerics;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.Services;
using Zarvell.UI;
using Zarvell.UI.Panels;
using Zarvell.UI.Tweening;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The home screen's templates, one per theme ("MainPanel" in the bundle "mainpanel", and "MainPanel"
/// followed by the theme's name in its own bundle), and the bundle of the home screens' icons
/// (<see cref="HomeArt"/>). Laid out for 540 x 960: a top bar with the title, the diamond balance and the
/// free-diamonds button; under it the song list, whose header holds the now-playing card and the tag
/// tabs (with the search field hanging under them, shown while the tabs are pinned or a search is on);
/// the rows are <see cref="BuildRow"/>'s. Every theme has the same structure in its own colours.
/// </summary>
public static class HomeContent
{
    /// <summary>The plain theme's bundle (the panel's name in lower case).</summary>
    public const string BundleName = "mainpanel";

    /// <summary>The bundle of the home screens', the shop's and the reward dialog's icons; their bundles depend on it.</summary>
    public const string IconsBundle = "home_icons";

    public const float Width = 540f;
    public const float TopBarHeight = 88f;
    public const float HeaderHeight = 276f;
    public const float TabBarHeight = 56f;
    public const float SearchFieldHeight = 64f;
    public const float RowWidth = 508f;
    public const float RowHeight = 96f;
    public const float RowSpacing = 10f;

    public const string NowPlayingKey = "home_now_playing";
    public const string TitleKey = "home_title";
    public const string SubtitleKey = "home_subtitle";
    public const string SearchKey = "home_search";
    public const string NoResultsKey = "home_no_results";
    public const string NoResultsHintKey = "home_no_results_hint";
    public const string NewKey = "home_new";

    /// <summary>The diamond balance's change animation plays on this animator trigger.</summary>
    public const string DiamondsTrigger = "start";

    /// <summary>The handler the diamond balance's change animation calls at its end.</summary>
    public const string DiamondsAnimEndEvent = nameof(UIDiamonds.OnDiamondChangedAnimEnd);

    public static readonly Color White = Color.white;
    public static readonly Color Gold = RunScreensContent.Gold;
    public static readonly Color Green = RunScreensContent.AccentGreen;
    public static readonly Color Dark = RunScreensContent.Dark;

    /// <summary>Every bundle a home-screen, shop, new-songs or reward template depends on.</summary>
    public static IReadOnlyList<string> Dependencies { get; } = [IconsBundle, RunScreensContent.IconsBundle, Core.Songs.CatalogueBundle, MainSceneContent.BundleName, ParticleContent.BundleName];

    /// <summary>The home screen's panel name in a theme: "MainPanel" followed by the theme's name.</summary>
    public static string PanelNameOf(HomeTheme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        return nameof(MainPanel) + theme.name;
    }

    /// <summary>The icons' bundle, then one home screen per theme.</summary>
    public static IEnumerable<BundleSource> Bundles(ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        yield return new BundleSource(IconsBundle, BundleType.Patchable, static () =>
        {
            var writer = new AssetBundleWriter(IconsBundle);
            foreach (var sprite in HomeArt.All())
            {
                writer.AddSprite(sprite.name, sprite);
            }

            return writer;
        });

        foreach (var theme in HomeTheme.All)
        {
            var refs = new Refs();
            yield return StandardContent.PanelBundle(source, PanelNameOf(theme), UiSounds.With(o => Build(o, theme, refs), enter: string.Empty, exit: string.Empty), BundleType.Patchable, refs.AddressOf, Dependencies);
        }
    }

    /// <summary>How a row or the home screen opens the song-loading screen: pushed over, hiding what is under it.</summary>
    public static Transition LoadingTransition() => new(MainPanel.GamePlayLoadingPanel, Transition.Operation.Push, disableUnderPanel: true);

    /// <summary>What a template refers to outside itself: the icons of both icon bundles, the catalogue, its prompt and the ad service, with their content addresses.</summary>
    public sealed class Refs
    {
        // Drawn when a template is built, not when the bundle list is made.
        private Dictionary<string, Sprite>? _home;
        private Dictionary<string, Sprite>? _run;

        private Dictionary<string, Sprite> home => _home ??= HomeArt.All().ToDictionary(static s => s.name, StringComparer.Ordinal);

        private Dictionary<string, Sprite> run => _run ??= RunScreensArt.All().ToDictionary(static s => s.name, StringComparer.Ordinal);

        /// <summary>Stands for the live catalogue asset (bundle "catalogue", asset "Songs").</summary>
        public Core.Songs songs { get; } = new(string.Empty, string.Empty, string.Empty, null, string.Empty, string.Empty, string.Empty, null, null, string.Empty);

        /// <summary>Stands for the catalogue's prompt (bundle "catalogue", asset "Prompt").</summary>
        public Prompt prompt { get; } = new() { name = nameof(Prompt) };

        /// <summary>Stands for the main scene's ad service (bundle "main", asset "AdService").</summary>
        public AdServiceBase ads { get; } = AdContent.Service(MainSceneContent.AdServiceAsset);

        /// <summary>A sprite of the home icons, else of the run screens' icons.</summary>
        public Sprite this[string name] => home.TryGetValue(name, out var sprite) ? sprite : run[name];

        /// <summary>The particle textures of the effects.</summary>
        public ParticleContent.Refs particles { get; } = new();

        public AssetAddress? AddressOf(object o) => o switch
        {
            Sprite s when home.TryGetValue(s.name, out var known) && ReferenceEquals(known, s) => new AssetAddress(IconsBundle, s.name),
            Sprite s when run.TryGetValue(s.name, out var known) && ReferenceEquals(known, s) => new AssetAddress(RunScreensContent.IconsBundle, s.name),
            Core.Songs c when ReferenceEquals(c, songs) => new AssetAddress(Core.Songs.CatalogueBundle, nameof(Core.Songs)),
            Prompt p when ReferenceEquals(p, prompt) => new AssetAddress(Core.Songs.CatalogueBundle, nameof(Prompt)),
            AdServiceBase a when ReferenceEquals(a, ads) => new AssetAddress(MainSceneContent.BundleName, MainSceneContent.AdServiceAsset),
            _ => particles.AddressOf(o),
        };
    }

    private static void Build(SceneObject obj, HomeTheme theme, Refs refs)
    {
        var rt = (RectTransform)obj.transform;
        PanelsUi.Fill(rt);
        obj.AddComponent<CanvasGroup>();
        obj.AddComponent<Image>().sprite = refs[theme.backgroundSprite];
        var panel = obj.AddComponent<MainPanel>();
        panel.toGamePlayLoadingPanel = LoadingTransition();
        panel.toAudioPlayerPanel = new Transition(nameof(AudioPlayerPanel));
        panel.songs = refs.songs;
        panel.adService = refs.ads;
        panel.prompt = refs.prompt;
        panel.unlockSongSoundName = SoundEffectNames.Unlock;
        panel.favoriteSoundName = SoundEffectNames.Favorite;
        panel.gemChangedSoundName = SoundEffectNames.GemChanged;
        panel.floatTypesBarPos = HeaderHeight;

        // The song list under the top bar: a recycling list whose header scrolls with the rows.
        var view = PanelsUi.Node("SongList", rt);
        view.anchorMin = Vector2.Zero;
        view.anchorMax = Vector2.One;
        view.offsetMin = Vector2.Zero;
        view.offsetMax = new Vector2(0f, -TopBarHeight);
        var list = view.sceneObject.AddComponent<RecyclerScrollRect>();
        list.horizontal = false;
        list.vertical = true;
        list.movementType = ScrollMovement.Elastic;
        list.loadOnStart = false; // the home screen loads it when it enters
        list.spacing = RowSpacing;
        list.contentFootPadding = 28f;
        panel.songListView = view.sceneObject.AddComponent<SongListView>();
        var viewport = PanelsUi.Stretch("Viewport", view);
        viewport.sceneObject.AddComponent<RectMask2D>();
        viewport.sceneObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0f); // takes drags between the rows
        var content = PanelsUi.Node("Content", viewport);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(0f, HeaderHeight);
        list.viewport = viewport;
        list.content = content;

        var header = TopStretch("Header", content, 0f, HeaderHeight);
        list.header = header;
        panel.songListHeader = header;
        BuildNowPlaying(panel, header, theme, refs);
        BuildTabBar(panel, header, theme, refs);

        var bar = PanelsUi.Node("Scrollbar", view);
        bar.anchorMin = new Vector2(1f, 0f);
        bar.anchorMax = new Vector2(1f, 1f);
        bar.pivot = new Vector2(1f, 0.5f);
        bar.sizeDelta = new Vector2(5f, -40f);
        bar.anchoredPosition = new Vector2(-3f, 0f);
        var scrollbar = bar.sceneObject.AddComponent<Scrollbar>();
        scrollbar.direction = SliderDirection.BottomToTop;
        var handle = PanelsUi.Stretch("Handle", bar);
        var handleImage = HomeUi.Pill(handle.sceneObject.AddComponent<Image>(), refs, 5f, new Color(1f, 1f, 1f, 0.22f));
        scrollbar.targetGraphic = handleImage;
        scrollbar.handleRect = handle;
        list.verticalScrollbar = scrollbar;

        var none = PanelsUi.Box("NoResults", view, 40, 320, 460, 210);
        HomeUi.Sliced("Card", none, refs[RunScreensArt.Card], 0, 0, 460, 210, theme.row with { a = 0.94f }).pixelsPerUnitMultiplier = RunScreensArt.CardRadius / 22f;
        HomeUi.Picture("Icon", none, refs[HomeArt.Magnifier], 198, 22, 64, 64, theme.muted with { a = 0.7f });
        HomeUi.Localized("Title", none, 0, 100, 460, 36, NoResultsKey, "No songs here", 24, FontStyle.Bold, White, Alignment.MiddleCenter);
        HomeUi.Localized("Hint", none, 0, 142, 460, 30, NoResultsHintKey, "Try another word or another tab.", 17, FontStyle.Normal, theme.muted, Alignment.MiddleCenter);
        none.sceneObject.SetActive(false);
        panel.noSearchResult = none.sceneObject;

        // The row the list makes its views from, kept inactive beside the list.
        var row = PanelsUi.Node("SongRow", view);
        row.anchorMin = row.anchorMax = new Vector2(0.5f, 1f);
        row.pivot = new Vector2(0.5f, 0.5f);
        row.sizeDelta = new Vector2(RowWidth, RowHeight);
        BuildRow(row, RowWidth, theme, refs);
        row.sceneObject.SetActive(false);
        list.itemTemplate = row;

        BuildTopBar(panel, rt, theme, refs);
        panel.unlockEffect = ParticleContent.UnlockShower(rt, refs.particles, 540f);
    }

    // The title, the diamond balance and the free-diamonds button, over the list.
    private static void BuildTopBar(MainPanel panel, RectTransform rt, HomeTheme theme, Refs refs)
    {
        var top = PanelsUi.Box("TopBar", rt, 0, 0, Width, TopBarHeight);
        HomeUi.Localized("Title", top, 74, 22, 150, 44, MainSceneContent.TitleKey, "Zarvell", 30, FontStyle.Bold, White, Alignment.MiddleLeft);

        // The settings button: a gear on a soft disc, bound to the settings screen's transition.
        var gear = PanelsUi.Box("Settings", top, 18, 22, 44, 44);
        var gearDisc = gear.sceneObject.AddComponent<Image>();
        gearDisc.sprite = refs[RunScreensArt.Circle];
        gearDisc.color = new Color(1f, 1f, 1f, 0.12f);
        var settings = gear.sceneObject.AddComponent<Button>();
        settings.targetGraphic = gearDisc;
        HomeUi.Picture("Icon", gear, refs[HomeArt.Settings], 9, 9, 26, 26, White);
        panel.bindingTransitions = [new BindingTransition(settings, SettingsContent.PanelName)];

        var balance = HomeUi.Diamonds("Diamonds", top, 236, 22, refs);
        panel.uiDiamonds = balance.GetComponent<Button>();

        var ad = PanelsUi.Box("WatchAd", top, 394, 22, 128, 44);
        HomeUi.Pill(ad.sceneObject.AddComponent<Image>(), refs, 44f, Green);
        panel.watchAdBtn = ad.sceneObject.AddComponent<Button>();
        HomeUi.Picture("Video", ad, refs[HomeArt.Video], 12, 10, 26, 24, White);
        PanelsUi.Label("Reward", ad, 42, 0, 54, 44, "+25", 21, FontStyle.Bold, White, Alignment.MiddleCenter);
        HomeUi.Picture("Gem", ad, refs[RunScreensArt.Gem], 96, 11, 24, 22, White);
    }

    // The greeting, and over it the now-playing card, which is the current song's play button; the
    // greeting shows when there is no current song (the card is hidden then).
    private static void BuildNowPlaying(MainPanel panel, RectTransform header, HomeTheme theme, Refs refs)
    {
        HomeUi.Picture("Glow", header, refs[RunScreensArt.Glow], 280, -80, 320, 320, new Color(theme.accent.r, theme.accent.g, theme.accent.b, 0.22f));
        var disc = HomeUi.Picture("GreetingRecord", header, refs[theme.vinylSprite], 384, 34, 132, 132, new Color(1f, 1f, 1f, 0.9f));
        HomeUi.CentrePivot(disc.rectTransform);
        disc.rectTransform.localEulerAngles = new Vector3(0f, 0f, -18f);
        HomeUi.Localized("Greeting", header, 28, 58, 360, 48, TitleKey, "Choose a song", 32, FontStyle.Bold, White, Alignment.MiddleLeft);
        HomeUi.Localized("GreetingHint", header, 28, 106, 360, 30, SubtitleKey, "Tap a song to play it", 19, FontStyle.Normal, theme.muted, Alignment.MiddleLeft);

        // The card's root is the button; its shadow and face are its first children, drawn under the rest.
        var card = PanelsUi.Box("NowPlaying", header, 16, 12, 508, 180);
        HomeUi.Sliced("Shadow", card, refs[RunScreensArt.Shadow], -18, -8, 544, 214, new Color(1f, 1f, 1f, 0.7f));
        var face = HomeUi.Sliced("Face", card, refs[theme.cardSprite], 0, 0, 508, 180, White);
        face.pixelsPerUnitMultiplier = 28f / 22f;
        face.raycastTarget = true;
        var play = card.sceneObject.AddComponent<Button>();
        play.targetGraphic = face;
        panel.playBtn = play;

        var record = HomeUi.Picture("Record", card, refs[theme.vinylSprite], 16, 16, 148, 148, White);
        HomeUi.CentrePivot(record.rectTransform);
        var spin = record.sceneObject.AddComponent<DOLocalRotate>();
        spin.endValue = new Vector3(0f, 0f, -360f);
        spin.mode = RotateMode.FastBeyond360;
        spin.duration = 9f;
        spin.loops = -1;
        spin.ease = Ease.Linear;

        var name = HomeUi.Localized("SongName", card, 180, 58, 208, 68, string.Empty, "Ember Line", 26, FontStyle.Bold, White, Alignment.MiddleLeft);
        name.horizontalOverflow = HorizontalOverflow.Wrap;
        name.verticalOverflow = VerticalOverflow.Truncate;
        name.lineSpacing = 0.95f;
        panel.curSongName = name;
        HomeUi.Localized("Label", name.rectTransform, 0, -26, 208, 20, NowPlayingKey, "NOW PLAYING", 13, FontStyle.Bold, new Color(1f, 1f, 1f, 0.78f), Alignment.MiddleLeft);

        var mark = PanelsUi.Box("PlayMark", card, 398, 44, 92, 92);
        HomeUi.CentrePivot(mark);
        HomeUi.Picture("Disc", mark, refs[RunScreensArt.Circle], 0, 0, 92, 92, White);
        HomeUi.Picture("Play", mark, refs[RunScreensArt.Play], 22, 20, 52, 52, theme.accent);
        HomeUi.Animate(mark.sceneObject, "pulse", looping: true,
        [
            new(0f, TweenClipProperty.LocalScale, new Vector4(1.07f, 1.07f, 1f, 0f), 0.6f, Ease.InOutSine),
            new(0.6f, TweenClipProperty.LocalScale, new Vector4(1f, 1f, 1f, 0f), 0.6f, Ease.InOutSine),
        ]);
    }

    // The tag tabs at the header's foot: pills in a sideways scroll, made from the inactive tab template;
    // the search field hangs under them.
    private static void BuildTabBar(MainPanel panel, RectTransform header, HomeTheme theme, Refs refs)
    {
        var bar = TopStretch("TabBar", header, HeaderHeight - TabBarHeight, TabBarHeight);
        var tabBar = bar.sceneObject.AddComponent<SongTypesTabBar>();
        tabBar.songs = refs.songs;
        tabBar.isOnTextColor = White;
        panel.songTypesTabBar = tabBar;

        var strip = PanelsUi.Stretch("Tabs", bar);
        var scroll = strip.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.movementType = ScrollMovement.Elastic;
        var viewport = PanelsUi.Stretch("Viewport", strip);
        viewport.sceneObject.AddComponent<RectMask2D>();
        viewport.sceneObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0f);
        var tabs = PanelsUi.Node("Content", viewport);
        tabs.anchorMin = new Vector2(0f, 0f);
        tabs.anchorMax = new Vector2(0f, 1f);
        tabs.pivot = new Vector2(0f, 0.5f);
        tabs.sizeDelta = Vector2.Zero;
        var layout = tabs.sceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.padding = new Padding(32, 32, 12, 12);
        layout.spacing = 42f;
        layout.childAlignment = Alignment.MiddleLeft;
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = true;
        tabs.sceneObject.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        scroll.viewport = viewport;
        scroll.content = tabs;
        tabBar.content = tabs;

        // A tab: the tag's text (the template the bar copies) with its pill, and the accent pill when selected.
        var tab = PanelsUi.Box("TabTemplate", bar, 0, 0, 60, 32);
        var text = tab.sceneObject.AddComponent<LocalizationText>();
        text.text = "All";
        text.fontSize = 17;
        text.fontStyle = FontStyle.Bold;
        text.color = theme.muted;
        text.alignment = Alignment.MiddleCenter;
        text.horizontalOverflow = HorizontalOverflow.Overflow;
        var toggle = tab.sceneObject.AddComponent<Toggle>();
        toggle.transition = ControlTransition.None;
        var pill = Around("Pill", tab, 18f, 2f);
        HomeUi.Pill(pill.sceneObject.AddComponent<Image>(), refs, 36f, theme.chip);
        var on = Around("Selected", tab, 18f, 2f).sceneObject.AddComponent<Image>();
        on.sprite = refs[HomeArt.ChipOn];
        on.type = ImageType.Sliced;
        on.pixelsPerUnitMultiplier = HomeArt.ChipRadius * 2f / 36f;
        on.color = theme.accent;
        on.raycastTarget = false;
        toggle.graphic = on;
        tab.sceneObject.SetActive(false);
        tabBar.songTypeTmpl = text;

        BuildSearchField(panel, bar, theme, refs);
    }

    private static void BuildSearchField(MainPanel panel, RectTransform bar, HomeTheme theme, Refs refs)
    {
        var field = PanelsUi.Node("SearchField", bar);
        field.anchorMin = new Vector2(0f, 0f);
        field.anchorMax = new Vector2(1f, 0f);
        field.pivot = new Vector2(0.5f, 1f);
        field.anchoredPosition = Vector2.Zero;
        field.sizeDelta = new Vector2(0f, SearchFieldHeight);
        panel.searchField = field;

        var box = PanelsUi.Box("Box", field, 16, 6, 508, 50);
        var pill = HomeUi.Pill(box.sceneObject.AddComponent<Image>(), refs, 50f, theme.search);
        var input = box.sceneObject.AddComponent<InputField>();
        input.targetGraphic = pill;
        input.caretColor = White;
        input.caretWidth = 2f;
        input.characterLimit = 40;
        panel.searchInputField = input;
        panel.searchIcon = HomeUi.Picture("Magnifier", box, refs[HomeArt.Magnifier], 18, 13, 24, 24, theme.muted);
        var placeholder = HomeUi.Localized("Placeholder", box, 54, 0, 400, 50, SearchKey, "Search songs or artists", 18, FontStyle.Normal, theme.muted with { a = 0.8f }, Alignment.MiddleLeft);
        input.placeholder = placeholder;
        var typed = PanelsUi.Label("Text", box, 54, 0, 400, 50, string.Empty, 18, FontStyle.Normal, White, Alignment.MiddleLeft);
        input.textComponent = typed;

        var clear = PanelsUi.Box("Clear", box, 464, 9, 32, 32);
        var clearImage = clear.sceneObject.AddComponent<Image>();
        clearImage.sprite = refs[HomeArt.Clear];
        clearImage.color = theme.muted;
        panel.searchClearBtn = clear.sceneObject.AddComponent<Button>();
        clear.sceneObject.SetActive(false);
        field.sceneObject.SetActive(false);
    }

    /// <summary>
    /// One song's row on a card <paramref name="width"/> wide and <see cref="RowHeight"/> tall: the cover
    /// with rounded corners and its hot and video badges, the name, the artist, the duration, the
    /// best-progress stars and the new badge; on the right the preview button, the favourite heart and
    /// the play or unlock buttons (play; lock, diamond and price; lock and video).
    /// </summary>
    public static UnitSong BuildRow(RectTransform row, float width, HomeTheme theme, Refs refs)
    {
        ArgumentNullException.ThrowIfNull(row);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(refs);
        var card = row.sceneObject.AddComponent<Image>();
        card.sprite = refs[RunScreensArt.Card];
        card.type = ImageType.Sliced;
        card.pixelsPerUnitMultiplier = RunScreensArt.CardRadius / 18f;
        card.color = theme.row;
        var unit = row.sceneObject.AddComponent<UnitSong>();
        unit.songs = refs.songs;

        var cover = HomeUi.Picture("Cover", row, refs[theme.coverSprite], 12, 12, 72, 72, White);
        var corners = PanelsUi.Stretch("Corners", cover.rectTransform).sceneObject.AddComponent<Image>();
        corners.sprite = refs[HomeArt.CoverCorners];
        corners.type = ImageType.Sliced;
        corners.color = theme.row;
        corners.raycastTarget = false;
        unit.cover = cover;

        var hot = HomeUi.Picture("Hot", row, refs[HomeArt.Hot], 4, 4, 28, 28, White);
        hot.sceneObject.SetActive(false);
        unit.hotIcon = hot;
        var video = HomeUi.Picture("Video", row, refs[RunScreensArt.Circle], 60, 60, 28, 28, new Color(0.05f, 0.03f, 0.12f, 0.75f));
        HomeUi.Picture("Icon", video.rectTransform, refs[HomeArt.Video], 6, 7, 16, 14, White);
        video.sceneObject.SetActive(false);
        unit.youTubeIcon = video;

        float textWidth = width - 98f - 160f;
        var name = HomeUi.Localized("Name", row, 98, 14, textWidth, 28, string.Empty, "Song", 20, FontStyle.Bold, White, Alignment.MiddleLeft);
        name.verticalOverflow = VerticalOverflow.Truncate;
        unit.songName = name;
        var artist = HomeUi.Localized("Artist", row, 98, 42, textWidth, 22, string.Empty, "Artist", 15, FontStyle.Normal, theme.muted, Alignment.MiddleLeft);
        artist.verticalOverflow = VerticalOverflow.Truncate;
        unit.author = artist;
        unit.duration = PanelsUi.Label("Duration", row, 98, 67, 50, 18, "0'00\"", 14, FontStyle.Normal, theme.muted, Alignment.MiddleLeft);

        var stars = PanelsUi.Box("LevelScore", row, 148, 67, 60, 18);
        for (int i = 0; i < 3; i++)
        {
            HomeUi.Picture("Star" + (i + 1), stars, refs[RunScreensArt.StarSmall(0)], i * 19, 0, 18, 18, White);
        }

        var score = stars.sceneObject.AddComponent<UILevelScore>();
        score.icons = [.. Enumerable.Range(0, RunScreensContent.ProgressRatios.Count).Select(i => refs[RunScreensArt.StarSmall(i)])];
        score.activeColor = White;
        score.deactiveColor = new Color(1f, 1f, 1f, 0.2f);
        unit.levelScore = score;

        // The new badge: a pill as wide as its label in the player's language.
        var badge = PanelsUi.Box("New", row, 212, 67, 44, 18);
        var badgeImage = HomeUi.Pill(badge.sceneObject.AddComponent<Image>(), refs, 18f, Green);
        badgeImage.raycastTarget = false;
        var fit = badge.sceneObject.AddComponent<HorizontalLayoutGroup>();
        fit.padding = new Padding(9, 9, 0, 0);
        fit.childControlWidth = true;
        fit.childControlHeight = true;
        fit.childForceExpandWidth = false;
        fit.childForceExpandHeight = true;
        badge.sceneObject.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        var badgeText = HomeUi.Localized("Label", badge, 0, 0, 26, 18, NewKey, "NEW", 11, FontStyle.Bold, White, Alignment.MiddleCenter);
        badgeText.horizontalOverflow = HorizontalOverflow.Overflow;
        badge.sceneObject.SetActive(false);
        unit.newIcon = badgeImage;

        // The right side: preview, favourite, then the play or unlock buttons.
        var preview = PanelsUi.Box("Preview", row, width - 152f, 9, 38, 38);
        var previewDisc = preview.sceneObject.AddComponent<Image>();
        previewDisc.sprite = refs[RunScreensArt.Circle];
        previewDisc.color = new Color(1f, 1f, 1f, 0.08f);
        unit.previewBtn = preview.sceneObject.AddComponent<Button>();
        HomeUi.Picture("Icon", preview, refs[HomeArt.Headphones], 9, 9, 20, 20, new Color(1f, 1f, 1f, 0.85f));

        var favorite = PanelsUi.Box("Favorite", row, width - 152f, 49, 38, 38);
        var favoriteDisc = favorite.sceneObject.AddComponent<Image>(); // the toggle's hit area
        favoriteDisc.sprite = refs[RunScreensArt.Circle];
        favoriteDisc.color = new Color(1f, 1f, 1f, 0.08f);
        var toggle = favorite.sceneObject.AddComponent<Toggle>();
        toggle.transition = ControlTransition.None;
        HomeUi.Picture("Outline", favorite, refs[HomeArt.HeartOutline], 7, 7, 24, 24, theme.muted);
        toggle.graphic = HomeUi.Picture("Heart", favorite, refs[HomeArt.Heart], 7, 7, 24, 24, theme.accent);
        unit.favoriteToggle = toggle;

        var group = PanelsUi.Box("Buttons", row, width - 108f, 24, 100, 48);
        var buttons = group.sceneObject.AddComponent<PlayGameBtnGroup>();
        buttons.toShopPanel = new Transition(nameof(ShopPanel));
        buttons.toGamePlayLoadingPanel = LoadingTransition();
        buttons.adService = refs.ads;
        buttons.songs = refs.songs;
        buttons.prompt = refs.prompt;

        var playBtn = ActionButton("Play", group, refs, theme.accent);
        HomeUi.Picture("Icon", playBtn.rectTransform, refs[RunScreensArt.Play], 34, 8, 32, 32, White);
        buttons.playBtn = playBtn;

        var gem = ActionButton("GemUnlock", group, refs, Gold);
        HomeUi.Picture("Lock", gem.rectTransform, refs[HomeArt.Lock], 10, 14, 20, 20, Dark);
        HomeUi.Picture("Gem", gem.rectTransform, refs[RunScreensArt.Gem], 30, 12, 26, 24, White);
        PanelsUi.Label("Price", gem.rectTransform, 56, 0, 40, 48, "0", 18, FontStyle.Bold, Dark, Alignment.MiddleLeft).horizontalOverflow = HorizontalOverflow.Overflow;
        gem.sceneObject.SetActive(false);
        buttons.gemUnlockBtn = gem;

        var ad = ActionButton("AdUnlock", group, refs, Green);
        HomeUi.Picture("Lock", ad.rectTransform, refs[HomeArt.Lock], 22, 14, 20, 20, White);
        HomeUi.Picture("Video", ad.rectTransform, refs[HomeArt.Video], 48, 12, 30, 26, White);
        ad.sceneObject.SetActive(false);
        buttons.adUnlockBtn = ad;

        unit.playGameBtnGroup = buttons;
        return unit;
    }

    private static Button ActionButton(string name, RectTransform group, Refs refs, Color colour)
    {
        var rect = PanelsUi.Box(name, group, 0, 0, 100, 48);
        var image = HomeUi.Pill(rect.sceneObject.AddComponent<Image>(), refs, 48f, colour);
        var button = rect.sceneObject.AddComponent<Button>();
        button.targetGraphic = image;
        return button;
    }

    /// <summary>A child across its parent's width, <paramref name="y"/> below the parent's top, with its pivot on its top edge.</summary>
    private static RectTransform TopStretch(string name, RectTransform parent, float y, float height)
    {
        var rt = PanelsUi.Node(name, parent);
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2(0f, -y);
        rt.sizeDelta = new Vector2(0f, height);
        return rt;
    }

    /// <summary>A child covering its parent and reaching past it by <paramref name="dx"/> at the sides and <paramref name="dy"/> at the top and bottom.</summary>
    private static RectTransform Around(string name, RectTransform parent, float dx, float dy)
    {
        var rt = PanelsUi.Node(name, parent);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(-dx, -dy);
        rt.offsetMax = new Vector2(dx, dy);
        return rt;
    }
}

/// <summary>Pictures, pills, texts and the diamond balance for the home screen and its dialogs, placed from the top-left (y down).</summary>
internal static class HomeUi
{
    public static Image Picture(string name, RectTransform parent, Sprite? sprite, float x, float y, float w, float h, Color colour)
    {
        var image = PanelsUi.Box(name, parent, x, y, w, h).sceneObject.AddComponent<Image>();
        image.sprite = sprite;
        image.color = colour;
        image.raycastTarget = false;
        return image;
    }

    public static Image Sliced(string name, RectTransform parent, Sprite sprite, float x, float y, float w, float h, Color colour)
    {
        var image = Picture(name, parent, sprite, x, y, w, h, colour);
        image.type = ImageType.Sliced;
        return image;
    }

    /// <summary>Makes the image a pill <paramref name="height"/> tall: the run screens' pill sprite, sliced so its ends are half circles.</summary>
    public static Image Pill(Image image, HomeContent.Refs refs, float height, Color colour)
    {
        image.sprite = refs[RunScreensArt.Pill];
        image.type = ImageType.Sliced;
        image.pixelsPerUnitMultiplier = RunScreensArt.PillRadius * 2f / height;
        image.color = colour;
        return image;
    }

    public static LocalizationText Localized(string name, RectTransform parent, float x, float y, float w, float h, string key, string english, int size, FontStyle style, Color colour, Alignment alignment)
    {
        var text = PanelsUi.Box(name, parent, x, y, w, h).sceneObject.AddComponent<LocalizationText>();
        text.text = english;
        text.fontSize = size;
        text.fontStyle = style;
        text.color = colour;
        text.alignment = alignment;
        text.raycastTarget = false;
        text.verticalOverflow = VerticalOverflow.Overflow;
        text.localizationKey = key;
        return text;
    }

    /// <summary>Moves a top-left placed rectangle's pivot to its centre, where it stays: scale and turn animations then work from the middle.</summary>
    public static void CentrePivot(RectTransform rt)
    {
        var size = rt.sizeDelta;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition += new Vector2(size.X * 0.5f, -size.Y * 0.5f);
    }

    public static void Animate(SceneObject obj, string clipName, bool looping, TweenClipAnimator.Step[] steps, string trigger = "", TweenClipAnimator.ClipEvent[]? events = null)
    {
        obj.AddComponent<Animator>();
        var clip = obj.AddComponent<TweenClipAnimator>();
        clip.clipName = clipName;
        clip.looping = looping;
        clip.steps = steps;
        clip.trigger = trigger;
        clip.events = events ?? [];
    }

    /// <summary>
    /// The diamond balance, 146 x 44: a dark pill (a button) with the gem and the count, and the signed
    /// change under it, which rises and fades when the animator's "start" trigger plays.
    /// </summary>
    public static UIDiamonds Diamonds(string name, RectTransform parent, float x, float y, HomeContent.Refs refs)
    {
        var rect = PanelsUi.Box(name, parent, x, y, 146, 44);
        var pill = Pill(rect.sceneObject.AddComponent<Image>(), refs, 44f, new Color(0.02f, 0.01f, 0.08f, 0.4f));
        var button = rect.sceneObject.AddComponent<Button>();
        button.targetGraphic = pill;
        var gem = Picture("Gem", rect, refs[RunScreensArt.Gem], 6, 4, 40, 36, Color.white);
        CentrePivot(gem.rectTransform);
        var count = PanelsUi.Label("Count", rect, 50, 0, 86, 44, "0", 22, FontStyle.Bold, Color.white, Alignment.MiddleLeft);
        var changed = PanelsUi.Label("Changed", rect, 40, 46, 100, 26, "+0", 19, FontStyle.Bold, HomeContent.Gold with { a = 0f }, Alignment.MiddleCenter);
        changed.horizontalOverflow = HorizontalOverflow.Overflow;
        var diamonds = rect.sceneObject.AddComponent<UIDiamonds>();
        diamonds.diamondNum = count;
        diamonds.changedText = changed;
        diamonds.gemChangedSoundName = SoundEffectNames.GemChanged;

        var at = changed.rectTransform.anchoredPosition;
        Animate(rect.sceneObject, "diamonds changed", looping: false,
        [
            new(0f, TweenClipProperty.AnchoredPosition, new Vector4(at.X, at.Y, 0f, 0f), 0f, Ease.Unset, "Changed"),
            new(0f, TweenClipProperty.Alpha, new Vector4(1f, 0f, 0f, 0f), 0.08f, Ease.OutQuad, "Changed"),
            new(0.001f, TweenClipProperty.AnchoredPosition, new Vector4(at.X, at.Y + 14f, 0f, 0f), 0.9f, Ease.OutCubic, "Changed"),
            new(0.65f, TweenClipProperty.Alpha, new Vector4(0f, 0f, 0f, 0f), 0.35f, Ease.InQuad, "Changed"),
            new(0f, TweenClipProperty.LocalScale, new Vector4(1.3f, 1.3f, 1f, 0f), 0.1f, Ease.OutQuad, "Gem"),
            new(0.1f, TweenClipProperty.LocalScale, new Vector4(1f, 1f, 1f, 0f), 0.2f, Ease.OutBack, "Gem"),
        ],
        HomeContent.DiamondsTrigger,
        [new(1f, HomeContent.DiamondsAnimEndEvent)]);
        return diamonds;
    }
}
