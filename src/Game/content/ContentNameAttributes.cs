namespace Zarvell.Content;

/// <summary>Marks a serialized string field that holds a bundle name, for content tools; <see cref="filter"/> narrows the names offered. No effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AssetBundleNameAttribute : Attribute
{
    public AssetBundleNameAttribute(string filter = "")
    {
        this.filter = filter ?? string.Empty;
    }

    public string filter { get; }
}

/// <summary>Marks a serialized string field that holds the name of an asset of the named bundle, for content tools. No effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AssetNameAttribute : Attribute
{
    public AssetNameAttribute(string assetBundleName)
    {
        this.assetBundleName = assetBundleName ?? string.Empty;
    }

    public string assetBundleName { get; }
}
