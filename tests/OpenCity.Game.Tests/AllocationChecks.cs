namespace OpenCity.Game.Tests;

/// <summary>
/// Test classes that count what a stretch of frames allocates run with the rest of the suite stopped:
/// a garbage collection set off by tests running beside them must not land in the measured stretch.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationChecks
{
    public const string Name = "allocation checks";
}
