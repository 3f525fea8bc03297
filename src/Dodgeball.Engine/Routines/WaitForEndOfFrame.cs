namespace Dodgeball.Engine.Routines;

/// <summary>Resumes at the end of the current frame, after rendering.</summary>
internal sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
