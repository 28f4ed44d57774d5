namespace Zarvell.UI;

/// <summary>Marks a serialized string field that holds a localisation key, for content tools. No effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LocalizationKeyAttribute : Attribute
{
}
