namespace Zarvell.Engine.Assets;

/// <summary>
/// Base of settings assets: objects of data read from a settings document (a bundle asset or a built-in
/// resource), shared by everyone who loads them. Its serialized fields are filled after its
/// constructor has run; a settings type that must prepare something from them implements
/// <see cref="System.Runtime.Serialization.IDeserializationCallback"/>, which is called once they are set.
/// Unloading its bundle with its objects destroys it: <see cref="OnDestroy"/> runs and it tests as dead.
/// </summary>
public abstract class SettingsAsset : EngineObject
{
    internal override World? OwnerWorld => null;

    /// <summary>Called once when the asset is destroyed; releases what the asset holds.</summary>
    protected virtual void OnDestroy()
    {
    }

    internal override void DestroyNow()
    {
        if (isDestroyed)
        {
            return;
        }

        isDestroyed = true;
        OnDestroy();
    }
}
