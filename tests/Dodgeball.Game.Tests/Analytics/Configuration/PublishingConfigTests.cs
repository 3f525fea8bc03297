/*
 * Checks the publishing configuration, which keeps its settings both as an ordered list and as a
 * map keyed by PropertiesEnum. InitProperties builds the map from the list, giving the entry at
 * position i the enum value i, so the order of the list carries meaning. Tests mostly start from
 * Make, which loads the default settings, edits the list and rebuilds the map. Others use an empty
 * configuration or the one that comes with the test scene.
 */
using Dodgeball.Analytics.Configuration;
using Dodgeball.Game.Tests.Analytics.Events;

namespace Dodgeball.Game.Tests.Analytics.Configuration;

public sealed class PublishingConfigTests
{
    /// <summary>
    /// The defaults are read from the content folder next to the test binaries, whatever the
    /// working directory is.
    /// </summary>
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The first and last rows set the stored release flag against the argument, so an endpoint
    /// chosen by the setting would fail.
    /// </summary>
    [Theory]
    [InlineData(false, "true", "http://dev.test/ev")]
    [InlineData(false, "false", "http://dev.test/ev")]
    [InlineData(true, "false", "https://prod.test/ev")]
    public void Only_the_argument_chooses_the_event_endpoint(bool isRelease, string releaseSetting, string expected)
    {
        var config = Make(list =>
        {
            list[(int)PropertiesEnum.EndPointDev].Value = "http://dev.test/ev";
            list[(int)PropertiesEnum.EndPointProd].Value = "https://prod.test/ev";
            list[(int)PropertiesEnum.Release].Value = releaseSetting;
        });

        Assert.Equal(expected, config.GetEventEndpoint(isRelease));
    }

    [Fact]
    public void A_configuration_whose_map_was_never_built_is_built_on_the_first_read()
    {
        using var scene = new AnalyticsScene();
        var config = Make(list => list[(int)PropertiesEnum.PrototypeKey].Value = "proto_key");
        // Dropping the map leaves only the list, so the values read below must come from a rebuild
        // through the component.
        config.Properties = null;
        var component = scene.Core.CoreData!.publishingConfig!;
        component.ConfigObject = config;

        // The rebuild happens inside the given object: the component hands back the same instance,
        // not a copy.
        Assert.Same(config, component.ConfigObject);
        Assert.NotNull(config.Properties);
        Assert.Equal(23, config.Properties!.Count);
        Assert.Equal("proto_key", component.GetSetting(PropertiesEnum.PrototypeKey));
    }

    [Fact]
    public void The_map_follows_the_list_order_and_its_length()
    {
        var config = new OrvoPublishingConfig();
        config.ListProperties.AddRange(new[] { new PropertyInfo("a", "name"), new PropertyInfo("b", "code") });

        config.InitProperties();
        Assert.Equal("code", config.Get(PropertiesEnum.PrototypeCode));
        // Two entries fill only keys 0 and 1; a setting further down the list is missing from the
        // map and throws instead of giving null.
        Assert.Throws<KeyNotFoundException>(() => config.XAppKey);
        Assert.Throws<KeyNotFoundException>(() => config.GetEventEndpoint(false));

        // Grows the list to 25 entries. The map has to be built again to see them, and its size
        // follows the list, not a fixed count.
        for (var i = 2; i < 25; i++)
            config.ListProperties.Add(new PropertyInfo("t" + i, "v" + i));
        config.InitProperties();
        Assert.Equal(25, config.Properties!.Count);
        Assert.Equal("v24", config.Properties[(PropertiesEnum)24].Value);
        // XAppKey reads the entry at position 18, so moving list entries would change which value
        // it returns.
        Assert.Equal("v18", config.XAppKey);
    }

