using Dodgeball.App.CommandLine;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;
using Dodgeball.Frame.Data;
using Dodgeball.Frame.Loading;
using Dodgeball.Match.Manager;
using Dodgeball.Match.World;

namespace Dodgeball.App.Hosting;

/// <summary>
/// --check-content: reads every content file through the game's own loaders (build list, templates,
/// data tables, options, curves, publishing files) and loads every scene of the build list, without a
/// window. Each fault is one line on the error stream; the answer is 0 when there is none, else 1.
/// </summary>
public static class ContentCommand
{
    public static int Run(RunOptions options, TextWriter output, TextWriter errors)
    {
        var faults = new List<string>();
        var data = Path.Combine(Path.GetTempPath(), "dodgeball-check-" + Guid.NewGuid().ToString("N"));
        var scenesLoaded = 0;
        try
        {
            Check(options with { Headless = true, Offline = true, DataDirectory = data, CollectorUrl = null }, faults, ref scenesLoaded);
        }
        finally
        {
            TryDelete(data);
        }
        foreach (var fault in faults)
            errors.WriteLine(fault);
        var root = GameHost.ContentRootOf(options);
        if (faults.Count > 0)
        {
            output.WriteLine("content '" + root + "': " + faults.Count + (faults.Count == 1 ? " fault" : " faults"));
            return 1;
        }
        output.WriteLine("content '" + root + "': every file reads and " + scenesLoaded + " scenes load");
        return 0;
    }

    private static void Check(RunOptions options, List<string> faults, ref int scenesLoaded)
    {
        Application app;
        try
        {
            app = GameHost.Create(options);
        }
        catch (Exception e) when (e is ContentFileException or SceneFileException or InvalidOperationException)
        {
            // The build list or a template: nothing else can be checked without them.
            faults.Add(e.Message);
            return;
        }
        using (app)
        {
            // A loader that logs its fault and goes on (a table row out of place, a component that fails as it wakes) is a fault too.
            var logged = new CapturingLogSink();
            app.Logger.AddSink(logged);
            faults.AddRange(ContentCheck.CheckPublishing(app.Options.ContentRoot));
            try
            {
                app.Scenes.LoadScene(0);
                scenesLoaded++;
            }
            catch (Exception e) when (e is ContentFileException or SceneFileException or InvalidOperationException)
            {
                faults.Add(e.Message);
            }
            var scenes = app.Scenes;
            for (var i = 1; i < scenes.SceneCountInBuildList; i++)
            {
                var entry = scenes.BuildList[i];
                if (entry.File == null)
                    continue;
                var fault = ContentCheck.CheckSceneFile(Path.Combine(scenes.ContentRoot, entry.File), app.Templates);
                if (fault == null)
                    fault = LoadFault(scenes, i);
                if (fault != null)
                    faults.Add(fault);
                else
                    scenesLoaded++;
            }
            foreach (var line in logged.Messages(LogLevel.Error))
                if (!faults.Exists(f => line.EndsWith(f, StringComparison.Ordinal)))
                    faults.Add(line);
        }
    }

    // A real load of the scene alone: field overrides and references only fail when objects are placed.
    private static string? LoadFault(SceneSystem scenes, int index)
    {
        try
        {
            var scene = scenes.LoadScene(index);
            for (var i = 0; i < scene.RootCount; i++)
                if (scene.GetRoot(i).GetComponent<Level>() != null)
                    return null;
            return new SceneFileException(scenes.PathOf(index)!, World.NoLevelFault).Message;
        }
        catch (InvalidOperationException e)
        {
            return e.Message.StartsWith("Scene file", StringComparison.Ordinal) ? e.Message : "Scene '" + scenes.BuildList[index].Name + "': " + e.Message;
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
        catch (IOException)
        {
            // A temporary folder; the system cleans it.
        }
    }
}
