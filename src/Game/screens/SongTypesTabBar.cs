using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI;

namespace Zarvell.Screens;

/// <summary>One toggle per tag of the catalogue; the selected tag is <see cref="curSongType"/>.</summary>
public sealed class SongTypesTabBar : UIComponent
{
    private SongsBase? _songs;
    private LocalizationText? _songTypeTmpl;
    private Transform? _content;
    private Color _isOnTextColor = Color.white;

    [RuntimeOnly]
    private string _curSongType = string.Empty;

    /// <summary>A tab was selected (its tag), after <see cref="curSongType"/> took it.</summary>
    public event Action<string>? onClickSongType;

    public SongsBase? songs { get => _songs; set => _songs = value; }

    /// <summary>The tab template: a toggle with a text.</summary>
    public LocalizationText? songTypeTmpl { get => _songTypeTmpl; set => _songTypeTmpl = value; }

    /// <summary>The tabs' parent.</summary>
    public Transform? content { get => _content; set => _content = value; }

    public Color isOnTextColor { get => _isOnTextColor; set => _isOnTextColor = value; }

    public string curSongType { get => _curSongType; set => _curSongType = value ?? string.Empty; }

    private void RaiseClick(string tag) => onClickSongType?.Invoke(tag);
}
