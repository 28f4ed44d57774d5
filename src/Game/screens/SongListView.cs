using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>Feeds a list of song ids and a hot count into the recycling list view beside it.</summary>
public sealed class SongListView : UIComponent, RecyclerScrollRect.IAdapter
{
    [RuntimeOnly]
    private IReadOnlyList<string>? _songList;

    [RuntimeOnly]
    private int _hotCnt;

    [RuntimeOnly]
    private RecyclerScrollRect? _scrollRect;

    public IReadOnlyList<string> songList => _songList ?? [];

    /// <summary>The first rows that show the hot icon.</summary>
    public int hotCnt => _hotCnt;

    public RecyclerScrollRect? scrollRect => _scrollRect ??= GetComponent<RecyclerScrollRect>();

    public int ItemCount => _songList?.Count ?? 0;

    public void Load(IReadOnlyList<string> songList, int hotCnt)
    {
        _songList = songList ?? throw new ArgumentNullException(nameof(songList));
        _hotCnt = hotCnt;
    }

    public void OnBindView(int index, RectTransform view)
    {
    }

    public void AddPadding(float headerPadding, float footerPadding)
    {
    }

    public void ScrollToTop()
    {
    }

    public void ScrollByContentPosY(float pos)
    {
    }
}
