namespace Dodgeball.Analytics.Configuration;

/// <summary>Which publishing set-up the tooling builds for.</summary>
public enum BuildTarget
{
    Orvo = 0,
    Prototype = 1,
}
