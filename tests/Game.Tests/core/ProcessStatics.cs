namespace Zarvell.Game.Tests.Core;

/// <summary>
/// Tests that change process-wide state (the remote-configuration client, the current models, the
/// localisation asset) run in this collection, one at a time and apart from every other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStatics
{
    public const string Name = "Process-wide state";
}
