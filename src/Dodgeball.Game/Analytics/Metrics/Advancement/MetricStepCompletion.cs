namespace Dodgeball.Analytics.Metrics.Advancement;

/// <summary>A milestone was passed: the metric, the milestone last passed and the metric's value.</summary>
public delegate void MetricStepCompletion(AdvancementMetric metric, float metricStepCompleted, float metricValue);
