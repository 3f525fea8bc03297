using Dodgeball.App.CommandLine;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.App.Hosting;

/// <summary>
/// The real game without a window on a platform and data folder that the caller owns (the tests'
/// host): the executable's own set-up, run with a fixed frame time and offline unless given a collector.
/// </summary>
public static class HeadlessGame
{
    public static Application Create(NullPlatform platform, string dataDirectory, float frameTime = 1f / 60f, int seed = 7,
        bool offline = true, string? collectorUrl = null, string? contentDirectory = null) =>
        GameHost.Create(new RunOptions
        {
            Headless = true, FixedDeltaTime = frameTime, Seed = seed, DataDirectory = dataDirectory, Offline = offline,
            CollectorUrl = collectorUrl, ContentDirectory = contentDirectory,
        }, platform);
}
