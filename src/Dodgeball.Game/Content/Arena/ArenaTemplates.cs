/*
 * Builds the level, floor, obstacle and pillar templates from their components and registers each
 * under the constant it was created with.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Match.Arena;
using Dodgeball.Match.Manager;

namespace Dodgeball.Content.Arena;

/// <summary>The templates that level files place to build an arena.</summary>
public static class ArenaTemplates
{
    /// <summary>
    /// These strings are the registry keys that level files refer to, so changing one breaks the
    /// files that still use the old name.
    /// </summary>
    public const string Level = "Level";
    public const string Floor = "ArenaFloor";
    public const string Obstacle = "Obstacle";
    public const string Pillar = "Pillar";

    public static void Register(TemplateRegistry registry)
    {
        var level = GameObject.CreateTemplate(Level);
        level.AddComponent<Level>();
        level.AddComponent<ArenaNavigation>();
        registry.Register(Level, level);

        var floor = GameObject.CreateTemplate(Floor);
        floor.AddComponent<ArenaFloor>();
        registry.Register(Floor, floor);

        var block = GameObject.CreateTemplate(Obstacle);
        block.AddComponent<ArenaObstacle>();
        registry.Register(Obstacle, block);

        var pillar = GameObject.CreateTemplate(Pillar);
        // Shares its component with the obstacle; Round is the only setting that tells the two
        // apart.
        pillar.AddComponent<ArenaObstacle>().Round = true;
        registry.Register(Pillar, pillar);
    }
}
