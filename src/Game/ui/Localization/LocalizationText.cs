using System.Globalization;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.UI;

/// <summary>
/// A text that shows the text of its localisation key, optionally formatted with arguments, and shows
/// it anew when the language changes or the string table arrives. An empty key, or a key whose text is
/// empty, leaves the widget's own text as it is.
/// </summary>
public class LocalizationText : Text
{
    private string _localizationKey = string.Empty;

    [RuntimeOnly]
    private object?[]? _formatArgs;

    // When the key gives no text, the widget's own text is the format; it is kept here so that a later
    // format call formats the original text again, not the result of the last one.
    [RuntimeOnly]
    private string? _formatSource;

    [RuntimeOnly]
    private string? _formatted;

    [RuntimeOnly]
    private Localization? _listening;

    [RuntimeOnly]
    private Action? _render;

    /// <summary>The key whose text is shown; writing it shows the new key's text at once.</summary>
    public string localizationKey
    {
        get => _localizationKey;
        set
        {
            _localizationKey = value ?? string.Empty;
            Render();
        }
    }

    /// <summary><see cref="FormatByKey"/> with the widget's own key.</summary>
    public void Format(params object?[] args) => FormatByKey(_localizationKey, args);

    /// <summary>
    /// Shows the key's text formatted with <paramref name="args"/> ("{0}", "{1}"...), or, when the key
    /// gives no text, the widget's own text formatted with them; then keeps the key and the arguments so
    /// that later renderings show the same. A format that does not fit the arguments shows the text
    /// unformatted, with a warning.
    /// </summary>
    public void FormatByKey(string? key, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        key ??= string.Empty;
        string value = Lookup(key);
        if (value.Length == 0)
        {
            // The widget's text is this widget's own last result: its format is the one kept from before.
            if (_formatSource is null || !string.Equals(text, _formatted, StringComparison.Ordinal))
            {
                _formatSource = text;
            }

            value = _formatSource;
        }
        else
        {
            _formatSource = null;
        }

        _localizationKey = key;
        _formatArgs = args;
        Show(FormatSafely(value, args));
    }

    protected override void Start()
    {
        base.Start();
        Render();
        var localization = Localization.instance;
        if (localization is null)
        {
            WarnNoLocalization();
            return;
        }

        _render ??= Render;
        localization.changed += _render;
        _listening = localization;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_listening is not null && _render is not null)
        {
            _listening.changed -= _render;
        }

        _listening = null;
    }

    private void Render()
    {
        string value = Lookup(_localizationKey);
        if (value.Length == 0)
        {
            return;
        }

        Show(_formatArgs is null ? value : FormatSafely(value, _formatArgs));
    }

    private void Show(string value)
    {
        text = value;
        _formatted = value;
    }

    // The asset the widget listens to answers (its own world's, even when it announces from elsewhere).
    // Before the string table has arrived the widget keeps its own text (the template's), rather than
    // showing its key for the first frames; the table's arrival renders it again.
    private string Lookup(string key)
    {
        var localization = _listening ?? Localization.instance;
        if (key.Length == 0 || localization is null || localization.dataProvider is { hasTexts: false })
        {
            return string.Empty;
        }

        return localization[key];
    }

    private string FormatSafely(string format, object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, args);
        }
        catch (FormatException ex)
        {
            EngineLog.For("Localization").LogWarning("Text '{Name}': \"{Format}\" cannot be formatted with {Count} argument(s) ({Reason}); shown unformatted", name, format, args.Length, ex.Message);
            return format;
        }
    }

    private void WarnNoLocalization()
    {
        var warning = world.services.GetOrAdd(static _ => new MissingLocalizationWarning());
        if (Interlocked.Exchange(ref warning.given, 1) == 0)
        {
            EngineLog.For("Localization").LogWarning("No \"{Resource}\" settings are loaded; localised texts keep their own text", Localization.ResourceName);
        }
    }
}

/// <summary>Whether a world has warned that its texts cannot be localised (once per world).</summary>
internal sealed class MissingLocalizationWarning
{
    public int given;
}
