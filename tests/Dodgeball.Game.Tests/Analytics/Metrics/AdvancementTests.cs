/*
 * Checks how AdvancementEventManagerImpl turns a rising metric into milestone announcements. Init
 * takes a milestone list and a step, Reset starts the walk through the list, and UpdateMetric
 * announces the highest milestone reached and moves NextMilestone on. Without a Reset the walk
 * starts at 0 and uses the step alone. Most of the tests obtain a manager from Follow, which
 * gathers announcements in _announced.
 */
using Dodgeball.Analytics.Metrics.Advancement;

namespace Dodgeball.Game.Tests.Analytics.Metrics;

public sealed class AdvancementTests
{
    /// <summary>
    /// Shared by each manager a test creates, so it is cleared between two managers or phases.
    /// xUnit makes a new instance of the class per test, so it starts empty.
    /// </summary>
    private readonly List<(AdvancementMetric Metric, float Milestone, float Value)> _announced = new();

    [Fact]
    public void Progress_defaults_before_any_reset_step_from_zero()
    {
        var small = Follow(AdvancementMetric.Progress);
        small.UpdateMetric(0.001f);
        Assert.Equal((AdvancementMetric.Progress, 0f, 0.001f), Assert.Single(_announced));
        Assert.Equal(0.1f, small.NextMilestone);

        _announced.Clear();
        var large = Follow(AdvancementMetric.Progress);
        // The walk passes 0, 0.1 and 0.2 and stops at 0.3. One update makes one announcement, for
        // the last milestone passed.
        large.UpdateMetric(0.25f);
        Assert.Equal((AdvancementMetric.Progress, 0.2f, 0.25f), Assert.Single(_announced));
        // 0.1 summed three times in single precision.
        Assert.Equal(0.3f, large.NextMilestone);
    }

    [Fact]
    public void Score_defaults_after_reset_walk_the_list_then_step_by_thirty_from_the_last_list_milestone()
    {
        var manager = Follow(AdvancementMetric.Score);
        manager.Reset();

        // 7 passes both 1 and 5, yet only 5 is announced.
        manager.UpdateMetric(7f);
        Assert.Equal(10f, manager.NextMilestone);
        manager.UpdateMetric(25f);
        Assert.Equal(50f, manager.NextMilestone);
        // 130 lies past the list, so steps of 30 take over: 110 is the last one passed and 140
        // comes next. That fits counting on from 50 (80, 110, 140); counting from 100 would have
        // announced 130.
        manager.UpdateMetric(130f);
        Assert.Equal(140f, manager.NextMilestone);

        Assert.Equal(new[] { (AdvancementMetric.Score, 5f, 7f), (AdvancementMetric.Score, 20f, 25f), (AdvancementMetric.Score, 110f, 130f) }, _announced);
    }

    /// <summary>
    /// At exactly 100 the last list entry is announced and NextMilestone returns to the first
    /// entry, 1. A following update to 2 therefore announces 1 again.
    /// </summary>
    [Fact]
    public void Reaching_the_last_list_value_exactly_leaves_the_next_milestone_at_the_first()
    {
        var manager = Follow(AdvancementMetric.Score);
        manager.Reset();

        manager.UpdateMetric(100f);
        Assert.Equal((AdvancementMetric.Score, 100f, 100f), Assert.Single(_announced));
        Assert.Equal(1f, manager.NextMilestone);

        manager.UpdateMetric(2f);
        Assert.Equal((AdvancementMetric.Score, 1f, 2f), _announced[1]);
    }

    [Theory]
    [InlineData(4.99f)]
    [InlineData(float.NaN)]
    public void An_update_below_the_next_milestone_announces_nothing_and_keeps_the_current_value(float value)
    {
        var manager = Follow(AdvancementMetric.Score);
        manager.Reset();
        // Passes milestone 1 and leaves 5 as the next. 4.99 falls short of it, and NaN fails any
        // comparison, so both leave the state as it is here.
        manager.UpdateMetric(3f);
        _announced.Clear();

        manager.UpdateMetric(value);

        Assert.Empty(_announced);
        Assert.Equal(3f, manager.CurrentMetricValue);
        Assert.Equal(5f, manager.NextMilestone);
    }

    /// <summary>
    /// Milestones must rise strictly, so equal neighbours count as unordered. The row with { 2, 1 }
    /// and step -1 breaks two rules and expects the step message, so the step is checked before the
    /// order.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 1f, 2f }, 1f, "You can't have unordered milestone list")]
    [InlineData(new[] { 1f, 3f, 2f }, 1f, "You can't have unordered milestone list")]
    [InlineData(new[] { 2f, 1f }, -1f, "You can't have a negative milestone step set")]
    [InlineData(new[] { 0f, 1f }, 1f, "First milestone can't be 0")]
    [InlineData(new float[0], 1f, "You can't have an empty milestone list")]
    public void A_bad_list_or_step_fails_init_and_leaves_the_manager_uninitialised(float[] milestones, float step, string message)
    {
        var manager = new AdvancementEventManagerImpl();

        var error = Assert.Throws<ArgumentException>(() => manager.Init(AdvancementMetric.Score, milestones, step));

        Assert.Equal(message, error.Message);
        Assert.False(manager.IsInit());
        Assert.Equal("You must call Init() before any other method", Assert.Throws<InvalidOperationException>(() => manager.UpdateMetric(5f)).Message);
    }

