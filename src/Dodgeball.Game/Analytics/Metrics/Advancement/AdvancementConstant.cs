namespace Dodgeball.Analytics.Metrics.Advancement;

/// <summary>The default milestones: a list first, then a regular step beyond it.</summary>
public static class AdvancementConstant
{
    public const float DEFAULT_SCORE_STEP = 30f;
    public const float DEFAULT_PROGRESS_STEP = 0.1f;

    // Read-only views: the lists are shared by every manager that falls back to them.
    public static readonly IReadOnlyList<float> DEFAULT_SCORE_ADVANCEMENT_STRATEGY =
        Array.AsReadOnly(new[] { 1f, 5f, 10f, 20f, 50f, 100f });

    public static readonly IReadOnlyList<float> DEFAULT_PROGRESS_ADVANCEMENT_STRATEGY =
        Array.AsReadOnly(new[] { 0.01f, 0.05f, 0.1f, 0.2f, 0.5f, 0.75f, 0.85f, 0.9f, 0.95f });
}
