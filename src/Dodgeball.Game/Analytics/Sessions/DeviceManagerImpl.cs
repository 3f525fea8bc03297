namespace Dodgeball.Analytics.Sessions;

/// <summary>The device as this platform presents it: an Android phone with the given model and country.</summary>
public sealed class DeviceManagerImpl : DeviceManager
{
    private readonly string _deviceType;
    private readonly string _deviceCountry;

    public DeviceManagerImpl(string deviceType, string deviceCountry)
    {
        _deviceType = deviceType;
        _deviceCountry = deviceCountry;
    }

    public string GetDeviceType() => _deviceType;

    public string GetDeviceCountry() => _deviceCountry;

    public bool IsIpad() => false;

    public bool IsIphoneWithNotch() => false;

    public bool IsEditor() => false;

    public bool IsDevelopmentBuild() => false;

    public RuntimeType GetRuntimeType() => RuntimeType.Android;

    public DeviceTarget GetDeviceTarget() => DeviceTarget.Android;
}
