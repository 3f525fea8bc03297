namespace Dodgeball.Analytics.Sending;

/// <summary>
/// An event as the sender keeps it until the collector has it: the event and the id it got when the
/// sender took it, which every post of it carries so that the collector keeps one copy.
/// </summary>
public sealed class StoredEvent
{
    public StoredEvent(Guid id, Event analyticsEvent)
    {
        Id = id;
        Event = Precondition.CheckNotNull(analyticsEvent);
    }

    public Guid Id { get; }

    public Event Event { get; }

    /// <summary>The event's type, the first of its texts.</summary>
    public string EventType => Event.StringFields[0].Value;

    // The sender's bookkeeping, on the main thread only.
    internal DeliveryState State;
}
