namespace Zarvell.Engine.Assets;

/// <summary>
/// Where a referenced asset lives: a bundle and an asset name in it. No bundle means the container the
/// referring document came from (the same bundle, or the built-in resources folder).
/// </summary>
public readonly record struct AssetAddress(string? bundle, string name)
{
    public override string ToString() => bundle is null ? name : bundle + ":" + name;
}

/// <summary>
/// Finds an asset that a document refers to outside its own container: the asset as an object
/// assignable to <paramref name="expectedType"/>, or null when it is not known. The bundle loader gives
/// one that looks in the bundles it holds (a referenced bundle is a dependency, so it is loaded first).
/// </summary>
public delegate object? AssetResolver(AssetAddress address, Type expectedType);
