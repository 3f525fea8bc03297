namespace Dodgeball.Analytics;

/// <summary>Argument checks of the analytics kit: a broken contract throws with a fixed English message.</summary>
public static class Precondition
{
    public const string DefaultMessage = "Object is null";

    public static T CheckNotNull<T>(T? value) where T : class => CheckNotNull(value, DefaultMessage);

    public static T CheckNotNull<T>(T? value, string message) where T : class
    {
        // No parameter name: callers and tests match the message text exactly.
        return value ?? throw new ArgumentNullException(null, message);
    }
}
