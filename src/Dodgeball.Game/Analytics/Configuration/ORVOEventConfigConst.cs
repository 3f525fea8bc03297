namespace Dodgeball.Analytics.Configuration;

/// <summary>Names and places of the publishing configuration files, for the game and for the tooling that creates them.</summary>
public static class ORVOEventConfigConst
{
    /// <summary>The configuration the game reads at run time.</summary>
    public const string RuntimeAssetName = "ORVOEventSettingsPrototype";

    /// <summary>The starting values a new configuration is filled with.</summary>
    public const string DefaultsAssetName = "defaults";

    /// <summary>The build-target settings of the tooling.</summary>
    public const string CoreSettingsAssetName = "CoreSettings";

    /// <summary>The folder under the content root that holds these files.</summary>
    public const string Folder = "publishing";

    public const string Extension = ".json";

    public static string PathOf(string contentRoot, string assetName) => Path.Combine(contentRoot, Folder, assetName + Extension);
}
