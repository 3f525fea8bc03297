using Dodgeball.App.Hosting;
using Dodgeball.TestSupport;

namespace Dodgeball.Game.Tests.Hosting;

/// <summary>The real game headless in the tests' host, its first scene (or the named one) loaded.</summary>
public static class GameTestHost
{
    public static TestHost Start(float frameTime = 1f / 60f, int seed = 7, string? dataDirectory = null, string? scene = null,
        bool offline = true, string? collectorUrl = null, string? contentDirectory = null, int? startLevel = null) =>
        new((platform, folder) => HeadlessGame.Create(platform, folder, frameTime, seed, offline, collectorUrl, contentDirectory),
            app => GameHost.LoadFirstScene(app, scene, startLevel), frameTime, dataDirectory);
}
