namespace Dodgeball.Frame.Data;

/// <summary>The base of small settings records (shake, sound, time warp); one not in game is ignored by its consumer.</summary>
[Serializable]
public class BaseDataSettings
{
    public bool IsInGame = true;
}
