namespace Dodgeball.Engine.Routines;

/// <summary>Waits until the condition holds; it is asked once per frame.</summary>
internal sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    internal Func<bool> Condition { get; }
}
