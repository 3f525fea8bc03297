namespace Dodgeball.Analytics.Metrics.Advancement;

/// <summary>
/// Milestones of a fixed, strictly increasing list first, then every step beyond the list's last
/// value. An update at or past the next milestone announces the milestone last passed.
/// </summary>
public sealed class AdvancementEventManagerImpl : AdvancementEventManager
{
    public const string NegativeStepMessage = "You can't have a negative milestone step set";
    public const string FirstMilestoneZeroMessage = "First milestone can't be 0";
    public const string UnorderedMessage = "You can't have unordered milestone list";
    public const string EmptyListMessage = "You can't have an empty milestone list";
    public const string NotInitMessage = "You must call Init() before any other method";

    private AdvancementMetric _metricToFollow;
    private float[] _milestones = Array.Empty<float>();
    private float _milestoneStep;
    private bool _init;
    private float _currentMetricValue;
    private float _lastMilestone;
    private float _nextMilestone;

    public event MetricStepCompletion? OnMetricStepPassed;

    public AdvancementMetric MetricToFollow => _metricToFollow;

    public float CurrentMetricValue => _currentMetricValue;

    public float LastMilestone => _lastMilestone;

    public float NextMilestone => _nextMilestone;

    public void Init(AdvancementMetric metricToFollow, IReadOnlyList<float> metricMilestones, float milestoneStep)
    {
        Precondition.CheckNotNull(metricMilestones);
        _init = false;
        _metricToFollow = metricToFollow;
        // A copy: the caller's list may change later, the milestones may not.
        _milestones = new float[metricMilestones.Count];
        for (var i = 0; i < _milestones.Length; i++)
            _milestones[i] = metricMilestones[i];
        _milestoneStep = milestoneStep;
        CheckIntegrity();
        _init = true;
    }

    public bool IsInit() => _init;

    public void UpdateMetric(float metricNewValue)
    {
        if (!_init)
            throw new InvalidOperationException(NotInitMessage);
        // Written so that NaN, which compares false, passes nothing.
        if (!(metricNewValue >= _nextMilestone))
            return;
        _currentMetricValue = metricNewValue;
        DetermineMilestones();
        OnMetricStepPassed?.Invoke(_metricToFollow, _lastMilestone, _currentMetricValue);
    }

    public void Reset()
    {
        if (!_init)
            throw new InvalidOperationException(NotInitMessage);
        _lastMilestone = 0f;
        _nextMilestone = _milestones[0];
    }

    private void CheckIntegrity()
    {
        if (_milestoneStep < 0f)
            throw new ArgumentException(NegativeStepMessage);
        // Without a list there is no first milestone for Reset to aim at.
        if (_milestones.Length == 0)
            throw new ArgumentException(EmptyListMessage);
        if (_milestones[0] == 0f)
            throw new ArgumentException(FirstMilestoneZeroMessage);
        for (var i = 1; i < _milestones.Length; i++)
        {
            if (!(_milestones[i] > _milestones[i - 1]))
                throw new ArgumentException(UnorderedMessage);
        }
    }

    private void DetermineMilestones()
    {
        var v = _currentMetricValue;
        var next = _nextMilestone;
        var n = _milestones.Length;
        _lastMilestone = next;
        if (Array.IndexOf(_milestones, next) >= 0 && v <= _milestones[n - 1])
        {
            if (n < 2)
                return;
            for (var i = 1; i < n; i++)
            {
                if (v < _milestones[i])
                {
                    _nextMilestone = _milestones[i];
                    return;
                }

                _lastMilestone = _milestones[i];
            }

            return;
        }

        var a = next;
        // Sums of the step in single precision. A sum that no longer grows (a step of 0, or one
        // below the precision of a large value) ends the walk instead of looping for ever.
        while (true)
        {
            var sum = a + _milestoneStep;
            if (!(sum <= v) || sum == a)
                break;
            a = sum;
        }

        _lastMilestone = a;
        _nextMilestone = a + _milestoneStep;
    }
}
