namespace Dodgeball.Collector.Storage;

/// <summary>The session length buckets of the dashboard's histogram.</summary>
internal static class SessionLengths
{
    private static readonly int[] _upperSeconds = [60, 300, 900, 1800, 3600];

    public static readonly string[] Labels = ["< 1 min", "1-5 min", "5-15 min", "15-30 min", "30-60 min", "60+ min"];

    public static int Bucket(long milliseconds)
    {
        for (var i = 0; i < _upperSeconds.Length; i++)
        {
            if (milliseconds < _upperSeconds[i] * 1000L)
            {
                return i;
            }
        }

        return _upperSeconds.Length;
    }
}
