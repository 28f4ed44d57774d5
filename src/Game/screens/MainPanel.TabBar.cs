using System.Numerics;
using Zarvell.Engine;

namespace Zarvell.Screens;

/// <summary>
/// The tab bar's two places, switched by the list's scroll position (the content's anchored y, larger
/// further down the list): inside the list's header, scrolling with it (<see cref="TabBarState.Float"/>),
/// or pinned under the safe area over the list with the search field under it (<see cref="TabBarState.Stop"/>).
/// </summary>
public partial class MainPanel
{
    private float ContentY => ListContent?.anchoredPosition.Y ?? 0f;

    /// <summary>The list scrolled: the tab-bar machine looks at the new position.</summary>
    protected internal void OnSongListViewScrollPosChanged(Vector2 position) => _fsm?.Update();

    /// <summary>Floating: pins the tab bar once the header has scrolled up to it.</summary>
    protected internal void OnUpdateFloat()
    {
        if (ContentY >= MathF.Abs(_originSongTypesAnchorPosY))
        {
            _fsm?.Fire(TabBarEvent.Stop);
        }
    }

    /// <summary>Pinned: lets the tab bar float again once the list is back near its top.</summary>
    protected internal void OnUpdateStop()
    {
        if (ContentY < _floatTypesBarPos + TopInset)
        {
            _fsm?.Fire(TabBarEvent.Float);
        }
    }

    /// <summary>
    /// Pins the tab bar over the list under the safe area, with the search field under it; the viewport
    /// starts below both, and the content moves by as much so that the rows stay where they were.
    /// </summary>
    protected internal void OnEnterStop()
    {
        float inset = TopInset;
        float shift = TabBarHeight + SearchFieldHeight + inset;
        if (_songTypesRectTrans is { } bar && _songListView?.scrollRect is { } list)
        {
            bar.SetParent(list.transform, worldPositionStays: false);
            bar.anchoredPosition = new Vector2(bar.anchoredPosition.X, -inset);
        }

        SetViewportTop(-shift);
        if (SearchText.Length > 0)
        {
            AddSongListViewHeaderHeight(-SearchFieldHeight);
        }

        MoveContent(shift);
        _searchField?.sceneObject.SetActive(true);
    }

    /// <summary>
    /// Puts the tab bar back into the list's header; the search field stays (in the header) only while
    /// it holds a text; the viewport and the content return to their floating places.
    /// </summary>
    protected internal void OnEnterFloat()
    {
        float shift = TabBarHeight + SearchFieldHeight + TopInset;
        if (_songTypesRectTrans is { } bar && _songListHeader is { } header)
        {
            bar.SetParent(header, worldPositionStays: false);
        }

        SetViewportTop(0f);
        if (SearchText.Length == 0)
        {
            _searchField?.sceneObject.SetActive(false);
        }
        else
        {
            AddSongListViewHeaderHeight(SearchFieldHeight);
        }

        if (_songTypesRectTrans is { } floating)
        {
            floating.anchoredPosition = new Vector2(floating.anchoredPosition.X, _originSongTypesAnchorPosY);
        }

        MoveContent(-shift);
    }

    private void SetViewportTop(float offset)
    {
        if (_songListView?.scrollRect?.viewport is { } viewport)
        {
            viewport.offsetMax = new Vector2(viewport.offsetMax.X, offset);
        }
    }

    private void MoveContent(float dy)
    {
        if (ListContent is { } content)
        {
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, content.anchoredPosition.Y + dy);
        }
    }
}