    [Theory]
    [InlineData(true, "True")]
    [InlineData(false, "False")]
    public void Setting_the_release_flag_writes_it_into_the_map_and_the_list(bool release, string text)
    {
        // The starting text is neither true nor false, so the text found afterwards can only come
        // from the setter.
        var config = Make(list => list[(int)PropertiesEnum.Release].Value = "maybe");

        config.IsRelease = release;

        Assert.Equal(release, config.IsRelease);
        Assert.Equal(text, config.Get(PropertiesEnum.Release));
        // The list entry is found by its tooltip, and Single also fails if two entries carry it.
        // No rebuild runs in between, so the setter must write to both places.
        Assert.Equal(text, Assert.Single(config.ListProperties, p => p.Tooltip == OrvoPublishingConfig.ReleaseTooltip).Value);
    }

    [Fact]
    public void A_new_configuration_starts_with_the_23_defaults_dated_today()
    {
        var config = new OrvoPublishingConfig();
        // A fixed day keeps the expected text stable; it is written as day, month and two-digit
        // year, two digits each.
        var today = new DateTime(2026, 3, 7);

        config.CreatePropertyList(ORVOEventConfigConst.PathOf(Content, ORVOEventConfigConst.DefaultsAssetName), today);

        Assert.Equal(23, config.ListProperties.Count);
        Assert.Equal("070326", config.Get(PropertiesEnum.DateStarted));
        Assert.Equal("demo_prototype_app", config.Get(PropertiesEnum.PrototypeKey));
        Assert.Equal("Unowned", config.Get(PropertiesEnum.Developer));
        Assert.Equal("true", config.Get(PropertiesEnum.Release));
        Assert.Equal("Is release ?", config.ListProperties[(int)PropertiesEnum.Release].Tooltip);
        Assert.Equal("Tq7wRzLm2PxVb9KdNc3HsY", config.Get(PropertiesEnum.AppsFlyerDevKey));
        Assert.Equal("Q3XK58T2WB", config.Get(PropertiesEnum.IOSSigningTeamID));
        Assert.Equal("", config.Get(PropertiesEnum.AppName));
        // Only the path is checked, so the hosts in the defaults can change without breaking this
        // test.
        Assert.EndsWith("/ev", config.GetEventEndpoint(false));
        Assert.EndsWith("/ev", config.GetEventEndpoint(true));
    }

    [Fact]
    public void Defaults_that_lack_a_setting_are_refused()
    {
        // The random part of the name keeps parallel runs from sharing the file.
        var path = Path.Combine(Path.GetTempPath(), "publishing-defaults-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, "{\"properties\":[{\"key\":\"AppName\",\"tooltip\":\"Proto Name\",\"value\":\"\"}]}");
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => new OrvoPublishingConfig().CreatePropertyList(path, DateTime.Today));
            // The message has to name a missing setting, so that whoever edits the defaults knows
            // what to add.
            Assert.Contains("PrototypeCode", error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_shipped_configuration_points_at_the_collectors_default_address()
    {
        using var scene = new AnalyticsScene();
        var config = scene.Core.CoreData!.publishingConfig!;

        Assert.Equal("http://127.0.0.1:5080/ev", config.ConfigObject.GetEventEndpoint(false));
        Assert.Equal(config.GetSetting(PropertiesEnum.AndroidXAppKey), config.ConfigObject.XAppKey);
        // One entry per enum value: adding a setting to the enum without adding it to the
        // configuration fails here.
        Assert.Equal(Enum.GetValues<PropertiesEnum>().Length, config.ConfigObject.Properties!.Count);
        Assert.NotEqual("", config.GetSetting(PropertiesEnum.PrototypeKey));
    }

    private static OrvoPublishingConfig Make(Action<List<PropertyInfo>> edit)
    {
        var config = new OrvoPublishingConfig();
        config.CreatePropertyList(ORVOEventConfigConst.PathOf(Content, ORVOEventConfigConst.DefaultsAssetName), DateTime.Today);
        edit(config.ListProperties);
        // Runs after the edit so that the map is built from the changed list.
        config.InitProperties();
        return config;
    }
}
