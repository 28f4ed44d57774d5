using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>
/// Feeds a list of song ids and a hot count into the recycling list view beside it: each row view's
/// <see cref="UnitSong"/> is bound to its entry, and the first <see cref="hotCnt"/> rows show the hot icon.
/// </summary>
public sealed class SongListView : UIComponent, RecyclerScrollRect.IAdapter
{
    [RuntimeOnly]
    private IReadOnlyList<string>? _songList;

    [RuntimeOnly]
    private int _hotCnt;

    [RuntimeOnly]
    private RecyclerScrollRect? _scrollRect;

    [RuntimeOnly]
    private bool _warnedNoRow;

    public IReadOnlyList<string> songList => _songList ?? [];

    /// <summary>The first rows that show the hot icon.</summary>
    public int hotCnt => _hotCnt;

    public RecyclerScrollRect? scrollRect => _scrollRect ??= GetComponent<RecyclerScrollRect>();

    public int ItemCount => _songList?.Count ?? 0;

    /// <summary>Shows a new list; the list view keeps its scroll position.</summary>
    public void Load(IReadOnlyList<string> songList, int hotCnt)
    {
        _songList = songList ?? throw new ArgumentNullException(nameof(songList));
        _hotCnt = hotCnt;
        scrollRect?.Reload(scrollToTop: false);
    }

    public void OnBindView(int index, RectTransform view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (_songList is not { } list || index < 0 || index >= list.Count)
        {
            return;
        }

        if (view.sceneObject.GetComponent<UnitSong>() is not { } row)
        {
            if (!_warnedNoRow)
            {
                _warnedNoRow = true;
                world.loggerFactory.CreateLogger("SongListView").LogWarning("The row view '{View}' of list '{List}' has no song row", view.name, name);
            }

            return;
        }

        row.Init(list[index], index);
        if (row.hotIcon is { } hot)
        {
            hot.sceneObject.SetActive(index < _hotCnt);
        }
    }

    /// <summary>Adds space before the first and after the last element of the list.</summary>
    public void AddPadding(float headerPadding, float footerPadding)
    {
        if (scrollRect is { } list)
        {
            list.contentHeadPadding += headerPadding;
            list.contentFootPadding += footerPadding;
        }
    }

    public void ScrollToTop()
    {
        if (scrollRect is { } list)
        {
            list.verticalNormalizedPosition = 1f;
        }
    }

    /// <summary>
    /// Scrolls so that the content's top is <paramref name="pos"/> canvas units above the viewport's top.
    /// A list that fits its viewport has nowhere to scroll and goes to the top.
    /// </summary>
    public void ScrollByContentPosY(float pos)
    {
        if (scrollRect is not { content: { } content } list)
        {
            return;
        }

        var viewport = list.viewport ?? list.rectTransform;
        float hidden = content.rect.height - viewport.rect.height;
        float normalized = hidden > 0f && float.IsFinite(pos) ? Math.Clamp(1f - (pos / hidden), 0f, 1f) : 1f;
        list.verticalNormalizedPosition = normalized;
    }

    protected override void Awake()
    {
        if (scrollRect is { } list)
        {
            list.adapter = this;
        }
        else
        {
            world.loggerFactory.CreateLogger("SongListView").LogWarning("The song list '{List}' has no recycling list view beside it", name);
        }
    }
}
