namespace Dodgeball.Analytics.Sdks;

/// <summary>
/// One event as the GameAnalytics layer received it. Only the members of its kind are set:
/// progression (status, name), design (name), resource (flow, currency, amount, item type, item id).
/// </summary>
public sealed record GameAnalyticsRecord(
    GameAnalyticsEventKind Kind,
    string Name,
    GameAnalyticsProgressionStatus ProgressionStatus = GameAnalyticsProgressionStatus.Undefined,
    GameAnalyticsResourceFlowType FlowType = GameAnalyticsResourceFlowType.Undefined,
    string Currency = "",
    float Amount = 0f,
    string ItemType = "",
    string ItemId = "");
