namespace Dodgeball.Engine.Tests.Scenes;

/// <summary>A struct inside a component, so that a nested override has to be written back.</summary>
public struct SpeedRange
{
    public float Min;
    public float Max;
}
