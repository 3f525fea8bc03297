namespace Dodgeball.Engine.Tests.Support;

/// <summary>Tests that open real windows take turns: raylib keeps one window per process, on one thread at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Real windows";
}
