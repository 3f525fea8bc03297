namespace Dodgeball.Engine.Tests.Core;

/// <summary>Nested data copied as a value with its owner.</summary>
[Serializable]
public sealed class RigSettings
{
    public float Speed;
    public List<string> Names = new();
    public Marker? Target;
}
