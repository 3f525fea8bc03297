using Dodgeball.Analytics;
using Dodgeball.Analytics.Sdks;
using Dodgeball.Analytics.Sending;

namespace Dodgeball.Game.Tests.Analytics.Events;

/// <summary>An event sender that keeps what it is given, with the GameAnalytics log's length at each event.</summary>
public sealed class RecordingEventSender : IGameEventSender
{
    public const string PrototypeKey = "test_proto_key";

    public List<SentEvent> Sent { get; } = new();
    public List<bool> InitCalls { get; } = new();
    public List<EventInterceptor> Interceptors { get; } = new();

    /// <summary>When set, every send throws it (a sender failure).</summary>
    public Exception? Failure { get; set; }

    public void Init(bool isRelease) => InitCalls.Add(isRelease);

    public void SendEvent(string eventType, string value)
    {
        if (Failure != null)
            throw Failure;
        Sent.Add(new SentEvent(eventType, value, GameAnalytics.Records.Count));
    }

    public void SendEvent(Event.Builder eventBuilder) => throw new NotSupportedException("the event manager sends types and values");

    public void AddInterceptor(EventInterceptor interceptor) => Interceptors.Add(interceptor);

    public string GetPrototypeKey() => PrototypeKey;

    public SentEvent Single(string eventType) => Assert.Single(Sent, e => e.Type == eventType);

    /// <param name="AnalyticsRecordsBefore">How many GameAnalytics events had been reported when this one was sent.</param>
    public sealed record SentEvent(string Type, string Value, int AnalyticsRecordsBefore);
}
