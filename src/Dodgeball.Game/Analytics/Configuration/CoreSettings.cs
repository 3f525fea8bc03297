namespace Dodgeball.Analytics.Configuration;

/// <summary>Settings of the build tooling; nothing reads them while the game runs.</summary>
[Serializable]
public sealed class CoreSettings
{
    public BuildTarget CurrentBuildTarget = BuildTarget.Orvo;
}
