namespace Dodgeball.Analytics.Metrics.Advancement;

/// <summary>The game metric whose milestones are announced.</summary>
public enum AdvancementMetric
{
    Progress = 0,
    Score = 1,
}
