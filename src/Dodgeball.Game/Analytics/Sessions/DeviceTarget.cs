namespace Dodgeball.Analytics.Sessions;

/// <summary>The device family the session pings name.</summary>
public enum DeviceTarget
{
    Android = 0,
    Ios = 1,
    NotSupported = 2,
}
