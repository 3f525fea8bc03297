namespace Dodgeball.Engine.Routines;

/// <summary>Something a routine can wait for: a scene load, an HTTP request.</summary>
internal interface IPendingOperation
{
    bool IsDone { get; }
}
