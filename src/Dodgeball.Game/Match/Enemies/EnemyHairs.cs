using Dodgeball.Engine.Core;
using Dodgeball.Toolbox.Tools;

namespace Dodgeball.Match.Enemies;

/// <summary>Each opponent shows one of its two hair models, drawn at random when it is set up.</summary>
public static class EnemyHairs
{
    /// <summary>Shows the boy's hair when a uniform draw is above 0.5, the girl's otherwise; answers whether it is the boy's.</summary>
    public static bool ShowOne(GameObject? boyHairs, GameObject? girlHairs) => ShowOne(boyHairs, girlHairs, SharedRandom.Value);

    public static bool ShowOne(GameObject? boyHairs, GameObject? girlHairs, float draw)
    {
        var boy = draw > 0.5f;
        boyHairs?.SetActive(boy);
        girlHairs?.SetActive(!boy);
        return boy;
    }
}
