using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Sdk.Bridge;
using Zarvell.Sdk.NativeAds;

namespace Zarvell.Services;

/// <summary>
/// The native-ad plug-in as the game sees it. The load events and the completion callback of
/// <see cref="Init"/> run on the platform's thread; whatever handles them must be safe there.
/// </summary>
public interface IAdmobNativeWrapper
{
    event Action<string>? OnAdLoadFailed;

    event Action? OnAdLoadSuccessful;

    /// <summary>An ad is loaded and can be shown.</summary>
    bool isReady { get; }

    /// <summary>Starts the platform's ad network; <paramref name="completeCb"/> runs once it is up.</summary>
    void Init(Action completeCb);

    /// <summary>Asks the platform for a new ad; the load events report the outcome.</summary>
    void Load();

    /// <summary>Places the ad view: screen pixels, the bottom-left corner measured from the screen's bottom-left.</summary>
    void Show(int x, int y, int width, int height);

    void Hide();
}

/// <summary>The facade the game makes: the platform implementation over the native-ad settings.</summary>
public sealed class AdmobNativeWrapper : IAdmobNativeWrapper
{
    private readonly IAdmobNativeWrapper _wrapper;

    /// <summary>Reads <see cref="AdmobNative.Settings.instance"/> and makes the platform implementation over it.</summary>
    /// <exception cref="InvalidOperationException">The built-in resources hold no native-ad settings.</exception>
    /// <exception cref="PlatformBridgeException">The platform offers no native-ad service.</exception>
    public AdmobNativeWrapper()
        : this(AdmobNative.Settings.instance ?? throw new InvalidOperationException($"No native-ad settings '{AdmobNative.Settings.FILE_NAME}' among the built-in resources."))
    {
    }

    public AdmobNativeWrapper(AdmobNative.Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _wrapper = new AndroidAdmobNativeWrapper([.. settings.unitIds], settings.numOfAdsToLoad, settings.timeout, settings.loadIntervalMillis);
    }

    public event Action<string>? OnAdLoadFailed
    {
        add => _wrapper.OnAdLoadFailed += value;
        remove => _wrapper.OnAdLoadFailed -= value;
    }

    public event Action? OnAdLoadSuccessful
    {
        add => _wrapper.OnAdLoadSuccessful += value;
        remove => _wrapper.OnAdLoadSuccessful -= value;
    }

    public bool isReady => _wrapper.isReady;

    public void Init(Action completeCb) => _wrapper.Init(completeCb);

    public void Load() => _wrapper.Load();

    public void Show(int x, int y, int width, int height) => _wrapper.Show(x, y, width, height);

    public void Hide() => _wrapper.Hide();
}

/// <summary>
/// The platform implementation: the platform's native-ad service, made through the bridge with the
/// unit ids, the number of ads per load, the time-out and the load interval, and called by method name.
/// </summary>
public sealed class AndroidAdmobNativeWrapper : IAdmobNativeWrapper
{
    /// <summary>The platform class of the native-ad service.</summary>
    public const string AdServiceClass = NativeAdService.ClassName;

    private readonly IPlatformObject _adService;

    /// <exception cref="PlatformBridgeException">The platform offers no native-ad service, or refused the arguments.</exception>
    /// <exception cref="InvalidOperationException">No world is current.</exception>
    public AndroidAdmobNativeWrapper(string[] unitIds, int numOfAdsToLoad, int timeout, int loadIntervalMillis)
    {
        ArgumentNullException.ThrowIfNull(unitIds);
        var registry = PlatformClassRegistry.instance ?? throw new InvalidOperationException("No world is current: the platform bridge is out of reach.");
        _adService = registry.New(AdServiceClass, unitIds, numOfAdsToLoad, timeout, loadIntervalMillis);
    }

    public event Action<string>? OnAdLoadFailed;

    public event Action? OnAdLoadSuccessful;

    public bool isReady => _adService.Call("isReady") is true;

