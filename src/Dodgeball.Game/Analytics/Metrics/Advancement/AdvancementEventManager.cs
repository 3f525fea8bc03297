namespace Dodgeball.Analytics.Metrics.Advancement;

/// <summary>Follows one metric and announces each milestone it passes.</summary>
public interface AdvancementEventManager
{
    /// <summary>Subscribers are called in order of subscription.</summary>
    event MetricStepCompletion OnMetricStepPassed;

    void Init(AdvancementMetric metricToFollow, IReadOnlyList<float> metricMilestones, float milestoneStep);

    bool IsInit();

    void UpdateMetric(float metricNewValue);

    void Reset();
}
