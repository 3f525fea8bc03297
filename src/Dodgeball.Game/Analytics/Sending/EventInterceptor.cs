namespace Dodgeball.Analytics.Sending;

/// <summary>Sees every event's builder before it is built and may add fields to it.</summary>
public interface EventInterceptor
{
    void Intercept(Event.Builder builder);
}