    public void Init(Action completeCb)
    {
        ArgumentNullException.ThrowIfNull(completeCb);
        _adService.Call("init", new OnInitializationCompleteListener(completeCb));
        _adService.Call("setAdLoadListener", new AdLoadListener(() => OnAdLoadSuccessful?.Invoke(), message => OnAdLoadFailed?.Invoke(message)));
    }

    public void Load() => _adService.Call("load");

    public void Show(int x, int y, int width, int height) => _adService.Call("show", x, y, width, height);

    public void Hide() => _adService.Call("hide");

    /// <summary>The platform's initialisation-complete listener: runs the callback on the platform's thread; the status is ignored.</summary>
    public sealed class OnInitializationCompleteListener : IPlatformProxy
    {
        private readonly Action _callback;

        public OnInitializationCompleteListener(Action callback) => _callback = callback ?? throw new ArgumentNullException(nameof(callback));

        public void Invoke(string method, params object?[] args)
        {
            if (method != NativeAdService.OnInitializationComplete)
            {
                throw PlatformArgs.Unknown(nameof(OnInitializationCompleteListener), method);
            }

            _callback();
        }
    }

    /// <summary>The plug-in's load listener: success and error (with the platform's message), on the platform's thread.</summary>
    public sealed class AdLoadListener : IPlatformProxy
    {
        private readonly Action _onSucceedCb;
        private readonly Action<string> _onErrorCb;

        public AdLoadListener(Action onSucceedCb, Action<string> onErrorCb)
        {
            _onSucceedCb = onSucceedCb ?? throw new ArgumentNullException(nameof(onSucceedCb));
            _onErrorCb = onErrorCb ?? throw new ArgumentNullException(nameof(onErrorCb));
        }

        public void Invoke(string method, params object?[] args)
        {
            switch (method)
            {
                case NativeAdService.OnSucceed:
                    _onSucceedCb();
                    break;
                case NativeAdService.OnError:
                    _onErrorCb(args is { Length: > 0 } && args[0] is string message ? message : string.Empty);
                    break;
                default:
                    throw PlatformArgs.Unknown(nameof(AdLoadListener), method);
            }
        }
    }
}

/// <summary>Places a native ad over a UI rectangle.</summary>
public static class AdmobNativeExtension
{
    /// <summary>
    /// Shows the ad over <paramref name="adPlaceholder"/>: its bottom-left corner, taken into the local
    /// space of the root canvas rectangle <paramref name="canvas"/> (pivot at its centre), scaled from the
    /// canvas's size to the screen's pixels and truncated toward zero.
    /// </summary>
    public static void Show(this IAdmobNativeWrapper wrapper, RectTransform canvas, RectTransform adPlaceholder)
    {
        ArgumentNullException.ThrowIfNull(wrapper);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(adPlaceholder);
        var (x, y, width, height) = ScreenRect(canvas, adPlaceholder, Screen.width, Screen.height);
        wrapper.Show(x, y, width, height);
    }

    /// <summary>The screen rectangle <see cref="Show"/> hands the wrapper, for a screen of <paramref name="sw"/> by <paramref name="sh"/> pixels.</summary>
    public static (int x, int y, int width, int height) ScreenRect(RectTransform canvas, RectTransform adPlaceholder, int sw, int sh)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(adPlaceholder);

        // Made per call rather than kept in a static: this runs when a slot shows, not every frame.
        var corners = new System.Numerics.Vector3[4];
        adPlaceholder.GetWorldCorners(corners);
        var local = canvas.InverseTransformPoint(corners[0]);
        var canvasRect = canvas.rect;
        var placeholderRect = adPlaceholder.rect;
        float cw = canvasRect.width;
        float ch = canvasRect.height;
        if (cw <= 0f || ch <= 0f)
        {
            return (0, 0, 0, 0);
        }

        float x = (local.X + (cw * 0.5f)) / cw * sw;
        float y = (local.Y + (ch * 0.5f)) / ch * sh;
        float w = placeholderRect.width / cw * sw;
        float h = placeholderRect.height / ch * sh;
        return ((int)x, (int)y, (int)w, (int)h);
    }
}
