using Dodgeball.Engine.Core;
using Dodgeball.Match.Arena;
using Dodgeball.Match.Manager;
using Dodgeball.Match.Tutorial;

namespace Dodgeball.Content.Tutorial;

/// <summary>
/// The root of the first-play level: a level root that also carries the lesson, since the world
/// starts a lesson when the loaded level's root has one. Its texts and its opponent are set by the
/// level file (the opponent is found under the root when the file names none).
/// </summary>
public static class TutorialTemplates
{
    public const string TutoLevel = "TutoLevel";

    public static void Register(TemplateRegistry registry)
    {
        var root = GameObject.CreateTemplate(TutoLevel);
        root.AddComponent<Level>();
        root.AddComponent<ArenaNavigation>();
        root.AddComponent<TutoManager>();
        registry.Register(TutoLevel, root);
    }
}
