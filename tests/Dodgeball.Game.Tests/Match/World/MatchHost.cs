using Dodgeball.App.Hosting;
using Dodgeball.Frame.Core;
using Dodgeball.Match.Manager;
using Dodgeball.Game.Tests.Hosting;
using Dodgeball.TestSupport;

namespace Dodgeball.Game.Tests.Match.World;

/// <summary>The real game headless, stepped until its start-up sequence has finished and a level is in.</summary>
public sealed class MatchHost : IDisposable
{
    public MatchHost(string? dataDirectory = null, string? contentDirectory = null, string? scene = null, int? startLevel = null)
    {
        Host = GameTestHost.Start(dataDirectory: dataDirectory, contentDirectory: contentDirectory, scene: scene, startLevel: startLevel);
        Host.StepUntil(() => CoreGameManager.Instance is { HasGameLoaded: true } && !World.WaitForLoad, 600,
            "the game did not finish loading");
    }

    public TestHost Host { get; }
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
        Host.StepUntil(() => !World.WaitForLoad, 300, "the next level did not load");
    }

    public Dodgeball.Presentation.Canvas.CanvasManager Canvas => Core.UIManager!.CanvasManager!;

    /// <summary>Presses play on the start screen, as the play button does.</summary>
    public void Play()
    {
        Core.UIManager!.OnClickPlay_TitleScreen();
        Host.Step();
        Assert.False(Core.UIManager.IsShowingStartScreen);
    }

    /// <summary>The level's opponents fall one after the other, as in play, until the world calls the level won.</summary>
    public void WinLevel()
    {
        var opponents = new List<Dodgeball.Match.Controllers.EntityController>(World.Characters);
        foreach (var opponent in opponents)
            if (!World.WaitForLoad)
                World.OnEntityDeath(opponent);
        Assert.True(World.WaitForLoad, "the level was not won");
    }

    /// <summary>The player falls, as when knocked out in play.</summary>
    public void LoseLevel() => World.OnEntityDeath(Game.character!);

    /// <summary>Waits for the end screen, leaves it, and waits for the next level's start screen.</summary>
    public void NextGame()
    {
        var ui = Core.UIManager!;
        Host.StepUntil(() => ui.IsShowingDeathScreen, 300, "no end screen");
        ui.HideDeathScreen();
        Host.StepUntil(() => !World.WaitForLoad && World.Level != null && ui.IsShowingStartScreen, 600, "the next level did not load");
    }

    /// <summary>The text of the label of that name under a screen.</summary>
    public static string Label(Dodgeball.Engine.Core.GameObject? screen, string name)
    {
        Assert.NotNull(screen);
        var texts = new List<Dodgeball.Engine.UI.Drawing.Text>();
        screen.GetComponentsInChildren(texts, includeInactive: true);
        return texts.Find(t => t.GameObject.Name == name && t.GameObject.ActiveInHierarchy)?.Content
            ?? throw new InvalidOperationException("no shown label " + name + " under " + screen.Name);
    }

    public void Dispose() => Host.Dispose();
}
