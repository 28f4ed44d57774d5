namespace Zarvell.Desktop.Tests;

/// <summary>Tests that set the process-wide remote-configuration client's address run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class RemoteConfigCollection
{
    public const string Name = "Process-wide remote configuration";
}
