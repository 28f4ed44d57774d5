/*
 * Clones a row template once per song and keeps the rows' texts and covers up to date. Configure
 * has to supply the content and the row template before BuildColumn runs. BuildColumn then creates
 * the rows, starts a cover load for each and subscribes to language changes, which call
 * ShowColumnTexts. A click goes through OpenSongFromColumnAsync to OpenSongAsync. DestroyColumn
 * ends the subscription, and columnRows is the state that the build, the lookups and the text
 * refresh share.
 */
using Microsoft.Extensions.Logging;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Screens;

/// <summary>
/// The simple column of the first home-screen template, which has no song list view: one button per
/// visible song (cover, name and artists in the interface language), a click opening the song-loading
/// screen. It is used only when the template was set up with <see cref="Configure"/> and has no
/// <see cref="songListView"/>; remove it with that template.
/// </summary>
public partial class MainPanel
{
    private RectTransform? _content;
    private RectTransform? _rowTemplate;

    [RuntimeOnly]
    private List<ColumnRow>? _columnRows;

    /// <summary>
    /// The instance BuildColumn subscribed to, kept so that DestroyColumn detaches from that same
    /// object; null while there is no subscription.
    /// </summary>
    [RuntimeOnly]
    private Localization? _localization;

    [RuntimeOnly]
    private Action? _onLanguageChanged;

    /// <summary>
    /// Created on first use, because a run-time field starts at its default, null, in a copy of the
    /// template.
    /// </summary>
    private List<ColumnRow> columnRows => _columnRows ??= [];

    /// <summary>The editor values of the simple column, as the content builder's first home-screen template sets them.</summary>
    internal void Configure(RectTransform content, RectTransform rowTemplate, Transition? toGamePlayLoadingPanel = null)
    {
        _content = content ?? throw new ArgumentNullException(nameof(content));
        _rowTemplate = rowTemplate ?? throw new ArgumentNullException(nameof(rowTemplate));
        // A null argument keeps the transition already set.
        _toGamePlayLoadingPanel = toGamePlayLoadingPanel ?? _toGamePlayLoadingPanel;
    }

    /// <summary>
    /// Ids in row order, which is the catalogue's order without the songs BuildColumn skipped;
    /// empty before the build.
    /// </summary>
    private string[] ColumnSongIds()
    {
        var ids = new string[columnRows.Count];
        for (int i = 0; i < ids.Length; i++)
        {
            ids[i] = columnRows[i].songId;
        }

        return ids;
    }

    /// <summary>
    /// Null when no row has the id, or when the row's view has no Button.
    /// </summary>
    private Button? ColumnButton(string songId)
    {
        foreach (var row in columnRows)
        {
            if (row.songId == songId)
            {
                return row.button;
            }
        }

        return null;
    }

    /// <summary>
    /// Does nothing once rows exist, so a repeated call adds no second set of rows or listeners.
    /// The early exits below add no row, so a later call can still build the column.
    /// </summary>
    private void BuildColumn()
    {
        if (columnRows.Count > 0)
        {
            return;
        }

        if (_content is not { } content || _rowTemplate is not { } template)
        {
            Log.LogWarning("The home screen has no song list to fill");
            return;
        }

        if (Catalogue is not { } songs)
        {
            Log.LogError("The song catalogue is not loaded; the home screen lists no songs");
            return;
        }

        // The template itself must not show as a row; each copy is activated on its own.
        template.sceneObject.SetActive(false);
        foreach (string id in songs.songIds)
        {
            // An id without song data gets no row, so there can be fewer rows than ids.
            if (songs.GetSong(id) is not { } song)
            {
                continue;
            }

            var view = Instantiate(template, content);
            view.sceneObject.name = id;
            view.sceneObject.SetActive(true);
            var row = new ColumnRow(id, song, view);
            if (row.button is { } button)
            {
                // The loop variable is new in each pass, so every button keeps its own id.
                button.onClick.AddListener(() => OpenSongFromColumnAsync(id).Forget(Log));
            }

            columnRows.Add(row);
            // Not awaited: rows appear at once, covers arrive in any order, and one failed load is
            // logged without stopping the others.
            LoadColumnCoverAsync(songs, row).Forget(Log);
        }

        ShowColumnTexts();
        _localization = Localization.instance;
        if (_localization is not null)
        {
            _onLanguageChanged = ShowColumnTexts;
            _localization.changed += _onLanguageChanged;
        }
    }

    /// <summary>
    /// Without the detach, the localization would keep this panel referenced and call it after its
    /// end. Clearing the field makes a second call do nothing.
    /// </summary>
    private void DestroyColumn()
    {
        if (_localization is not null && _onLanguageChanged is not null)
        {
            _localization.changed -= _onLanguageChanged;
        }

        _localization = null;
    }

    /// <summary>
    /// The filtered catch has to come first: it takes cancellations and whatever fails during
    /// teardown, so only failures on a live screen are logged as errors.
    /// </summary>
    private async Task OpenSongFromColumnAsync(string songId)
    {
        try
        {
            await OpenSongAsync(songId);
        }
        catch (Exception ex) when (ex is OperationCanceledException || isDestroyed || world.isQuitRequested)
        {
            // Cancelled, or the app quits under it: the opening ends with the screen, quietly.
        }
        catch (Exception ex)
        {
            Log.LogError(ex, "The song-loading screen could not be opened for {SongId}", songId);
        }
    }

    private async Task LoadColumnCoverAsync(Songs songs, ColumnRow row)
    {
        if (row.cover is not { } cover)
        {
            return;
        }

        var sprite = await songs.LoadCoverAsync(row.songId, destroyCancellationToken);
        // The image may have been destroyed during the await. Without a sprite, the row keeps the
        // template's cover and colour.
        if (sprite is not null && cover.IsAlive())
        {
            cover.sprite = sprite;
            cover.color = Color.white;
        }
    }

    private void ShowColumnTexts()
    {
        var localization = Localization.instance;
        foreach (var row in columnRows)
        {
            row.Show(localization);
        }
    }

    /// <summary>One song's button in the simple column: its name, artists and cover.</summary>
    private sealed class ColumnRow
    {
        private readonly SongInfo _song;
        private readonly Text? _name;
        private readonly Text? _artists;

        /// <summary>
        /// Finds the parts by child name, so renaming a child in the template leaves that part
        /// null, and it is then skipped without a message.
        /// </summary>
        public ColumnRow(string songId, SongInfo song, RectTransform view)
        {
            this.songId = songId;
            _song = song;
            button = view.sceneObject.GetComponent<Button>();
            _name = view.Find("Name")?.sceneObject.GetComponent<Text>();
            _artists = view.Find("Artists")?.sceneObject.GetComponent<Text>();
            cover = view.Find("Cover")?.sceneObject.GetComponent<Image>();
        }

        public string songId { get; }

        public Button? button { get; }

        public Image? cover { get; }

        public void Show(Localization? localization)
        {
            if (_name is not null)
            {
                // The song's name doubles as the localization key and is shown itself when there
                // is no localization.
                _name.text = localization?[_song.name] ?? _song.name;
            }

            if (_artists is null)
            {
                return;
            }

            var names = new string[_song.artists.Count];
            for (int i = 0; i < names.Length; i++)
            {
                names[i] = localization?[_song.artists[i]] ?? _song.artists[i];
            }

            // Artists "A" and "B" give "A, B"; an empty list gives an empty text.
            _artists.text = string.Join(", ", names);
        }
    }
}
