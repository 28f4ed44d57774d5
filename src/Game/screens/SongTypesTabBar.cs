using Microsoft.Extensions.Logging;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI;

namespace Zarvell.Screens;

/// <summary>
/// One toggle per tag of the catalogue, made from a tab template under <see cref="content"/> when the
/// bar starts; the tabs form a toggle group, so one is on at a time. The all-songs tab starts on
/// without an event; selecting a tab sets <see cref="curSongType"/> and then raises
/// <see cref="onClickSongType"/>. The tab template is an object with the text and a toggle (on it or on
/// a child); the selected tab's text takes <see cref="isOnTextColor"/>, the others the template's colour.
/// The all-songs tag is the game catalogue's own, or the first tag of any other catalogue.
/// </summary>
public sealed class SongTypesTabBar : UIComponent
{
    private SongsBase? _songs;
    private LocalizationText? _songTypeTmpl;
    private Transform? _content;
    private Color _isOnTextColor = Color.white;

    [RuntimeOnly]
    private string _curSongType = string.Empty;

    [RuntimeOnly]
    private Color _toggleTextOriginColor;

    [RuntimeOnly]
    private List<Tab>? _tabs;

    /// <summary>A tab was selected (its tag), after <see cref="curSongType"/> took it.</summary>
    public event Action<string>? onClickSongType;

    /// <summary>The catalogue; the application context's when none is set.</summary>
    public SongsBase? songs { get => _songs; set => _songs = value; }

    /// <summary>The tab template: a toggle with a text.</summary>
    public LocalizationText? songTypeTmpl { get => _songTypeTmpl; set => _songTypeTmpl = value; }

    /// <summary>The tabs' parent.</summary>
    public Transform? content { get => _content; set => _content = value; }

    public Color isOnTextColor { get => _isOnTextColor; set => _isOnTextColor = value; }

    public string curSongType { get => _curSongType; set => _curSongType = value ?? string.Empty; }

    /// <summary>The tags of the tabs made, in order.</summary>
    public IReadOnlyList<string> tags
    {
        get
        {
            var tabs = _tabs;
            if (tabs is null)
            {
                return [];
            }

            var result = new string[tabs.Count];
            for (int i = 0; i < result.Length; i++)
            {
                result[i] = tabs[i].tag;
            }

            return result;
        }
    }

    /// <summary>The toggle of a tag's tab; none when the bar has no such tab.</summary>
    public Toggle? GetTab(string tag)
    {
        if (_tabs is { } tabs)
        {
            foreach (var tab in tabs)
            {
                if (tab.tag == tag)
                {
                    return tab.toggle;
                }
            }
        }

        return null;
    }

    protected override void Start()
    {
        var log = world.loggerFactory.CreateLogger("SongTypesTabBar");
        if (_songTypeTmpl is not { } template || (_songs ?? GameContext.instance?.songs) is not { } catalogue)
        {
            log.LogWarning("The tab bar '{Name}' has no tab template or no catalogue; it shows no tabs", name);
            return;
        }

        // The tags are worked out anew at each enumeration: read them once.
        var songTypes = new List<string>(catalogue.songTypes);

        // The catalogue lists its all-songs tag first; another catalogue than the game's is taken at its word.
        string allSongs = catalogue is Songs real ? real.allSongsTag : songTypes.Count > 0 ? songTypes[0] : string.Empty;
        _toggleTextOriginColor = template.color;
        _curSongType = allSongs;
        var parent = _content ?? transform;
        var group = parent.sceneObject.GetComponent<ToggleGroup>() ?? parent.sceneObject.AddComponent<ToggleGroup>();
        var tabs = _tabs ??= [];
        foreach (string tag in songTypes)
        {
            var text = Instantiate(template, parent);
            text.sceneObject.name = tag;
            text.localizationKey = tag;
            var toggle = text.GetComponent<Toggle>() ?? text.GetComponentInChildren<Toggle>(includeInactive: true);
            bool on = tag == allSongs;
            text.color = on ? _isOnTextColor : _toggleTextOriginColor;
            var tab = new Tab(tag, text, toggle);
            if (toggle is null)
            {
                log.LogWarning("The tab template '{Template}' has no toggle; tab {Tag} cannot be selected", template.name, tag);
            }
            else
            {
                // The first state is set before the tab joins the group and before it is listened to: no event.
                toggle.SetIsOnWithoutNotify(on);
                toggle.group ??= group;
                toggle.onValueChanged.AddListener(isOn => OnTabChanged(tab, isOn));
            }

            tabs.Add(tab);
            text.sceneObject.SetActive(true);
        }
    }

    private void OnTabChanged(Tab tab, bool isOn)
    {
        tab.text.color = isOn ? _isOnTextColor : _toggleTextOriginColor;
        if (isOn)
        {
            _curSongType = tab.tag;
            onClickSongType?.Invoke(tab.tag);
        }
    }

    private sealed record Tab(string tag, LocalizationText text, Toggle? toggle);
}
