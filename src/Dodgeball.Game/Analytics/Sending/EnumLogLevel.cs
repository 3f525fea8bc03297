namespace Dodgeball.Analytics.Sending;

/// <summary>How much the event sender logs of each event it is given.</summary>
public enum EnumLogLevel
{
    disabled = 0,
    low = 1,
    high = 2,
}
