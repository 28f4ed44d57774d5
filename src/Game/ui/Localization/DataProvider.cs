using Zarvell.Engine.Assets;

namespace Zarvell.UI;

/// <summary>The source of the localised texts behind <see cref="Localization"/>.</summary>
public abstract class DataProvider : SettingsAsset
{
    /// <summary>Raised when the provider's texts arrive or are replaced.</summary>
    public event Action? loaded;

    /// <summary>Every key the provider has a text for.</summary>
    public abstract IEnumerable<string> Keys();

    /// <summary>The interface-language codes the provider offers.</summary>
    public abstract IEnumerable<string> Languages();

    /// <summary>Whether the provider's texts have arrived; until then it knows no key.</summary>
    public virtual bool hasTexts => true;

    /// <summary>The key's text in the language.</summary>
    public abstract string GetValue(string language, string key);

    /// <summary>Raises <see cref="loaded"/>.</summary>
    protected void OnLoaded() => loaded?.Invoke();
}
