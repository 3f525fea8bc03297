using System.Globalization;
using Dodgeball.Frame.Data;

namespace Dodgeball.Analytics.Configuration;

/// <summary>
/// The publishing settings shipped with the game (a JSON data file): names, store ids, SDK keys,
/// the event endpoints, the app keys and the release flag.
/// </summary>
public sealed class OrvoPublishingConfig
{
    public const string ReleaseTooltip = "Is release ?";

    public List<PropertyInfo> ListProperties = new();
    public Dictionary<PropertiesEnum, PropertyInfo>? Properties;
    private bool _isRelease;

    public bool IsRelease
    {
        get => _isRelease;
        set
        {
            _isRelease = value;
            var text = value ? "True" : "False";
            if (Properties != null && Properties.TryGetValue(PropertiesEnum.Release, out var entry))
                entry.Value = text;
            foreach (var p in ListProperties)
                if (p.Tooltip == ReleaseTooltip)
                    p.Value = text;
        }
    }

    public string XAppKey => Get(PropertiesEnum.AndroidXAppKey);

    public void InitProperties()
    {
        Properties ??= new Dictionary<PropertiesEnum, PropertyInfo>();
        Properties.Clear();
        for (var i = 0; i < ListProperties.Count; i++)
            Properties[(PropertiesEnum)i] = ListProperties[i];
    }

    /// <summary>Only the argument chooses: the Release setting is not read.</summary>
    public string GetEventEndpoint(bool isRelease) => Get(isRelease ? PropertiesEnum.EndPointProd : PropertiesEnum.EndPointDev);

    /// <summary>A setting's value; a key missing from the map throws <see cref="KeyNotFoundException"/>.</summary>
    public string Get(PropertiesEnum key)
    {
        // A configuration made in code may not have built its map yet.
        if (Properties == null)
            InitProperties();
        return Properties![key].Value;
    }

    /// <summary>Fills the list with the 23 starting values of the shipped defaults file, dated today.</summary>
    public void CreatePropertyList() =>
        CreatePropertyList(ORVOEventConfigConst.PathOf(Engine.Runtime.Application.Current.Options.ContentRoot, ORVOEventConfigConst.DefaultsAssetName), DateTime.Today);

    /// <summary>Fills the list with the 23 starting values, read from the defaults file (the keys are settings, not code).</summary>
    public void CreatePropertyList(string defaultsFile, DateTime today)
    {
        ListProperties.Clear();
        var defaults = ReadFile(defaultsFile);
        var names = Enum.GetNames<PropertiesEnum>();
        for (var i = 0; i < names.Length; i++)
        {
            var found = defaults.Find(d => d.Key == names[i]);
            if (found.Key == null)
                throw new InvalidDataException("Publishing defaults '" + defaultsFile + "' lack the setting " + names[i]);
            var value = found.Key == nameof(PropertiesEnum.DateStarted) ? today.ToString("ddMMyy", CultureInfo.InvariantCulture) : found.Value.Value;
            ListProperties.Add(new PropertyInfo(found.Value.Tooltip, value));
        }
        InitProperties();
    }

    /// <summary>Reads a configuration file: {"release": bool, "properties": [{"key", "tooltip", "value"}...]} in list order.</summary>
    public static OrvoPublishingConfig Load(string path)
    {
        var config = new OrvoPublishingConfig();
        var file = ContentNode.ReadFile(path);
        foreach (var (_, info) in ReadProperties(file))
            config.ListProperties.Add(info);
        config._isRelease = file.Bool("release", false);
        config.InitProperties();
        return config;
    }

    private static List<KeyValuePair<string, PropertyInfo>> ReadFile(string path) => ReadProperties(ContentNode.ReadFile(path));

    private static List<KeyValuePair<string, PropertyInfo>> ReadProperties(ContentNode file)
    {
        var result = new List<KeyValuePair<string, PropertyInfo>>();
        foreach (var p in file.Get("properties").Items())
        {
            var key = p.TryGet("key", out var k) ? k.String() : "";
            var tooltip = p.TryGet("tooltip", out var t) ? t.String() : "";
            var value = p.TryGet("value", out var v) ? v.String() : "";
            result.Add(new(key, new PropertyInfo(tooltip, value)));
        }
        return result;
    }
}
