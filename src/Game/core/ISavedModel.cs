namespace Zarvell.Core;

/// <summary>
/// A model saved as text: its runtime sets, dictionaries and times are flattened into its saved
/// fields before every write and rebuilt from them after every read.
/// </summary>
public interface ISavedModel
{
    /// <summary>Copies the runtime state into the saved fields.</summary>
    void OnBeforeSave();

    /// <summary>Rebuilds the runtime state from the saved fields and makes the model the current one.</summary>
    void OnAfterLoad();
}
