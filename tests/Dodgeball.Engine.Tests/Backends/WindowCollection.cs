namespace Dodgeball.Engine.Tests.Backends;

/// <summary>Tests that open a window in this process run one at a time: a process has one window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window in process";
}
