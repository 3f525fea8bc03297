/*
 * Selects CharacterEntity's per-frame work; its ReceiveInput ignores directions in WaitAnimator
 * and Dead.
 */
namespace Dodgeball.Match.Characters;

public enum PlayerState
{
    None = 0,
    Idle = 1,
    Running = 2,
    ActiveIdle = 3,
    WaitAnimator = 4,
    Dead = 5,
    Celebrate = 6,
}
