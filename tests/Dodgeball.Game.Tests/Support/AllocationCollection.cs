namespace Dodgeball.Game.Tests.Support;

/// <summary>
/// Tests that count the bytes a thread allocates run alone: the physics library's shared pools
/// drained by a game running beside them would make them allocate for their neighbours' reasons.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation counts";
}
