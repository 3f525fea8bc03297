namespace Dodgeball.Match.Characters;

/// <summary>
/// The player's haptic pulses. A desktop has no vibration motor, so a pulse is counted and handed to
/// whoever listens (a screen shake, say); a phone build would drive its motor from the same call.
/// </summary>
public static class Haptics
{
    [ThreadStatic] private static int[]? _counts;

    /// <summary>Heard on every pulse, on the main thread.</summary>
    [ThreadStatic] public static Action<HapticImpact>? Pulsed;

    public static void Play(HapticImpact impact)
    {
        Counts[(int)impact]++;
        Pulsed?.Invoke(impact);
    }

    /// <summary>Pulses of that strength since the thread started (or since <see cref="ResetCounts"/>).</summary>
    public static int Count(HapticImpact impact) => Counts[(int)impact];

    public static void ResetCounts() => Array.Clear(Counts);

    private static int[] Counts => _counts ??= new int[4];
}
