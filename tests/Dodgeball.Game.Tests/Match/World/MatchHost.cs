using Dodgeball.App.Hosting;
using Dodgeball.Frame.Core;
using Dodgeball.Match.Manager;

namespace Dodgeball.Game.Tests.Match.World;

/// <summary>The real game headless, stepped until its start-up sequence has finished and a level is in.</summary>
public sealed class MatchHost : IDisposable
{
    public MatchHost(string? dataDirectory = null, string? contentDirectory = null, string? scene = null, int? startLevel = null)
    {
        Host = new HeadlessHost(dataDirectory: dataDirectory, contentDirectory: contentDirectory, scene: scene, startLevel: startLevel);
        Assert.True(Host.StepUntil(() => CoreGameManager.Instance is { HasGameLoaded: true } && !World.WaitForLoad, 600),
            "the game did not finish loading");
    }

    public HeadlessHost Host { get; }
    public CoreGameManager Core => CoreGameManager.Instance!;
    public GameManager Game => GameManager.Instance!;
    public Dodgeball.Match.World.World World => GameManager.Instance!.world!;

    /// <summary>The build index of the level scene now loaded.</summary>
    public int LoadedLevelScene => World.Level!.GameObject.Scene!.BuildIndex;

    public string LoadedLevelName => World.Level!.GameObject.Scene!.Name;

    /// <summary>Lets the level's enemies go, as when the last one has fallen: the level counts as done.</summary>
    public void ClearEnemies()
    {
        var characters = new List<Dodgeball.Match.Controllers.EntityController>(World.Characters);
        foreach (var c in characters)
            if (c is Dodgeball.Match.Enemies.EnemyCharacter enemy)
                World.UnregisterCharacter(enemy);
        Assert.True(World.Level == null || World.Level.IsDone() || World.GetEnemyCount() > 0);
    }

    public void ResetAndLoad()
    {
        World.Reset();
        Assert.True(World.WaitForLoad);
        Assert.True(Host.StepUntil(() => !World.WaitForLoad, 300), "the next level did not load");
    }

    public void Dispose() => Host.Dispose();
}
