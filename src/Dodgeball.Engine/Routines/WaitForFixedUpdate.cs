namespace Dodgeball.Engine.Routines;

/// <summary>Resumes after the next physics step.</summary>
internal sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}
