namespace Dodgeball.Analytics;

public static class GameEventInfos
{
    /// <summary>Version of the event kit, sent as <c>event_sdk_version</c> in the <c>app_ids</c> event.</summary>
    public const string GameEventSenderVersion = "0.04.00";
}
