namespace Dodgeball.Content.Ambient;

/// <summary>
/// One authored colour mood of the arena, as hex colours: the court, its alternate bands, the
/// lines, the walls, the obstacles, the lawn around it, the sky (camera background), the fog and the
/// accent colour that interface elements may take.
/// </summary>
public sealed record AmbientMood(
    string Name,
    string Floor,
    string FloorAlt,
    string Lines,
    string Wall,
    string Obstacle,
    string Ground,
    string Sky,
    string Fog,
    string Accent);
