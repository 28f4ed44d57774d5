using Zarvell.Engine;
using Zarvell.Sdk.Push;

namespace Zarvell.Services;

/// <summary>
/// Connects the install-attribution service when its object is made and again each time the
/// application comes back from a pause. It sits on the built-in resource object "Tenjin", which the
/// start-up makes when the remote switch <c>InitTenjin</c> is on. The key is a settings value.
/// </summary>
public sealed class TenjinService : Behaviour
{
    /// <summary>The name of the built-in resource object that carries the component.</summary>
    public const string ResourceName = "Tenjin";

    private string _apiKey = string.Empty;

    /// <summary>The attribution service's key (a settings value).</summary>
    public string apiKey { get => _apiKey; set => _apiKey = value ?? string.Empty; }

    protected override void Awake() => Connect();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            Connect();
        }
    }

    private void Connect()
    {
        if (AttributionSdk.instance is not { } sdk)
        {
            return;
        }

        var client = sdk.GetInstance(_apiKey);
        client.OptIn();
        client.Connect();
    }
}
