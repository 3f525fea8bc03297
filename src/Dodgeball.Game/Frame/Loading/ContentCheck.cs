using Dodgeball.Analytics.Configuration;
using Dodgeball.Analytics.Sending;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Scenes;
using Dodgeball.Frame.Data;

namespace Dodgeball.Frame.Loading;

/// <summary>
/// Checks the content files that the game reads later than its start (the publishing files, and
/// the scene files of the build list) so that each fault is one line naming the file, the place in
/// it and the fault, before anything depends on it. The build list, the templates, the data tables
/// and the options are checked by their own loaders at start.
/// </summary>
public static class ContentCheck
{
    /// <summary>The faults of the publishing files; the analytics kit cannot start without them.</summary>
    public static List<string> CheckPublishing(string contentRoot)
    {
        var faults = new List<string>();
        Try(faults, () => OrvoPublishingConfig.Load(ORVOEventConfigConst.PathOf(contentRoot, PublishingConfig.AssetName)));
        Try(faults, () => new OrvoPublishingConfig().CreatePropertyList(ORVOEventConfigConst.PathOf(contentRoot, ORVOEventConfigConst.DefaultsAssetName), DateTime.Today));
        var session = Path.Combine(contentRoot, TransportSettings.SessionSettingsFile);
        // The session settings are optional; when present they must read.
        if (File.Exists(session))
            Try(faults, () =>
            {
                var root = ContentNode.ReadFile(session).Object();
                if (root.TryGet("serverAppKey", out var key))
                    key.String();
            });
        return faults;
    }

    /// <summary>
    /// Reads every scene file of the build list's game scenes and looks up the templates they place.
    /// Answers the build indexes of the scenes that cannot load, with their fault lines.
    /// </summary>
    public static List<(int BuildIndex, string Fault)> CheckSceneFiles(SceneSystem scenes, TemplateRegistry templates)
    {
        var faults = new List<(int, string)>();
        var list = scenes.BuildList;
        for (var i = 0; i < scenes.SceneCountInBuildList; i++)
        {
            var file = list[i].File;
            if (file == null)
                continue;
            var fault = CheckSceneFile(Path.Combine(scenes.ContentRoot, file), templates);
            if (fault != null)
                faults.Add((i, fault));
        }
        return faults;
    }

    /// <summary>The first fault of one scene file, or null when it reads and every template it names is known.</summary>
    public static string? CheckSceneFile(string path, TemplateRegistry templates)
    {
        SceneFile scene;
        try
        {
            scene = SceneFile.Read(path);
        }
        catch (SceneFileException e)
        {
            return e.Message;
        }
        foreach (var o in scene.Objects)
            if (o.Template != null && !templates.Contains(o.Template))
                return new SceneFileException(path, o.Describe() + ": no template named '" + o.Template + "'").Message;
        return null;
    }

    private static void Try(List<string> faults, Action read)
    {
        try
        {
            read();
        }
        catch (ContentFileException e)
        {
            faults.Add(e.Message);
        }
        catch (InvalidDataException e)
        {
            faults.Add(e.Message);
        }
    }
}
