using System.Globalization;
using Microsoft.Extensions.Logging;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Services;
using Zarvell.UI;

namespace Zarvell.Screens;

/// <summary>
/// The shop's free item: diamonds for a rewarded ad. When it starts, its count text's own text (or its
/// localisation key's text) is used as a format with one placeholder, filled with the remote reward
/// <see cref="RemoteConfig.AdReward"/>. Its button shows a rewarded ad; an ad watched to the end adds
/// the reward to the player's diamonds; when no ad is ready the no-ads toast shows.
/// </summary>
public sealed class ShopFreeDiamondsItem : UIComponent
{
    private Text? _countText;
    private Button? _button;
    private AdServiceBase? _adService;
    private Prompt? _prompt;

    [RuntimeOnly]
    private Action? _onClick;

    /// <summary>Its text, with one placeholder, is the format of the reward.</summary>
    public Text? countText { get => _countText; set => _countText = value; }

    public Button? button { get => _button; set => _button = value; }

    /// <summary>The ad service; the application context's when none is set.</summary>
    public AdServiceBase? adService { get => _adService; set => _adService = value; }

    /// <summary>Where the no-ads toast shows; the catalogue's prompt when none is set.</summary>
    public Prompt? prompt { get => _prompt; set => _prompt = value; }

    private ILogger Log => world.loggerFactory.CreateLogger("Shop");

    protected override void Awake()
    {
        if (_button is not null)
        {
            _onClick ??= OnButtonClick;
            _button.onClick.AddListener(_onClick);
        }
    }

    protected override void Start() => ShowReward();

    protected override void OnDestroy()
    {
        if (_button is { isDestroyed: false } button && _onClick is not null)
        {
            button.onClick.RemoveListener(_onClick);
        }
    }

    private void ShowReward()
    {
        if (_countText is null)
        {
            return;
        }

        long reward = RemoteConfig.AdReward.remoteValue.longValue;
        if (_countText is LocalizationText localized)
        {
            // Formats the key's text, or the widget's own, and keeps the reward for later languages.
            localized.Format(reward);
            return;
        }

        try
        {
            _countText.text = string.Format(CultureInfo.CurrentCulture, _countText.text, reward);
        }
        catch (FormatException ex)
        {
            Log.LogWarning("The free item's count text \"{Format}\" is no format for the reward ({Reason}); left as it is", _countText.text, ex.Message);
        }
    }

    private void OnButtonClick()
    {
        var ads = _adService ?? GameContext.instance?.adService;
        if (ads is null || !ads.isRewardBasedVideoAdReady)
        {
            if ((_prompt ?? GameContext.instance?.songs?.prompt) is { } toasts)
            {
                toasts.ShowNoAvailableAds();
            }
            else
            {
                Log.LogWarning("No rewarded ad is ready, and no prompt to say so");
            }

            return;
        }

        ads.ShowRewardBasedVideo(earned =>
        {
            if (earned && PlayerModel.instance is { } player)
            {
                player.diamondNumber.Value += RemoteConfig.AdReward.remoteValue.intValue;
            }
        });
    }
}
