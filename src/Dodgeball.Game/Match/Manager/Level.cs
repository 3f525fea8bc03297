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

    public const string PlayerSpawnName = "PlayerSpawn";

    protected override void Awake()
    {
        // Level files cannot point at objects, so the spawn node is found by its name.
        if (PlayerSpawn == null)
            PlayerSpawn = FindChild(Transform, PlayerSpawnName);
    }

    private static Transform? FindChild(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.GameObject.Name == name)
                return child;
            var found = FindChild(child, name);
            if (found != null)
                return found;
        }
        return null;
    }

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
