using Zarvell.Engine.Assets;

namespace Zarvell.Gameplay;

/// <summary>A list of colour themes that go with one scenery theme.</summary>
public sealed class ColorThemes : SettingsAsset
{
    private ColorTheme[] _items = [];

    /// <summary>The colour themes, in their order.</summary>
    public IReadOnlyList<ColorTheme> items => _items;

    /// <summary>Sets the list (content built in code).</summary>
    public void SetItems(IEnumerable<ColorTheme> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        _items = [.. items];
    }
}
