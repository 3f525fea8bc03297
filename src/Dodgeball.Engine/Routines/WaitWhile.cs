namespace Dodgeball.Engine.Routines;

/// <summary>Waits as long as the condition holds; it is asked once per frame.</summary>
internal sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    internal Func<bool> Condition { get; }
}
