using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Services;

namespace Zarvell.Screens;

/// <summary>
/// A native-ad slot of a screen (the preview player, the continue offer, the result screen). Every slot
/// shows the one shared native-ad wrapper that <see cref="Init"/> makes at start-up and keeps in the
/// world's services: <see cref="Show"/> places the ad over <see cref="view"/> (the slot's own
/// rectangle when none is set) and keeps the slot's object active only while an ad is ready.
/// </summary>
public sealed class NativeAdView : UIComponent
{
    private RectTransform? _canvas;
    private RectTransform? _view;

    /// <summary>The root canvas rectangle; the slot's root canvas when none is set.</summary>
    public RectTransform? canvas { get => _canvas; set => _canvas = value; }

    /// <summary>The placeholder the ad covers; the slot's own rectangle when none is set.</summary>
    public RectTransform? view { get => _view; set => _view = value; }

    /// <summary>The current world's shared native-ad wrapper; none before <see cref="Init"/> or when it could not be made.</summary>
    public static IAdmobNativeWrapper? nativeAd => World.CurrentOrNull?.services.Get<IAdmobNativeWrapper>();

    /// <summary>
    /// Makes the shared wrapper (once per world) and starts it; its completion, on the platform's thread,
    /// asks for the first ad. Without native-ad settings or a platform service it logs and leaves the
    /// slots empty.
    /// </summary>
    public static void Init()
    {
        var services = World.Current.services;
        if (services.Get<IAdmobNativeWrapper>() is not null)
        {
            return;
        }

        IAdmobNativeWrapper wrapper;
        try
        {
            wrapper = new AdmobNativeWrapper();
        }
        catch (Exception ex) when (ex is InvalidOperationException or Sdk.Bridge.PlatformBridgeException)
        {
            EngineLog.For("NativeAds").LogWarning("No native ads in this run: {Reason}", ex.Message);
            return;
        }

        services.Set(wrapper);
        wrapper.Init(wrapper.Load);
    }

    /// <summary>
    /// Activates the slot exactly when an ad is ready and places the platform's view over the
    /// placeholder either way; nothing without the shared wrapper.
    /// </summary>
    public void Show()
    {
        if (nativeAd is not { } ad)
        {
            return;
        }

        sceneObject.SetActive(ad.isReady);
        var placeholder = _view ?? rectTransform;
        var root = _canvas ?? (Canvas.RootOf(transform) is { } c ? c.rectTransform : null);
        if (root is null)
        {
            EngineLog.For("NativeAds").LogWarning("The native-ad slot {Slot} is under no canvas; the ad is not placed", name);
            return;
        }

        ad.Show(root, placeholder);
    }

    /// <summary>Deactivates the slot and hides the platform's view.</summary>
    public void Hide()
    {
        sceneObject.SetActive(false);
        nativeAd?.Hide();
    }

    /// <summary>
    /// Replaces a shown ad: hides the view, asks for a new ad, waits (once a frame) until one is ready and
    /// shows it. A load that fails meanwhile ends the wait with the slot left hidden. Without a ready ad
    /// it only asks for one (so a failed load is tried again at the next refresh) and ends at once. A
    /// cancellation during the wait fails it as cancelled.
    /// </summary>
    public async Task RefreshAsync(CancellationToken token)
    {
        if (nativeAd is not { } ad)
        {
            return;
        }

        if (!ad.isReady)
        {
            ad.Load();
            return;
        }

        // The failure arrives on the platform's thread; the wait reads it on the frame loop.
        int failed = 0;
        void OnFailed(string _) => Volatile.Write(ref failed, 1);
        ad.OnAdLoadFailed += OnFailed;
        try
        {
            ad.Hide();
            ad.Load();
            await Frames.WaitUntil(() => ad.isReady || Volatile.Read(ref failed) == 1, token);
        }
        finally
        {
            ad.OnAdLoadFailed -= OnFailed;
        }

        if (ad.isReady)
        {
            Show();
        }
        else
        {
            sceneObject.SetActive(false);
            EngineLog.For("NativeAds").LogDebug("The native-ad slot {Slot} stays empty until its next refresh: the new ad did not load", name);
        }
    }

    /// <summary>A slot going away leaves a fresh ad loading for the next one.</summary>
    protected override void OnDestroy()
    {
        if (nativeAd is { } ad)
        {
            ad.Hide();
            ad.Load();
        }
    }
}
