namespace Dodgeball.Analytics.Sending;

/// <summary>Turns event types and values into full events and delivers them to the collection server.</summary>
public interface IGameEventSender
{
    void Init(bool isRelease);

    void SendEvent(string eventType, string value);

    void SendEvent(Event.Builder eventBuilder);

    void AddInterceptor(EventInterceptor interceptor);

    string GetPrototypeKey();
}
