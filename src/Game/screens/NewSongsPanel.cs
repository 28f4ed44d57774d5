using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>
/// A dialog that lists a given set of songs as rows appearing one after the other,
/// <see cref="itemFadeInInterval"/> seconds apart. Its enter step ends when its own enter animation
/// and the last row's appearance have both ended. The rows have no preview button; leaving the dialog
/// stops rows still to appear.
/// </summary>
public sealed class NewSongsPanel : DialogPanel, IParameterReceiver<IReadOnlyList<string>>
{
    private RectTransform? _itemTmpl;
    private Transition _toGamePlayLoadingPanel = new();
    private float _itemFadeInInterval = 0.5f;
    private RectTransform? _content;

    [RuntimeOnly]
    private IReadOnlyList<string>? _songs;

    [RuntimeOnly]
    private List<UnitSong>? _rows;

    [RuntimeOnly]
    private CancellationTokenSource? _cts;

    /// <summary>The row template: an object holding a <see cref="UnitSong"/>.</summary>
    public RectTransform? itemTmpl { get => _itemTmpl; set => _itemTmpl = value; }

    public Transition toGamePlayLoadingPanel { get => _toGamePlayLoadingPanel; set => _toGamePlayLoadingPanel = value ?? new Transition(); }

    /// <summary>Seconds between two rows appearing.</summary>
    public float itemFadeInInterval { get => _itemFadeInInterval; set => _itemFadeInInterval = value; }

    /// <summary>Where the rows go; the panel itself when none is set.</summary>
    public RectTransform? content { get => _content; set => _content = value; }

    /// <summary>The songs the dialog was opened with.</summary>
    public IReadOnlyList<string> songs => _songs ?? [];

    /// <summary>The rows made, in the order of the songs.</summary>
    public IReadOnlyList<UnitSong> rows => _rows ??= [];

    public void InputParameter(IReadOnlyList<string> arg) => _songs = arg;

    /// <summary>
    /// Makes one row per song, bound to it, with its own object hidden; then shows the rows one after the
    /// other, the interval apart. Ends quietly when the dialog leaves or is destroyed first.
    /// </summary>
    public async Task InitSongsAsync()
    {
        var token = (_cts ??= CancellationTokenSource.CreateLinkedTokenSource(destroyCancellationToken)).Token;
        var rows = _rows ??= [];
        rows.Clear();
        if (_itemTmpl is not { } template || _songs is not { } ids)
        {
            return;
        }

        var parent = _content ?? rectTransform;
        foreach (string id in ids)
        {
            var item = Instantiate(template, parent);
            var row = item.sceneObject.GetComponentInChildren<UnitSong>(includeInactive: true);
            if (row is null)
            {
                continue;
            }

            row.Init(id, 0);
            if (row.previewBtn is { } preview)
            {
                preview.sceneObject.SetActive(false);
            }

            rows.Add(row);
            item.sceneObject.SetActive(true);
        }

        try
        {
            for (int i = 0; i < rows.Count; i++)
            {
                token.ThrowIfCancellationRequested();
                rows[i].sceneObject.SetActive(true);
                await Frames.Delay(_itemFadeInInterval, token);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // The dialog left before every row was shown.
        }
    }

    protected override async Task OnEnter() => await Frames.WhenAll(InitSongsAsync(), base.OnEnter());

    protected override async Task OnExit()
    {
        StopRows();
        await base.OnExit();
    }

    protected override void OnDestroy()
    {
        StopRows();
        base.OnDestroy();
    }

    private void StopRows()
    {
        if (_cts is { } cts)
        {
            _cts = null;
            cts.Cancel();
        }
    }
}
