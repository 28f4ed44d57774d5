using Microsoft.Extensions.Logging;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Extension;

namespace Zarvell.Screens;

/// <summary>The home screen's song list: the lists by tag, the day's recommended songs, search and the list's layout.</summary>
public partial class MainPanel
{
    /// <summary>The player's favourite songs that the catalogue holds, in the favourites' order.</summary>
    private List<string> _favoriteSongs
    {
        get
        {
            var kept = new List<string>();
            if (PlayerModel.instance is not { } player || Catalogue is not { } songs)
            {
                return kept;
            }

            foreach (var id in player.favoriteSongs)
            {
                if (songs.Contains(id))
                {
                    kept.Add(id);
                }
            }

            return kept;
        }
    }

    private string SearchText => _searchInputField?.text ?? string.Empty;

    private float SearchFieldHeight => _searchField?.rect.height ?? 0f;

    private float TabBarHeight => _songTypesRectTrans?.rect.height ?? 0f;

    private RectTransform? ListContent => _songListView?.scrollRect?.content;

    /// <summary>
    /// The list of a tag and how many of its first rows get the hot icon: all songs with the day's
    /// recommended ones first, the favourites, or the songs of one tag. An empty tag counts as all songs.
    /// </summary>
    protected internal (IReadOnlyList<string> songs, int hotCnt) GetDisplaySongs(string tag)
    {
        if (Catalogue is not { } songs)
        {
            return ([], 0);
        }

        if (tag.Length == 0 || string.Equals(tag, songs.allSongsTag, StringComparison.Ordinal))
        {
            return (GetDisplaySongs(tryUpdateRecommendSongs: false), RecommendCount);
        }

        if (string.Equals(tag, songs.favoritesTag, StringComparison.Ordinal))
        {
            return (_favoriteSongs, 0);
        }

        return (songs.GetSongListByType(tag), 0);
    }

    /// <summary>
    /// All visible songs with the recommended ones first (those the catalogue still holds, in their
    /// order). With <paramref name="tryUpdateRecommendSongs"/>, on the first call of a new calendar day
    /// since the player last left, the recommended songs are drawn anew at random, never the current song.
    /// </summary>
    protected internal List<string> GetDisplaySongs(bool tryUpdateRecommendSongs)
    {
        var result = new List<string>();
        if (Catalogue is not { } songs)
        {
            return result;
        }

        var visible = songs.songIds;
        var device = LocalModel.instance;
        if (device is null)
        {
            result.AddRange(visible);
            return result;
        }

        var recommended = device.recommendSounds;
        if (tryUpdateRecommendSongs && PlayerModel.instance is { } player && NewDay.HasBegunSince(player.exitTime))
        {
            var candidates = new List<int>(visible.Count);
            for (int i = 0; i < visible.Count; i++)
            {
                if (!string.Equals(visible[i], device.curSongId, StringComparison.Ordinal))
                {
                    candidates.Add(i);
                }
            }

            recommended.Clear();
            foreach (int i in candidates.RandTake(RecommendCount))
            {
                recommended.Add(visible[i]);
            }

            Log.LogDebug("Today's recommended songs: {Songs}", string.Join(", ", recommended));
        }

        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in recommended)
        {
            if (songs.Contains(id) && taken.Add(id))
            {
                result.Add(id);
            }
        }

        foreach (var id in visible)
        {
            if (!recommended.Contains(id))
            {
                result.Add(id);
            }
        }

