using Zarvell.Engine.Assets;
using Zarvell.UI.Panels;

namespace Zarvell.Content;

/// <summary>The game's own types that content documents may name: settings assets and components.</summary>
public static class ContentTypes
{
    /// <summary>Registers the types with <paramref name="registry"/> (the shared one by default); calling it again does nothing.</summary>
    public static void Register(ContentTypeRegistry? registry = null)
    {
        registry ??= ContentTypeRegistry.shared;
        registry.Register<XorEncryptor>(nameof(XorEncryptor));
        registry.Register<AliCdnWebRequestProcessor>(nameof(AliCdnWebRequestProcessor));
        registry.Register<UI.Localization>(nameof(UI.Localization));
        registry.Register<UI.LocalizationDataProvider>(nameof(UI.LocalizationDataProvider));
        registry.Register<UI.LocalizationText>(nameof(UI.LocalizationText));
        registry.Register<Core.IpGeolocation>(nameof(Core.IpGeolocation));
        registry.Register<Gameplay.ZarvellGamePlay>(nameof(Gameplay.ZarvellGamePlay));
        registry.Register<Gameplay.Ball>(nameof(Gameplay.Ball));
        registry.Register<Gameplay.Platform>(nameof(Gameplay.Platform));
        registry.Register<Gameplay.VisibilityTrigger>(nameof(Gameplay.VisibilityTrigger));
        registry.Register<Gameplay.Wall>(nameof(Gameplay.Wall));
        registry.Register<Gameplay.Gem>(nameof(Gameplay.Gem));
        registry.Register<Gameplay.EnvTheme>(nameof(Gameplay.EnvTheme));
        registry.Register<Gameplay.ColorThemes>(nameof(Gameplay.ColorThemes));
        registry.Register<UIStack>(nameof(UIStack));
        registry.Register<UIPanel>(nameof(UIPanel));
        registry.Register<DialogPanel>(nameof(DialogPanel));
        registry.Register<RecyclerScrollRect>(nameof(RecyclerScrollRect));
        registry.Register<AddressablePanelFactory>(nameof(AddressablePanelFactory));
        registry.Register<PanelDefaultAnimation>(nameof(PanelDefaultAnimation));
        Zarvell.UI.Panels.LumoUI.Settings.RegisterTypes(registry);
        registry.Register<Core.Songs>(nameof(Core.Songs));
        registry.Register<Screens.Prompt>(nameof(Screens.Prompt));
        registry.Register<Core.GameContext>(nameof(Core.GameContext));
        registry.Register<Screens.LoadingPanel>(nameof(Screens.LoadingPanel));
        registry.Register<Screens.MainPanel>(nameof(Screens.MainPanel));
        registry.Register<Services.MaxAdService>(nameof(Services.MaxAdService));
        registry.Register<Services.OneSignalService>(nameof(Services.OneSignalService));
        registry.Register<Services.TenjinService>(nameof(Services.TenjinService));
        registry.Register<Services.Test>(nameof(Services.Test));
        registry.Register<Screens.CommonOkDlg>(nameof(Screens.CommonOkDlg));
        registry.Register<Screens.RatingDlg>(nameof(Screens.RatingDlg));
        registry.Register<UI.Tweening.DOLocalRotate>(nameof(UI.Tweening.DOLocalRotate));
        registry.Register<Screens.GamePlayLoadingPanel>(nameof(Screens.GamePlayLoadingPanel));
        registry.Register<Screens.GamePanel>(nameof(Screens.GamePanel));
        registry.Register<Screens.GameContinuePanel>(nameof(Screens.GameContinuePanel));
        registry.Register<Screens.GameSettlePanel>(nameof(Screens.GameSettlePanel));
        registry.Register<Screens.Stars>(nameof(Screens.Stars));
        registry.Register<Screens.UILevelScore>(nameof(Screens.UILevelScore));
        registry.Register<Screens.PlayGameBtnGroup>(nameof(Screens.PlayGameBtnGroup));
        registry.Register<Screens.UIDiamonds>(nameof(Screens.UIDiamonds));
        registry.Register<Screens.ShopPanel>(nameof(Screens.ShopPanel));
        registry.Register<Screens.ShopFreeDiamondsItem>(nameof(Screens.ShopFreeDiamondsItem));
        registry.Register<Screens.SongListView>(nameof(Screens.SongListView));
        registry.Register<Screens.UnitSong>(nameof(Screens.UnitSong));
        registry.Register<Screens.SongTypesTabBar>(nameof(Screens.SongTypesTabBar));
        registry.Register<Screens.NewSongsPanel>(nameof(Screens.NewSongsPanel));
        registry.Register<Screens.NativeAdView>(nameof(Screens.NativeAdView));
        AdmobNative.Settings.RegisterTypes(registry);
        registry.Register<Screens.AudioPlayerPanel>(nameof(Screens.AudioPlayerPanel));
        registry.Register<Screens.TweenClipAnimator>(nameof(Screens.TweenClipAnimator));
        registry.Register<Vidrella.YouTubePlayer>(nameof(Vidrella.YouTubePlayer));
        registry.Register<Services.AudioPlayer>(nameof(Services.AudioPlayer));
        registry.Register<Screens.DailyRewardPremiumDlg>(nameof(Screens.DailyRewardPremiumDlg));
        registry.Register<Screens.SettingsPanel>(nameof(Screens.SettingsPanel));
        registry.Register<Screens.SelectLanguagePanel>(nameof(Screens.SelectLanguagePanel));
        registry.Register<Screens.SensitivityPanel>(nameof(Screens.SensitivityPanel));
        registry.Register<Screens.NoviceGuidePanel>(nameof(Screens.NoviceGuidePanel));
        registry.Register<Screens.UIPanelSoundEffect>(nameof(Screens.UIPanelSoundEffect));
        registry.Register<Screens.UIClickSoundEffect>(nameof(Screens.UIClickSoundEffect));
        registry.Register<Screens.RectUIParticleSystem>(nameof(Screens.RectUIParticleSystem));
    }
}
