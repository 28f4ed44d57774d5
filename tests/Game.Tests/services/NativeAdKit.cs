using Zarvell.Services;

namespace Zarvell.Game.Tests.Services;

/// <summary>A native-ad wrapper that records every call; its readiness is set by the test.</summary>
internal sealed class FakeNativeAd : IAdmobNativeWrapper
{
    private volatile bool _ready;

    public event Action<string>? OnAdLoadFailed;

    public event Action? OnAdLoadSuccessful;

    public List<string> calls { get; } = [];

    /// <summary>How many handlers listen for failed loads now.</summary>
    public int failedHandlers => OnAdLoadFailed?.GetInvocationList().Length ?? 0;

    /// <summary>The rectangle of the last <see cref="Show"/>.</summary>
    public (int x, int y, int width, int height)? shown { get; private set; }

    public bool ready
    {
        get => _ready;
        set => _ready = value;
    }

    /// <summary>A load makes the current ad go until the test makes one ready again.</summary>
    public bool loadClearsReady { get; set; } = true;

    public bool isReady => _ready;

    public void Init(Action completeCb)
    {
        calls.Add("init");
        completeCb();
    }

    public void Load()
    {
        calls.Add("load");
        if (loadClearsReady)
        {
            _ready = false;
        }
    }

    public void Show(int x, int y, int width, int height)
    {
        calls.Add("show");
        shown = (x, y, width, height);
    }

    public void Hide() => calls.Add("hide");

    public void RaiseLoaded() => OnAdLoadSuccessful?.Invoke();

    public void RaiseFailed(string message) => OnAdLoadFailed?.Invoke(message);
}
