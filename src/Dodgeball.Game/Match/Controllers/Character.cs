using Dodgeball.Engine.Core;

namespace Dodgeball.Match.Controllers;

/// <summary>The player's controller.</summary>
public class Character : EntityController
{
    public Component? Joystick;
    public GameObject? DirectionHelper;
    public GameObject? TargetHelper;
    public GameObject? HeartContainer;

    public virtual void DoLateUpdate() { }

    public virtual void UpdateHearts(int currentLife) { }

    public virtual void HidePlayerInterface()
    {
        HeartContainer?.SetActive(false);
        DirectionHelper?.SetActive(false);
    }

    public virtual float GetTweakableValue(int id) => 0f;
}
