using Dodgeball.Engine.Core;
using Dodgeball.Presentation.Ambient;

namespace Dodgeball.Match.Manager;

/// <summary>The root of a level scene: connects the scene to the match manager.</summary>
public sealed class Level : Component
{
    [ThreadStatic] private static bool _win;

    public string AmbianceName = "";
    public Transform? PlayerSpawn;
    [NonSerialized] private GameManager? _game;

    public static bool Win { get => _win; set => _win = value; }

    public void Init(GameManager game)
    {
        _game = game;
        Win = false;
        InitAll();
        game.Ambiant?.Active(AmbianceName);
    }

    public void InitAll() => _game?.world?.InitLevel();

    public float GetProgress() => 0f;

    public bool IsDone() => _game?.world == null || _game.world.GetEnemyCount() <= 0;
}