    /// <summary>
    /// A failed Init does not fall back on the earlier setup; the manager must be initialised again
    /// before use.
    /// </summary>
    [Fact]
    public void A_failed_init_after_a_good_one_leaves_it_uninitialised()
    {
        var manager = Follow(AdvancementMetric.Score);

        Assert.Throws<ArgumentException>(() => manager.Init(AdvancementMetric.Score, new[] { 1f }, -2f));

        Assert.False(manager.IsInit());
    }

    [Fact]
    public void Updates_and_resets_need_init()
    {
        var manager = new AdvancementEventManagerImpl();

        Assert.Equal("You must call Init() before any other method", Assert.Throws<InvalidOperationException>(() => manager.Reset()).Message);
        Assert.Equal("You must call Init() before any other method", Assert.Throws<InvalidOperationException>(() => manager.UpdateMetric(1f)).Message);
    }

    [Fact]
    public void Subscribers_hear_in_order_of_subscription_until_they_leave()
    {
        var manager = new AdvancementEventManagerImpl();
        manager.Init(AdvancementMetric.Score, AdvancementConstant.DEFAULT_SCORE_ADVANCEMENT_STRATEGY, AdvancementConstant.DEFAULT_SCORE_STEP);
        manager.Reset();
        var heard = new List<string>();
        // Kept in a variable because -= removes only an equal delegate; a second lambda with the
        // same text would not match.
        MetricStepCompletion first = (_, milestone, _) => heard.Add("first " + milestone);
        manager.OnMetricStepPassed += first;
        manager.OnMetricStepPassed += (_, milestone, _) => heard.Add("second " + milestone);

        manager.UpdateMetric(1f);
        manager.OnMetricStepPassed -= first;
        manager.UpdateMetric(6f);

        Assert.Equal(new[] { "first 1", "second 1", "second 5" }, heard);
    }

    [Fact]
    public void A_zero_step_ends_the_walk_instead_of_looping_for_ever()
    {
        // The match follows the progress with the default list and an explicit step of 0.
        var beyond = new AdvancementEventManagerImpl();
        beyond.OnMetricStepPassed += (metric, milestone, value) => _announced.Add((metric, milestone, value));
        beyond.Init(AdvancementMetric.Progress, AdvancementConstant.DEFAULT_PROGRESS_ADVANCEMENT_STRATEGY, 0f);
        beyond.Reset();
        beyond.UpdateMetric(0.5f);
        beyond.UpdateMetric(1f);
        // Adding 0 cannot lift the milestone past the end of the list, so the walk stops where it
        // stands: 0.75 is announced and also stays next.
        Assert.Equal((AdvancementMetric.Progress, 0.75f, 1f), _announced[^1]);
        Assert.Equal(0.75f, beyond.NextMilestone);

        _announced.Clear();
        // The same rule without Reset: the walk starts at 0, and 0 + 0 stays 0.
        var beforeReset = new AdvancementEventManagerImpl();
        beforeReset.OnMetricStepPassed += (metric, milestone, value) => _announced.Add((metric, milestone, value));
        beforeReset.Init(AdvancementMetric.Progress, AdvancementConstant.DEFAULT_PROGRESS_ADVANCEMENT_STRATEGY, 0f);
        beforeReset.UpdateMetric(0f);
        Assert.Equal((AdvancementMetric.Progress, 0f, 0f), Assert.Single(_announced));
        Assert.Equal(0f, beforeReset.NextMilestone);
    }

    [Fact]
    public void The_milestones_are_copied_at_init()
    {
        var milestones = new[] { 1f, 5f };
        var manager = new AdvancementEventManagerImpl();
        manager.Init(AdvancementMetric.Score, milestones, 10f);
        // Changed between Init and Reset, because Reset takes the first milestone from the list. A
        // shared array would give 4 here instead of 1.
        milestones[0] = 4f;

        manager.Reset();

        Assert.Equal(1f, manager.NextMilestone);
    }

    /// <summary>
    /// Subscribes before Init and leaves Reset to the caller, since the walk differs with and
    /// without it. A metric other than Score gets the progress defaults.
    /// </summary>
    private AdvancementEventManagerImpl Follow(AdvancementMetric metric)
    {
        var manager = new AdvancementEventManagerImpl();
        manager.OnMetricStepPassed += (m, milestone, value) => _announced.Add((m, milestone, value));
        if (metric == AdvancementMetric.Score)
            manager.Init(metric, AdvancementConstant.DEFAULT_SCORE_ADVANCEMENT_STRATEGY, AdvancementConstant.DEFAULT_SCORE_STEP);
        else
            manager.Init(metric, AdvancementConstant.DEFAULT_PROGRESS_ADVANCEMENT_STRATEGY, AdvancementConstant.DEFAULT_PROGRESS_STEP);
        return manager;
    }
}
