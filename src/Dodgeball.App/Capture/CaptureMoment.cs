namespace Dodgeball.App.Capture;

/// <summary>A moment of play that a screenshot can wait for.</summary>
public enum CaptureMoment
{
    /// <summary>The start screen over the arena, once it has faded in.</summary>
    Start,

    /// <summary>The player holding a charging ball, its curve previewed towards a target.</summary>
    Aim,

    /// <summary>An enemy knocked out, its ragdoll in the air.</summary>
    Ragdoll,

    /// <summary>The camera orbiting the winner while the crowd cheers.</summary>
    Win,

    /// <summary>The hint pop-up over the running level.</summary>
    Hint,

    /// <summary>A ball the player threw strikes an opponent: its "+N" and its burst in the air.</summary>
    Hit,

    /// <summary>The admin window, opened over the start screen once the game has loaded.</summary>
    Admin,

    /// <summary>The lesson's catch: the player holds the opponent's ball, told to release it.</summary>
    Catch,

    /// <summary>The lesson's release: the ball thrown back at the opponent, in the air.</summary>
    Release,
}
