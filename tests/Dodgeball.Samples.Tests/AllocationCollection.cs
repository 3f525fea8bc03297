namespace Dodgeball.Samples.Tests;

/// <summary>
/// Tests that count the bytes a thread allocates run alone: a library's shared pools drained by a
/// test running beside them would make them allocate for reasons of their neighbours.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation counts";
}
