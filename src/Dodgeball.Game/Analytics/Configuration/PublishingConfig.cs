using Dodgeball.Engine.Core;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Analytics.Configuration;

/// <summary>The component of the core data that reaches the publishing configuration.</summary>
public sealed class PublishingConfig : Component
{
    public const string AssetName = ORVOEventConfigConst.RuntimeAssetName;

    private OrvoPublishingConfig? _configObject;

    /// <summary>The configuration, loaded from the game's data files on first use.</summary>
    public OrvoPublishingConfig ConfigObject
    {
        get
        {
            _configObject ??= OrvoPublishingConfig.Load(ORVOEventConfigConst.PathOf(Application.Current.Options.ContentRoot, AssetName));
            if (_configObject.Properties == null)
                _configObject.InitProperties();
            return _configObject;
        }
        set => _configObject = value;
    }

    public string GetSetting(PropertiesEnum key) => ConfigObject.Get(key);
}
