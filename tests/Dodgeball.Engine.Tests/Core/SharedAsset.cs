namespace Dodgeball.Engine.Tests.Core;

/// <summary>Stands for an asset or a manager: not serializable, so copies share it.</summary>
public sealed class SharedAsset
{
    public string Name = "asset";
}