        return result;
    }

    /// <summary>Shows the tag's list.</summary>
    protected internal void RefreshSongList(string tag)
    {
        if (_songListView is not { } view)
        {
            return;
        }

        var (list, hotCnt) = GetDisplaySongs(tag);
        ShowSongListView(list.Count > 0);
        view.Load(list, hotCnt);
        AdjustSongListViewContent();
    }

    /// <summary>The first fill: all songs, the day's recommended ones first (drawn anew on a new day).</summary>
    protected internal void InitSongList()
    {
        if (_songListView is not { } view)
        {
            Log.LogWarning("The home screen has no song list to fill");
            return;
        }

        view.Load(GetDisplaySongs(tryUpdateRecommendSongs: true), RecommendCount);
    }

    /// <summary>
    /// The songs shown to the player changed: the list is rebuilt (searched again under a search text)
    /// and scrolled back to where it was, by the content's distance from the top (the anchored y, which
    /// the list's scroll by position takes).
    /// </summary>
    protected internal void OnDisplaySongsChanged()
    {
        if (_songListView is not { } view)
        {
            return;
        }

        float y = ListContent?.anchoredPosition.Y ?? 0f;
        if (SearchText.Length > 0)
        {
            OnSearchFieldValueChanged(SearchText);
        }
        else
        {
            RefreshSongList(_songTypesTabBar?.curSongType ?? string.Empty);
        }

        view.ScrollByContentPosY(y);
    }

    /// <summary>Shows the list, or the no-result view when there is nothing to show.</summary>
    protected internal void ShowSongListView(bool b)
    {
        _noSearchResult?.SetActive(!b);
        if (tabBarState == TabBarState.Stop)
        {
            ListContent?.sceneObject.SetActive(b);
        }

        if (_songListView?.scrollRect is { } list)
        {
            list.enabled = b;
            list.verticalScrollbar?.sceneObject.SetActive(b);
        }
    }

    /// <summary>
    /// With the tab bar pinned: makes the list content at least tall enough to keep it pinned, and scrolls
    /// to just past the position at which it would float again.
    /// </summary>
    protected internal void AdjustSongListViewContent()
    {
        if (tabBarState != TabBarState.Stop || _songListView is not { } view || ListContent is not { } content)
        {
            return;
        }

        float inset = TopInset;
        float header = _songListHeader?.rect.height ?? 0f;
        float stackHeight = uiStack?.rectTransform.rect.height ?? 0f;
        float min = header - TabBarHeight - inset + stackHeight;
        if (content.rect.height < min)
        {
            content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, min);
        }

        view.ScrollByContentPosY(_floatTypesBarPos + inset + 1f);
    }

    /// <summary>Grows the header (and the content) by <paramref name="v"/>, moving the rows now under the content with it.</summary>
    protected internal void AddSongListViewHeaderHeight(float v)
    {
        if (_songListHeader is { } header)
        {
            header.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, header.rect.height + v);
        }

        if (ListContent is not { } content)
        {
            return;
        }

        content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, content.rect.height + v);
        for (int i = 0; i < content.childCount; i++)
        {
            if (content.GetChild(i) is RectTransform row && row.sceneObject.GetComponent<UnitSong>() is not null)
            {
                row.anchoredPosition = new System.Numerics.Vector2(row.anchoredPosition.X, row.anchoredPosition.Y - v);
            }
        }
    }

    /// <summary>Moves the header down by the safe-area top inset and grows the list's head padding by it.</summary>
    protected internal void AddSongListPadding(float padding)
    {
        if (_songListHeader is { } header)
        {
            header.anchoredPosition = new System.Numerics.Vector2(header.anchoredPosition.X, header.anchoredPosition.Y - padding);
        }

        _songListView?.AddPadding(padding, 0f);
    }

    /// <summary>Filters the current tab's list by the trimmed text (matched against the shown song texts); an empty text shows it whole.</summary>
    protected internal void OnSearchFieldValueChanged(string text)
    {
        string key = (text ?? string.Empty).Trim();
        var (list, hotCnt) = GetDisplaySongs(_songTypesTabBar?.curSongType ?? string.Empty);
        bool empty = key.Length == 0;
        _searchIcon?.sceneObject.SetActive(empty);
        _searchClearBtn?.sceneObject.SetActive(!empty);
        if (!empty && Catalogue is { } songs)
        {
            list = songs.Filter(list, key);
        }

        ShowSongListView(list.Count > 0);
        if (list.Count > 0 && _songListView is { } view)
        {
            view.Load(list, hotCnt);
            AdjustSongListViewContent();
        }
    }

    /// <summary>Empties the search; with the tab bar in the list's header, the search field goes and the header shrinks by it.</summary>
    protected internal void OnSearchClearBtnClick()
    {
        bool hadText = SearchText.Length > 0;
        if (_searchInputField is { } input && hadText)
        {
            input.text = string.Empty;
        }
        else
        {
            OnSearchFieldValueChanged(string.Empty);
        }

        // The field shows in the header only while it holds a text (see OnEnterFloat).
        if (tabBarState == TabBarState.Float && hadText && _searchField is { } field)
        {
            field.sceneObject.SetActive(false);
            AddSongListViewHeaderHeight(-SearchFieldHeight);
        }
    }

    /// <summary>A tab was chosen: its list, or, under a search text, the search is cleared for it.</summary>
    protected internal void OnClickSongType(string tag)
    {
        if (SearchText.Length == 0)
        {
            RefreshSongList(tag);
        }
        else
        {
            OnSearchClearBtnClick();
        }
    }

    private static int RecommendCount => RemoteConfig.RecommendCount.remoteValue.intValue;
}
